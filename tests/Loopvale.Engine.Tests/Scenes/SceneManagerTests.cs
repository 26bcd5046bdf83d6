/*
 * Checks how SceneManager builds, swaps and unloads scenes, and in which order the behaviours in
 * them wake. The constructor registers two small scenes and records each SceneLoaded event in
 * m_Seen. Probes write their lifecycle calls to Journal, which the tests compare. LoadSceneNow
 * acts at once, while LoadScene and the async calls take effect as EngineLoop steps, so what holds
 * before and after a step is checked separately.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Scenes;

public sealed class SceneManagerTests : EngineTest
{
    /// <summary>
    /// Notes what it can see of another object at the moment it wakes, to tell whether waking waits
    /// until the whole scene is wired.
    /// </summary>
    private sealed class Linked : Probe
    {
        public SceneObject? Partner;
        public string? PartnerSeenInAwake;

        protected override void Awake()
        {
            base.Awake();
            // Stays null if Awake runs before the builder has set Partner.
            PartnerSeenInAwake = Partner?.Name;
        }
    }

    private readonly List<string> m_Seen = new();

    /// <summary>
    /// Runs anew for each test, as xUnit makes a new instance each time, so m_Seen starts empty.
    /// </summary>
    public SceneManagerTests()
    {
        SceneManager.RegisterScene(1, "Menu", _ => MakeProbe("MenuItem"));
        SceneManager.RegisterScene(2, "Level", _ => MakeProbe("Track"));
        SceneManager.SceneLoaded += (scene, mode) => m_Seen.Add($"{scene.Name}:{mode}");
    }

    [Fact]
    public void A_scene_build_wakes_its_behaviours_after_the_whole_scene_exists_in_creation_order()
    {
        var duringBuild = new List<int>();
        SceneManager.RegisterScene(3, "Yard", scene =>
        {
            var a = new SceneObject("First").AddComponent<Linked>();
            // Sampled in the middle of the build: a count above zero would mean that adding a
            // component woke it immediately.
            duringBuild.Add(Journal.Lines.Count);
            var b = new SceneObject("Second").AddComponent<Linked>();
            // Wired after both exist: the wake must see it.
            a.Partner = b.SceneObject;
            b.Partner = a.SceneObject;
            duringBuild.Add(Journal.Lines.Count);
        });

        var scene = SceneManager.LoadSceneNow(3);

        // Nothing woke during the build. Afterwards each object gets Awake and OnEnable together
        // before the next object's turn, in creation order.
        Assert.Equal([0, 0], duringBuild);
        Assert.Equal(["First.Awake@0", "First.OnEnable@0", "Second.Awake@0", "Second.OnEnable@0"], Journal.Lines);
        // The first object was linked to the second only after both existed, so its Awake must
        // have come later than that.
        Assert.Equal("Second", scene.RootObjects[0].GetComponent<Linked>()!.PartnerSeenInAwake);
        Assert.Equal("First", scene.RootObjects[1].GetComponent<Linked>()!.PartnerSeenInAwake);
        Assert.Equal(["Yard:Single"], m_Seen);
        Assert.Same(scene, SceneManager.GetActiveScene());
    }

    [Fact]
    public void A_single_load_waits_for_the_end_of_the_frame_and_keeps_only_persistent_objects()
    {
        SceneManager.LoadSceneNow(1);
        var kept = MakeProbe("Kept");
        var keptChild = MakeProbe("KeptChild", kept.Transform);
        // Only the parent is marked; the child must survive with it and move to the same scene.
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        var menuItem = SceneObject.FindByName("MenuItem")!;
        // Drops the wake-up entries so that the comparison below starts with the frame that does
        // the loading.
        Journal.Clear();

        SceneManager.LoadScene(2);
        // LoadScene only files the request; the old scene stays intact until the frame ends.
        Assert.False(menuItem.IsDestroyed);
        EngineLoop.Step(0.1f);

        Assert.True(menuItem.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        // Kept objects live in a scene of their own with index -1, which LoadedScenes does not
        // list.
        Assert.Equal(-1, kept.SceneObject.Scene!.BuildIndex);
        Assert.Same(kept.SceneObject.Scene, keptChild.SceneObject.Scene);
        Assert.Equal("Level", SceneManager.GetActiveScene()!.Name);
        Assert.Equal(["Level"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(SceneObject.FindByName("Track"));
        Assert.Same(keptChild.SceneObject, SceneObject.FindByName("KeptChild"));
        // The old scene's object got its last update in the loading frame, then went at its end.
        Assert.Equal(["Start", "Update", "LateUpdate", "OnDisable", "OnDestroy"], Journal.Of("MenuItem"));
        Assert.Equal(["Menu:Single", "Level:Single"], m_Seen);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_the_active_one()
    {
        SceneManager.LoadSceneNow(1);

        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        EngineLoop.Step(0.1f);

        Assert.Equal(["Menu", "Level"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.Name);
        Assert.NotNull(SceneObject.FindByName("MenuItem"));
        Assert.Equal("Level", SceneObject.FindByName("Track")!.Scene!.Name);
        Assert.Equal(["Menu:Single", "Level:Additive"], m_Seen);

        // The number is the scene's build index. Menu is the active scene, so unloading it must
        // pass that role on to the remaining one.
        var unload = SceneManager.UnloadSceneAsync(1);
        EngineLoop.Step(0.1f);
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.FindByName("MenuItem"));
        Assert.Equal("Level", SceneManager.GetActiveScene()!.Name);
    }

    [Fact]
    public void An_async_load_rises_to_nine_tenths_and_waits_while_activation_is_held_back()
    {
        SceneManager.LoadSceneNow(1);
        var op = SceneManager.LoadSceneAsync(2);
        // Has to be set before the first step; otherwise the load would activate in the third
        // frame.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        var progress = new List<float>();

        for (var i = 0; i < 5; i++)
        {
            EngineLoop.Step(0.1f);
            progress.Add(op.Progress);
        }

        // Progress rises by 0.3 a frame and stops at 0.9 for as long as activation is held. The
        // tolerance absorbs rounding from the repeated additions.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.Name);

        // The load is already at 0.9, so one further frame completes it: progress jumps to 1 and
        // the single load replaces Menu.
        op.AllowSceneActivation = true;
        EngineLoop.Step(0.1f);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Level", SceneManager.GetActiveScene()!.Name);
        Assert.Null(SceneObject.FindByName("MenuItem"));
    }

    [Fact]
    public void An_async_load_left_alone_activates_when_it_reaches_nine_tenths()
    {
        var op = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);

        // Two frames reach 0.6. The third reaches 0.9 and activates in that same frame, without an
        // extra one.
        EngineLoop.Run(2, 0.1f);
        Assert.False(op.IsDone);
        EngineLoop.Step(0.1f);

        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.FindByName("Track"));
    }

    [Fact]
    public void Objects_made_before_any_load_do_not_shadow_scene_number_zero()
    {
        SceneManager.RegisterScene(0, "Boot", _ => new SceneObject("BootObject"));
        // Made before any load, so it is put in a scene no one registered. If that scene had index
        // 0, the unload below could pick it instead of Boot.
        var loose = new SceneObject("Loose");

        // Additive, so that loading itself does not remove the loose object and only the unload is
        // put to the test.
        SceneManager.LoadSceneNow(0, LoadSceneMode.Additive);
        var unload = SceneManager.UnloadSceneAsync(0);
        EngineLoop.Step(0.1f);

        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.FindByName("BootObject"));
        Assert.False(loose.IsDestroyed);
        Assert.NotEqual(0, loose.Scene!.BuildIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_number_is_refused()
    {
        // Both calls throw at once, in the caller, rather than failing later when the frame ends.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(42));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync(42));
    }
}
