using System.Text.Json;
using Loopvale.Desktop.Host;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Stage;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Stage;

/// <summary>
/// What an outside driver of the window needs to know, written as JSON files: with <c>--dump-pieces</c> where
/// each piece, each cell and each clickable screen button is on the window (written when the puzzle first
/// waits for the player, and again whenever it waits after a move), with <c>--result</c> the stage's outcome
/// (rewritten whenever it changes, and once more at the end). "play" counts the stage starts of the run, so
/// a reader can tell the next stage's board from the last one's. Both files are written beside and moved over, so a reader never sees half of one.
/// </summary>
internal sealed class StageReport : IHostDriver
{
    private readonly StageWatch m_Watch;
    private readonly string? m_DumpPath;
    private readonly string? m_ResultPath;
    private int m_Frames;
    private (int Play, int Checks) m_Dumped = (-1, -1);
    private int m_Dumps;
    private int m_ReportedVersion = -1;

    public StageReport(StageWatch watch, string? dumpPath, string? resultPath)
    {
        m_Watch = watch;
        m_DumpPath = dumpPath;
        m_ResultPath = resultPath;
    }

    /// <inheritdoc />
    public int? StopWith => null;

    /// <inheritdoc />
    public PointerFrame? BeforeFrame() => null;

    /// <inheritdoc />
    public void AfterFrame()
    {
        m_Frames++;
        if (m_DumpPath is not null && m_Dumped != (m_Watch.Plays, m_Watch.PathChecks)
            && m_Watch.AtRest && StageWatch.System is { } stage)
        {
            m_Dumped = (m_Watch.Plays, m_Watch.PathChecks);
            m_Dumps++;
            Write(m_DumpPath, w => WritePieces(w, stage));
        }
        if (m_ResultPath is not null && m_ReportedVersion != m_Watch.Version)
        {
            m_ReportedVersion = m_Watch.Version;
            Write(m_ResultPath, WriteResult);
        }
    }

    /// <inheritdoc />
    public void Finish()
    {
        if (m_ResultPath is not null)
        {
            Write(m_ResultPath, w => WriteResult(w, finished: true));
        }
    }

    private void WriteResult(Utf8JsonWriter w) => WriteResult(w, finished: false);

    private void WriteResult(Utf8JsonWriter w, bool finished)
    {
        w.WriteNumber("stage", m_Watch.Stage);
        w.WriteNumber("play", m_Watch.Plays);
        w.WriteBoolean("solved", m_Watch.Solved);
        w.WriteBoolean("settled", m_Watch.Settled);
        w.WriteBoolean("settlementShown", m_Watch.SettlementShown);
        w.WriteNumber("pathChecks", m_Watch.PathChecks);
        w.WriteNumber("frames", m_Frames);
        w.WriteBoolean("finished", finished);
    }

    private void WritePieces(Utf8JsonWriter w, StageSystem stage)
    {
        var window = Rl.Raylib.GetWindowPosition();
        w.WriteNumber("stage", m_Watch.Stage);
        w.WriteNumber("play", m_Watch.Plays);
        // Tells a reader waiting for the board after its move that this is a new picture.
        w.WriteNumber("seq", m_Dumps);
        w.WriteNumber("pathChecks", m_Watch.PathChecks);
        w.WriteNumber("mapSize", stage.MapSize);
        w.WriteStartObject("window");
        w.WriteNumber("x", (int)window.X);
        w.WriteNumber("y", (int)window.Y);
        w.WriteNumber("width", Screen.Width);
        w.WriteNumber("height", Screen.Height);
        w.WriteEndObject();

        w.WriteStartArray("pieces");
        foreach (var piece in stage.NodeManager.pathwayNodes)
        {
            w.WriteStartObject();
            w.WriteNumber("cell", piece.CurID);
            w.WriteNumber("kind", piece.CurParam.nodeType);
            w.WriteString("control", piece.NodeControl.ToString());
            w.WriteString("role", piece.PathwayEnum.ToString());
            w.WriteNumber("height", piece.CurParam.height);
            // Quarter turns from the piece's orientation 0.
            w.WriteNumber("turn", (int)piece.ConnectionOir);
            w.WriteBoolean("top", piece.isTop);
            WritePoint(w, BoardAim.Piece(piece));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("cells");
        for (var cell = 0; cell < stage.MapSize * stage.MapSize; cell++)
        {
            w.WriteStartObject();
            w.WriteNumber("cell", cell);
            WritePoint(w, BoardAim.Cell(cell));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("buttons");
        foreach (var (path, rect) in UIInput.VisibleButtons())
        {
            var (x, y, width, height) = ScreenSpace.ToWindowRect(rect.X, rect.Y, rect.Width, rect.Height, Screen.Height);
            w.WriteStartObject();
            w.WriteString("path", path);
            w.WriteNumber("x", x);
            w.WriteNumber("y", y);
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // A point the pointer can touch it at, in window pixels; "reachable": false when none was found.
    private static void WritePoint(Utf8JsonWriter w, System.Numerics.Vector2? point)
    {
        w.WriteBoolean("reachable", point is not null);
        if (point is { } p)
        {
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
        }
    }

    /// <summary>Writes a JSON object beside <paramref name="path"/> and moves it over, so a reader never sees half of one.</summary>
    internal static void Write(string path, Action<Utf8JsonWriter> body)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = File.Create(temp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {path}: {e.Message}");
        }
    }
}
