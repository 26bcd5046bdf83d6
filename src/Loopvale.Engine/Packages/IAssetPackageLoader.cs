namespace Loopvale.Engine.Packages;

/// <summary>Reads packages for <see cref="AssetPackages"/>; the host or a test can plug in its own.</summary>
public interface IAssetPackageLoader
{
    /// <summary>Starts reading the package at <paramref name="url"/>. The result is polled once per frame until done.</summary>
    IPackageLoad Begin(string url);
}
