using System.Numerics;

namespace Loopvale.Game.Puzzle;

/// <summary>One piece on a board: where it stands, what kind it is, how it starts and which rigid group it belongs to.</summary>
public class PathwayNodeParam
{
    /// <summary>Cell id (row × mapSize + column).</summary>
    public int id;

    /// <summary>Piece kind 1 … 6; 7 is a floor layer.</summary>
    public int nodeType;

    /// <summary>Starting orientation 0 … 3.</summary>
    public int defaultOrientation;

    /// <summary>Stacking level; the piece stands at y = height × 0.5.</summary>
    public int height;

    /// <summary>0 fixed, 1 rotatable, 2 draggable.</summary>
    public int control;

    /// <summary>Position on the board, written by the board builder.</summary>
    public Vector3 initPos;

    /// <summary>0 when the piece is on its own; otherwise the number shared by one rigid group.</summary>
    public int groupId;

    /// <summary>Group kind, key into the block table.</summary>
    public int groupType;

    /// <summary>True for the one group member that carries the group's combined model.</summary>
    public bool cneter;

    /// <summary>Quarter turns of the group's combined model.</summary>
    public int groupAngle;

    /// <summary>Whether the piece belongs to a rigid group.</summary>
    public bool isGroup => groupId != 0;

    /// <summary>Copies every field of <paramref name="other"/> into this one.</summary>
    public void ResetParam(PathwayNodeParam other)
    {
        ArgumentNullException.ThrowIfNull(other);
        id = other.id;
        nodeType = other.nodeType;
        defaultOrientation = other.defaultOrientation;
        height = other.height;
        control = other.control;
        initPos = other.initPos;
        groupId = other.groupId;
        groupType = other.groupType;
        cneter = other.cneter;
        groupAngle = other.groupAngle;
    }
}
