using System.Globalization;
using System.Text.Json;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// Reading what the game writes with <c>--dump-ui</c> (clickable buttons in window pixels, open screens,
/// counters, saved stage stars) and with <c>--dump-pieces</c>, and acting on it with the real pointer.
/// </summary>
internal static class ScreenDump
{
    /// <summary>
    /// How long the picture must stay the same before a click, in seconds of the game's own clock: screens
    /// ease in, and a moving button is not clicked. Counted on the game's clock, a faster test clock shortens
    /// the wait and a starved machine that draws few frames lengthens it, as the eases do.
    /// </summary>
    private const double Quiet = 0.6;

    /// <summary>
    /// Waits for a dump that satisfies <paramref name="ready"/> and then stays unchanged for a moment, so a
    /// button is clicked where it has come to rest.
    /// </summary>
    public static JsonElement WaitForSteady(GameRun game, Func<JsonElement, bool> ready, TestClock clock, TimeSpan cap, string what)
    {
        var end = game.EndOfWait(clock.Left(cap, what));
        while (true)
        {
            if (end.IsPast())
            {
                Assert.Fail($"the screen kept changing: no steady {what} in time");
            }
            var seen = game.WaitForJson(game.UiFile, ready, end, what);
            // The game writes the dump again while it stands still, with its clock; a clock that went back
            // is a game that started over.
            var now = game.WaitForJson(game.UiFile, d => Seq(d) != Seq(seen) || Clock(d) < Clock(seen) || Clock(d) >= Clock(seen) + Quiet,
                end, what);
            if (Seq(now) == Seq(seen) && Clock(now) >= Clock(seen) + Quiet)
            {
                return now;
            }
        }
    }

    /// <summary>Waits until the game's clock has run on by <paramref name="seconds"/> from where the screen dump shows it now; returns the dump then.</summary>
    public static JsonElement WaitForGameTime(GameRun game, double seconds, TestClock clock, TimeSpan cap, string what)
    {
        var start = Clock(game.WaitForJson(game.UiFile, _ => true, clock.Left(cap, what), what));
        return game.WaitForJson(game.UiFile, d => Clock(d) >= start + seconds, clock.Left(cap, what), what);
    }

    /// <summary>Whether a button whose path ends in <paramref name="pathEnd"/> can be clicked in this dump.</summary>
    public static bool HasButton(JsonElement dump, string pathEnd) => FindButton(dump, pathEnd) is not null;

    /// <summary>The window rectangle (y down) of the button whose path ends in <paramref name="pathEnd"/>.</summary>
    public static (int X, int Y, int Width, int Height) FindButtonRect(JsonElement dump, string pathEnd)
    {
        var button = FindButton(dump, pathEnd);
        Assert.True(button is not null, $"no clickable button \"…{pathEnd}\" in the screen dump; there are: {string.Join(", ", Buttons(dump))}");
        var b = button.Value;
        return (b.GetProperty("x").GetInt32(), b.GetProperty("y").GetInt32(), b.GetProperty("width").GetInt32(), b.GetProperty("height").GetInt32());
    }

    /// <summary>Clicks the centre of the button whose path ends in <paramref name="pathEnd"/>, on the screen's pixels.</summary>
    public static void ClickButton(Pointer pointer, JsonElement dump, string pathEnd)
    {
        var (bx, by, width, height) = FindButtonRect(dump, pathEnd);
        var window = dump.GetProperty("window");
        pointer.Click(window.GetProperty("x").GetInt32() + bx + width / 2, window.GetProperty("y").GetInt32() + by + height / 2);
    }

    /// <summary>The place in the world named <paramref name="name"/> ("country/Japan", "stage/7"), or null when it is not listed.</summary>
    public static JsonElement? Place(JsonElement dump, string name)
    {
        foreach (var place in dump.GetProperty("places").EnumerateArray())
        {
            if (place.GetProperty("name").GetString() == name)
            {
                return place;
            }
        }
        return null;
    }

