namespace VexFrame.Net;

/// <summary>Receives the packets of one opcode on the main thread.</summary>
public delegate void MessageListener(NetPacket packet);
