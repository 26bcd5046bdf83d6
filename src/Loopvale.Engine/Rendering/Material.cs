namespace Loopvale.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name, a colour, an optional texture and named float and int
/// properties the shader reads (the road's flow uses "_MainValue", "_Pos" and "_IsReverse").
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_Ints = new(StringComparer.Ordinal);

    /// <summary>Makes a material for a shader.</summary>
    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>Copies another material (its properties too).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        Texture = source.Texture;
        foreach (var (k, v) in source.m_Floats)
        {
            m_Floats[k] = v;
        }
        foreach (var (k, v) in source.m_Ints)
        {
            m_Ints[k] = v;
        }
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>Shader name the renderer picks its program by ("Lit", "Unlit", "Road").</summary>
    public string Shader { get; set; }

    /// <summary>Main colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Main texture, or null.</summary>
    public Sprite? Texture { get; set; }

    /// <summary>Bumped on every change; renderers compare it.</summary>
    public int Version { get; private set; }

    internal MeshRenderer? InstanceOwner { get; set; }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        m_Floats[name] = value;
        Version++;
    }

    /// <summary>A float property, or 0 when unset.</summary>
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets an int property.</summary>
    public void SetInt(string name, int value)
    {
        m_Ints[name] = value;
        Version++;
    }

    /// <summary>An int property, or 0 when unset.</summary>
    public int GetInt(string name) => m_Ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>True when a float or int property of that name was set.</summary>
    public bool HasProperty(string name) => m_Floats.ContainsKey(name) || m_Ints.ContainsKey(name);

    /// <inheritdoc />
    public override string ToString() => Name;
}
