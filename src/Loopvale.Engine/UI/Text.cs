using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>A text label. It lets touches through unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
public class Text : Graphic
{
    // Rough glyph metrics for fitting without a real font: average advance and line height per font size.
    internal const float EstimatedAdvance = 0.55f;
    internal const float EstimatedLineHeight = 1.2f;

    private string m_Value = "";
    private int m_FontSize = 24;
    private int m_MinSize = 10;
    private int m_MaxSize = 40;

    /// <summary>Makes a dark, centred label that does not take touches.</summary>
    public Text()
    {
        RaycastTarget = false;
        Color = new Color(0.2f, 0.2f, 0.2f);
    }

    /// <summary>The shown text (never null).</summary>
    public string Value
    {
        get => m_Value;
        set => m_Value = value ?? "";
    }

    /// <summary>The shown text; the same as <see cref="Value"/>, under the name screens use.</summary>
#pragma warning disable IDE1006 // screens set labels through "text"
    public string text
#pragma warning restore IDE1006
    {
        get => m_Value;
        set => m_Value = value ?? "";
    }

    /// <summary>Font size in canvas units (at least 1).</summary>
    public int FontSize
    {
        get => m_FontSize;
        set => m_FontSize = Math.Max(1, value);
    }

    /// <summary>The font, or null for the host's default.</summary>
    public Font? Font { get; set; }

    /// <summary>Placement in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks or grows the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rectangle.</summary>
    public bool BestFit { get; set; }

    /// <summary>Smallest size best fit may choose.</summary>
    public int MinSize
    {
        get => m_MinSize;
        set => m_MinSize = Math.Max(1, value);
    }

    /// <summary>Largest size best fit may choose.</summary>
    public int MaxSize
    {
        get => m_MaxSize;
        set => m_MaxSize = Math.Max(1, value);
    }

    /// <summary>Outline colour, or null for none.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 1f;

    /// <summary>Drop-shadow colour, or null for none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Drop-shadow offset in canvas units (y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(1f, -1f);

    /// <summary>The alignment as fractions of the rectangle: x 0 left to 1 right, y 0 bottom to 1 top.</summary>
    public Vector2 AlignmentPoint => new((int)Alignment % 3 * 0.5f, 1f - (int)Alignment / 3 * 0.5f);

    /// <summary>
    /// The size to draw at: <see cref="FontSize"/>, or with best fit the largest size between the limits whose
    /// text fits the rectangle. <paramref name="measure"/> gives the size in canvas units of a text at a font
    /// size (the host's real font metrics); without it the size is estimated from average glyph metrics.
    /// </summary>
    public int GetFittedFontSize(Func<string, int, float, Vector2>? measure = null)
    {
        if (!BestFit)
        {
            return m_FontSize;
        }
        var lo = Math.Min(m_MinSize, m_MaxSize);
        var hi = Math.Max(m_MinSize, m_MaxSize);
        var box = RectTransform.Resolve(Transform).Size;
        var wrapWidth = Wrap ? box.X : float.PositiveInfinity;
        measure ??= Estimate;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var size = measure(m_Value, mid, wrapWidth);
            if (size.X <= box.X + 1e-3f && size.Y <= box.Y + 1e-3f)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    /// <summary>Estimated size of a text at a font size, wrapped at a width (infinite for no wrapping).</summary>
    public static Vector2 Estimate(string value, int fontSize, float wrapWidth)
    {
        var advance = fontSize * EstimatedAdvance;
        var lines = 0;
        var widest = 0f;
        foreach (var line in (value ?? "").Split('\n'))
        {
            var width = line.Length * advance;
            if (float.IsFinite(wrapWidth) && wrapWidth > 0f && width > wrapWidth)
            {
                // Words are not tracked: a wrapped line counts as full rows of glyphs.
                var perRow = Math.Max(1, (int)(wrapWidth / advance));
                lines += (line.Length + perRow - 1) / perRow;
                widest = Math.Max(widest, perRow * advance);
            }
            else
            {
                lines++;
                widest = Math.Max(widest, width);
            }
        }
        return new Vector2(widest, lines * fontSize * EstimatedLineHeight);
    }
}
