namespace Loopvale.Engine;

/// <summary>A screen image: a sprite or a flat colour, optionally filled only partly (bars).</summary>
public class Image : Component
{
    private float m_FillAmount = 1f;

    /// <summary>The picture, or null for a flat colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint (or the flat colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>How much of the image is shown, from 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the image takes pointer hits.</summary>
    public bool RaycastTarget { get; set; } = true;
}
