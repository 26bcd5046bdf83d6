namespace VexFrame;

/// <summary>Sends the HTTP requests; owned by <see cref="HttpComponent"/>. It keeps no state.</summary>
public sealed class HttpManager : ManagerBase
{
}
