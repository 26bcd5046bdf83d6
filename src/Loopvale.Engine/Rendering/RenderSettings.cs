namespace Loopvale.Engine.Rendering;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light added to every lit surface.</summary>
    public static Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    internal static void Reset() => AmbientColor = new Color(0.45f, 0.45f, 0.5f);
}
