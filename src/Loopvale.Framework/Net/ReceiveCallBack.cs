namespace VexFrame.Net;

/// <summary>Where a connection hands each packet it has read; called on the reading thread.</summary>
public delegate void ReceiveCallBack(NetPacket packet);
