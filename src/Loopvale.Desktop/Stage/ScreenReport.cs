using System.Globalization;
using System.Text;
using System.Text.Json;
using Loopvale.Desktop.Host;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Levels;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.UI;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Stage;

/// <summary>
/// <c>--dump-ui FILE</c>: what a person sees to click, for an outside driver of the window. After every frame
/// whose picture differs from the last one written (the clickable buttons and their rectangles, the open
/// screens, the procedure or stage state, or the counter bar's figures), the file is written again with a
/// higher "seq" ("layoutSeq" grows only when more than the texts changed): each button's path and rectangle in window pixels (y down from the window's top-left), the
/// counters as the bar shows them and as the progress holds them, the saved stage stars, the equipped skin,
/// the model id of the trains on the board, while the shop is open the state of each of its skins, while
/// the reward screen is open its award type and parameter ("type:param"), the language, every text a
/// person can read now (path, text and window rectangle), what a click where the mouse rests would
/// do ("pointer") and whether sound is on ("sound"). While the picture stays the same, the file is written
/// again every tenth of a second of the game's clock with the same seq and the clock's reading ("clock"),
/// so a driver can wait for a screen to have stood still for a while of the game's time; while the left
/// mouse button is held, after every frame. "frame" counts the frames the game has run.
/// </summary>
internal sealed class ScreenReport : IHostDriver
{
    private static readonly Numerical[] s_Counters = [Numerical.Vitality, Numerical.Star, Numerical.Coin];

    private readonly string m_Path;
    private readonly StringBuilder m_Key = new();
    private string m_WrittenKey = "";
    private string m_WrittenLayout = "";
    private int m_LayoutSeq;
    private int m_Frames;
    private int m_Seq;
    private float m_WrittenClock;

    // Game seconds between writes of an unchanged picture.
    private const float StillRewrite = 0.1f;

    public ScreenReport(string path)
    {
        m_Path = path;
    }

    /// <inheritdoc />
    public int? StopWith => null;

    /// <inheritdoc />
    public PointerFrame? BeforeFrame() => null;

