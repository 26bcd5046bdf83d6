using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Kit = Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// The templates of the hall, the settings, the stage list and the loading screen, built by code for a
/// 1280 × 720 screen and anchored to its edges or centre, so they follow the window. Dialog cards stay
/// clear of the counter bar along the top.
/// </summary>
public static class MenuFormTemplates
{
    public const string HallPath = "Form/HallForm";
    public const string SettingPath = "Form/SettingForm";
    public const string StagePath = "Form/StageForm";
    public const string LoadingPath = "Form/LoadingForm";

    /// <summary>Gap above each row of the stage list, in canvas units.</summary>
    public const float StageRowSpacing = 14f;

    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>Deep amber round white labels on gold buttons (the plain gold edge is too pale there).</summary>
    internal static readonly Color Amber = Color.FromHex("#A8600A");

    /// <summary>Registers the four templates with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        ResourceStore.RegisterTemplate(HallPath, BuildHall);
        ResourceStore.RegisterTemplate(SettingPath, BuildSetting);
        ResourceStore.RegisterTemplate(StagePath, BuildStage);
        ResourceStore.RegisterTemplate(LoadingPath, BuildLoading);
    }

    // Settings in the top-right corner, the next country in the bottom-right, the name in the bottom-left:
    // the counter bar keeps the top centre and the country entrance the bottom centre.
    private static SceneObject BuildHall()
    {
        var root = Kit.Root("HallForm");
        Kit.Appear(root, startScale: 1f);
        Kit.RoundButton(root.Transform, "SettingBtn", "UI/Settings", Vector2.One, new Vector2(-64f, -56f), 88f, Kit.Blue);
        Kit.Button(root.Transform, "MapBtn", "hall.new_country", new Vector2(1f, 0f), new Vector2(-172f, 68f), new Vector2(304f, 96f), Kit.Gold, Amber, "Icon/Star", 32);
        Kit.Headline(root.Transform, "Logo", "hall.logo", 52, Vector2.Zero, new Vector2(172f, 56f), new Vector2(280f, 72f), Kit.Ink).OutlineWidth = 3f;
        return root.SceneObject;
    }

    private static SceneObject BuildSetting()
    {
        var (root, centre) = Dialog("SettingForm", "Centre", new Vector2(700f, 560f));
        Title(centre.Transform, "settings.title", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(400f, 64f));
        SwitchRow(centre.Transform, "Music", "UI/Music", "settings.sound", 132f);
        SwitchRow(centre.Transform, "Shock", "UI/Vibrate", "settings.vibration", 48f);
        LanguageRow(centre.Transform, -36f);
        KeysList(centre.Transform);
        var bottom = Kit.Rect(centre.Transform, "Bottom", new Vector2(0.5f, 0f), new Vector2(0f, 74f), new Vector2(580f, 90f));
        var size = new Vector2(180f, 84f);
        Kit.Button(bottom.Transform, "Level", "settings.map", Centre, new Vector2(-196f, 0f), size, Kit.Blue, Kit.BlueEdge, fontSize: 32);
        Kit.Button(bottom.Transform, "Continue", "settings.continue", Centre, Vector2.Zero, size, Kit.Go, Kit.GoEdge, fontSize: 30);
        Kit.Button(bottom.Transform, "Main", "settings.home", Centre, new Vector2(196f, 0f), size, Kit.Coral, Kit.CoralEdge, fontSize: 32);
        Kit.Button(centre.Transform, "AssistBtn", "settings.assist", new Vector2(0f, 1f), new Vector2(104f, -52f), new Vector2(168f, 60f), Kit.Blue, Kit.BlueEdge, fontSize: 26);
        AssistCard(centre.Transform);
        return root.SceneObject;
    }

    /// <summary>The assist rows of the settings' assist card ("Centre/Assist/{name}/Switch"): name, glyph and term.</summary>
    public static readonly (string Name, string Glyph, string Label, string Key)[] AssistRows =
    [
        ("OpenAll", "UI/Lock", "settings.assist_open", AssistSettings.OpenAllKey),
        ("FreeSkip", "UI/Skip", "settings.assist_skip", AssistSettings.FreeSkipKey),
        ("EasyClock", "UI/Clock", "settings.assist_clock", AssistSettings.EasyClockKey),
        ("FreeHint", "UI/Hint", "settings.assist_hint", AssistSettings.FreeHintKey),
    ];

    // Over the whole settings card, hidden until its button is pressed: the four assists and a way back.
    private static void AssistCard(Transform card)
    {
        var assist = Kit.Panel(card, "Assist", Centre, Vector2.Zero, new Vector2(700f, 560f), Kit.Card).RectTransform;
        Title(assist.Transform, "settings.assist_title", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(560f, 64f));
        for (var i = 0; i < AssistRows.Length; i++)
        {
            var (name, glyph, label, _) = AssistRows[i];
            SwitchRow(assist.Transform, name, glyph, label, 150f - 84f * i, 620f, 330f);
        }
        Kit.Label(assist.Transform, "Note", "settings.assist_note", 22, Kit.Ink.WithAlpha(0.7f), Centre, new Vector2(0f, -160f), new Vector2(640f, 36f));
        Kit.Button(assist.Transform, "Back", "settings.continue", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 72f), Kit.Go, Kit.GoEdge, fontSize: 30);
        assist.SceneObject.SetActive(false);
    }

    /// <summary>The keyboard shortcuts, a term a line, in the settings card ("Centre/Keys/Line{n}").</summary>
    public static readonly string[] KeyLines = ["settings.keys_board", "settings.keys_window"];

    // Between the rows and the buttons: what the keys do, in small grey type.
    private static void KeysList(Transform card)
    {
        var keys = Kit.Rect(card, "Keys", Centre, new Vector2(0f, -112f), new Vector2(660f, 64f));
        for (var i = 0; i < KeyLines.Length; i++)
        {
            Kit.Label(keys.Transform, "Line" + (i + 1).ToString(CultureInfo.InvariantCulture), KeyLines[i], 24, Kit.Ink.WithAlpha(0.7f),
                Centre, new Vector2(0f, 16f - 32f * i), new Vector2(660f, 32f));
        }
    }

    // One row: glyph, name and a switch whose "ON" and "OFF" children are its two looks.
    private static void SwitchRow(Transform card, string name, string glyph, string label, float y, float width = 520f, float labelWidth = 200f)
    {
        var row = Kit.Rect(card, name, Centre, new Vector2(0f, y), new Vector2(width, 80f));
        Kit.Icon(row.Transform, "Icon", glyph, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 64f, Kit.Ink).Color = Kit.Ink;
        var text = Kit.Label(row.Transform, "Label", label, 36, Kit.Ink, new Vector2(0f, 0.5f), new Vector2(100f + labelWidth * 0.5f, 0f), new Vector2(labelWidth, 64f), TextAnchor.MiddleLeft);
        if (labelWidth > 200f)
        {
            // Longer names shrink to stay on their row.
            text.BestFit = true;
            text.MinSize = 16;
            text.MaxSize = 30;
        }

        var sw = Kit.Rect(row.Transform, "Switch", new Vector2(1f, 0.5f), new Vector2(-84f, 0f), new Vector2(156f, 68f));
        // An invisible face takes the touches; the looks below it only show the state.
        var face = sw.SceneObject.AddComponent<Image>();
        face.Color = Color.Clear;
        var button = sw.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        SwitchLook(sw.Transform, "OFF", Kit.Grey, knobRight: false);
        SwitchLook(sw.Transform, "ON", Kit.Go, knobRight: true);
    }

    // The language row: its name, and the current language in its own writing between a back and a forward
    // button; each press switches the whole game at once.
    private static void LanguageRow(Transform card, float y)
    {
        var row = Kit.Rect(card, "Language", Centre, new Vector2(0f, y), new Vector2(520f, 80f));
        Kit.Label(row.Transform, "Label", "settings.language", 36, Kit.Ink, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(260f, 64f), TextAnchor.MiddleLeft);
        Kit.RoundButton(row.Transform, "Prev", "UI/Back", new Vector2(1f, 0.5f), new Vector2(-200f, 0f), 60f, Kit.Blue);
        var value = Kit.Label(row.Transform, "Value", "lang.native", 30, Kit.Ink, new Vector2(1f, 0.5f), new Vector2(-112f, 0f), new Vector2(116f, 60f));
        value.BestFit = true;
        value.MinSize = 16;
        value.MaxSize = 30;
        value.Wrap = false;
        var next = Kit.RoundButton(row.Transform, "Next", "UI/Back", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), 60f, Kit.Blue);
        // The back arrow turned round points forward.
        next.Transform.Find("Glyph")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
    }

    private static void SwitchLook(Transform sw, string name, Color color, bool knobRight)
    {
        var look = UIFactory.CreatePanel(sw, name);
        Kit.PanelOn(look, color).RaycastTarget = false;
        var knob = UIFactory.CreateImage(look.Transform, "Knob", Kit.Sprite(Kit.RoundSprite), Color.White, new Vector2(56f), new Vector2(knobRight ? 44f : -44f, 0f));
        knob.RaycastTarget = false;
        Kit.Headline(look.Transform, "Text", name == "ON" ? "settings.on" : "settings.off", 26, Centre, new Vector2(knobRight ? -26f : 26f, 0f), new Vector2(80f, 56f), Darker(color));
    }

    // A card with a scrolling column; the first row is the template of the others.
    private static SceneObject BuildStage()
    {
        var root = Kit.Root("StageForm");
        Kit.DimRoot(root);
        // The list and its close button are the root's own children, so the whole screen eases in together.
        Kit.Appear(root, startScale: 0.95f);
        var card = Kit.Panel(root.Transform, "Panel", Centre, Vector2.Zero, new Vector2(560f, 540f), Kit.Card).RectTransform;
        Title(card.Transform, "stages.title", new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(320f, 60f));

        var scroll = Kit.Rect(root.Transform, "Scroll View", Centre, new Vector2(0f, -34f), new Vector2(500f, 430f));
        var scrollRect = scroll.SceneObject.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        var viewport = UIFactory.CreatePanel(scroll.Transform, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();
        // The clear face lets a drag anywhere in the list scroll it.
        viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var content = UIFactory.CreatePanel(viewport.Transform, "Content", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, 430f), new Vector2(0.5f, 1f));
        scrollRect.Viewport = viewport;
        scrollRect.Content = content;
        StageRow(content.Transform);

        Kit.RoundButton(root.Transform, "CloseBtn", "UI/Close", Centre, new Vector2(236f, 226f), 72f, Kit.Coral);
        return root.SceneObject;
    }

    private static void StageRow(Transform content)
    {
        var item = Kit.Rect(content, "Item", new Vector2(0.5f, 1f), new Vector2(0f, -StageRowSpacing), new Vector2(460f, 88f), new Vector2(0.5f, 1f));
        var locked = UIFactory.CreatePanel(item.Transform, "Lock");
        Kit.PanelOn(locked, Kit.Grey);
        Kit.Icon(locked.Transform, "Glyph", "UI/Lock", new Vector2(1f, 0.5f), new Vector2(-52f, 0f), 52f, Color.White);

        var unlocked = UIFactory.CreatePanel(item.Transform, "Unlocked");
        var face = Kit.PanelOn(unlocked, Kit.Blue);
        unlocked.SceneObject.AddComponent<Button>().TargetGraphic = face;
        var stars = Kit.Rect(unlocked.Transform, "Stars", new Vector2(1f, 0.5f), new Vector2(-108f, 0f), new Vector2(180f, 60f));
        for (var i = 0; i < MarkingSystem.maxStar; i++)
        {
            var slot = Kit.Icon(stars.Transform, "Star" + (i + 1), "UI/Star_Empty", Centre, new Vector2((i - 1) * 58f, 0f), 54f, Kit.Grey);
            Kit.Icon(slot.Transform, "On", "UI/Star_Full", Centre, Vector2.Zero, 54f, Kit.Gold);
        }

        Kit.Headline(item.Transform, "Id", "1", 48, new Vector2(0f, 0.5f), new Vector2(76f, 2f), new Vector2(120f, 72f), Kit.Ink);
    }

    // Full screen, above everything: the bar fills while the car drives from its left end to its right end.
    private static SceneObject BuildLoading()
    {
        var root = Kit.Root("LoadingForm");
        root.SceneObject.AddComponent<Image>().Color = Color.FromHex("#7CC6F2");
        var content = Kit.Rect(root.Transform, "Content", Centre, Vector2.Zero, new Vector2(900f, 260f));
        Kit.Appear(content);
        Kit.Headline(content.Transform, "Title", "loading.title", 56, Centre, new Vector2(0f, 78f), new Vector2(600f, 80f), Kit.Ink).OutlineWidth = 3f;
        Kit.Panel(content.Transform, "Track", Centre, new Vector2(0f, -40f), new Vector2(857f, 48f), Kit.Ink.WithAlpha(0.45f)).RaycastTarget = false;

        var bar = Kit.Rect(content.Transform, "Bar", Centre, new Vector2(0f, -40f), new Vector2(825f, 28f));
        var fill = bar.SceneObject.AddComponent<Image>();
        fill.Color = Kit.Gold;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var car = Kit.Rect(bar.Transform, "car", new Vector2(0f, 0.5f), new Vector2(0f, 12f), new Vector2(84f, 52f), new Vector2(0.5f, 0f));
        var body = Kit.Panel(car.Transform, "Body", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(84f, 30f), Kit.Coral);
        body.RaycastTarget = false;
        Kit.Panel(car.Transform, "Cabin", new Vector2(0.5f, 0f), new Vector2(-6f, 44f), new Vector2(44f, 22f), Kit.Card).RaycastTarget = false;
        foreach (var (name, x) in new[] { ("WheelBack", -24f), ("WheelFront", 24f) })
        {
            var wheel = UIFactory.CreateImage(car.Transform, name, Kit.Sprite(Kit.RoundSprite), Kit.Ink, new Vector2(24f));
            wheel.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            wheel.RectTransform.AnchoredPosition = new Vector2(x, 12f);
            wheel.RaycastTarget = false;
        }
        return root.SceneObject;
    }

    /// <summary>
    /// A dialog: a dimmed full-screen root that takes every touch that misses the dialog, and a centred
    /// rounded card named <paramref name="cardName"/> that eases in.
    /// </summary>
    internal static (RectTransform Root, RectTransform Card) Dialog(string name, string cardName, Vector2 size)
    {
        var root = Kit.Root(name);
        Kit.DimRoot(root);
        var card = Kit.Panel(root.Transform, cardName, Centre, Vector2.Zero, size, Kit.Card).RectTransform;
        Kit.Appear(card);
        return (root, card);
    }

    /// <summary>A dialog title in dark ink with a soft shadow.</summary>
    internal static Text Title(Transform parent, string value, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 44)
    {
        var text = Kit.Label(parent, "Title", value, fontSize, Kit.Ink, anchor, position, size);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.12f);
        text.ShadowOffset = new Vector2(0f, -2f);
        return text;
    }

    /// <summary>The colour a shade darker, for outlines.</summary>
    internal static Color Darker(Color c) => new(c.R * 0.82f, c.G * 0.82f, c.B * 0.82f, c.A);
}
