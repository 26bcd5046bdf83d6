namespace VexFrame.Net;

/// <summary>The connections a game can hold at once, one of each.</summary>
public enum SocketConnectTypes : short
{
    NoConnect = 0,
    Hall = 1,
    Game = 2,
}
