using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The ground plate of one piece, coloured by how the piece can be handled, and the handling mark on it: fixed
/// and turnable plates look alike, so the mark tells them apart.
/// </summary>
public sealed class GrundController
{
    /// <summary>Name of the track models' turn sign child.</summary>
    public const string TurnMarkName = "TurnMark";

    /// <summary>Name of the track models' move sign child.</summary>
    public const string DragMarkName = "DragMark";

    private readonly PathwayNode m_node;
    private readonly SceneObject? m_TurnMark;
    private readonly SceneObject? m_DragMark;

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
        // Stations and floor layers have no marks.
        m_TurnMark = node.SceneObject.Find(TurnMarkName);
        m_DragMark = node.SceneObject.Find(DragMarkName);
    }

    /// <summary>The plate's renderer, or null when the model has none.</summary>
    public MeshRenderer? mr { get; }

    /// <summary>The look last given to the plate.</summary>
    public ENUM_Grund CurrentLook { get; private set; }

    /// <summary>The handling mark showing: the piece's control mode, or <see cref="ENUM_NodeControl.Fix"/> for none.</summary>
    public ENUM_NodeControl ShownMark { get; private set; }

    /// <summary>
    /// The plate takes the look's pair, and the mark follows: a resting, ungrouped normal piece shows the mark
    /// of its control mode; a lifted piece, a station or a group member shows none.
    /// </summary>
    public void SetMaterals(ENUM_Grund look)
    {
        CurrentLook = look;
        if (mr is not null)
        {
            // Assigned as a copy of the shared pair, so nothing can edit the pair through this renderer.
            mr.Materials = GrundMlManager.Instance.GetMaterials(look);
        }
        // Stations never move, a group member's plate is covered by the group model, and a lifted piece has the
        // selection colour to say what it is.
        var marked = look != ENUM_Grund.OnTap && m_node.PathwayEnum == PathwayEnum.Normal && m_node.CurParam.groupId == 0;
        ShownMark = marked && (m_TurnMark ?? m_DragMark) is not null ? m_node.NodeControl : ENUM_NodeControl.Fix;
        m_TurnMark?.SetActive(ShownMark == ENUM_NodeControl.Rotate);
        m_DragMark?.SetActive(ShownMark == ENUM_NodeControl.Drag);
    }

    /// <summary>The look that follows the piece's control mode.</summary>
    public void Reset() => SetMaterals(m_node.NodeControl switch
    {
        ENUM_NodeControl.Rotate => ENUM_Grund.Rotate,
        ENUM_NodeControl.Drag => ENUM_Grund.Drag,
        _ => ENUM_Grund.Default,
    });
}
