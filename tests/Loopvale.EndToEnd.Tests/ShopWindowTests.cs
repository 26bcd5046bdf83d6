/*
 * Takes the game through two sessions, steering by its UI dump: wait for a dump that meets a
 * condition, click a button listed in it, wait again. The first session starts from a prepared
 * save, buys skin 2 and follows it from the shop's state to the train on the next stage and into
 * the saved progress. The second starts with fresh data, plays two stages by their stored
 * solutions and spins the wheel, and its checks depend on the type of prize that comes up. Clicks
 * take their positions from the dump passed in, so it has to be the one just waited for.
 */
using System.Globalization;
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// The shop and the lucky wheel in the real executable's window under Xvfb, played with the real pointer: a
/// skin bought with coins and seen on the next stage, and the wheel that a second plain claim opens, spun and
/// its prize taken. A window that cannot be opened fails these tests; it never skips them.
/// </summary>
public sealed class ShopWindowTests
{
    /// <summary>
    /// Only bounds a run that goes astray: both sessions are ended by the test's own quit.
    /// </summary>
    private const string FrameLimit = "9000";
    /// <summary>
    /// Shared by the whole test through one clock. The skin purchase alone has waits whose limits
    /// add up to 330 s or more (40 + 9 × 30 + 20), so the single limits do not replace it.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(150);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(20);

    // The energy counter is compared across the spin, so no energy may come back in the meantime: the first
    // point comes back 120 s of the game's clock after the first play took one, and the whole test takes about
    // 30 s of that clock at four times the speed (under 10 s of real time when the machine is not loaded).
    private const string WheelClock = "4";

    /// <summary>
    /// Keys of the saved progress: the skin in use, and the owned skins as a comma-separated list.
    /// The seeded save leaves both out, and the game then starts with skin 1.
    /// </summary>
    private const int SkinKey = 3;
    private const int SkinsKey = 4;
    private const int MaxEnergy = 10;

    // Skin 2 of the shipped shop: coins, its stage reached by a player who has won stages 1 to 5.
    private const int CoinSkin = 2;

