using Loopvale.Engine.Scenes;
namespace Loopvale.Engine.Packages;

/// <summary>A package request sent through <see cref="AssetPackages.SendRequest"/>; routines can wait on it.</summary>
public sealed class PackageRequest : AsyncOperation, IDisposable
{
    internal PackageRequest(string url, int dueFrame)
    {
        Url = url;
        DueFrame = dueFrame;
    }

    /// <summary>The requested URL.</summary>
    public string Url { get; }

    /// <summary>The package, once done and when the read succeeded.</summary>
    public AssetPackage? Package { get; private set; }

    /// <summary>What went wrong, once done and when the read failed.</summary>
    public string? Error { get; private set; }

    /// <summary>True once released; a released request that was still pending never completes.</summary>
    public bool IsDisposed { get; private set; }

    internal int DueFrame { get; }

    internal IPackageLoad? Load { get; set; }

    /// <summary>Releases the request; its package (if any) stays with whoever took it.</summary>
    public void Dispose() => IsDisposed = true;

    internal void Complete(AssetPackage? package, string? error)
    {
        Package = package;
        Error = error;
        Finish();
    }
}
