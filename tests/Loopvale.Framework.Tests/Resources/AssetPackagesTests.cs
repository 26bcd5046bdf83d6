/*
 * Checks how asset packages are requested, read, described by a manifest and unloaded. SendRequest
 * only queues work; a request completes when the engine loop steps, so the loader tests step the
 * loop before they look for a result. Package files are written to a temporary directory made for
 * each test. The loader is a static setting, which the constructor replaces and Dispose puts back.
 */
using ICSharpCode.SharpZipLib.Zip;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Packages;
using Loopvale.Engine.Resources;

namespace Loopvale.Framework.Tests.Resources;

public sealed class AssetPackagesTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the loader as it was
    /// before being replaced.
    /// </summary>
    private readonly IAssetPackageLoader m_PreviousLoader = AssetPackages.Loader;
    private readonly string m_Root = Directory.CreateTempSubdirectory("loopvale-pkg-").FullName;
    private readonly LogCapture m_Log;

    public AssetPackagesTests()
    {
        Log.ConsoleEnabled = false;
        // Drops requests an earlier test left pending, so they cannot complete or log in this one.
        EngineLoop.Reset(keepRegistrations: false);
        m_Log = new LogCapture();
        AssetPackages.Loader = new FileAssetPackageLoader();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        AssetPackages.Loader = m_PreviousLoader;
        EngineLoop.Reset(keepRegistrations: false);
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// Writes the same content as the zip version, so one set of assertions serves both.
    /// </summary>
    private void WriteFolderPackage(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        File.WriteAllText(Path.Combine(folder, "manifest.json"), """{"packages":{"ui":["base"],"base":[]}}""");
        File.WriteAllText(Path.Combine(folder, "ui", "panel.txt"), "panel");
    }

    private void WriteZipPackage(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Disposing the stream at the end of the method writes the zip's central directory; the
        // archive cannot be read before that.
        using var zip = new ZipOutputStream(File.Create(file));
        foreach (var (name, text) in new[] { ("manifest.json", """{"packages":{"ui":["base"],"base":[]}}"""), ("ui/panel.txt", "panel") })
        {
            zip.PutNextEntry(new ZipEntry(name));
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            zip.Write(bytes, 0, bytes.Length);
        }
    }

    public static TheoryData<string> Layouts => new() { "folder", "zip", "jar" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void DefaultLoader_ReadsFoldersAndZips_OneFrameLater(string layout)
    {
        string url;
        // The zip case asks for the same URL as the folder case, without ".zip", so the loader has
        // to find the archive itself. In the jar case the "!" is no directory on disk: the archive
        // lies at assets/Dromel under the root, with no extension.
        switch (layout)
        {
            case "folder":
                WriteFolderPackage(Path.Combine(m_Root, "Dromel"));
                url = "file://" + m_Root + "/Dromel";
                break;
            case "zip":
                WriteZipPackage(Path.Combine(m_Root, "Dromel.zip"));
                url = "file://" + m_Root + "/Dromel";
                break;
            default:
                WriteZipPackage(Path.Combine(m_Root, "assets", "Dromel"));
                url = "jar:file://" + m_Root + "/!/assets/Dromel";
                break;
        }

        var request = AssetPackages.SendRequest(url);
        // Not done even though the files are local: completion waits for a frame.
        Assert.False(request.IsDone);
        EngineLoop.Step(0.016f);

        Assert.True(request.IsDone);
        var package = request.Package!;
        Assert.Equal("Dromel", package.Name);
        Assert.Equal(["manifest.json", "ui/panel.txt"], package.GetAllAssetNames());
        // Assets are listed with their extension but can be loaded without it.
        Assert.Equal("panel", package.LoadAsset<TextAsset>("ui/panel")!.Text);
        Assert.Equal(["base"], PackageManifest.FromPackage(package)!.GetAllDependencies("ui"));
        Assert.Empty(m_Log.Errors);
    }

    public static TheoryData<string> BadUrls => new() { "file:///nowhere/at/all", "https://example.invalid/pkg" };

    [Theory]
    [MemberData(nameof(BadUrls))]
    public void DefaultLoader_FailureCompletesWithAnError(string url)
    {
        var request = AssetPackages.SendRequest(url);
        EngineLoop.Step(0.016f);

        Assert.True(request.IsDone);
        Assert.Null(request.Package);
        Assert.NotNull(request.Error);
        // Exactly one error line must name the URL, besides the error kept on the request.
        Assert.Single(m_Log.Errors, e => e.Contains(url, StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_DropsPendingRequests_AndADisposedRequestNeverCompletes()
    {
        WriteFolderPackage(Path.Combine(m_Root, "p"));
        var abandoned = AssetPackages.SendRequest(m_Root + "/p");
        abandoned.Dispose();
        var pending = AssetPackages.SendRequest(m_Root + "/p");

        EngineLoop.Reset(keepRegistrations: false);
        Assert.Equal(0, AssetPackages.PendingCount);
        // One step is enough to complete a live request; two are run to show that nothing arrives
        // late.
        EngineLoop.Run(2);

        Assert.False(abandoned.IsDone);
        Assert.False(pending.IsDone);
    }

    /// <summary>
    /// In order: no JSON at all, no "packages" key, a dependency list that is a string, and a
    /// dependency that is a number.
    /// </summary>
    public static TheoryData<string> BadManifests => new()
    {
        "not json",
        """{"other":{}}""",
        """{"packages":{"a":"b"}}""",
        """{"packages":{"a":[1]}}""",
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Manifest_RejectsWrongShapes(string json) => Assert.Throws<FormatException>(() => PackageManifest.Parse(json));

    [Fact]
    public void Manifest_RoundTrips_AndDropsSelfAndRepeatedDependencies()
    {
        // Of a, p, a, b the package itself and the second a are dropped, leaving a, b. The b stays
        // although the manifest has no entry for it.
        var manifest = PackageManifest.Parse("""{"packages":{"p":["a","p","a","b"],"a":[]}}""");

        Assert.Equal(["p", "a"], manifest.GetAllPackages());
        Assert.Equal(["a", "b"], manifest.GetAllDependencies("p"));
        // An unlisted package gives an empty list, not null or an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(["a", "b"], PackageManifest.Parse(manifest.ToJson()).GetAllDependencies("p"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_DestroysTakenObjectsOnlyWhenAsked(bool unloadAllLoadedObjects)
    {
        var taken = new SceneObject("Taken");
        var package = new AssetPackage("p", [new("taken", taken), new("text.txt", new TextAsset("text.txt", "t"))]);
        Assert.Same(taken, package.LoadAsset<SceneObject>("taken"));
        // The name matches text.txt, but that asset is of another type, so the result is null.
        Assert.Null(package.LoadAsset<SceneObject>("text"));

        package.Unload(unloadAllLoadedObjects);

        // The flag decides only the fate of the loaded object; the package is emptied either way.
        Assert.Equal(unloadAllLoadedObjects, taken.IsDestroyed);
        Assert.True(package.IsUnloaded);
        Assert.Empty(package.GetAllAssetNames());
        Assert.Null(package.LoadAsset<TextAsset>("text"));
    }
}
