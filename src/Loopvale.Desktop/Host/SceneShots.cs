using System.Diagnostics;
using System.Globalization;
using Loopvale.Desktop.Stage;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.UI;
using Loopvale.Game.Maps;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Shop;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Desktop.Host;

/// <summary>
/// <c>--scene NAME</c>: after the normal boot, walks the game into one of the screens around a stage and holds
/// it there, so <c>--frames N --screenshot FILE</c> can take its picture. Buttons are pressed by their screen
/// paths as a touch would press them, stages are played with their stored solutions as <c>--autoplay</c> plays
/// them, and the ad stand-in is only asked through its own scripting calls, so each picture shows a real flow.
/// The frame at which the scene is ready is logged; a run whose last frame comes before that fails.
/// </summary>
internal sealed class SceneShots : IHostDriver
{
    /// <summary>The scenes <c>--scene</c> knows.</summary>
    public static readonly IReadOnlyList<string> Names = ["hall", "hint", "settle-won", "settle-lost", "settings", "assists", "next-move", "video", "globe-unlock", "map", "map-usa", "map-zoom", "shop", "new-car", "wheel", "prize", "maps-bench"];

    // Start-up, a stage start or a stored solution take far less than this even on a software renderer.
    private const int WaitLimit = 3600;
    // Runs the lost stage's two minutes in a few seconds.
    private const float LostTimeScale = 40f;
    // The stand-in video of the "video" scene runs as long as a real one, so the overlay is still up when
    // the picture is taken; every other scene keeps the configured length.
    private const float HeldVideoSeconds = 30f;
    private const int HintStage = 3;
    private const int NextMoveStage = 6;
    // The stage whose win fills the reward box of a player who has won stages 1 to 4 and offers skin 2.
    private const int NewCarStage = 5;
    // Into the spin, before the wheel brakes.
    private const float MidSpinSeconds = 1.2f;
    // The first 8 x 8 board.
    private const int BenchStage = 20;

    private readonly double[] m_BenchTimes = new double[1000];

    private readonly string m_Name;
    private readonly int? m_LastFrame;
    private readonly IEnumerator<object?> m_Script;
    private StageWatch? m_Watch;
    private AutoPlay? m_Play;
    private int m_Frames;
    private bool m_Ready;

    public SceneShots(string name, int? lastFrame)
    {
        if (!Names.Contains(name))
        {
            throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        }
        m_Name = name;
        m_LastFrame = lastFrame;
        m_Script = Script().GetEnumerator();
    }

    /// <summary>The scene has reached its state and is held there.</summary>
    public bool Ready => m_Ready;

    /// <inheritdoc />
    public int? StopWith { get; private set; }

    /// <inheritdoc />
    public PointerFrame? BeforeFrame() => m_Play?.BeforeFrame();

    /// <inheritdoc />
    public void AfterFrame()
    {
        m_Frames++;
        m_Watch?.AfterFrame();
        m_Play?.AfterFrame();
        StopWith ??= m_Watch?.StopWith ?? m_Play?.StopWith;
        if (!m_Ready && StopWith is null && !m_Script.MoveNext() && StopWith is null)
        {
            m_Ready = true;
            Log.Info($"scene {m_Name}: ready at frame {m_Frames.ToString(CultureInfo.InvariantCulture)}.");
        }
        if (!m_Ready && StopWith is null && m_LastFrame is { } last && m_Frames >= last)
        {
            Fail($"the run ended at frame {last} before the scene was ready; give it more --frames");
        }
    }

    /// <inheritdoc />
    public void Finish()
    {
        m_Play?.Finish();
        m_Watch?.Finish();
        m_Script.Dispose();
        EngineTime.TimeScale = 1f;
    }

