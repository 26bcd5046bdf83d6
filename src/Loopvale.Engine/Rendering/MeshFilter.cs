using Loopvale.Engine.Core;
namespace Loopvale.Engine.Rendering;

/// <summary>Holds the mesh of an object.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared between copies).</summary>
    public Mesh? Mesh { get; set; }
}