    /// <summary>Clicks a place in the world where the dump says it is on the window; it must be in view.</summary>
    public static void ClickPlace(Pointer pointer, JsonElement dump, string name)
    {
        var place = Place(dump, name);
        Assert.True(place is { } p && p.GetProperty("facing").GetBoolean(), $"\"{name}\" is not in view: {Describe(dump)}");
        var window = dump.GetProperty("window");
        pointer.Click(window.GetProperty("x").GetInt32() + place.Value.GetProperty("x").GetInt32(),
            window.GetProperty("y").GetInt32() + place.Value.GetProperty("y").GetInt32());
    }

    /// <summary>A counter ("vitality", "star", "coin") as the game holds it and as its bar shows it.</summary>
    public static (int Value, string? Shown) Counter(JsonElement dump, string name)
    {
        var c = dump.GetProperty("counters").GetProperty(name);
        var shown = c.GetProperty("shown");
        return (c.GetProperty("value").GetInt32(), shown.ValueKind == JsonValueKind.String ? shown.GetString() : null);
    }

    /// <summary>True when the dump shows the stage <paramref name="stage"/> in state <paramref name="state"/>.</summary>
    public static bool ShowsStage(JsonElement dump, int stage, string state) =>
        dump.GetProperty("procedure").GetString() == "Battle"
        && dump.GetProperty("stage").GetInt32() == stage
        && dump.GetProperty("stageState").GetString() == state;

    /// <summary>True when the screen <paramref name="form"/> is open.</summary>
    public static bool HasForm(JsonElement dump, string form) =>
        dump.GetProperty("forms").EnumerateArray().Any(f => f.GetString() == form);

    /// <summary>A short account of the dump for failure messages.</summary>
    public static string Describe(JsonElement dump) =>
        $"procedure {dump.GetProperty("procedure").GetString()}, stage {dump.GetProperty("stage").GetInt32()} {dump.GetProperty("stageState").GetString()}, "
        + $"screens [{string.Join(", ", dump.GetProperty("forms").EnumerateArray().Select(f => f.GetString()))}], buttons [{string.Join(", ", Buttons(dump))}]";

    /// <summary>Plays a stored move at the window points of a <c>--dump-pieces</c> board: a turn is a click, a drag a press, a walk and a release.</summary>
    public static void PlayMove(Pointer pointer, JsonElement board, string move)
    {
        var window = board.GetProperty("window");
        var (left, top) = (window.GetProperty("x").GetInt32(), window.GetProperty("y").GetInt32());
        var parts = move.Split(' ');
        var from = BoardPoint(board, "pieces", int.Parse(parts[1], CultureInfo.InvariantCulture));
        switch (parts[0])
        {
            case "turn":
                pointer.Click(left + from.X, top + from.Y);
                break;
            case "drag":
                var to = BoardPoint(board, "cells", int.Parse(parts[2], CultureInfo.InvariantCulture));
                pointer.Drag(left + from.X, top + from.Y, left + to.X, top + to.Y);
                break;
            default:
                Assert.Fail($"not a move: \"{move}\"");
                break;
        }
    }

    /// <summary>
    /// Plays the stored solution of the board's stage move by move, waiting after each for the board the game
    /// writes once it waits again.
    /// </summary>
    public static void PlayStoredSolution(GameRun game, Pointer pointer, JsonElement board, TestClock clock)
    {
        var stage = board.GetProperty("stage").GetInt32();
        var play = board.GetProperty("play").GetInt32();
        var moves = GameRun.StoredMoves(stage);
        for (var i = 0; i < moves.Length; i++)
        {
            PlayMove(pointer, board, moves[i]);
            if (i + 1 < moves.Length)
            {
                var seq = board.GetProperty("seq").GetInt32();
                var what = $"stage {stage}'s board after move {i + 1} ({moves[i]})";
                board = game.WaitForJson(game.PiecesFile,
                    b => b.GetProperty("play").GetInt32() == play && b.GetProperty("seq").GetInt32() > seq,
                    clock.Left(TimeSpan.FromSeconds(30), what), what);
            }
        }
    }

