using Loopvale.Engine;

namespace Loopvale;

/// <summary>The ground plate of one piece, coloured by how the piece can be handled.</summary>
public sealed class GrundController
{
    private readonly PathwayNode m_node;

    /// <summary>Finds the piece's child "ground" and its renderer.</summary>
    public GrundController(PathwayNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        m_node = node;
        mr = node.SceneObject.Find(PathwayNode.GroundChildName)?.GetComponent<MeshRenderer>();
        if (mr is null)
        {
            Log.Error($"GrundController: piece model {node.SceneObject.Name} has no \"{PathwayNode.GroundChildName}\" renderer; its ground keeps no look.");
        }
    }

    /// <summary>The plate's renderer, or null when the model has none.</summary>
    public MeshRenderer? mr { get; }

    /// <summary>The look last given to the plate.</summary>
    public ENUM_Grund CurrentLook { get; private set; }

    /// <summary>The plate takes the look's pair.</summary>
    public void SetMaterals(ENUM_Grund look)
    {
        CurrentLook = look;
        if (mr is not null)
        {
            // Assigned as a copy of the shared pair, so nothing can edit the pair through this renderer.
            mr.Materials = GrundMlManager.Instance.GetMaterials(look);
        }
    }

    /// <summary>The look that follows the piece's control mode.</summary>
    public void Reset() => SetMaterals(m_node.NodeControl switch
    {
        ENUM_NodeControl.Rotate => ENUM_Grund.Rotate,
        ENUM_NodeControl.Drag => ENUM_Grund.Drag,
        _ => ENUM_Grund.Default,
    });
}
