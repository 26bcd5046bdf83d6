using VexFrame.Core;
namespace VexFrame.DataTables;

/// <summary>Keeps at most one table per record type, for the framework's lifetime.</summary>
public class DataTableManager : ManagerBase
{
    private readonly Dictionary<Type, object> dataBase_forever = new();

    /// <summary>Reads the table <paramref name="tableName"/> and keeps it under <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">A table of <typeparamref name="T"/> is already loaded; it stays.</exception>
    public void CreateForeverDataTable<T>(string tableName)
        where T : DataTableEntityBase
    {
        // Checked before reading so a second load neither touches the file nor replaces the first table.
        if (dataBase_forever.TryGetValue(typeof(T), out var existing))
        {
            throw new InvalidOperationException(
                $"A table of {typeof(T).Name} is already loaded (\"{((DataTable<T>)existing).Name}\"); \"{tableName}\" was not loaded.");
        }
        dataBase_forever.Add(typeof(T), new DataTable<T>(tableName));
    }

    /// <summary>The table kept under <typeparamref name="T"/>, or null before it was loaded.</summary>
    public DataTable<T>? GetTable<T>()
        where T : DataTableEntityBase =>
        dataBase_forever.TryGetValue(typeof(T), out var table) ? (DataTable<T>)table : null;

    /// <summary>Forgets every table.</summary>
    public void Clear() => dataBase_forever.Clear();
}