    /// <summary>A preference file in <paramref name="dataDir"/> holding only the given progress text, as the game writes it.</summary>
    public static void SeedProgress(string dataDir, string memento)
    {
        using var stream = File.Create(Path.Combine(dataDir, "prefs.json"));
        using var writer = new Utf8JsonWriter(stream);
        writer.WriteStartObject();
        writer.WriteNumber("version", 1);
        writer.WriteStartObject("values");
        writer.WriteStartObject("Memento");
        writer.WriteString("s", memento);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>The saved progress entries of a data folder: the preference file's "Memento" text split into key → text.</summary>
    public static Dictionary<int, string> SavedProgress(string dataDir)
    {
        var file = Path.Combine(dataDir, "prefs.json");
        Assert.True(File.Exists(file), $"no preference file {file}");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var text = doc.RootElement.GetProperty("values").GetProperty("Memento").GetProperty("s").GetString() ?? "";
        var entries = new Dictionary<int, string>();
        foreach (var entry in text.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            var star = entry.IndexOf('*');
            Assert.True(star > 0, $"damaged progress entry \"{entry}\" in {text}");
            entries[int.Parse(entry[..star], CultureInfo.InvariantCulture)] = entry[(star + 1)..];
        }
        return entries;
    }

    private static JsonElement? FindButton(JsonElement dump, string pathEnd)
    {
        foreach (var b in dump.GetProperty("buttons").EnumerateArray())
        {
            var path = b.GetProperty("path").GetString() ?? "";
            if (path.EndsWith("/" + pathEnd, StringComparison.Ordinal) || path == pathEnd)
            {
                return b;
            }
        }
        return null;
    }

    private static IEnumerable<string> Buttons(JsonElement dump) =>
        dump.GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("path").GetString() ?? "");

    // Steady is about where things are: a ticking clock's text does not count.
    private static int Seq(JsonElement dump) => dump.GetProperty("layoutSeq").GetInt32();

    private static double Clock(JsonElement dump) => dump.GetProperty("clock").GetDouble();

    // The window pixel the game reports for a piece (the top one of its cell) or a cell.
    public static (int X, int Y) BoardPoint(JsonElement board, string list, int cell)
    {
        var found = board.GetProperty(list).EnumerateArray()
            .Where(e => e.GetProperty("cell").GetInt32() == cell && (list != "pieces" || e.GetProperty("top").GetBoolean()))
            .ToList();
        Assert.True(found.Count == 1, $"{found.Count} {list} on cell {cell} in the board positions");
        var e = found[0];
        Assert.True(e.GetProperty("reachable").GetBoolean(), $"the game found no window point that reaches {list} {cell}");
        return ((int)Math.Round(e.GetProperty("x").GetDouble()), (int)Math.Round(e.GetProperty("y").GetDouble()));
    }
}

/// <summary>One test's time budget: every wait takes at most what is left of it, so the whole test is bounded.</summary>
internal sealed class TestClock
{
    private readonly DateTime m_End;

    public TestClock(TimeSpan budget)
    {
        Budget = budget;
        m_End = DateTime.UtcNow + budget;
    }

    public TimeSpan Budget { get; }

    /// <summary>The smaller of <paramref name="cap"/> and what is left; fails the test when nothing is left.</summary>
    public TimeSpan Left(TimeSpan cap, string what)
    {
        var left = m_End - DateTime.UtcNow;
        if (left <= TimeSpan.Zero)
        {
            Assert.Fail($"the test's {Budget.TotalSeconds:F0} s were used up before {what}");
        }
        return left < cap ? left : cap;
    }
}