    /// <inheritdoc />
    public void AfterFrame()
    {
        m_Frames++;
        var snapshot = Take();
        var layout = KeyOf(snapshot, withTexts: false);
        var key = KeyOf(snapshot, withTexts: true);
        var clock = EngineTime.UnscaledTime;
        if (key == m_WrittenKey)
        {
            // Written again now and then with the same seq, so a driver sees the game's clock go on over a
            // picture that stays still; while the left button is held, every frame, so a driver that carries
            // something can follow the frames.
            if (clock - m_WrittenClock < StillRewrite && clock >= m_WrittenClock && !Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left))
            {
                return;
            }
        }
        else
        {
            if (layout != m_WrittenLayout)
            {
                m_WrittenLayout = layout;
                m_LayoutSeq++;
            }
            m_WrittenKey = key;
            m_Seq++;
        }
        m_WrittenClock = clock;
        StageReport.Write(m_Path, w => WriteSnapshot(w, snapshot));
    }

    /// <inheritdoc />
    public void Finish()
    {
    }

    private sealed record Button(string Path, int X, int Y, int Width, int Height);

    private sealed record Counter(string Name, int Value, string? Shown);

    private sealed record Label(string Path, string Value, int X, int Y, int Width, int Height);

    /// <summary>Something in the 3D world a pointer can click: a country marker or a stage building.</summary>
    private sealed record Place(string Name, int X, int Y, bool Open, int Stars, bool Facing);

    private sealed record Snapshot(
        string Pointer,
        bool Sound,
        string Procedure,
        int Stage,
        string StageState,
        IReadOnlyList<string> Forms,
        IReadOnlyList<Button> Buttons,
        IReadOnlyList<Counter> Counters,
        string? Stages,
        IReadOnlyList<Label> Texts,
        string Language,
        int Skin,
        int TrainModel,
        string Shop,
        string Prize,
        GuideShown Guide,
        IReadOnlyList<Place> Places,
        NextMoveShown NextMove);

    // The next-move hint on the board: its move ("" when none is shown), where it came from, and the window
    // points its hand starts at (the piece) and ends at (the cell; the piece again for a turn).
    private sealed record NextMoveShown(string Move, string Source, int FromX, int FromY, int ToX, int ToY);

    // The novice guide: its state, the overlay up and the cells it points at (-1 for none).
    private sealed record GuideShown(string State, string? Overlay, int Piece, int Target);

    private static Snapshot Take()
    {
        var buttons = new List<Button>();
        foreach (var (path, rect) in UIInput.VisibleButtons())
        {
            var (x, y, width, height) = ScreenSpace.ToWindowRect(rect.X, rect.Y, rect.Width, rect.Height, Screen.Height);
            // Whole pixels, as a pointer can only be on one; also keeps sub-pixel drift from rewriting the file.
            buttons.Add(new Button(path, (int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(width), (int)MathF.Round(height)));
        }
        var texts = new List<Label>();
        foreach (var (path, value, rect) in UIInput.VisibleTexts())
        {
            var (x, y, width, height) = ScreenSpace.ToWindowRect(rect.X, rect.Y, rect.Width, rect.Height, Screen.Height);
            texts.Add(new Label(path, value, (int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(width), (int)MathF.Round(height)));
        }
        var language = GameEntry.Localization?.LocalizationManager.CurrentCode.ToString() ?? "";
        var forms = new List<string>();
        if (GameEntry.UI?.UIManager is { } screens)
        {
            foreach (var id in Enum.GetValues<UIFormId>())
            {
                if (screens.GetCachedUIForm(id) is { UIFormActiveSelf: true })
                {
                    forms.Add(id.ToString());
                }
            }
        }
        var game = LoopvaleGame.Instance;
        var counters = new List<Counter>();
        string? stages = null;
        var skin = 0;
        // The counters and the progress exist once start-up has made the game systems.
        if (game?.NumericalSystem is { } numbers)
        {
            foreach (var kind in s_Counters)
            {
                counters.Add(new Counter(kind.ToString(), numbers.GetNumerical(kind).Value, numbers.NumericalDisplay?.GetText(kind)));
            }
            stages = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource();
            skin = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).Value;
        }
        var procedure = GameEntry.Procedure is { } p && game is not null ? p.CurrProcedureState.ToString() : "";
        var stageState = game?.StageSystem?.CurrFsm is { CurrState: not null } fsm ? ((ENUM_Stage)fsm.CurrStateType).ToString() : "";
        var stage = stageState.Length > 0 ? GameGlobal.STAGE : 0;
        // The models of the trains standing on the board: the skin's resource id.
        var trainModel = game?.VehicleSystem?.CurVehicleGroup?.ResourceId ?? 0;
        var shop = GameEntry.UI?.GetUIForm<ShopForm>(UIFormId.Shop) is { UIFormActiveSelf: true } open
            ? string.Join(",", open.ShopItems.Select(i => i.ItemId.ToString(CultureInfo.InvariantCulture) + ":" + i.ShopState))
            : "";
        var prize = GameEntry.UI?.GetUIForm<CongratulationsForm>(UIFormId.Congratulations) is { UIFormActiveSelf: true } award
            ? award.AwardType.ToString(CultureInfo.InvariantCulture) + ":" + award.AwardParam.ToString(CultureInfo.InvariantCulture)
            : "";
        var pointer = PointerExtras.Kind.ToString().ToLower(CultureInfo.InvariantCulture);
        var sound = game is not null && SoundManager.Manage.BGMPlayState > 0;
        var guide = game?.NoviceGuideSystem is { } g
            ? new GuideShown(g.CurrState.ToString(), g.ShownOverlay?.Name, g.PointedMove?.From ?? -1, g.PointedMove is { Kind: LevelMoveKind.Drag } carry ? carry.To : -1)
            : new GuideShown("", null, -1, -1);
        return new Snapshot(pointer, sound, procedure, stage, stageState, forms, buttons, counters, stages, texts, language, skin, trainModel, shop, prize, guide, Places(game), NextMove());
    }

    // The globe's markers that face the camera and the shown map's buildings, where they are on the window.
    private static List<Place> Places(LoopvaleGame? game)
    {
        var places = new List<Place>();
        var camera = Camera.Main;
        if (camera is null || game is null)
        {
            return places;
        }
        if (game.EarthSystem is { Earth.ActiveInHierarchy: true } earth)
        {
            foreach (var marker in earth.Countries)
            {
                var top = marker.Transform.TransformPoint(new System.Numerics.Vector3(0f, 0.4f, 0f));
                var toCamera = camera.Transform.Position - marker.Transform.Position;
                // A marker on the far side is listed too (its state is worth knowing), but not as clickable.
                Add("country/" + marker.ENUM_Country, top, marker.IsUnlock, 0, System.Numerics.Vector3.Dot(marker.Transform.Up, toCamera) > 0f);
            }
        }
        if (game.NationalMapSystem is { IsShown: true } maps)
        {
            foreach (var map in maps.Maps.Values)
            {
                if (map.Display is not { ActiveInHierarchy: true })
                {
                    continue;
                }
                foreach (var node in map.LevelNodes)
                {
                    var stars = node.Panel?.Stars.Count(s => s.ActiveInHierarchy) ?? 0;
                    Add("stage/" + node.levelId.ToString(CultureInfo.InvariantCulture), node.Transform.TransformPoint(new System.Numerics.Vector3(0f, 1f, 0f)), node.IsUnlock, stars, true);
                }
            }
        }
        return places;

        void Add(string name, System.Numerics.Vector3 world, bool open, int stars, bool facing)
        {
            var p = camera.WorldToScreenPoint(world);
            var onScreen = p.Z > camera.NearClip && p.X >= 0f && p.X < Screen.Width && p.Y >= 0f && p.Y < Screen.Height;
            if (!onScreen && facing)
            {
                return;
            }
            places.Add(new Place(name, (int)MathF.Round(p.X), (int)MathF.Round(Screen.Height - p.Y), open, stars, facing && onScreen));
        }
    }

    private static NextMoveShown NextMove()
    {
        if (GameEntry.UI?.GetUIForm<BattleForm>(UIFormId.Battle) is not { NextMovePointer: { Shown: { } hint } pointer } || Camera.Main is not { } camera)
        {
            return new NextMoveShown("", "", 0, 0, 0, 0);
        }
        var (from, to) = pointer.Points;
        var a = camera.WorldToScreenPoint(from);
        var b = camera.WorldToScreenPoint(to);
        var wa = ScreenSpace.FromWindow(new System.Numerics.Vector2(a.X, a.Y), Screen.Height);
        var wb = ScreenSpace.FromWindow(new System.Numerics.Vector2(b.X, b.Y), Screen.Height);
        return new NextMoveShown(hint.Move?.ToString() ?? "", hint.Source.ToString(),
            (int)MathF.Round(wa.X), (int)MathF.Round(wa.Y), (int)MathF.Round(wb.X), (int)MathF.Round(wb.Y));
    }

    // Without the texts: what a pointer aims at (a ticking clock changes the texts, not where to click).
    private string KeyOf(Snapshot s, bool withTexts)
    {
        m_Key.Clear();
        m_Key.Append(s.Pointer).Append('|').Append(s.Sound).Append('|').Append(s.Procedure).Append('|').Append(s.Stage).Append('|').Append(s.StageState).Append('|').Append(s.Stages).Append('|');
        m_Key.Append(s.Skin).Append('|').Append(s.TrainModel).Append('|').Append(s.Shop).Append('|').Append(s.Prize).Append('|');
        m_Key.AppendJoin(',', s.Forms).Append('|');
        foreach (var b in s.Buttons)
        {
            m_Key.Append(b.Path).Append('@').Append(b.X).Append(',').Append(b.Y).Append(',').Append(b.Width).Append(',').Append(b.Height).Append(';');
        }
        m_Key.Append(s.Language).Append('|').Append(s.Guide).Append('|').Append(s.NextMove).Append('|');
        foreach (var t in withTexts ? s.Texts : [])
        {
            m_Key.Append(t.Path).Append('=').Append(t.Value).Append('@').Append(t.X).Append(',').Append(t.Y).Append(';');
        }
        foreach (var c in s.Counters)
        {
            m_Key.Append(c.Name).Append('=').Append(c.Value).Append('/').Append(c.Shown).Append(';');
        }
        foreach (var p in s.Places)
        {
            m_Key.Append(p.Name).Append('@').Append(p.X).Append(',').Append(p.Y).Append(p.Open ? '+' : '-').Append(p.Stars).Append(p.Facing ? 'f' : 'b').Append(';');
        }
        return m_Key.ToString();
    }

    private void WriteSnapshot(Utf8JsonWriter w, Snapshot s)
    {
        var window = Rl.Raylib.GetWindowPosition();
        w.WriteNumber("seq", m_Seq);
        w.WriteNumber("layoutSeq", m_LayoutSeq);
        w.WriteNumber("frame", m_Frames);
        // The game's own clock (unscaled seconds): a test's faster clock runs it faster than real time.
        w.WriteNumber("clock", MathF.Round(EngineTime.UnscaledTime, 3));
        w.WriteStartObject("window");
        w.WriteNumber("x", (int)window.X);
        w.WriteNumber("y", (int)window.Y);
        w.WriteNumber("width", Screen.Width);
        w.WriteNumber("height", Screen.Height);
        w.WriteEndObject();
        // What a click where the mouse rests would do: none, button, turn, move or fixed.
        w.WriteString("pointer", s.Pointer);
        // Music and effects on, as the settings' sound switch shows it.
        w.WriteBoolean("sound", s.Sound);
        w.WriteString("procedure", s.Procedure);
        w.WriteNumber("stage", s.Stage);
        w.WriteString("stageState", s.StageState);
        w.WriteStartArray("forms");
        foreach (var form in s.Forms)
        {
            w.WriteStringValue(form);
        }
        w.WriteEndArray();

        w.WriteStartArray("buttons");
        foreach (var b in s.Buttons)
        {
            w.WriteStartObject();
            w.WriteString("path", b.Path);
            WriteBox(w, b.X, b.Y, b.Width, b.Height);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("guide");
        w.WriteString("state", s.Guide.State);
        w.WriteString("overlay", s.Guide.Overlay);
        w.WriteNumber("piece", s.Guide.Piece);
        w.WriteNumber("target", s.Guide.Target);
        w.WriteEndObject();

        w.WriteStartObject("nextMove");
        w.WriteString("move", s.NextMove.Move);
        w.WriteString("source", s.NextMove.Source);
        w.WriteNumber("fromX", s.NextMove.FromX);
        w.WriteNumber("fromY", s.NextMove.FromY);
        w.WriteNumber("toX", s.NextMove.ToX);
        w.WriteNumber("toY", s.NextMove.ToY);
        w.WriteEndObject();

        w.WriteString("language", s.Language);
        w.WriteStartArray("texts");
        foreach (var t in s.Texts)
        {
            w.WriteStartObject();
            w.WriteString("path", t.Path);
            w.WriteString("text", t.Value);
            WriteBox(w, t.X, t.Y, t.Width, t.Height);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        // "value" is the counter, "shown" the bar's text (behind the value while a gain is counted up).
        w.WriteStartObject("counters");
        foreach (var c in s.Counters)
        {
            w.WriteStartObject(c.Name.ToLower(CultureInfo.InvariantCulture));
            w.WriteNumber("value", c.Value);
            w.WriteString("shown", c.Shown);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        // Window pixels, y down, like the buttons.
        w.WriteStartArray("places");
        foreach (var p in s.Places)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
            w.WriteBoolean("open", p.Open);
            w.WriteNumber("stars", p.Stars);
            w.WriteBoolean("facing", p.Facing);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("stages", s.Stages);
        w.WriteNumber("skin", s.Skin);
        w.WriteNumber("trainModel", s.TrainModel);
        w.WriteString("shop", s.Shop);
        w.WriteString("prize", s.Prize);
    }

    // Window pixels, y down.
    private static void WriteBox(Utf8JsonWriter w, int x, int y, int width, int height)
    {
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
    }
}
