using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>Helpers that build screens in code: canvas roots, panels, images, labels and buttons.</summary>
public static class UIFactory
{
    /// <summary>A canvas root (1280 × 720 reference) with its rectangle.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0f, Transform? parent = null)
    {
        var obj = NewObject(name, parent);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>A rectangle stretched over its parent.</summary>
    public static RectTransform CreatePanel(Transform parent, string name)
    {
        var rt = NewObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A rectangle with anchors, placed by its pivot.</summary>
    public static RectTransform CreatePanel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var rt = NewObject(name, parent).AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>An image of a size, centred in its parent and moved by <paramref name="anchoredPosition"/>.</summary>
    public static Image CreateImage(Transform parent, string name, Sprite? sprite, Color color, Vector2 size, Vector2 anchoredPosition = default)
    {
        var rt = CreatePanel(parent, name, new Vector2(0.5f), new Vector2(0.5f), anchoredPosition, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Text CreateText(Transform parent, string name, string value, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = CreatePanel(parent, name).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// A button of a size: an image that takes touches (its target graphic) and, unless the label is null,
    /// a child label "Text" over it.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, string? label, Vector2 size, Vector2 anchoredPosition = default, Sprite? sprite = null)
    {
        var image = CreateImage(parent, name, sprite, Color.White, size, anchoredPosition);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null)
        {
            CreateText(image.Transform, "Text", label);
        }
        return button;
    }

    private static SceneObject NewObject(string name, Transform? parent)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        return obj;
    }
}
