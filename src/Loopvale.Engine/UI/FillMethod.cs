namespace Loopvale.Engine.UI;

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    /// <summary>From the left or the right edge (<see cref="Image.FillOrigin"/> 0 = left, 1 = right).</summary>
    Horizontal,

    /// <summary>From the bottom or the top edge (<see cref="Image.FillOrigin"/> 0 = bottom, 1 = top).</summary>
    Vertical,

    /// <summary>A sweep round the centre (<see cref="Image.FillOrigin"/> 0 = bottom, 1 = right, 2 = top, 3 = left).</summary>
    Radial360,
}
