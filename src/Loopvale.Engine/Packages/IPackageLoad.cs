namespace Loopvale.Engine.Packages;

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
