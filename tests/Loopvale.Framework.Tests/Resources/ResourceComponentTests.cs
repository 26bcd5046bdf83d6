/*
 * Checks how ResourceComponent finds, loads, shares and unloads asset packages, along with its
 * folder paths and direct resource loads. The constructor swaps in FakePackageLoader, registers a
 * small set of packages with a manifest, and steps one frame so that GameEntry.Resource is filled.
 * Requests finish a set number of frames after they are sent, so tests start a load, step the
 * engine until a condition holds, and then compare the loader's recorded requests with
 * LoadedPackages and the callbacks. The loader, data path, engine and GameEntry are static state,
 * which Dispose puts back or resets.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Packages;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using VexFrame.Core;
using VexFrame.Resources;

namespace Loopvale.Framework.Tests.Resources;

public sealed class ResourceComponentTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body installs the fake loader, so Dispose can hand the earlier
    /// one back.
    /// </summary>
    private readonly IAssetPackageLoader m_PreviousLoader = AssetPackages.Loader;
    private readonly string m_PreviousDataPath = ResourceComponent.PersistentDataPath;
    private readonly string m_Persistent = Directory.CreateTempSubdirectory("loopvale-res-").FullName;
    private readonly FakePackageLoader m_Loader = new();
    private readonly LogCapture m_Log;
    private readonly ResourceComponent m_Resource;

    public ResourceComponentTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        m_Log = new LogCapture();
        AssetPackages.Loader = m_Loader;
        ResourceComponent.PersistentDataPath = m_Persistent;
        // P needs A and B, Y needs A, and the others stand alone. The expected request orders
        // below follow from this graph.
        m_Loader.AddManifest(("P", ["A", "B"]), ("A", []), ("B", []), ("X", []), ("Y", ["A"]), ("Z", []));
        foreach (var name in new[] { "P", "A", "B", "X", "Y", "Z" })
        {
            m_Loader.Add(name, ("data.txt", new TextAsset("data.txt", name)));
        }
        var entry = new SceneObject("Entry");
        entry.AddComponent<GameEntry>();
        entry.AddComponent<ResourceComponent>();
        // The accessor read on the next line is filled when the entry starts, which takes a frame.
        EngineLoop.Step(0.016f);
        m_Resource = GameEntry.Resource!;
    }

    public void Dispose()
    {
        m_Log.Dispose();
        AssetPackages.Loader = m_PreviousLoader;
        ResourceComponent.PersistentDataPath = m_PreviousDataPath;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        Directory.Delete(m_Persistent, recursive: true);
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. It is
    /// evaluated again in the assertion and must therefore be free of side effects. The default of
    /// 30 frames leaves ample room for the loader's two frames per request.
    /// </summary>
    private static void StepUntil(Func<bool> done, int maxFrames = 30)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            EngineLoop.Step(0.016f);
        }
        Assert.True(done(), $"not done after {maxFrames} frames");
    }

    /// <summary>
    /// Sends the requests together and then waits for the names to show up in LoadedPackages. A
    /// name the loader does not know would never appear there and would fail the test after 30
    /// frames.
    /// </summary>
    private void Preload(params string[] names)
    {
        foreach (var name in names)
        {
            m_Resource.LoadAssetAsync(name, null);
        }
        StepUntil(() => names.All(m_Resource.LoadedPackages.ContainsKey));
    }

    /// <summary>
    /// Gets the manifest out of the way first, so that its own request does not mix with the
    /// requests a test is about to examine.
    /// </summary>
    private void PreloadManifest()
    {
        PackageManifest? manifest = null;
        m_Resource.LoadPackageManifest(m => manifest = m);
        StepUntil(() => manifest is not null);
    }

    [Fact]
    public void Wake_SetsFoldersAndReadsTheDownloadedList()
    {
        var write = m_Persistent + "/resources/";
        Assert.Equal(write, m_Resource.downloadResPath_Write);
        Assert.Equal("file://" + write, m_Resource.downloadResPath_Read);
        Assert.Equal(write + "DowndladeAssetInfo", m_Resource.downdladeAssetInfoFilePath);
        Assert.Equal("jar:file://" + AppContext.BaseDirectory + "!/assets/", m_Resource.NativeResPath);
        Assert.True(Directory.Exists(write));

        // The leading byte order mark must not become part of the first name, and the blank line
        // must not become an entry.
        File.WriteAllText(m_Resource.downdladeAssetInfoFilePath, "\uFEFFa.txt\n\nsub/b.txt\n");
        m_Resource.ReadDownloadAssetInfo();
        Assert.Equal(["a.txt", "sub/b.txt"], m_Resource.DownloadedAssetInfo);

        m_Resource.SaveDownloadAssetInfo();
        // Compares raw bytes because ReadAllLines strips the byte order mark, which would hide
        // whether saving wrote one.
        var bytes = File.ReadAllBytes(m_Resource.downdladeAssetInfoFilePath);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.Equal(["a.txt", "sub/b.txt"], File.ReadAllLines(m_Resource.downdladeAssetInfoFilePath));
    }

    [Theory]
    [InlineData("", "Panel")]
    [InlineData("UI", "UI/Panel")]
    public void LoadAsset_JoinsPathAndName(string path, string expectedResource)
    {
        ResourceStore.Register("Panel", () => new Sprite("root", 1, 1));
        ResourceStore.Register("UI/Panel", () => new Sprite("ui", 1, 1));
        ResourceStore.RegisterTemplate("UI/Window", () => new SceneObject("Window"));

        // An empty path gives the bare name, without a leading slash. The middle argument plays no
        // part in the lookup, and asking for the wrong type or an unknown name yields null.
        Assert.Same(ResourceStore.Load<Sprite>(expectedResource), m_Resource.LoadSprite(path, "unused", "Panel"));
        Assert.Null(m_Resource.LoadFont(path, "unused", "Panel"));
        Assert.Null(m_Resource.LoadSprite(path, "unused", "Missing"));
        Assert.True(m_Resource.LoadSceneObject("UI", "unused", "Window")!.IsPrototype);
    }

    [Fact]
    public void LoadAssetWithCallback_ArrivesLater_AndAWrongTypeGivesNullWithAnError()
    {
        // The callback form looks below AsyncResourceFolder and joins path and name with no
        // separator: UI and Panel become UIPanel, where the direct form uses UI/Panel.
        ResourceStore.Register(ResourceComponent.AsyncResourceFolder + "UIPanel", () => new Sprite("p", 1, 1));
        Sprite? sprite = null;
        Font? font = null;
        // A null font alone could also mean that the callback has not run yet, so the call itself
        // is recorded.
        var fontCalled = false;

        m_Resource.LoadAsset<Sprite>("UI", "unused", "Panel", s => sprite = s);
        m_Resource.LoadAsset<Font>("UI", "unused", "Panel", f => (font, fontCalled) = (f, true));
        Assert.Null(sprite);
        StepUntil(() => sprite is not null && fontCalled);

        Assert.Equal("p", sprite!.Name);
        Assert.Null(font);
        Assert.Single(m_Log.Errors);
    }

    [Fact]
    public void Request_UsesDownloadFolderForDownloadedNames_AndBuiltInFolderOtherwise()
    {
        // X alone is on the downloaded list, so X resolves to the download folder and Z falls back
        // to the built-in one.
        File.WriteAllText(m_Resource.downdladeAssetInfoFilePath, "X\n");
        m_Resource.ReadDownloadAssetInfo();

        Preload("X", "Z");

        Assert.Equal(
            [m_Resource.downloadResPath_Read + "X", m_Resource.NativeResPath + "Z"],
            m_Loader.Requests.Select(r => r.Url));
    }

    /// <summary>
    /// With A present, B is requested at once and P has to wait for it; with both present, P itself
    /// goes out within the call.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, new[] { "B" })]
    [InlineData(new[] { "A", "B" }, new[] { "P" })]
    public void Dependencies_PackageIsRequestedOnlyOnceAllHaveArrived(string[] preloaded, string[] requestedAtOnce)
    {
        PreloadManifest();
        Preload(preloaded);
        m_Loader.Requests.Clear();
        var calls = new List<AssetPackage?>();

        m_Resource.LoadDependenceAssets("P", calls.Add);

        Assert.Equal(requestedAtOnce, m_Loader.RequestedNames);
        StepUntil(() => calls.Count > 0);
        // Runs on for a few frames so that a repeated callback or a late duplicate request would
        // show up in the checks below.
        EngineLoop.Run(5);

        var p = Assert.Single(m_Loader.Requests, r => r.Name == "P");
        // LoadedThen is the set of loaded names at the moment P was requested, which proves the
        // order rather than just the end state.
        Assert.Contains("A", p.LoadedThen);
        Assert.Contains("B", p.LoadedThen);
        Assert.Equal(["P"], calls.Select(c => c!.Name));
        Assert.Same(m_Resource.LoadedPackages["P"], calls[0]);
        // Loaded dependencies are never requested again, missing ones once.
        Assert.Equal(new[] { "A", "B" }.Except(preloaded).Append("P"), m_Loader.RequestedNames);
    }

    [Fact]
    public void Manifest_IsLoadedOnce_AndItsPackageUnloadedButKept()
    {
        var seen = new List<PackageManifest?>();
        m_Resource.LoadPackageManifest(seen.Add);
        m_Resource.LoadPackageManifest(seen.Add);
        StepUntil(() => seen.Count == 2);
        // The manifest is in memory by now, so this callback runs inside the call; the count
        // reaches three without another step.
        m_Resource.LoadPackageManifest(seen.Add);

        Assert.Equal(3, seen.Count);
        Assert.All(seen, m => Assert.Same(m_Resource.MainManifest, m));
        Assert.Equal(["A", "B"], m_Resource.MainManifest!.GetAllDependencies("P"));
        Assert.True(m_Resource.LoadedPackages[ResourceComponent.MainManifestName].IsUnloaded);
        // Two requests were in flight at once: the later one reports the clash.
        Assert.Equal([ResourceComponent.MainManifestName + "已加载"], m_Log.Infos);
    }

    /// <summary>
    /// With the packages present a single 0 is reported and nothing is requested. Otherwise the
    /// count falls 2, 1, 0 as they arrive.
    /// </summary>
    [Theory]
    [InlineData(true, new int[] { 0 }, new string[0])]
    [InlineData(false, new[] { 2, 1, 0 }, new[] { "X", "Y", "Z" })]
    public void LoadQueue_ReportsWhatRemains(bool allLoaded, int[] expectedRemain, string[] expectedRequests)
    {
        PreloadManifest();
        if (allLoaded)
        {
            Preload("X", "Y", "Z");
        }
        else
        {
            // Y depends on A; loading A beforehand keeps it out of the request list, which should
            // hold just the queued names.
            Preload("A");
        }
        m_Loader.Requests.Clear();
        var remain = new List<int>();

        m_Resource.LoadQueue(["X", "Y", "Z"], remain.Add);
        StepUntil(() => remain.Contains(0));
        EngineLoop.Run(5);

        Assert.Equal(expectedRemain, remain);
        Assert.Equal(expectedRequests, m_Loader.RequestedNames);
        // One at a time: each package is requested only after the one before it has arrived.
        var frames = m_Loader.Requests.Select(r => r.Frame).ToArray();
        // With two frames per request, a package sent at frame 10 allows the next at frame 12 or
        // later. When nothing was requested there are no pairs and the check passes.
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.True(pair.Second >= pair.First + m_Loader.Frames));
    }

    [Fact]
    public void ConcurrentRequests_ShareTheFirstPackage()
    {
        AssetPackage? first = null;
        AssetPackage? second = null;

        // Neither request has arrived when the other is sent, so the loader makes two packages.
        // The first to arrive is kept; the other is unloaded and its caller receives the kept one.
        m_Resource.LoadAssetAsync("X", p => first = p);
        m_Resource.LoadAssetAsync("X", p => second = p);
        StepUntil(() => first is not null && second is not null);

        Assert.Same(first, second);
        Assert.Same(m_Resource.LoadedPackages["X"], first);
        Assert.Equal(["X已加载"], m_Log.Infos);
        Assert.Equal(2, m_Loader.Made.Count);
        Assert.True(m_Loader.Made.Single(p => !ReferenceEquals(p, first)).IsUnloaded);

        // Already loaded: nothing is requested, and the loaded package is handed over at once.
        AssetPackage? again = null;
        m_Resource.LoadAssetAsync("X", p => again = p);
        Assert.Same(first, again);
        EngineLoop.Run(5);
        Assert.Equal(2, m_Loader.Requests.Count);
    }

    [Fact]
    public void FailedRequest_CallsBackWithNull_AndLeavesTheMapAlone()
    {
        var called = false;
        AssetPackage? result = null;

        // The loader has no package of this name, so the request ends with an error instead of a
        // package. The flag separates a null result from a callback still to come.
        m_Resource.LoadAssetAsync("Nowhere", p => (called, result) = (true, p));
        StepUntil(() => called);

        Assert.Null(result);
        Assert.False(m_Resource.LoadedPackages.ContainsKey("Nowhere"));
        Assert.Contains(m_Log.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void HoldList_SparesHeldNames_CountingEachHold()
    {
        Preload("A", "B", "X");
        var a = m_Resource.LoadedPackages["A"];
        var b = m_Resource.LoadedPackages["B"];

        // Holds are counted per name: A goes to 1, then 2, then back to 1, while B returns to 0
        // and X was never held. The first unload therefore leaves A alone, and A goes once its
        // last hold is removed.
        m_Resource.AddHoldPackageName(["A", "B"]);
        m_Resource.AddHoldPackageName(["A"]);
        m_Resource.RemoveHoldPackageName(["A", "B"]);
        m_Resource.UnloadUnusedPackage(false);

        Assert.Equal(["A"], m_Resource.LoadedPackages.Keys);
        Assert.False(a.IsUnloaded);
        Assert.True(b.IsUnloaded);

        m_Resource.RemoveHoldPackageName(["A"]);
        m_Resource.UnloadUnusedPackage(false);
        Assert.Empty(m_Resource.LoadedPackages);
        Assert.True(a.IsUnloaded);
    }

    [Fact]
    public void UnloadPackageAndClear_UnloadAndForget()
    {
        Preload("A", "B", "X");
        var a = m_Resource.LoadedPackages["A"];

        m_Resource.UnloadPackage("A", false);
        m_Resource.UnloadPackage("Missing", false);
        Assert.True(a.IsUnloaded);
        Assert.Equal(["B", "X"], m_Resource.LoadedPackages.Keys.Order());

        // Copied out first, because clearing empties the map and the packages could no longer be
        // reached through it.
        var rest = m_Resource.LoadedPackages.Values.ToArray();
        m_Resource.ClearPackage(true);
        Assert.Empty(m_Resource.LoadedPackages);
        Assert.All(rest, p => Assert.True(p.IsUnloaded));
    }
}
