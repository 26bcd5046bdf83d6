using Loopvale.Engine.Core;
namespace Loopvale.Engine.Rendering;

/// <summary>
/// Draws the object's mesh with one material per slot. <see cref="SharedMaterials"/> are the assigned
/// materials as they are; reading <see cref="Materials"/> gives this renderer its own copies first, so
/// per-piece properties (the road's flow) never leak to other pieces.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] m_Materials = Array.Empty<Material>();

    /// <summary>Whether the renderer draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the object casts shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the object receives shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The assigned materials, not copied.</summary>
    public Material[] SharedMaterials
    {
        get => m_Materials;
        set => m_Materials = value ?? Array.Empty<Material>();
    }

    /// <summary>The first assigned material.</summary>
    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set => m_Materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first read); setting assigns them as given.</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < m_Materials.Length; i++)
            {
                if (m_Materials[i].InstanceOwner != this)
                {
                    m_Materials[i] = new Material(m_Materials[i]) { InstanceOwner = this };
                }
            }
            return m_Materials;
        }
        set => m_Materials = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    /// <summary>This renderer's own first material.</summary>
    public Material? Material => Materials.Length > 0 ? m_Materials[0] : null;

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        // Copies keep sharing assigned materials but never another renderer's own copies.
        m_Materials = (Material[])m_Materials.Clone();
        for (var i = 0; i < m_Materials.Length; i++)
        {
            if (m_Materials[i].InstanceOwner is not null)
            {
                m_Materials[i] = new Material(m_Materials[i]) { InstanceOwner = this };
            }
        }
    }
}
