/*
 * Checks how ResourceStore turns a path into an asset, from files in a temporary content folder or
 * from builders registered in code. Each test writes the files it needs through m_Root and then
 * loads them by path. Loaded assets are cached until the cache is cleared or the path is
 * registered again. Asynchronous loads make progress only when EngineLoop steps, so those tests
 * drive frames by hand.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Resources;

public sealed class ResourceStoreTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance per test, so each one gets its own folder. As a field
    /// initializer this runs before the base constructor.
    /// </summary>
    private readonly TempContentRoot m_Root = new();

    /// <summary>
    /// Removes the folder first and then lets the base class do its own clean-up; without the base
    /// call that part would be skipped.
    /// </summary>
    public override void Dispose()
    {
        m_Root.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("Data/tmpl_level.json", "Data/tmpl_level")]
    [InlineData("Data/tmpl_level.json", "Data/tmpl_level.json")]
    [InlineData("Data/notes.txt", "Data/notes")]
    [InlineData("Data/blob.bytes", "Data/blob")]
    [InlineData("Data/plain", "Data/plain")]
    [InlineData("Data/tmpl_level.json", "/Data\\tmpl_level/")]
    public void Text_resources_are_found_with_or_without_their_extension(string file, string path)
    {
        m_Root.Write(file, "{\"par\":3}");

        var asset = ResourceStore.Load<TextAsset>(path);

        Assert.NotNull(asset);
        Assert.Equal("{\"par\":3}", asset.Text);
        Assert.True(ResourceStore.Exists(path));
    }

    [Fact]
    public void Json_is_preferred_and_a_byte_order_mark_is_dropped_from_the_text()
    {
        // The first three bytes are the UTF-8 byte order mark, followed by two characters of text.
        m_Root.Write("Data/level.json", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        m_Root.Write("Data/level.txt", "txt");

        var asset = ResourceStore.Load<TextAsset>("Data/level")!;

        Assert.Equal("{}", asset.Text);
        // Bytes keeps the file unchanged, 3 + 2 = 5, while Text drops the mark.
        Assert.Equal(5, asset.Bytes.Length);
        Assert.Equal("level", asset.Name);
        // The untyped load returns the very object cached by the typed one.
        Assert.Same(asset, ResourceStore.Load("Data/level"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Data/../../secret")]
    [InlineData("..\\secret")]
    public void Paths_leading_out_of_the_content_folder_are_refused(string path)
    {
        // The file really exists beside the content folder, so a null result shows a refusal and
        // not merely a missing file.
        File.WriteAllText(Path.Combine(m_Root.Parent, "secret.json"), "hidden");
        using var cap = new LogCapture();

        Assert.Null(ResourceStore.Load(path));
        Assert.False(ResourceStore.Exists(path));
        Assert.Contains(cap.Warnings, w => w.Contains("outside the content folder", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_that_steps_back_inside_the_folder_still_loads()
    {
        m_Root.Write("Data/level.json", "ok");
        // The path is judged after its steps are resolved: this one ends at Data/level, so the two
        // dots alone do not rule it out.
        Assert.Equal("ok", ResourceStore.Load<TextAsset>("Data/../Data/level")!.Text);
    }

    [Fact]
    public void Missing_or_mistyped_resources_give_null()
    {
        m_Root.Write("Data/level.json", "x");
        Assert.Null(ResourceStore.Load("Data/nothing"));
        Assert.Null(ResourceStore.Load(""));
        Assert.False(ResourceStore.Exists("Data/nothing"));
        // The file exists, but as text; asking for another type gives null instead of a cast
        // exception.
        Assert.Null(ResourceStore.Load<SceneObject>("Data/level"));
    }

    [Fact]
    public void Builders_win_over_files_are_cached_and_rebuilt_after_a_clear_or_a_new_registration()
    {
        // A file at the same path, which must lose to the builder registered next.
        m_Root.Write("Mesh/rail.json", "file");
        var builds = 0;
        // The counter goes into the name, so the name tells which build an asset came from.
        ResourceStore.Register("Mesh/rail", () => new Sprite($"rail{++builds}", 1, 1));

        var first = ResourceStore.Load<Sprite>("Mesh/rail");
        Assert.Equal("rail1", first!.Name);
        Assert.Same(first, ResourceStore.Load<Sprite>("Mesh/rail"));

        // Clearing drops the built asset but keeps its builder, so the next load builds number 2.
        ResourceStore.ClearCache();
        Assert.Equal("rail2", ResourceStore.Load<Sprite>("Mesh/rail")!.Name);

        // Registering again must also discard the cached rail2, since no clear is called in
        // between.
        ResourceStore.Register("Mesh/rail", () => new Sprite("replaced", 1, 1));
        Assert.Equal("replaced", ResourceStore.Load<Sprite>("Mesh/rail")!.Name);
        Assert.True(ResourceStore.Exists("Mesh/rail"));
    }

    [Fact]
    public void Registrations_go_with_a_cold_start_that_drops_them_and_loads_in_flight_always_go()
    {
        ResourceStore.Register("Mesh/rail", () => new Sprite("rail", 1, 1));
        var inFlight = ResourceStore.LoadAsync("Mesh/rail");
        // Keeps the builder but abandons the request. One frame would normally finish it, so three
        // frames without completion show that it is really gone.
        EngineLoop.Reset(keepRegistrations: true);
        EngineLoop.Run(3, 0.1f);
        Assert.False(inFlight.IsDone);
        Assert.True(ResourceStore.Exists("Mesh/rail"));
        EngineLoop.Reset(keepRegistrations: false);
        Assert.False(ResourceStore.Exists("Mesh/rail"));
    }

    [Fact]
    public void An_async_load_finishes_at_the_end_of_the_next_frame()
    {
        m_Root.Write("Data/level.json", "async");
        EngineLoop.Step(0.1f);
        var request = ResourceStore.LoadAsync("Data/level");
        var completed = 0;
        // Subscribed before the step, because completion is raised during it.
        request.Completed += _ => completed++;

        Assert.False(request.IsDone);
        EngineLoop.Step(0.1f);

        Assert.True(request.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal("async", ((TextAsset)request.Asset!).Text);

        // A missing resource still completes, with a null asset, so waiting code does not hang.
        var missing = ResourceStore.LoadAsync("Data/none");
        EngineLoop.Step(0.1f);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }
}
