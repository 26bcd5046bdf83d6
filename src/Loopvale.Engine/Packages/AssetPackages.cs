using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.Packages;

/// <summary>
/// Sends package requests to the current <see cref="Loader"/> and completes them on the main thread,
/// never earlier than the frame after the request, so callers see the same order on every machine.
/// </summary>
public static class AssetPackages
{
    private static readonly List<PackageRequest> s_Pending = new();
    private static IAssetPackageLoader s_Loader = new FileAssetPackageLoader();

    static AssetPackages()
    {
        EngineLoop.AddHook(FramePhase.EarlyUpdate, Poll);
        EngineLoop.OnReset(s_Pending.Clear);
    }

    /// <summary>Reads the packages; by default from folders and ZIP files named by file URLs.</summary>
    public static IAssetPackageLoader Loader
    {
        get => s_Loader;
        set => s_Loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Requests the package at <paramref name="url"/>.</summary>
    public static PackageRequest SendRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new PackageRequest(url, EngineTime.FrameCount + 1);
        try
        {
            request.Load = s_Loader.Begin(url);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The failure is reported like any other, when the request completes.
            request.Load = FinishedPackageLoad.Failed(ex.Message);
        }
        s_Pending.Add(request);
        return request;
    }

    /// <summary>Requests that have not completed yet.</summary>
    internal static int PendingCount => s_Pending.Count;

    private static void Poll()
    {
        for (var i = 0; i < s_Pending.Count; i++)
        {
            var request = s_Pending[i];
            if (request.IsDisposed)
            {
                s_Pending.RemoveAt(i--);
                continue;
            }
            if (EngineTime.FrameCount < request.DueFrame || request.Load is { IsDone: false })
            {
                continue;
            }
            s_Pending.RemoveAt(i--);
            var package = request.Load?.Package;
            var error = package is null ? request.Load?.Error ?? "the loader produced no package" : null;
            if (error is not null)
            {
                Log.Error($"Package request {request.Url} failed: {error}");
            }
            request.Complete(package, error);
        }
    }
}
