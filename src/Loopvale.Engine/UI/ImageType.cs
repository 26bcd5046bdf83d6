namespace Loopvale.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges and centre stretch (see <see cref="Image.Border"/>).</summary>
    Sliced,

    /// <summary>Only the <see cref="Image.FillAmount"/> part is shown (bars, radial timers).</summary>
    Filled,
}