    private IEnumerable<object?> Script()
    {
        foreach (var step in WaitFor(() => IsProcedure(ProcedureState.Main) && IsOpen(UIFormId.HALL) && IsOpen(UIFormId.CountryEntrance), "the main screen"))
        {
            yield return step;
        }
        var inner = m_Name switch
        {
            "hall" => Hall(),
            "hint" => Hint(),
            "settle-won" => SettleWon(),
            "settle-lost" => SettleLost(),
            "settings" => Settings(),
            "assists" => Assists(),
            "next-move" => NextMove(),
            "globe-unlock" => GlobeUnlock(),
            "map" => Map(ENUM_Nation.Japan, zoom: false),
            "map-usa" => Map(ENUM_Nation.USA, zoom: false),
            "map-zoom" => Map(ENUM_Nation.Japan, zoom: true),
            "shop" => Shop(),
            "new-car" => NewCar(),
            "wheel" => Wheel(prize: false),
            "prize" => Wheel(prize: true),
            "maps-bench" => MapsBench(),
            _ => Video(),
        };
        foreach (var step in inner)
        {
            if (StopWith is not null)
            {
                yield break;
            }
            yield return step;
        }
    }

    // The main screen as a player finds it: the hall and the country entrance, done appearing.
    private IEnumerable<object?> Hall()
    {
        foreach (var step in WaitFor(() => Pressable(UIFormId.HALL, HallForm.SettingBtnPath) && Pressable(UIFormId.CountryEntrance, CountryEntranceForm.GoPath), "the hall and the country entrance to appear"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1f))
        {
            yield return step;
        }
    }

