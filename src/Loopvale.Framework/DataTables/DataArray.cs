namespace VexFrame.DataTables;

/// <summary>The envelope a table file is mapped onto: {"dataArray": [ records ]}.</summary>
public class DataArray<T>
{
    /// <summary>The records in file order; null when the key is absent.</summary>
    public T[]? dataArray;
}
