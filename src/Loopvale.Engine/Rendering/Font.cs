namespace Loopvale.Engine.Rendering;

/// <summary>A font by family name; the host loads the real glyphs.</summary>
public sealed class Font(string name)
{
    /// <summary>Family or file name.</summary>
    public string Name { get; } = name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