    // Stage 3 (opened as --stage opens it, since a fresh player has not unlocked it), a video made available,
    // the hint button pressed; the stand-in video plays to its end and its reward opens the hint picture.
    private IEnumerable<object?> Hint()
    {
        foreach (var step in StartStage(HintStage))
        {
            yield return step;
        }
        LocalAdService.Current.MakeVideoAvailable();
        foreach (var step in Press(UIFormId.Battle, "RightContainer/HintBtn"))
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => Battle() is { IsHintShown: true } && LocalAdService.Current.Overlay is null, "the hint video to end and the hint picture to open"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1f))
        {
            yield return step;
        }
    }

    // A fresh player's Go starts stage 1; its stored solution is played through the mouse path.
    private IEnumerable<object?> SettleWon()
    {
        foreach (var step in Go())
        {
            yield return step;
        }
        if (StopWith is not null)
        {
            yield break;
        }
        foreach (var step in PlayToWin())
        {
            yield return step;
        }
        if (StopWith is not null)
        {
            yield break;
        }
        // The earned stars pop in over the first two seconds.
        foreach (var step in WaitSeconds(3f))
        {
            yield return step;
        }
    }

    // Stage 1 from Go, left alone while the game clock runs fast until its countdown is out.
    private IEnumerable<object?> SettleLost()
    {
        foreach (var step in Go())
        {
            yield return step;
        }
        EngineTime.TimeScale = LostTimeScale;
        foreach (var step in WaitFor(() => m_Watch!.Settled, "the countdown to run out"))
        {
            yield return step;
        }
        EngineTime.TimeScale = 1f;
        if (m_Watch!.Solved || !m_Watch.SettlementShown || LoopvaleGame.Instance?.MarkingSystem is not { IsSucceed: false })
        {
            Fail($"stage {m_Watch.Stage} settled, but not as lost on the settlement screen");
            yield break;
        }
        foreach (var step in WaitSeconds(2f))
        {
            yield return step;
        }
    }

    // During stage 1 the stage screen's settings button opens the settings with the ways out of the stage.
    private IEnumerable<object?> Settings()
    {
        foreach (var step in Go())
        {
            yield return step;
        }
        foreach (var step in Press(UIFormId.Battle, "ReturnBtn"))
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => IsOpen(UIFormId.Setting), "the settings to open"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1f))
        {
            yield return step;
        }
    }

    // The settings during stage 1 with their assist card opened.
    private IEnumerable<object?> Assists()
    {
        foreach (var step in Settings())
        {
            yield return step;
        }
        foreach (var step in Press(UIFormId.Setting, SettingForm.AssistButtonPath))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(0.5f))
        {
            yield return step;
        }
    }

    // Stage 6, a video made available, the next-move button pressed: after the video the pointer plays its move.
    private IEnumerable<object?> NextMove()
    {
        foreach (var step in StartStage(NextMoveStage))
        {
            yield return step;
        }
        LocalAdService.Current.MakeVideoAvailable();
        foreach (var step in Press(UIFormId.Battle, "RightContainer/NextMoveBtn"))
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => Battle()?.NextMovePointer?.Shown is not null && LocalAdService.Current.Overlay is null, "the video to end and the pointer to show the next move"))
        {
            yield return step;
        }
        // Into the carry's loop, where the hand is on its way.
        foreach (var step in WaitSeconds(1.2f))
        {
            yield return step;
        }
    }

    // During stage 1, with a video available, the skip button plays the rewarded video of the ad stand-in.
    private IEnumerable<object?> Video()
    {
        foreach (var step in Go())
        {
            yield return step;
        }
        var ads = LocalAdService.Current;
        ads.VideoSeconds = HeldVideoSeconds;
        ads.MakeVideoAvailable();
        foreach (var step in Press(UIFormId.Battle, "RightContainer/SkipBtn"))
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => ads.Overlay is { Kind: AdOverlayKind.RewardedVideo, IsOpen: true }, "the rewarded video overlay"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1.5f))
        {
            yield return step;
        }
        if (ads.Overlay is not { Kind: AdOverlayKind.RewardedVideo })
        {
            Fail("the rewarded video closed before the picture");
        }
    }

    // A player with 100 stars buys the next country from the hall: the picture is taken mid-spin.
    private IEnumerable<object?> GlobeUnlock()
    {
        ScenePrep.GrantStars(100);
        foreach (var step in Press(UIFormId.HALL, HallForm.MapBtnPath))
        {
            yield return step;
        }
        foreach (var step in Press(UIFormId.UnlockCountry, UnlockCountryForm.ConfirmPath))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1.6f))
        {
            yield return step;
        }
        // Held mid-spin for the picture, whenever the run's last frame comes.
        EngineTime.TimeScale = 0f;
    }

    // A player some stages into a nation (the progress written as a save would hold it) leaves a stage for the
    // map through the settings' level button; the map zooms in on the stage just left, then, for the zoomed
    // picture, the wheel zooms further in.
    private IEnumerable<object?> Map(ENUM_Nation nation, bool zoom)
    {
        var stage = ScenePrep.PlayedInto(nation);
        LoopvaleGame.Instance?.ChallengeStageById(stage);
        foreach (var step in LeaveForMap())
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1.5f))
        {
            yield return step;
        }
        if (!zoom)
        {
            yield break;
        }
        for (var i = 0; i < 6; i++)
        {
            TouchInput.Scroll(1f);
            yield return null;
            yield return null;
        }
        foreach (var step in WaitSeconds(1.5f))
        {
            yield return step;
        }
    }

    // The shop as the national map's country screen opens it: Go, the stage's settings, their map button, the
    // shop button. What it shows depends on the progress in --data-dir.
    private IEnumerable<object?> Shop()
    {
        foreach (var step in Go())
        {
            yield return step;
        }
        foreach (var step in LeaveForMap())
        {
            yield return step;
        }
        foreach (var step in Press(UIFormId.Country, CountryForm.ShopBtnPath))
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => Pressable(UIFormId.Shop, ShopForm.BackPath), "the shop to open"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1.5f))
        {
            yield return step;
        }
    }

    // Stage 5 played with its stored solution and claimed plainly: for a player whose box is one win short of
    // full (the progress in --data-dir), the win fills it and the offer of skin 2 follows.
    private IEnumerable<object?> NewCar()
    {
        foreach (var step in StartStage(NewCarStage))
        {
            yield return step;
        }
        foreach (var step in PlayAndClaim())
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => Pressable(UIFormId.NewCar, NewCarForm.BuyPath), "the new-skin offer"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1f))
        {
            yield return step;
        }
    }

    // Two stages from Go, each won with its stored solution and claimed plainly: the second claim opens the
    // lucky wheel, whose coin spin is pressed. Held mid-spin, or (prize) until the reward screen is up.
    private IEnumerable<object?> Wheel(bool prize)
    {
        foreach (var step in Go())
        {
            yield return step;
        }
        for (var play = 0; play < 2 && StopWith is null; play++)
        {
            if (play > 0)
            {
                m_Watch = new StageWatch(null);
                foreach (var step in WaitFor(() => m_Watch.Started && m_Watch.AtRest, "the next stage to wait for the player"))
                {
                    yield return step;
                }
            }
            foreach (var step in PlayAndClaim())
            {
                yield return step;
            }
        }
        foreach (var step in Press(UIFormId.Turntable, TurntableForm.CoinBtnPath))
        {
            yield return step;
        }
        if (!prize)
        {
            foreach (var step in WaitSeconds(MidSpinSeconds))
            {
                yield return step;
            }
            if (GameEntry.UI?.GetUIForm<TurntableForm>(UIFormId.Turntable) is not { IsTurn: true })
            {
                Fail("the wheel is not spinning at the picture");
            }
            yield break;
        }
        foreach (var step in WaitFor(() => Pressable(UIFormId.Congratulations, "NumericalBtns/LaterBtn") || Pressable(UIFormId.Congratulations, "SkinBtns/EquipBtn"), "the prize screen"))
        {
            yield return step;
        }
        foreach (var step in WaitSeconds(1f))
        {
            yield return step;
        }
    }

    // The stage being watched, played with its stored solution, then its coins taken without a video.
    private IEnumerable<object?> PlayAndClaim()
    {
        foreach (var step in PlayToWin())
        {
            yield return step;
        }
        if (StopWith is not null)
        {
            yield break;
        }
        foreach (var step in Press(UIFormId.Settle, "Succeed/SkipBtn"))
        {
            yield return step;
        }
    }

    // The stage being watched, played with its stored solution until it settles as won on the settlement screen.
    private IEnumerable<object?> PlayToWin()
    {
        m_Play = new AutoPlay(m_Watch!);
        foreach (var step in WaitFor(() => m_Watch!.Settled, "the solved stage to settle"))
        {
            yield return step;
        }
        if (!m_Watch!.Solved || !m_Watch.SettlementShown)
        {
            Fail($"stage {m_Watch.Stage} settled without a win on the settlement screen");
        }
    }

    // With --bench: frame times and managed allocation over 1,000 steady frames each of the main screen, the
    // national map with all of Japan's buildings open (20 panels, four trains) and the 8 x 8 stage 20 waiting
    // for the player, one line each.
    private IEnumerable<object?> MapsBench()
    {
        foreach (var step in Measure("main screen"))
        {
            yield return step;
        }
        ScenePrep.AllOpen(ENUM_Nation.Japan);
        LoopvaleGame.Instance?.ChallengeStageById(BenchStage);
        foreach (var step in LeaveForMap())
        {
            yield return step;
        }
        // Leaving a stage may bring the exit interstitial; it is put away as a player would, once it can be.
        foreach (var step in WaitFor(() => LocalAdService.Current.Overlay is not { IsOpen: true, CanClose: false }, "the interstitial to be closable"))
        {
            yield return step;
        }
        LocalAdService.Current.Overlay?.Close();
        foreach (var step in Measure("national map"))
        {
            yield return step;
        }
        // As a click on its building starts it.
        m_Watch = new StageWatch(null);
        LoopvaleGame.Instance?.ChallengeStageById(BenchStage);
        foreach (var step in WaitForBoard($"stage {BenchStage} to wait for the player"))
        {
            yield return step;
        }
        foreach (var step in Measure("8 x 8 stage"))
        {
            yield return step;
        }
    }

    private IEnumerable<object?> Measure(string what)
    {
        // Settled first: the screen's own animations and first-use caches are not what is measured.
        foreach (var step in WaitSeconds(2f))
        {
            yield return step;
        }
        var times = m_BenchTimes;
        var last = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times.Length; i++)
        {
            yield return null;
            var now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Log.Info(FormattableString.Invariant(
            $"bench {what}: {times.Length} frames, p50 {FrameStats.Percentile(times, 50):F2} ms, p99 {FrameStats.Percentile(times, 99):F2} ms, {bytes} bytes allocated"));
    }

    // The country entrance's Go, then the stage it started followed until the board waits for the player.
    private IEnumerable<object?> Go()
    {
        m_Watch = new StageWatch(null);
        foreach (var step in Press(UIFormId.CountryEntrance, CountryEntranceForm.GoPath))
        {
            yield return step;
        }
        foreach (var step in WaitForBoard("the stage started by Go to wait for the player"))
        {
            yield return step;
        }
    }

    // A stage opened as --stage N opens it, then followed until the board waits for the player.
    private IEnumerable<object?> StartStage(int stage)
    {
        m_Watch = new StageWatch(stage);
        foreach (var step in WaitForBoard($"stage {stage} to wait for the player"))
        {
            yield return step;
        }
    }

    // The watched stage started, its board waiting for the player on the stage screen.
    private IEnumerable<object?> WaitForBoard(string what) =>
        WaitFor(() => m_Watch is { Started: true, AtRest: true } && IsOpen(UIFormId.Battle), what);

    // The stage screen's settings, then their level button: the national map of the stage's country.
    private IEnumerable<object?> LeaveForMap()
    {
        foreach (var step in Press(UIFormId.Battle, "ReturnBtn"))
        {
            yield return step;
        }
        foreach (var step in Press(UIFormId.Setting, SettingForm.LevelPath))
        {
            yield return step;
        }
        foreach (var step in WaitFor(() => IsProcedure(ProcedureState.Nation) && IsOpen(UIFormId.Country), "the national map"))
        {
            yield return step;
        }
    }

    private IEnumerable<object?> WaitFor(Func<bool> ready, string what)
    {
        for (var waited = 0; !ready(); waited++)
        {
            if (waited >= WaitLimit || StopWith is not null)
            {
                if (StopWith is null)
                {
                    Fail($"gave up waiting for {what} after {WaitLimit} frames");
                }
                yield break;
            }
            yield return null;
        }
    }

    // Unscaled, so a scene's settling time does not depend on the game clock.
    private static IEnumerable<object?> WaitSeconds(float seconds)
    {
        var until = EngineTime.UnscaledTime + seconds;
        while (EngineTime.UnscaledTime < until)
        {
            yield return null;
        }
    }

    // Waits until a person could press the button (its screen may still be fading in), then presses it.
    private IEnumerable<object?> Press(UIFormId id, string child)
    {
        foreach (var step in WaitFor(() => Pressable(id, child), $"\"{child}\" of screen {id} to be pressable"))
        {
            yield return step;
        }
        if (StopWith is not null)
        {
            yield break;
        }
        var path = PathOf(id, child)!;
        if (!UIInput.Click(path))
        {
            Fail($"\"{path}\" could not be pressed (see the warning above)");
            yield break;
        }
        Log.Info($"scene {m_Name}: pressed {path}.");
    }

    private static string? PathOf(UIFormId id, string child) =>
        GameEntry.UI?.UIManager.GetCachedUIForm(id) is { FormTransform: { } form } screen
            ? $"{UIComponent.RootName}/Group{screen.GroupId.ToString(CultureInfo.InvariantCulture)}/{form.SceneObject.Name}/{child}"
            : null;

    private static bool Pressable(UIFormId id, string child) => PathOf(id, child) is { } path && IsClickable(path);

    private static bool IsClickable(string path)
    {
        foreach (var (visible, _) in UIInput.VisibleButtons())
        {
            if (visible == path)
            {
                return true;
            }
        }
        return false;
    }

    private static BattleForm? Battle() => GameEntry.UI?.GetUIForm<BattleForm>(UIFormId.Battle);

    private static bool IsOpen(UIFormId id) => GameEntry.UI?.UIManager.GetCachedUIForm(id) is { UIFormActiveSelf: true };

    private static bool IsProcedure(ProcedureState state) => GameEntry.Procedure is { } procedure && procedure.IsState(state);

    // The first failure is the one worth reading; what follows from it is not logged again.
    private void Fail(string why)
    {
        if (StopWith is not null)
        {
            return;
        }
        Log.Error($"scene {m_Name} failed: {why}.");
        StopWith = ExitCodes.NotAvailable;
    }
}
