using Loopvale.Engine.Json;
using VexFrame.Core;

namespace VexFrame.DataTables;

/// <summary>Maps bare JSON record arrays, reached as <see cref="GameEntry.Data"/>.</summary>
public class DataComponent : VexBaseComponent
{
    /// <summary>Maps a bare JSON array of records; null when the text cannot be mapped.</summary>
    public T[]? GetDataTable<T>(string json)
    {
        try
        {
            return JsonMapper.FromJson<DataArray<T>>("{\"dataArray\":" + json + "}").dataArray;
        }
        catch (Exception)
        {
            // Callers treat null as "no data"; the failure is theirs to report.
            return null;
        }
    }

    /// <inheritdoc />
    public override void Shutdown()
    {
    }

    /// <summary>The envelope the array is wrapped in for mapping.</summary>
    public class DataArray<T>
    {
        /// <summary>The mapped records.</summary>
        public T[]? dataArray;
    }
}
