using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Rendering;

/// <summary>A directional light shining along its object's +z.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_Enabled = new();

    /// <summary>Light colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness factor.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The world direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled light, or null.</summary>
    public static Light? Main => s_Enabled.Count > 0 ? s_Enabled[0] : null;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!s_Enabled.Contains(this))
        {
            s_Enabled.Add(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => s_Enabled.Remove(this);

    internal static void ResetAll() => s_Enabled.Clear();
}
