using VexFrame.Core;
namespace VexFrame.DataTables;

/// <summary>The data tables, reached as <see cref="GameEntry.DataTable"/>.</summary>
public class DataTableComponent : VexBaseComponent
{
    /// <summary>The manager, made when the component wakes.</summary>
    public DataTableManager DataTableManager { get; private set; } = null!;

    /// <summary>Reads the table <paramref name="tableName"/> of record type <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">A table of <typeparamref name="T"/> is already loaded.</exception>
    public void LoadDataTable<T>(string tableName)
        where T : DataTableEntityBase => DataTableManager.CreateForeverDataTable<T>(tableName);

    /// <summary>The table of <typeparamref name="T"/>, or null before it was loaded.</summary>
    public DataTable<T>? GetTable<T>()
        where T : DataTableEntityBase => DataTableManager.GetTable<T>();

    /// <inheritdoc />
    public override void Shutdown() => DataTableManager.Clear();

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        DataTableManager = new DataTableManager();
    }
}
