using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>A screen image: a sprite or a flat colour, optionally filled only partly (bars).</summary>
public class Image : Graphic
{
    private float m_FillAmount = 1f;
    private int m_FillOrigin;

    /// <summary>The picture, or null for a flat colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How much of the image is shown, from 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Simple, sliced or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>The direction a filled image grows in.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The edge (or, for a radial fill, the side) the fill starts from; see <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => m_FillOrigin;
        set => m_FillOrigin = Math.Clamp(value, 0, 3);
    }

    /// <summary>Whether a radial fill sweeps clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Slice borders of a sliced image in sprite pixels: left (X), bottom (Y), right (Z), top (W).</summary>
    public Vector4 Border { get; set; }

    /// <summary>
    /// The fraction the renderer shows: the fill amount of a filled image, and also of a simple image whose
    /// fill was set below 1 (bars built without choosing the type still show their progress); 1 otherwise.
    /// </summary>
    public float EffectiveFill => Type == ImageType.Filled || (Type == ImageType.Simple && m_FillAmount < 1f) ? m_FillAmount : 1f;

    /// <summary>
    /// For horizontal and vertical fills, the shown part as a fraction of the rectangle (and of the sprite):
    /// (x, y, width, height) within 0..1. A radial fill returns the whole, the renderer sweeps it.
    /// </summary>
    public Rect GetFillFraction()
    {
        var f = EffectiveFill;
        if (f >= 1f || FillMethod == FillMethod.Radial360)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }
        return FillMethod == FillMethod.Horizontal
            ? new Rect(m_FillOrigin >= 1 ? 1f - f : 0f, 0f, f, 1f)
            : new Rect(0f, m_FillOrigin >= 1 ? 1f - f : 0f, 1f, f);
    }

    /// <summary>The screen rectangle the sprite is drawn in: the object's rectangle, fitted to the sprite's ratio when <see cref="PreserveAspect"/>.</summary>
    public Rect GetDrawScreenRect()
    {
        var rect = GetScreenRect();
        if (!PreserveAspect || Sprite is null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.IsEmpty)
        {
            return rect;
        }
        var aspect = (float)Sprite.Width / Sprite.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>
    /// Sizes the rectangle to the sprite's pixel size (one canvas unit per sprite pixel). Spread anchors are
    /// joined at the pivot's anchor point first, so the size stays native when the window changes.
    /// </summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
        {
            Log.Warning($"Image {Name}: SetNativeSize without a sprite; size kept.");
            return;
        }
        var rt = RectTransform;
        if (rt.AnchorMin != rt.AnchorMax)
        {
            var point = rt.AnchorMin + (rt.AnchorMax - rt.AnchorMin) * rt.Pivot;
            rt.SetAnchors(point, point);
        }
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}
