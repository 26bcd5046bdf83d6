namespace VexFrame.DataTables;

/// <summary>Base of every data-table record: the integer key the table is indexed by.</summary>
public class DataTableEntityBase
{
    /// <summary>The record's key.</summary>
    public int id;
}
