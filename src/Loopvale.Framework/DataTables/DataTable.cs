using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;
using Loopvale.Engine.Resources;

namespace VexFrame.DataTables;

/// <summary>
/// One record type's table, read once from the packed text "Data/{name}": a map by id for lookups and
/// a list in file order for walking. Both always hold the same records.
/// </summary>
public class DataTable<T>
    where T : DataTableEntityBase
{
    private readonly Dictionary<int, T> m_Table = new();
    private readonly List<T> m_TableList = new();

    /// <summary>Reads the table named <paramref name="tableName"/>; a missing or broken file leaves it empty (or partly filled) with one error line.</summary>
    public DataTable(string tableName)
    {
        Name = tableName;
        try
        {
            var asset = ResourceStore.Load<TextAsset>("Data/" + tableName)
                ?? throw new FileNotFoundException($"no text resource at Data/{tableName}");
            var text = asset.Text;
            if (string.IsNullOrWhiteSpace(text))
            {
                return;
            }
            var records = JsonMapper.FromJson<DataArray<T>>(text).dataArray;
            if (records is null)
            {
                return;
            }
            foreach (var record in records)
            {
                // The first record with an id wins; later duplicates are dropped on purpose.
                if (record is not null && m_Table.TryAdd(record.id, record))
                {
                    m_TableList.Add(record);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error(tableName + "解析失败！   " + ex.Message);
        }
    }

    /// <summary>The table's name (its file name under "Data").</summary>
    public string Name { get; }

    /// <summary>The records by id.</summary>
    public IReadOnlyDictionary<int, T> table => m_Table;

    /// <summary>The records in file order.</summary>
    public IReadOnlyList<T> tableList => m_TableList;

    /// <summary>The record with <paramref name="modelId"/>, or null with an error line.</summary>
    public T? getData(int modelId)
    {
        if (m_Table.TryGetValue(modelId, out var record))
        {
            return record;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "没有找到 {0:s} {1:d} 的数据", typeof(T).Name, modelId));
        return null;
    }
}
