namespace Loopvale.Engine.Packages;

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
