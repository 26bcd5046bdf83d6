using Loopvale.Engine.Core;
using Loopvale.Engine.Packages;
using Loopvale.Engine.Resources;
using VexFrame.Core;
using VexFrame.Resources;

namespace Loopvale.Framework.Tests.Resources;

/// <summary>
/// In-memory packages keyed by the last URL segment. Every request gets a fresh package object and
/// finishes <see cref="Frames"/> frames after it was sent; requests are recorded with what was loaded then.
/// </summary>
internal sealed class FakePackageLoader : IAssetPackageLoader
{
    private readonly Dictionary<string, KeyValuePair<string, object>[]> m_Packages = new();

    public int Frames { get; set; } = 2;

    public List<Sent> Requests { get; } = new();

    /// <summary>Package names in request order.</summary>
    public IEnumerable<string> RequestedNames => Requests.Select(r => r.Name);

    public List<AssetPackage> Made { get; } = new();

    public void Add(string name, params (string Asset, object Value)[] assets) =>
        m_Packages[name] = assets.Select(a => new KeyValuePair<string, object>(a.Asset, a.Value)).ToArray();

    /// <summary>The manifest package with the given dependencies, held as JSON text like a built one.</summary>
    public void AddManifest(params (string Package, string[] Dependencies)[] packages)
    {
        var manifest = new PackageManifest(packages.Select(p => new KeyValuePair<string, string[]>(p.Package, p.Dependencies)));
        Add(ResourceComponent.MainManifestName, ("manifest.json", new TextAsset("manifest.json", manifest.ToJson())));
    }

    public IPackageLoad Begin(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var loaded = GameEntry.Resource?.LoadedPackages.Keys.ToArray() ?? [];
        Requests.Add(new Sent(url, name, EngineTime.FrameCount, loaded));
        AssetPackage? package = null;
        if (m_Packages.TryGetValue(name, out var assets))
        {
            package = new AssetPackage(name, assets);
            Made.Add(package);
        }
        return new Load(EngineTime.FrameCount + Frames, package);
    }

    public sealed record Sent(string Url, string Name, int Frame, string[] LoadedThen);

    private sealed class Load(int doneFrame, AssetPackage? package) : IPackageLoad
    {
        public bool IsDone => EngineTime.FrameCount >= doneFrame;

        public AssetPackage? Package => IsDone ? package : null;

        public string? Error => IsDone && package is null ? "no such package" : null;
    }
}
