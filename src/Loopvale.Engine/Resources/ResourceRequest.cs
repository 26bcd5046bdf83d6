using Loopvale.Engine.Scenes;
namespace Loopvale.Engine.Resources;

/// <summary>An asynchronous resource load.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path)
    {
        Path = path;
    }

    /// <summary>The requested path.</summary>
    public string Path { get; }

    /// <summary>The loaded asset, or null when there was none; set when done.</summary>
    public object? Asset { get; internal set; }
}