    [Fact]
    public void ACoinSkinBoughtInTheShop_CostsItsPrice_IsInUse_AndRunsOnTheNextStage()
    {
        var clock = new TestClock(Budget);
        // Made here and not through the "{data}" placeholder, because the save must lie in the
        // folder before the game starts.
        var data = Directory.CreateTempSubdirectory("loopvale-e2e-shop-").FullName;
        try
        {
            // Stages 1 to 5 won, 600 coins.
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                "{\"version\":1,\"values\":{\"Memento\":{\"s\":\"#0*600#5*1#6*1#7*2#8*1,2#9*6#10*1:3,2:3,3:3,4:3,5:3,6:0#16*1:2#17*1:1,2:1,3:1,4:1,5:1\"}}}\n");
            // Read from the shipped table, so the check follows a changed price as long as the
            // seeded 600 coins cover it.
            var price = ShopPrice(CoinSkin);
            using var display = VirtualDisplay.Start();
            var pointer = new Pointer(display);
            using var game = GameRun.Start(display, "--data-dir", data, "--dump-ui", "{ui}", "--screenshot", "{shot}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock);

            var main = ScreenDump.WaitForSteady(game, d => d.GetProperty("procedure").GetString() == "Main" && ScreenDump.HasButton(d, "CountryEntranceForm/Go"), clock, StartWait, "the main screen");
            // A fresh player has no coins, so 600 shows that the seeded save was read.
            Assert.Equal(600, ScreenDump.Counter(main, "coin").Value);
            // The shop is on the national map's country screen: from a stage, its settings' map button leads there.
            ScreenDump.ClickButton(pointer, main, "CountryEntranceForm/Go");
            var stage = ScreenDump.WaitForSteady(game, d => d.GetProperty("stageState").GetString() == "Riddle" && ScreenDump.HasButton(d, "BattleForm/ReturnBtn"), clock, StepWait, "a stage after Go");
            // The starting point for the last stage's check: model 1 here, model 2 after the
            // purchase.
            Assert.Equal(1, stage.GetProperty("trainModel").GetInt32());
            ScreenDump.ClickButton(pointer, stage, "BattleForm/ReturnBtn");
            var settings = ScreenDump.WaitForSteady(game, d => ScreenDump.HasButton(d, "Centre/Bottom/Level"), clock, StepWait, "the settings");
            ScreenDump.ClickButton(pointer, settings, "Centre/Bottom/Level");
            var country = PastAdverts(game, pointer, OnCountryScreen, clock, "the country screen");
            ScreenDump.ClickButton(pointer, country, "CountryForm/ShopBtn");

            var shop = ScreenDump.WaitForSteady(game, d => ScreenDump.HasForm(d, "Shop") && ScreenDump.HasButton(d, "Content/Item2"), clock, StepWait, "the shop with skin 2");
            // Only the first three skins are compared; what follows them in the text is left open.
            Assert.StartsWith("1:InUse,2:NotHave,3:NotUnlock", shop.GetProperty("shop").GetString());
            // Taken from the shop's own dump and not assumed to be 600, so that the difference
            // below measures the purchase alone.
            var coins = ScreenDump.Counter(shop, "coin").Value;
            ScreenDump.ClickButton(pointer, shop, "Content/Item2");

            var bought = ScreenDump.WaitForSteady(game, d => ScreenDump.HasButton(d, "SkinBtns/EquipBtn"), clock, StepWait, "the reward screen of the new skin");
            // The skin is paid for, owned and in use as soon as the reward screen is up, before
            // its button is clicked.
            Assert.Equal(coins - price, ScreenDump.Counter(bought, "coin").Value);
            // A prize reads "type:amount"; for type 4, a skin, the second number is the skin's id,
            // so this one is "4:2".
            Assert.Equal($"4:{CoinSkin}", bought.GetProperty("prize").GetString());
            Assert.Contains($"{CoinSkin}:InUse", bought.GetProperty("shop").GetString());
            // The skin used before stays owned and only goes idle.
            Assert.Contains("1:Idle", bought.GetProperty("shop").GetString());
            Assert.Equal(CoinSkin, bought.GetProperty("skin").GetInt32());
            // The skin is in use already, so this click is needed to leave the reward screen.
            ScreenDump.ClickButton(pointer, bought, "SkinBtns/EquipBtn");
            var back = ScreenDump.WaitForSteady(game, d => !ScreenDump.HasForm(d, "Congratulations") && ScreenDump.HasButton(d, "ShopForm/BtnBack"), clock, StepWait, "the shop again");
            ScreenDump.ClickButton(pointer, back, "ShopForm/BtnBack");
            // The shop must be gone as well, so that the return button is not clicked while the
            // shop is still open.
            country = PastAdverts(game, pointer, d => !ScreenDump.HasForm(d, "Shop") && ScreenDump.HasButton(d, "CountryForm/ReturnBtn"), clock, "the country screen again");
            ScreenDump.ClickButton(pointer, country, "CountryForm/ReturnBtn");
            main = PastAdverts(game, pointer, d => d.GetProperty("procedure").GetString() == "Main" && ScreenDump.HasButton(d, "CountryEntranceForm/Go"), clock, "the main screen again");
            ScreenDump.ClickButton(pointer, main, "CountryEntranceForm/Go");

            var next = ScreenDump.WaitForSteady(game, d => d.GetProperty("stageState").GetString() == "Riddle", clock, StepWait, "the next stage");
            Assert.Equal(CoinSkin, next.GetProperty("trainModel").GetInt32());
            game.Quit(clock.Left(QuitWait, "the quit"));

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
            Assert.DoesNotContain("[ERROR]", game.Output);
            var saved = ScreenDump.SavedProgress(data);
            // Read after the process has ended, from the same folder it was started with, so these
            // are the values that reached the disk.
            Assert.Equal("2", saved.GetValueOrDefault(SkinKey));
            Assert.Equal("1,2", saved.GetValueOrDefault(SkinsKey));
            var shot = PngImage.Load(game.Screenshot);
            // Guards against a blank or nearly empty picture; it does not look for the skin
            // itself.
            Assert.True(shot.DistinctColours() > 200, $"the stage's screenshot has only {shot.DistinctColours()} colours");
        }
        finally
        {
            // Runs after a failed check too. The game and the display are declared inside the try,
            // so they are disposed before the folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    // In a class of its own, so that it runs beside the other window tests.
    public sealed class Wheel
    {
        /// <summary>
        /// The class name in front of the call is needed: without it the name would mean this
        /// method itself, which would call itself without end.
        /// </summary>
        [Fact]
        public void TheSecondPlainClaim_OpensTheWheel_WhoseCoinSpinPaysTenAndItsPrizeReachesItsCounter() => ShopWindowTests.TheSecondPlainClaim_OpensTheWheel_WhoseCoinSpinPaysTenAndItsPrizeReachesItsCounter();
    }

    /// <summary>
    /// Needs no seeded save: the coins for the spin are earned by the two plain claims.
    /// </summary>
    private static void TheSecondPlainClaim_OpensTheWheel_WhoseCoinSpinPaysTenAndItsPrizeReachesItsCounter()
    {
        var clock = new TestClock(Budget);
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        using var game = GameRun.Start(display, "--data-dir", "{data}", "--dump-ui", "{ui}", "--dump-pieces", "{pieces}", "--frames", FrameLimit, "--time-scale", WheelClock);

        var main = ScreenDump.WaitForSteady(game, d => d.GetProperty("procedure").GetString() == "Main" && ScreenDump.HasButton(d, "CountryEntranceForm/Go"), clock, StartWait, "the main screen");
        ScreenDump.ClickButton(pointer, main, "CountryEntranceForm/Go");
        for (var play = 1; play <= 2; play++)
        {
            // Waiting for the play number keeps the board that play 1 left in the file from being
            // taken for play 2's.
            var board = game.WaitForJson(game.PiecesFile, b => b.GetProperty("play").GetInt32() == play, clock.Left(StepWait, $"play {play}'s board"), $"the board of play {play}");
            var stage = board.GetProperty("stage").GetInt32();
            ScreenDump.PlayStoredSolution(game, pointer, board, clock);
            var settle = ScreenDump.WaitForSteady(game, d => ScreenDump.ShowsStage(d, stage, "Settle") && ScreenDump.HasButton(d, "Succeed/SkipBtn"), clock, StepWait, $"stage {stage}'s settlement");
            // Checked in both rounds, so a wheel that opened before the second claim would fail
            // the test.
            Assert.False(ScreenDump.HasForm(settle, "Turntable"));
            ScreenDump.ClickButton(pointer, settle, "Succeed/SkipBtn");
        }

        // The coin text must have caught up with its value, so the claim's coins are no longer
        // being counted up when the counters are noted.
        var wheel = ScreenDump.WaitForSteady(game, d => ScreenDump.HasButton(d, "BtnContainer/CoinBtn") && ScreenDump.Counter(d, "coin").Shown == ScreenDump.Counter(d, "coin").Value.ToString(CultureInfo.InvariantCulture),
            clock, StepWait, "the lucky wheel after the second plain claim");
        var before = (Coin: ScreenDump.Counter(wheel, "coin").Value, Star: ScreenDump.Counter(wheel, "star").Value, Energy: ScreenDump.Counter(wheel, "vitality").Value, Skin: wheel.GetProperty("skin").GetInt32());
        ScreenDump.ClickButton(pointer, wheel, "BtnContainer/CoinBtn");

        // The pattern turns down both null and an empty text, so the wait goes on until a prize is
        // named.
        var prize = ScreenDump.WaitForSteady(game, d => d.GetProperty("prize").GetString() is { Length: > 0 }, clock, StepWait, "the prize screen after the spin");
        Assert.Equal(before.Coin - 10, ScreenDump.Counter(prize, "coin").Value);
        // For example, "1:20" gives type 1 and amount 20.
        var parts = prize.GetProperty("prize").GetString()!.Split(':');
        var (type, amount) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        // The prize screen is left by a different button for a skin than for a counter prize.
        ScreenDump.ClickButton(pointer, prize, type == 4 ? "SkinBtns/EquipBtn" : "NumericalBtns/LaterBtn");

        var after = ScreenDump.WaitForSteady(game, d => !ScreenDump.HasForm(d, "Congratulations") && Settled(d), clock, StepWait, "the prize on the counter bar");
        var (coin, star, energy) = (ScreenDump.Counter(after, "coin").Value, ScreenDump.Counter(after, "star").Value, ScreenDump.Counter(after, "vitality").Value);
        // For types 1 to 3 the three counters are compared together, so a prize added to the wrong
        // one fails as well. With 60 coins before the spin, a prize of "1:20" must leave 60 - 10 +
        // 20 = 70.
        switch (type)
        {
            case 1:
                Assert.Equal((before.Coin - 10 + amount, before.Star, before.Energy), (coin, star, energy));
                break;
            case 2:
                Assert.Equal((before.Coin - 10, before.Star + amount, before.Energy), (coin, star, energy));
                break;
            case 3:
                // Energy stops at its cap: 8 points and a prize of 5 give 10, not 13.
                Assert.Equal((before.Coin - 10, before.Star, Math.Min(MaxEnergy, before.Energy + amount)), (coin, star, energy));
                break;
            default:
                // For a skin the amount is its id, and it must now be the one in use; the price of
                // the spin was checked on the prize screen.
                Assert.Equal(amount, after.GetProperty("skin").GetInt32());
                break;
        }
        // Taking the prize leads back to the wheel, which now offers its close button.
        Assert.True(ScreenDump.HasButton(after, "Centre/CloseBtn"), ScreenDump.Describe(after));
        game.Quit(clock.Left(QuitWait, "the quit"));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        Assert.DoesNotContain("[ERROR]", game.Output);
    }

    // Leaving a stage and switching pages may show an interstitial first; each is closed once it lets itself be.
    private static JsonElement PastAdverts(GameRun game, Pointer pointer, Func<JsonElement, bool> ready, TestClock clock, string what)
    {
        while (true)
        {
            // Ends on either screen, so no advert and several in a row are handled alike. The step
            // limit starts again in each round, while the test's clock runs on.
            var dump = ScreenDump.WaitForSteady(game, d => ready(d) || ScreenDump.HasButton(d, "Interstitial/Card/Close"), clock, StepWait, what + " (or an interstitial)");
            if (ready(dump))
            {
                return dump;
            }
            // Reached only when the wanted screen is not there, so the wait must have ended on an
            // advert's close button.
            ScreenDump.ClickButton(pointer, dump, "Interstitial/Card/Close");
        }
    }

    /// <summary>
    /// The procedure alone is not enough: the button about to be clicked must be listed too.
    /// </summary>
    private static bool OnCountryScreen(JsonElement dump) =>
        dump.GetProperty("procedure").GetString() == "Nation" && ScreenDump.HasButton(dump, "CountryForm/ShopBtn");

    // The bar shows what the counters hold: no gain is still being counted up.
    private static bool Settled(JsonElement dump) =>
        new[] { "coin", "star", "vitality" }.All(n => ScreenDump.Counter(dump, n).Shown == ScreenDump.Counter(dump, n).Value.ToString(CultureInfo.InvariantCulture));

    private static int ShopPrice(int skin)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameRun.ContentFolder, "Data", "tmpl_shop.json")));
        // A skin missing from the table makes First throw, so the test fails there and does not go
        // on with a price of 0.
        return doc.RootElement.GetProperty("dataArray").EnumerateArray().First(r => r.GetProperty("id").GetInt32() == skin).GetProperty("conditionValue").GetInt32();
    }
}
