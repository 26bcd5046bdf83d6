/*
 * Pins down when behaviour hooks run, in which order, and what activation, destruction, quitting
 * and exceptions do to them. Each test creates probes, drives EngineLoop by hand and compares the
 * recorded Journal lines, which end in the frame number. Creation before the first step is
 * journalled as frame 0, and each step then adds one. A probe's InStart, InUpdate and InLateUpdate
 * callbacks let a test act from inside a hook. The small behaviours at the end cover cases that a
 * plain probe cannot.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_order_over_frames_and_destroy_waits_for_the_end_of_the_frame()
    {
        var p = MakeProbe("A");
        Assert.Equal(["A.Awake@0", "A.OnEnable@0"], Journal.Lines);

        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        // Set after two steps, so the request is made in frame 3. The fourth step must then add
        // nothing to the journal.
        p.InUpdate = self => SceneObject.Destroy(self.SceneObject);
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);

        Assert.Equal(
            ["A.Awake@0", "A.OnEnable@0",
             "A.Start@1", "A.Update@1", "A.LateUpdate@1",
             "A.Update@2", "A.LateUpdate@2",
             // Destroyed from Update: it still gets its LateUpdate, then goes at the end of the frame.
             "A.Update@3", "A.LateUpdate@3", "A.OnDisable@3", "A.OnDestroy@3"],
            Journal.Lines);
        Assert.True(p.IsDestroyed);
        Assert.True(p.SceneObject.IsDestroyed);
        Assert.Empty(SceneManager.GetActiveScene()!.RootObjects);
    }

    [Fact]
    public void DestroyImmediate_inside_update_ends_the_object_at_once()
    {
        var a = MakeProbe("A");
        var b = MakeProbe("B");
        EngineLoop.Step(0.1f);
        Journal.Clear();
        // A was created first and updates first, so B is gone before its own turn: it has no
        // Update or LateUpdate in frame 2, while A's frame carries on.
        a.InUpdate = _ => SceneObject.DestroyImmediate(b.SceneObject);

        EngineLoop.Step(0.1f);

        Assert.Equal(["A.Update@2", "B.OnDisable@2", "B.OnDestroy@2", "A.LateUpdate@2"], Journal.Lines);
    }

    [Fact]
    public void Destroying_a_component_waits_for_the_end_of_the_frame_too()
    {
        var a = MakeProbe("A");
        // Both probes sit on the same object and journal under the name A, which is why the
        // expected lines come in pairs until b alone is disabled and destroyed.
        var b = a.SceneObject.AddComponent<Probe>();
        EngineLoop.Step(0.1f);
        Journal.Clear();
        a.InUpdate = _ => SceneObject.Destroy(b);

        EngineLoop.Step(0.1f);

        Assert.Equal(
            ["A.Update@2", "A.Update@2", "A.LateUpdate@2", "A.LateUpdate@2", "A.OnDisable@2", "A.OnDestroy@2"],
            Journal.Lines);
        Assert.True(b.IsDestroyed);
        // Only the component was destroyed: the object and its first probe remain.
        Assert.Same(a, a.SceneObject.GetComponent<Probe>());
        Assert.Single(a.SceneObject.GetComponents<Probe>());
    }

    /// <summary>
    /// Runs the same spawn from each of three hooks, because the new object must not start in the
    /// current frame even when the phase that would start or update it is still to come.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void An_object_made_during_a_frame_wakes_at_once_and_starts_in_the_next_frame(string hook)
    {
        var spawner = MakeProbe("Spawner");
        Action<Probe> spawn = self =>
        {
            // Update and LateUpdate call this again in the second frame; without the check another
            // Child would add its lines to the same journal name.
            if (SceneObject.FindByName("Child") is null)
            {
                MakeProbe("Child");
            }
        };
        switch (hook)
        {
            case "Start":
                spawner.InStart = spawn;
                break;
            case "Update":
                spawner.InUpdate = spawn;
                break;
            default:
                spawner.InLateUpdate = spawn;
                break;
        }

        EngineLoop.Step(0.1f);
        Assert.Equal(["Awake", "OnEnable"], Journal.Of("Child"));
        // Awake and OnEnable ran inside frame 1, during the hook itself, and were not put off to
        // the next step.
        Assert.All(Journal.Lines.Where(l => l.StartsWith("Child.", StringComparison.Ordinal)), l => Assert.EndsWith("@1", l));

        EngineLoop.Step(0.1f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.Of("Child"));
        Assert.Contains("Child.Start@2", Journal.Lines);
    }

    [Fact]
    public void SetActive_on_a_parent_disables_and_enables_the_children_that_are_active_themselves()
    {
        var root = MakeProbe("Root");
        var child = MakeProbe("Child", root.Transform);
        var hidden = MakeProbe("Hidden", child.Transform);
        // Hidden is switched off by its own flag, so turning the root off and on again must not
        // touch it.
        hidden.SceneObject.SetActive(false);
        EngineLoop.Step(0.1f);
        Journal.Clear();

        root.SceneObject.SetActive(false);
        // The parent is disabled before its child, and both at once inside SetActive, hence the
        // number of the frame that has already finished.
        Assert.Equal(["Root.OnDisable@1", "Child.OnDisable@1"], Journal.Lines);
        Assert.False(child.IsActiveAndEnabled);
        EngineLoop.Step(0.1f);
        // The step added nothing to the two OnDisable lines, so an inactive tree gets no updates.
        Assert.Equal(2, Journal.Lines.Count);

        root.SceneObject.SetActive(true);
        EngineLoop.Step(0.1f);

        // Start is missing because it already ran in the first step; being enabled again does not
        // repeat it.
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], Journal.Of("Child"));
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], Journal.Of("Root"));
        Assert.Empty(Journal.Of("Hidden"));
    }

    [Fact]
    public void An_object_under_an_inactive_parent_wakes_only_when_it_becomes_active()
    {
        var root = new SceneObject("Root");
        root.SetActive(false);
        var child = MakeProbe("Child", root.Transform);
        EngineLoop.Step(0.1f);
        // Adding a component under an inactive parent does not even run Awake, although the
        // child's own active flag was never cleared.
        Assert.Empty(Journal.Lines);
        Assert.False(child.HasStarted);

        root.SetActive(true);
        EngineLoop.Step(0.1f);

        // Activation happens between steps, so waking is stamped with the finished frame 1 and
        // starting with frame 2.
        Assert.Equal(["Child.Awake@1", "Child.OnEnable@1", "Child.Start@2", "Child.Update@2", "Child.LateUpdate@2"], Journal.Lines);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_enabled()
    {
        var p = MakeProbe("A");
        p.Enabled = false;
        EngineLoop.Run(2, 0.1f);
        // Two frames passed without a Start: it waits for the behaviour to be enabled and is not
        // lost.
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], Journal.Of("A"));

        p.Enabled = true;
        EngineLoop.Step(0.1f);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], Journal.Of("A"));
        Assert.True(p.HasStarted);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var hiddenRoot = new SceneObject("HiddenRoot");
        hiddenRoot.SetActive(false);
        var p = MakeProbe("A");

        // The probe's own flags never change here; only the parent's state makes it inactive, and
        // leaving that parent makes it active again.
        p.Transform.SetParent(hiddenRoot.Transform);
        p.Transform.SetParent(null);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], Journal.Of("A"));
        // Clearing the parent must also put the object back among the scene's roots.
        Assert.Contains(p.SceneObject, SceneManager.GetActiveScene()!.RootObjects);
    }

    [Fact]
    public void Quit_notifies_then_destroys_everything_including_persistent_objects()
    {
        var kept = MakeProbe("Kept");
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        var plain = MakeProbe("Plain");
        var quits = new List<string>();
        // Both listeners write to one list, so it shows the order across objects as well as the
        // calls themselves.
        kept.SceneObject.AddComponent<QuitListener>().Quits = quits;
        plain.SceneObject.AddComponent<QuitListener>().Quits = quits;

        EngineLoop.Quit();

        Assert.Equal(["Kept", "Plain"], quits);
        Assert.True(kept.IsDestroyed);
        Assert.True(plain.IsDestroyed);
        // No frame was run before quitting, so there is no Start, yet the object still gets
        // OnDisable and OnDestroy.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], Journal.Of("Kept"));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        using var cap = new LogCapture();
        var bad = MakeProbe("Bad");
        var good = MakeProbe("Good");
        var doomed = MakeProbe("Doomed");
        bad.InStart = _ => throw new InvalidOperationException("start broke");
        bad.InUpdate = _ =>
        {
            // Requested before the throw, so the destruction must survive the failure. In frame 2
            // the same call meets an object that is already destroyed, and it has to return
            // normally for the second "update broke" to be logged.
            SceneObject.Destroy(doomed.SceneObject);
            throw new InvalidOperationException("update broke");
        };
        // Kept in a variable so that RemoveHook is given the same delegate that was added.
        Action failingSystem = () => throw new InvalidOperationException("system broke");
        EngineLoop.AddHook(FramePhase.PostUpdate, failingSystem);
        try
        {
            EngineLoop.Run(2, 0.1f);
        }
        finally
        {
            // EngineLoop is static, so the hook is taken off even when the run fails.
            EngineLoop.RemoveHook(FramePhase.PostUpdate, failingSystem);
        }

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], Journal.Of("Good"));
        // A failed Start does not cost the probe its Update, nor a failed Update its LateUpdate.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.Of("Bad").Take(5));
        Assert.True(doomed.IsDestroyed);
        Assert.Contains(cap.Errors, e => e.StartsWith("Bad (Probe) failed in Start", StringComparison.Ordinal) && e.Contains("start broke", StringComparison.Ordinal));
        // One error for each of the two frames: a hook that throws is logged and called again in
        // the next frame.
        Assert.Equal(2, cap.Errors.Count(e => e.Contains("update broke", StringComparison.Ordinal)));
        Assert.Equal(2, cap.Errors.Count(e => e.Contains("PostUpdate", StringComparison.Ordinal) && e.Contains("system broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hook_that_removes_itself_runs_once_and_the_frame_goes_on()
    {
        var calls = 0;
        // Declared before the lambda is assigned so that the lambda can refer to itself when it
        // asks to be removed.
        Action? once = null;
        once = () =>
        {
            calls++;
            EngineLoop.RemoveHook(FramePhase.PostLateUpdate, once!);
        };
        MakeProbe("After");
        EngineLoop.AddHook(FramePhase.PostLateUpdate, once);
        try
        {
            EngineLoop.Run(2, 0.1f);
        }
        finally
        {
            // The hook has normally removed itself by now, so removing it a second time has to be
            // harmless.
            EngineLoop.RemoveHook(FramePhase.PostLateUpdate, once);
        }

        Assert.Equal(1, calls);
        // Removing an entry while its phase is running must not upset this frame or the next.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], Journal.Of("After"));
    }

    [Fact]
    public void An_awake_that_adds_a_component_on_first_activation_is_fine()
    {
        var obj = new SceneObject("Host");
        // Being inactive holds back Awake, so the new component is added in the middle of the
        // activation below.
        obj.SetActive(false);
        obj.AddComponent<AddsOnAwake>();

        obj.SetActive(true);

        var added = Assert.Single(obj.GetComponents<Probe>());
        Assert.True(added.IsActiveAndEnabled);
        // One Awake and one OnEnable: the probe must not be woken both by being added and by the
        // activation already under way.
        Assert.Equal(["Awake", "OnEnable"], Journal.Of("Host"));
    }

    [Fact]
    public void A_behaviour_disabled_in_its_constructor_wakes_but_does_not_enable()
    {
        var b = new SceneObject("Quiet").AddComponent<BornDisabled>();
        EngineLoop.Step(0.1f);

        Assert.False(b.Enabled);
        // There is no OnDisable either, since the behaviour was never enabled.
        Assert.Equal(["Awake"], Journal.Of("Quiet"));
    }

    private sealed class AddsOnAwake : Behaviour
    {
        protected override void Awake() => SceneObject.AddComponent<Probe>();
    }

    private sealed class BornDisabled : Probe
    {
        public BornDisabled()
        {
            // Runs before AddComponent hands out the instance, so the flag is already false when
            // enabling is decided.
            Enabled = false;
        }
    }

    private sealed class QuitListener : Behaviour
    {
        /// <summary>
        /// May be null until the test assigns it, in which case the quit hook does nothing.
        /// </summary>
        public List<string>? Quits;

        protected override void OnApplicationQuit() => Quits?.Add(Name);
    }
}
