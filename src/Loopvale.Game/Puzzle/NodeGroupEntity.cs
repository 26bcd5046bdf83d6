using VexFrame.DataTables;

namespace Loopvale.Game.Puzzle;

/// <summary>One group kind of the block table; its key is the group kind.</summary>
public class NodeGroupEntity : DataTableEntityBase
{
    /// <summary>Name of the group's combined model, loaded from "Node/combination/{name}".</summary>
    public string name = "";
}
