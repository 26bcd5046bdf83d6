namespace VexFrame.Net;

/// <summary>Opcodes the connection layer itself sends.</summary>
public static class MesOpcode
{
    /// <summary>Keep-alive sent on the heartbeat connection; its replies reach no listener.</summary>
    public const short HEARTBEAT = 289;

    /// <summary>Asks the server for its clock.</summary>
    public const short GET_SERVER_TIME = 290;

    /// <summary>Told to the server after a connection has been re-established.</summary>
    public const short NET_RECONNECT = 273;
}
