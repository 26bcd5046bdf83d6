using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// Progress across runs of the real executable in its own Xvfb: a stage won and then the process killed
/// outright on the settlement screen, and a player's whole first session played with the real pointer, from
/// the main screen's Go to the next stage, closed through the window and started again. A window that cannot
/// be opened fails these tests; it never skips them.
/// </summary>
public sealed class ProgressWindowTests
{
    // An upper bound only: every run here is ended by the test once it has shown what the test waits for.
    private const string FrameLimit = "5400";
    private const string WindowTitle = "Loopvale";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(20);

    // Progress keys of the saved "Memento" text.
    private const int CoinKey = 0;
    private const int StarKey = 1;
    private const int VitalityKey = 2;
    private const int SkinKey = 3;
    private const int StagesKey = 10;
    private const int ExitTimeKey = 13;
    private const int BoxKey = 15;
    private const int WinsKey = 17;

    // The game writes its exit time in the culture it runs in; both sides use the invariant one here.
    private static readonly Dictionary<string, string?> Culture = new() { ["LC_ALL"] = "C.UTF-8", ["LANG"] = "C.UTF-8" };

    // The energy counter's cap and the seconds it takes to refill one point.
    private const int MaxEnergy = 10;
    private const double RefillSeconds = 120;

    [Fact]
    public void KilledOnTheSettlementScreen_TheWinAndItsBoxStepAreOnDisk_NoEnergyIsGivenForThePlay_AndTheNextStartPlaysOn()
    {
        var clock = new TestClock(Budget);
        // A player who quit five minutes ago with no energy left: the start grants two points for that, and
        // only for that.
        var dataDir = Directory.CreateTempSubdirectory("loopvale-e2e-seed-").FullName;
        var quitAgo = TimeSpan.FromMinutes(5);
        var startedAt = DateTime.Now;
        var lastQuit = startedAt - quitAgo;
        ScreenDump.SeedProgress(dataDir, $"{VitalityKey}*0#{ExitTimeKey}*{lastQuit.ToString("G", CultureInfo.InvariantCulture)}");
        var granted = (int)(quitAgo.TotalSeconds / RefillSeconds);
        using var display = VirtualDisplay.Start();
        using var first = GameRun.Start(display, Culture, "--stage", "1", "--autoplay", "--data-dir", dataDir, "--result", "{result}", "--frames", FrameLimit);

        first.WaitForJson(first.ResultFile, r => r.GetProperty("settlementShown").GetBoolean(),
            clock.Left(StartWait + StepWait, "the settlement"), "stage 1's settlement screen in the result file");
        first.KillNow(ExitWait);
        var killedAt = DateTime.Now;

        // Killed, not quit: SIGKILL's exit status, and none of the quit path ran.
        Assert.True(first.ExitCode == 128 + 9, $"exit code {first.ExitCode}; output:\n{first.Output}");
        Assert.DoesNotContain("Quit requested", first.Output);
        Assert.Contains("stage 1 settled: won, 3 star(s); the settlement screen is open", first.Output);
        var saved = ScreenDump.SavedProgress(dataDir);
        Assert.Equal("1:3,2:0", saved.GetValueOrDefault(StagesKey));
        Assert.Equal("1:1", saved.GetValueOrDefault(WinsKey));
        // The first win's step of the reward box went to disk with the win.
        Assert.Equal("2", saved.GetValueOrDefault(BoxKey));
        Assert.Equal(granted.ToString(CultureInfo.InvariantCulture), saved.GetValueOrDefault(VitalityKey));
        // The last save is the last exit now, not the quit five minutes ago.
        var stamped = DateTime.Parse(saved.GetValueOrDefault(ExitTimeKey, ""), CultureInfo.InvariantCulture);
        Assert.InRange(stamped, startedAt.AddSeconds(-1), killedAt.AddSeconds(1));

        // The next start reads it: no energy for the time played since the quit, and the main screen's Go
        // leads to stage 2, the first one without stars.
        var pointer = new Pointer(display);
        using var second = GameRun.Start(display, Culture, "--data-dir", dataDir, "--dump-ui", "{ui}", "--frames", FrameLimit);
        var main = ScreenDump.WaitForSteady(second, OnMainScreen, clock, StartWait, "main screen with Go");
        // Whole refill periods since the first run started at most (none in a short run); the time before it
        // was paid for already.
        var sinceStart = (int)((DateTime.Now - startedAt).TotalSeconds / RefillSeconds);
        var energy = ScreenDump.Counter(main, "vitality").Value;
        Assert.InRange(energy, granted, granted + sinceStart);
        Assert.Equal("1:3,2:0", main.GetProperty("stages").GetString());
        ScreenDump.ClickButton(pointer, main, "CountryEntranceForm/Go");
        var stage = ScreenDump.WaitForSteady(second, d => ScreenDump.ShowsStage(d, 2, "Riddle"), clock, StepWait, "stage 2 after Go");
        Assert.Equal(energy - 1, ScreenDump.Counter(stage, "vitality").Value);
        second.Quit(clock.Left(ExitWait, "the second run's quit"));
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}; output:\n{second.Output}");
        Directory.Delete(dataDir, recursive: true);
    }

    // The two claims of the settlement, each in a class of its own so that they run beside the other window tests.
    public sealed class PlainClaim
    {
        [Fact]
        public void AFreshPlayer_GoesFromTheMainScreenToStage2_AndTheNextStartHasTheCoinsEnergyAndStage() => FreshPlayerSession("plain", 1);
    }

    public sealed class VideoClaim
    {
        [Fact]
        public void AFreshPlayer_GoesFromTheMainScreenToStage2_AndTheNextStartHasTheCoinsEnergyAndStage() => FreshPlayerSession("video", 3);
    }

    // Stars go by the time left and energy by the game's clock: these runs play at twice its speed, which
    // leaves the stage's countdown and the energy refill far from either moving.
    private static void FreshPlayerSession(string claim, int multiplier)
    {
        var clock = new TestClock(Budget);
        var video = claim == "video";
        // A short video that is ready at once keeps the test inside its budget; the plain claim needs no setting.
        var environment = video
            ? new Dictionary<string, string?> { ["LOOPVALE_AD_VIDEO_SECONDS"] = "1", ["LOOPVALE_AD_AVAILABILITY_DELAY_SECONDS"] = "0" }
            : null;
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        using var first = GameRun.Start(display, environment, "--data-dir", "{data}", "--dump-ui", "{ui}", "--dump-pieces", "{pieces}", "--result", "{result}",
            "--time-scale", GameRun.PlayClock);

        var main = ScreenDump.WaitForSteady(first, OnMainScreen, clock, StartWait, "main screen with Go");
        Assert.True(ScreenDump.HasForm(main, "HALL"), ScreenDump.Describe(main));
        Assert.Equal((MaxEnergy, 0, 0), (ScreenDump.Counter(main, "vitality").Value, ScreenDump.Counter(main, "coin").Value, ScreenDump.Counter(main, "star").Value));
        var sinceGo = Stopwatch.StartNew();
        ScreenDump.ClickButton(pointer, main, "CountryEntranceForm/Go");

        var board = first.WaitForJson(first.PiecesFile, b => b.GetProperty("play").GetInt32() == 1,
            clock.Left(StepWait, "stage 1's board"), "stage 1's board (--dump-pieces) after Go");
        Assert.Equal(1, board.GetProperty("stage").GetInt32());
        ScreenDump.PlayStoredSolution(first, pointer, board, clock);

        var settle = ScreenDump.WaitForSteady(first,
            d => ScreenDump.ShowsStage(d, 1, "Settle") && ScreenDump.HasButton(d, "Succeed/SkipBtn") && ScreenDump.HasButton(d, "Succeed/Reward/RewardBtn"),
            clock, StepWait, "stage 1's settlement with both claims");
        Assert.Contains("stage 1 settled: won, 3 star(s); the settlement screen is open", first.Output);
        Assert.Equal("1:3,2:0", settle.GetProperty("stages").GetString());
        // Nothing is credited before a claim.
        Assert.Equal(0, ScreenDump.Counter(settle, "coin").Value);

        ScreenDump.ClickButton(pointer, settle, video ? "Succeed/Reward/RewardBtn" : "Succeed/SkipBtn");
        if (video)
        {
            // Seen, not waited out: it is up for a second only.
            first.WaitForJson(first.UiFile, d => ScreenDump.HasButton(d, "AdOverlay/Video/Card/Close"),
                clock.Left(StepWait, "the rewarded video"), "the rewarded video on screen");
        }
        var coins = ExpectedCoins(stars: 3, multiplier, SkinBonus(first.DataDir));
        var next = ScreenDump.WaitForSteady(first,
            d => ScreenDump.ShowsStage(d, 2, "Riddle") && ScreenDump.Counter(d, "coin").Shown == coins.ToString(CultureInfo.InvariantCulture),
            clock, StepWait, $"stage 2 with {coins} coins on the counter bar");
        first.WaitForJson(first.PiecesFile, b => b.GetProperty("play").GetInt32() == 2 && b.GetProperty("stage").GetInt32() == 2,
            clock.Left(StepWait, "stage 2's board"), "stage 2's board (--dump-pieces)");
        var energyShown = ScreenDump.Counter(next, "vitality");
        var star = ScreenDump.Counter(next, "star");
        Assert.Equal(3, star.Value);
        Assert.Equal("3", star.Shown);
        // One energy for Go, and a point back for each full refill period of the game's clock since then (none
        // in a short run).
        var refilled = (int)(GameSeconds(sinceGo.Elapsed) / RefillSeconds);
        Assert.InRange(energyShown.Value, MaxEnergy - 1, Math.Min(MaxEnergy, MaxEnergy - 1 + refilled));
        Assert.Equal(energyShown.Value.ToString(CultureInfo.InvariantCulture), energyShown.Shown);

        // Closed through the window, as a player closes it.
        WindowClose.Request(display, WindowTitle);
        first.WaitForExit(clock.Left(ExitWait, "the window close"));
        var sinceQuit = Stopwatch.StartNew();
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}; output:\n{first.Output}");
        Assert.Contains("Quit requested by closing the window.", first.Output);
        // The whole way through, nothing the game had to report as going wrong.
        Assert.DoesNotContain("[ERROR]", first.Output);
        var saved = ScreenDump.SavedProgress(first.DataDir);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), saved.GetValueOrDefault(CoinKey));
        Assert.Equal("3", saved.GetValueOrDefault(StarKey));
        Assert.Equal(energyShown.Value.ToString(CultureInfo.InvariantCulture), saved.GetValueOrDefault(VitalityKey));
        Assert.Equal("1:3,2:0", saved.GetValueOrDefault(StagesKey));

        using var second = GameRun.Start(display, "--data-dir", first.DataDir, "--dump-ui", "{ui}", "--frames", FrameLimit);
        var again = ScreenDump.WaitForSteady(second, OnMainScreen, clock, StartWait, "the main screen of the next start");
        // Time closed refills energy too: whole periods only, and never past the cap.
        var closedRefill = (int)(sinceQuit.Elapsed.TotalSeconds / RefillSeconds);
        var energy = ScreenDump.Counter(again, "vitality");
        Assert.InRange(energy.Value, energyShown.Value, Math.Min(MaxEnergy, energyShown.Value + closedRefill));
        Assert.Equal(energy.Value.ToString(CultureInfo.InvariantCulture), energy.Shown);
        Assert.Equal((coins, coins.ToString(CultureInfo.InvariantCulture)), ScreenDump.Counter(again, "coin"));
        Assert.Equal((3, "3"), ScreenDump.Counter(again, "star"));
        Assert.Equal("1:3,2:0", again.GetProperty("stages").GetString());
        second.Quit(clock.Left(ExitWait, "the second run's quit"));
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}; output:\n{second.Output}");
    }

    // The most game time a stretch of real time holds in the first run: frames come at most 60 a second, each
    // a fixed step of the clock's speed over 60.
    private static double GameSeconds(TimeSpan real) =>
        real.TotalSeconds * double.Parse(GameRun.PlayClock, CultureInfo.InvariantCulture);

    private static bool OnMainScreen(JsonElement dump) =>
        dump.GetProperty("procedure").GetString() == "Main" && ScreenDump.HasButton(dump, "CountryEntranceForm/Go");

    // As the settlement counts them: ten a star, raised by the skin's bonus in single precision, then the claim's multiplier.
    private static int ExpectedCoins(int stars, int multiplier, int bonusPercent)
    {
        var coins = stars * 10;
        coins += (int)(bonusPercent / 100f * coins);
        return coins * multiplier;
    }

    // The equipped skin's coin bonus from the shop table the executable ships (skin 1 when none was saved).
    private static int SkinBonus(string dataDir)
    {
        var skin = int.Parse(ScreenDump.SavedProgress(dataDir).GetValueOrDefault(SkinKey, "1"), CultureInfo.InvariantCulture);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameRun.ContentFolder, "Data", "tmpl_shop.json")));
        foreach (var record in doc.RootElement.GetProperty("dataArray").EnumerateArray())
        {
            if (record.GetProperty("id").GetInt32() == skin)
            {
                return record.GetProperty("goldBonus").GetInt32();
            }
        }
        throw new InvalidOperationException($"skin {skin} is not in the shop table");
    }
}
