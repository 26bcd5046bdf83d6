using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// Building blocks of the code-built stage and settlement screens, laid out in the 1280 × 720 units of the
/// screen root: rounded sliced panels, big buttons with a label and an optional icon, round glyph buttons,
/// labels (terms of the text table), icons and the dim backdrop of dialogs. Sprites come from the icon set by path; a missing sprite
/// leaves a flat colour, so a screen always builds.
/// </summary>
internal static class StageFormKit
{
    public const string PanelSprite = "UI/Panel";
    public const string ButtonSprite = "UI/Button";
    public const string RoundSprite = "UI/ButtonRound";

    // The icon set's palette: warm cards and dark ink, one colour per kind of action.
    public static readonly Color Card = Color.FromHex("#FFF8EC");
    public static readonly Color Ink = Color.FromHex("#3A3350");
    public static readonly Color SoftInk = Color.FromHex("#6B6480");
    public static readonly Color Go = Color.FromHex("#5BD16A");
    public static readonly Color GoEdge = Color.FromHex("#2E9E4A");
    public static readonly Color Blue = Color.FromHex("#4A90E2");
    public static readonly Color BlueEdge = Color.FromHex("#2F6DB5");
    public static readonly Color Coral = Color.FromHex("#F25C54");
    public static readonly Color CoralEdge = Color.FromHex("#CF3F39");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldEdge = Color.FromHex("#D98A14");
    public static readonly Color Grey = Color.FromHex("#A9AEBD");
    public static readonly Color GreyEdge = Color.FromHex("#7D8294");
    public static readonly Color Night = Color.FromHex("#2B3147");
    public static readonly Color Hud = new(0.1f, 0.12f, 0.18f, 0.75f);
    public static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.6f);

    public static readonly Vector2 Centre = new(0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 BottomLeft = Vector2.Zero;

    /// <summary>The icon-set sprite at a path, or null when it is not there (flat colours then).</summary>
    public static Sprite? Sprite(string path) => ResourceStore.Load<Sprite>(path);

    /// <summary>A screen root: a rectangle stretched over its group. It has no graphic, so touches that miss its children reach the board.</summary>
    public static RectTransform Root(string name)
    {
        var root = new SceneObject(name).AddComponent<RectTransform>();
        root.Stretch();
        return root;
    }

    /// <summary>A template root placed at one point of the group it will join (windows that do not cover the screen).</summary>
    public static RectTransform Root(string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var root = new SceneObject(name).AddComponent<RectTransform>();
        root.SetAnchors(anchor, anchor);
        root.Pivot = pivot ?? new Vector2(0.5f);
        root.AnchoredPosition = position;
        root.SizeDelta = size;
        return root;
    }

    /// <summary>A rounded card on an object that has a rectangle already.</summary>
    public static Image PanelOn(RectTransform rt, Color color) =>
        Sliced(rt.SceneObject.AddComponent<Image>(), PanelSprite, color, IconAssets.PanelBorder * 0.75f);

    /// <summary>The dim backdrop of a dialog, on the root itself: it takes every touch that misses the dialog.</summary>
    public static Image DimRoot(RectTransform root)
    {
        var dim = root.SceneObject.AddComponent<Image>();
        dim.Color = Dim;
        return dim;
    }

    /// <summary>A plain rectangle anchored at one point of its parent and placed by its pivot.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIFactory.CreatePanel(parent, name, anchor, anchor, position, size, pivot);

    /// <summary>A rectangle stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var rt = UIFactory.CreatePanel(parent, name);
        rt.OffsetMin = new Vector2(inset);
        rt.OffsetMax = new Vector2(-inset);
        return rt;
    }

    /// <summary>A rounded card in <paramref name="color"/> (the sliced panel sprite).</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Vector2? pivot = null) =>
        Sliced(Rect(parent, name, anchor, position, size, pivot).SceneObject.AddComponent<Image>(), PanelSprite, color, IconAssets.PanelBorder * 0.75f);

    /// <summary>A rounded card stretched over its parent (a card's background).</summary>
    public static Image PanelFill(Transform parent, string name, Color color, float inset = 0f) =>
        Sliced(Fill(parent, name, inset).SceneObject.AddComponent<Image>(), PanelSprite, color, IconAssets.PanelBorder * 0.75f);

    /// <summary>
    /// A big button: the sliced button sprite in <paramref name="color"/>, a white label outlined in
    /// <paramref name="edge"/> and, when given, an icon ("Icon") to the left of the label ("Text").
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color edge, string? icon = null, int fontSize = 36)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var image = Sliced(rt.SceneObject.AddComponent<Image>(), ButtonSprite, color, IconAssets.ButtonBorder * 0.5f);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var textLeft = 16f;
        if (icon is not null)
        {
            var side = MathF.Min(size.Y - 28f, 60f);
            var iconImage = Icon(rt.Transform, "Icon", icon, Left, new Vector2(18f + side * 0.5f, 3f), side, Color.White);
            iconImage.RectTransform.SetAnchors(Left, Left);
            textLeft = 26f + side;
        }
        var text = Words(UIFactory.CreatePanel(rt.Transform, "Text").SceneObject, label);
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.OutlineColor = edge;
        text.OutlineWidth = 2f;
        text.RectTransform.OffsetMin = new Vector2(textLeft, 8f);
        text.RectTransform.OffsetMax = new Vector2(-16f, 0f);
        return button;
    }

    /// <summary>A round button in <paramref name="color"/> with a white glyph ("Glyph") from the icon set.</summary>
    public static Button RoundButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float side, Color color)
    {
        var rt = Rect(parent, name, anchor, position, new Vector2(side));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite(RoundSprite);
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Without the glyph a lighter square still marks the button's face.
        Icon(rt.Transform, "Glyph", glyph, Centre, new Vector2(0f, 3f), side * 0.56f, Color.White.WithAlpha(0.6f));
        return button;
    }

    /// <summary>A label in a rectangle of its own; it lets touches through.</summary>
    public static Text Label(Transform parent, string name, string value, int fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Words(Rect(parent, name, anchor, position, size).SceneObject, value);
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// The label of a template: a text with letters is a term of the text table ("settings.title"), shown in the
    /// player's language and font; a text without letters (a number, a placeholder) is shown as it stands, and
    /// an empty one is a localized label that code fills later.
    /// </summary>
    public static Text Words(SceneObject obj, string value)
    {
        if (value.Length > 0 && !value.Any(char.IsLetter))
        {
            var plain = obj.AddComponent<Text>();
            plain.text = value;
            return plain;
        }
        var text = GFText.Add(obj, value);
        // Until the table fills it (a template is never started) the label shows its term.
        if (text.text.Length == 0)
        {
            text.text = value;
        }
        return text;
    }

    /// <summary>A big white number or headline with a dark outline, readable over the board.</summary>
    public static Text Headline(Transform parent, string name, string value, int fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color outline, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Label(parent, name, value, fontSize, Color.White, anchor, position, size, alignment);
        text.OutlineColor = outline;
        text.OutlineWidth = 2f;
        return text;
    }

    /// <summary>
    /// An icon-set picture of a square size that lets touches through; without the sprite it is a flat
    /// square in <paramref name="fallback"/>.
    /// </summary>
    public static Image Icon(Transform parent, string name, string path, Vector2 anchor, Vector2 position, float side, Color fallback)
    {
        var image = Rect(parent, name, anchor, position, new Vector2(side)).SceneObject.AddComponent<Image>();
        image.Sprite = Sprite(path);
        image.Color = image.Sprite is null ? fallback : Color.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Gives <paramref name="target"/> the ease-out appearance.</summary>
    public static EaseOutAppear Appear(Component target, float startScale = 0.9f, bool fade = true)
    {
        var obj = target.SceneObject;
        if (obj.GetComponent<CanvasGroup>() is null)
        {
            obj.AddComponent<CanvasGroup>();
        }
        var appear = obj.AddComponent<EaseOutAppear>();
        appear.StartScale = startScale;
        appear.Fade = fade;
        return appear;
    }

    /// <summary>Makes every graphic under <paramref name="root"/> (itself included) let touches through.</summary>
    public static void PassTouches(Transform root)
    {
        foreach (var graphic in root.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.RaycastTarget = false;
        }
    }

    private static Image Sliced(Image image, string path, Color color, Vector4 border)
    {
        image.Sprite = Sprite(path);
        image.Color = color;
        if (image.Sprite is not null)
        {
            image.Type = ImageType.Sliced;
            image.Border = border;
        }
        return image;
    }
}
