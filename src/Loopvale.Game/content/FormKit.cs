using System.Numerics;
using Loopvale.Engine;

namespace Loopvale;

/// <summary>
/// The building blocks of the code-built screens: rounded sliced panels, big buttons with an outlined label
/// and an optional icon, round glyph buttons, labels and the dimmed backdrop of dialogs. Sprites come from
/// the icon set by path; a missing sprite leaves a flat colour, so a screen never fails to build.
/// </summary>
internal static class FormKit
{
    public const string PanelSprite = "UI/Panel";
    public const string ButtonSprite = "UI/Button";
    public const string RoundSprite = "UI/ButtonRound";

    // The menu palette: warm card, dark ink, and one colour per kind of action.
    public static readonly Color Card = Color.FromHex("#FFF8EC");
    public static readonly Color CardEdge = Color.FromHex("#F1E2C6");
    public static readonly Color Ink = Color.FromHex("#3A3350");
    public static readonly Color SoftInk = Color.FromHex("#6B6480");
    public static readonly Color Go = Color.FromHex("#5BD16A");
    public static readonly Color GoEdge = Color.FromHex("#2E9E4A");
    public static readonly Color Blue = Color.FromHex("#4A90E2");
    public static readonly Color BlueEdge = Color.FromHex("#2F6DB5");
    public static readonly Color Coral = Color.FromHex("#F25C54");
    public static readonly Color CoralEdge = Color.FromHex("#CF3F39");
    public static readonly Color Grey = Color.FromHex("#A9AEBD");
    public static readonly Color GreyEdge = Color.FromHex("#7D8294");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldEdge = Color.FromHex("#D98A14");
    public static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.55f);

    /// <summary>The icon-set sprite at a path, or null when it is not there (flat colours then).</summary>
    public static Sprite? Sprite(string path) => ResourceStore.Load<Sprite>(path);

    /// <summary>A screen root: a rectangle stretched over its group, with the ease-out that plays when it appears.</summary>
    public static RectTransform Root(string name)
    {
        var root = new SceneObject(name).AddComponent<RectTransform>();
        root.Stretch();
        root.SceneObject.AddComponent<CanvasGroup>();
        root.SceneObject.AddComponent<FormPopIn>();
        return root;
    }

    /// <summary>Lets the root's pop-in scale <paramref name="target"/> (the dialog's card) instead of the whole screen.</summary>
    public static void PopTarget(RectTransform root, RectTransform target) =>
        root.SceneObject.GetComponent<FormPopIn>()!.Target = target.Transform;

    /// <summary>The dim full-screen backdrop of a dialog on the root itself: it takes every touch that misses the dialog.</summary>
    public static Image DimRoot(RectTransform root)
    {
        var dim = root.SceneObject.AddComponent<Image>();
        dim.Color = Dim;
        return dim;
    }

    /// <summary>
    /// A dialog: a dimmed full-screen root that takes every touch that misses the dialog, and a centred
    /// rounded card named <paramref name="cardName"/> that pops in.
    /// </summary>
    public static (RectTransform Root, RectTransform Card) Dialog(string name, string cardName, Vector2 size, Vector2? position = null)
    {
        var root = Root(name);
        DimRoot(root);
        var card = Panel(root.Transform, cardName, new Vector2(0.5f), position ?? Vector2.Zero, size, Card).RectTransform;
        PopTarget(root, card);
        return (root, card);
    }

    /// <summary>A plain rectangle with anchors, placed by its pivot.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIFactory.CreatePanel(parent, name, anchor, anchor, position, size, pivot);

    /// <summary>A rounded card: the sliced panel sprite in a colour.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Vector2? pivot = null)
    {
        var rt = Rect(parent, name, anchor, position, size, pivot);
        return Rounded(rt.SceneObject.AddComponent<Image>(), color);
    }

    /// <summary>Makes an image a rounded sliced panel in a colour (a flat rectangle without the sprite).</summary>
    public static Image Rounded(Image image, Color color) => Sliced(image, PanelSprite, color, IconAssets.PanelBorder);

    /// <summary>
    /// A big button: the sliced button sprite in <paramref name="color"/>, a white outlined label and, when
    /// given, an icon to the left of the label.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color edge, string? icon = null, int fontSize = 34)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var image = Sliced(rt.SceneObject.AddComponent<Image>(), ButtonSprite, color, IconAssets.ButtonBorder);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var textLeft = 16f;
        if (icon is not null)
        {
            var side = MathF.Min(size.Y - 24f, 60f);
            var iconImage = UIFactory.CreateImage(rt.Transform, "Icon", Sprite(icon), Color.White, new Vector2(side), new Vector2(-size.X * 0.5f + 18f + side * 0.5f, 2f));
            iconImage.PreserveAspect = true;
            iconImage.RaycastTarget = false;
            textLeft = 24f + side;
        }
        var text = Label(rt.Transform, "Text", label, fontSize, Color.White);
        text.RectTransform.OffsetMin = new Vector2(textLeft, 6f);
        text.RectTransform.OffsetMax = new Vector2(-16f, 0f);
        text.OutlineColor = edge;
        text.OutlineWidth = 2f;
        return button;
    }

    /// <summary>A round button with a white glyph from the icon set (close, back, settings …).</summary>
    public static Button RoundButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float side, Color color)
    {
        var rt = Rect(parent, name, anchor, position, new Vector2(side));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite(RoundSprite);
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var mark = UIFactory.CreateImage(rt.Transform, "Glyph", Sprite(glyph), Color.White, new Vector2(side * 0.6f));
        mark.RaycastTarget = false;
        if (mark.Sprite is null)
        {
            // Without the glyph a lighter dot still marks the button's face.
            mark.Color = Color.White.WithAlpha(0.5f);
        }
        return button;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Text Label(Transform parent, string name, string value, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UIFactory.CreateText(parent, name, value, fontSize, alignment);
        text.Color = color;
        return text;
    }

    /// <summary>A label in a rectangle of its own.</summary>
    public static Text Label(Transform parent, string name, string value, int fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var text = rt.SceneObject.AddComponent<Text>();
        text.text = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        return text;
    }

    /// <summary>A title in dark ink with a soft shadow.</summary>
    public static Text Title(Transform parent, string value, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 44)
    {
        var text = Label(parent, "Title", value, fontSize, Ink, anchor, position, size);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.12f);
        text.ShadowOffset = new Vector2(0f, -2f);
        return text;
    }

    /// <summary>An icon-set image of a size that ignores touches.</summary>
    public static Image Icon(Transform parent, string name, string path, Vector2 anchor, Vector2 position, float side)
    {
        var image = UIFactory.CreateImage(parent, name, Sprite(path), Color.White, new Vector2(side));
        var rt = image.RectTransform;
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = position;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The colour a shade darker, for edges.</summary>
    public static Color Darker(Color c) => new(c.R * 0.82f, c.G * 0.82f, c.B * 0.82f, c.A);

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
