/*
 * Runs the parachute gift against a small hand-built game: a content folder on disk, a GameEntry
 * with its components, and a spy form in place of the lucky wheel. The constructor sets all of
 * this up and calls Init last, so each test begins with a loaded parachute and no countdown. Tests
 * then call OpenTiming, advance simulated frames through Step and read IsCounting, IsShown or the
 * Opened list. The engine and game keep their state in statics, so ResetStatics runs both before
 * and after each test.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Effects;
using Loopvale.Game.Platform;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.StateMachines;
using VexFrame.Timers;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Effects;

public sealed class ParachuteTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Seconds from OpenTiming until the parachute shows. It reaches the game through the cloud
    /// text in the constructor, and it must stay above 1 because tests step Delay - 1f.
    /// </summary>
    private const int Delay = 4;

    private readonly string m_Folder;
    private readonly string m_PreviousContentRoot;
    private readonly LogCapture m_Log;

    public ParachuteTests()
    {
        Log.ConsoleEnabled = false;
        m_PreviousContentRoot = ResourceStore.ContentRoot;
        m_Folder = Directory.CreateTempSubdirectory("loopvale-parachute-").FullName;
        ResetStatics();
        ResourceStore.ContentRoot = m_Folder;
        m_Log = new LogCapture();
        ParachuteAssets.Register();
        // The lucky wheel stands in as a screen that notes how it was opened.
        Directory.CreateDirectory(Path.Combine(m_Folder, "Data"));
        // The name WheelSpy ties three things together: this table row, the scene template below
        // and the form factory registered on the UI component.
        File.WriteAllText(Path.Combine(m_Folder, "Data", "UIForm.json"),
            "{\"dataArray\":[{\"id\":11,\"FormName\":\"WheelSpy\",\"GroupId\":2,\"IsLook\":\"0\",\"AssetPath\":\"Form\",\"BundleName\":\"form\"}]}");
        ResourceStore.RegisterTemplate("Form/WheelSpy", static () => new SceneObject("WheelSpy"));

        var entry = new SceneObject("GameEntry");
        // Kept inactive while components are added, so they wake together, with the spy form
        // already registered.
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<TimeComponent>();
        entry.AddComponent<FsmComponent>();
        entry.AddComponent<ProcedureComponent>();
        entry.AddComponent<DataTableComponent>();
        var ui = entry.AddComponent<UIComponent>();
        ui.Forms.Register("WheelSpy", () => new WheelSpy(Opened));
        entry.SetActive(true);
        EngineLoop.Step(Frame);
        GameEntry.DataTable!.LoadDataTable<UIFormEntity>("UIForm");
        SDKSystem.Instance.RegisterDefault();
        // Becomes "Parachute:4", and must come before Init in this setup.
        SDKSystem.Instance.CloudCallBack($"Parachute:{Delay}");

        Parachute.Init();
    }

    public void Dispose()
    {
        ResetStatics();
        m_Log.Dispose();
        ResourceStore.ContentRoot = m_PreviousContentRoot;
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleanup.
        }
    }

    private static ParachuteControl Parachute => ParachuteControl.Instance;

    /// <summary>How the wheel was opened: (close callback given, mode).</summary>
    private List<(bool HasCallback, int Mode)> Opened { get; } = new();

    [Fact]
    public void ThePackedParachute_FloatsInScreenGroup3_Hidden()
    {
        var display = Parachute.ParachuteDisplay!;
        Assert.Same(GameEntry.UI!.GetUIGroup(ParachuteControl.ScreenGroup)!.Group, display.Transform.Parent);
        Assert.False(display.ActiveSelf);
        Assert.NotNull(display.Find(ParachuteControl.ButtonPath)!.GetComponent<Button>());
        // Other errors in the capture are let through; those naming the parachute fail the test.
        Assert.DoesNotContain(m_Log.Errors, e => e.Contains("Parachute", StringComparison.Ordinal));
    }

    [Fact]
    public void OpenTiming_WhileTheCountdownRuns_DoesNotRestartIt()
    {
        Parachute.OpenTiming();
        Step(Delay - 1f);
        Assert.True(Parachute.IsCounting);

        // Called 3 s into the 4 s delay. The steps below reach about 3.9 s and 4.1 s; a restarted
        // countdown would not end before 7 s, so the last check would fail.
        Parachute.OpenTiming();
        Step(0.9f);
        Assert.False(Parachute.IsShown);
        Step(0.2f);

        Assert.True(Parachute.IsShown);
    }

    [Fact]
    public void AtTheEndOfItsDrift_TheParachuteGoes_AndTheCountdownStartsAgain()
    {
        Parachute.OpenTiming();
        Step(Delay + 0.1f);
        Assert.True(Parachute.IsShown);

        Step(ParachuteAssets.DriftSeconds + 0.1f);
        Assert.False(Parachute.IsShown);
        Assert.True(Parachute.IsCounting);

        Step(Delay + 0.1f);
        Assert.True(Parachute.IsShown);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void TheWholeDrift_StaysOnScreen_AndAClickCatchesTheGift(int width, int height)
    {
        Loopvale.Engine.Rendering.Screen.SetSize(width, height);
        Parachute.OpenTiming();
        Step(Delay + 0.1f);
        var item = Parachute.ParachuteDisplay!.Find(ParachuteControl.ButtonPath)!.GetComponent<RectTransform>()!;
        // Samples the gift once a second and stops half a second early, so that the last sample is
        // taken before the drift ends and the gift goes.
        for (var t = 0f; t < ParachuteAssets.DriftSeconds - 0.5f; t += 1f)
        {
            var rect = item.GetScreenRect();
            Assert.True(rect.XMin >= 0f && rect.XMax <= width && rect.YMin >= 0f && rect.YMax <= height, $"at {t} s the gift is at {rect}, off a {width} x {height} window");
            Step(1f);
        }

        // Caught mid-drift by a press and release where it is.
        Parachute.OpenTiming();
        Step(Delay + 0.1f + ParachuteAssets.DriftSeconds * 0.4f);
        var at = item.GetScreenRect().Center;
        Loopvale.Engine.Input.TouchInput.Press(0, at);
        Step(Frame);
        // The gift keeps drifting during the frame between press and release, so its position is
        // read again.
        Loopvale.Engine.Input.TouchInput.Release(0, item.GetScreenRect().Center);
        Step(Frame);
        Assert.Equal([(false, ParachuteControl.TurntableMode)], Opened);
    }

    [Fact]
    public void EachNewCountdown_OnceWarm_AllocatesNothing()
    {
        // The countdown restarts at the end of every drift, also on the main screen and the national map.
        Parachute.ResetInsertTime();
        // This first round takes the one-time allocations, so the measured round below counts just
        // what a repeat costs.
        Parachute.OpenTiming();

        var before = GC.GetAllocatedBytesForCurrentThread();
        Parachute.ResetInsertTime();
        Parachute.OpenTiming();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Parachute.IsCounting);
    }

    [Fact]
    public void ATap_HidesTheParachute_AndOpensTheLuckyWheelInMode1()
    {
        Parachute.OpenTiming();
        Step(Delay + 0.1f);
        var button = Parachute.ParachuteDisplay!.Find(ParachuteControl.ButtonPath)!.GetComponent<Button>()!;

        // Invokes the handler directly, without touch input or hit testing; the drift test above
        // goes through a real press and release.
        button.OnClick.Invoke();

        Assert.False(Parachute.IsShown);
        Assert.Equal([(false, ParachuteControl.TurntableMode)], Opened);
        // The wheel's closing starts the countdown again.
        Parachute.OpenTiming();
        Assert.True(Parachute.IsCounting);
    }

    [Fact]
    public void AStage_PausesAndHides_AndNothingShowsUntilTimingIsOpenedAgain()
    {
        Parachute.OpenTiming();
        Step(Delay - 1f);

        Parachute.StopTimeAction();
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        // During Battle this call must be refused: after more than the full delay, nothing is
        // shown and nothing is counting.
        Parachute.OpenTiming();
        Step(Delay + 1f);
        Assert.False(Parachute.IsShown);
        Assert.False(Parachute.IsCounting);

        // Back on the main screen the countdown starts afresh, with its full delay.
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
        Parachute.OpenTiming();
        // One second was left when the stage began. Staying hidden at 3.8 s and showing at 4.2 s
        // proves that the countdown did not resume from there.
        Step(Delay - 0.2f);
        Assert.False(Parachute.IsShown);
        Step(0.4f);
        Assert.True(Parachute.IsShown);
    }

    [Fact]
    public void ACountdownEndingDuringAStage_ShowsNothing()
    {
        Parachute.OpenTiming();
        // StopTimeAction is not called here, so the delay runs out during Battle and the parachute
        // has to hold itself back.
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);

        Step(Delay + 0.5f);

        Assert.False(Parachute.IsShown);
    }

    /// <summary>
    /// Rounds up to whole frames, so a step can run up to about a frame long; the tests leave
    /// margins of 0.1 s, six frames, or more.
    /// </summary>
    private static void Step(float seconds) => EngineLoop.Run((int)MathF.Ceiling(seconds / Frame), Frame);

    private static void ResetStatics()
    {
        SDKSystem.ResetForTests();
        ParachuteControl.ResetForTests();
        AnimationClipEventManager.ResetForTests();
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    private sealed class WheelSpy(List<(bool, int)> opened) : UIFormBase
    {
        /// <summary>
        /// Adds to the fixture's own Opened list, and reduces the close callback to whether one was
        /// given.
        /// </summary>
        protected override void OnInit() => RegisterOpenListener<Action?, int>((close, mode) => opened.Add((close is not null, mode)));
    }
}
