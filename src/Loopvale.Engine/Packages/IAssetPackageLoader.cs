namespace Loopvale.Engine.Packages;

/// <summary>Reads packages for <see cref="AssetPackages"/>; the host or a test can plug in its own.</summary>
public interface IAssetPackageLoader
{
    /// <summary>Starts reading the package at <paramref name="url"/>. The result is polled once per frame until done.</summary>
    IPackageLoad Begin(string url);
}

/// <summary>A package read in progress.</summary>
public interface IPackageLoad
{
    /// <summary>True once the read has ended, well or not.</summary>
    bool IsDone { get; }

    /// <summary>The package, when the read succeeded.</summary>
    AssetPackage? Package { get; }

    /// <summary>What went wrong, when the read failed.</summary>
    string? Error { get; }
}

/// <summary>A read that has already ended.</summary>
public sealed class FinishedPackageLoad : IPackageLoad
{
    private FinishedPackageLoad(AssetPackage? package, string? error)
    {
        Package = package;
        Error = error;
    }

    /// <inheritdoc />
    public bool IsDone => true;

    /// <inheritdoc />
    public AssetPackage? Package { get; }

    /// <inheritdoc />
    public string? Error { get; }

    /// <summary>A successful read.</summary>
    public static FinishedPackageLoad Succeeded(AssetPackage package) => new(package ?? throw new ArgumentNullException(nameof(package)), null);

    /// <summary>A failed read.</summary>
    public static FinishedPackageLoad Failed(string error) => new(null, error);
}
