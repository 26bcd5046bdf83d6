/*
 * Checks how JSON text becomes typed rows, by two routes. DataTable reads Data/<name>.json, takes
 * the rows from the "dataArray" key and keeps them both as a list and as a map by id, logging
 * failures. DataComponent maps a bare array given as a string and reports failure only by
 * returning null. DataTableComponent sits above DataTable and holds one table per row type. Files
 * come from a temporary content root and messages from a log capture, both created before each
 * test and disposed after it.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.DataTables;

namespace Loopvale.Framework.Tests.DataTables;

/// <summary>
/// Field names match the JSON keys, and id comes from the base class. A key missing from a record
/// leaves the initial value here.
/// </summary>
public sealed class CityRow : DataTableEntityBase
{
    public string name = "";
    public int stageCount;
}

public sealed class NationRow : DataTableEntityBase
{
    public string title = "";
}

public sealed class DataTableTests : IDisposable
{
    private const string TableName = "tmpl_city";
    /// <summary>
    /// The trailing spaces belong to the expected text: tests match the prefix exactly and cut it
    /// off by its length to reach the parser's own message.
    /// </summary>
    private const string ErrorPrefix = TableName + "解析失败！   ";

    private readonly TempContentRoot m_Content = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Engine and framework state is static, so it is cleared here as well as in Dispose; a test
    /// then starts clean whatever ran before it. The capture is already listening, since field
    /// initialisers run before this body.
    /// </summary>
    public DataTableTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Content.Dispose();
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    // File text (null: no file) → ids in table order, and whether one parse error line is expected.
    public static TheoryData<string?, int[], bool> Files => new()
    {
        { """{"dataArray":[{"id":3,"name":"first"},{"id":1},{"id":3,"name":"second"}]}""", [3, 1], false },
        { """{"dataArray":[]}""", [], false },
        { "", [], false },
        { null, [], true },
        { """{"dataArray":[{"id":5},""", [], true },
    };

    /// <summary>
    /// An empty file counts as an empty table without complaint, whereas a missing or cut-off file
    /// gives an empty table and one error. A repeated id is dropped from the list too, so ids 3, 1,
    /// 3 give [3, 1].
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Build_FillsMapAndListAlike_AndReportsOnlyUnreadableFiles(string? text, int[] ids, bool expectsError)
    {
        if (text is not null)
        {
            m_Content.Write($"Data/{TableName}.json", text);
        }

        var table = new DataTable<CityRow>(TableName);

        Assert.Equal(ids, table.tableList.Select(r => r.id));
        // A map promises no key order, so both sides are sorted; the file's order is checked on
        // the list alone.
        Assert.Equal(ids.Order(), table.table.Keys.Order());
        // List and map must share the same row objects, so that a change made through one is seen
        // through the other.
        Assert.All(table.tableList, r => Assert.Same(r, table.table[r.id]));
        if (expectsError)
        {
            var error = Assert.Single(m_Log.Errors);
            Assert.StartsWith(ErrorPrefix, error);
            Assert.True(error.Length > ErrorPrefix.Length, "the failure's own message follows the prefix");
        }
        else
        {
            Assert.Empty(m_Log.Errors);
            Assert.Empty(m_Log.Warnings);
        }
    }

    /// <summary>
    /// The second record with id 3 is ignored, not merged or written over the first. An unknown key
    /// is skipped without an error, and the missing name of id 1 stays "".
    /// </summary>
    [Fact]
    public void Duplicates_FirstRecordWins_AndFieldsAreMapped()
    {
        m_Content.Write($"Data/{TableName}.json",
            """{"dataArray":[{"id":3,"name":"first","stageCount":12,"unknownKey":1},{"id":1},{"id":3,"name":"second"}]}""");

        var table = new DataTable<CityRow>(TableName);

        var three = table.getData(3)!;
        Assert.Equal("first", three.name);
        Assert.Equal(12, three.stageCount);
        Assert.Equal("", table.getData(1)!.name);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void MalformedFile_ErrorCarriesTheParserMessage()
    {
        m_Content.Write($"Data/{TableName}.json", "{\"dataArray\":[{\"id\":5},");

        // Reading happens in the constructor, so creating the table is enough to log the error.
        _ = new DataTable<CityRow>(TableName);

        var message = Assert.Single(m_Log.Errors)[ErrorPrefix.Length..];
        Assert.Contains("JSON", message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A failed lookup does not throw. It returns null and logs the row type and the id, so callers
    /// have to check the result.
    /// </summary>
    [Fact]
    public void GetData_AbsentId_LogsTypeAndIdAndReturnsNull()
    {
        m_Content.Write($"Data/{TableName}.json", """{"dataArray":[{"id":1}]}""");
        var table = new DataTable<CityRow>(TableName);

        Assert.Null(table.getData(7));
        Assert.Equal(["没有找到 CityRow 7 的数据"], m_Log.Errors);
    }

    [Fact]
    public void Component_KeepsOneTablePerType_AndForgetsThemAtShutdown()
    {
        m_Content.Write($"Data/{TableName}.json", """{"dataArray":[{"id":1,"name":"a"}]}""");
        m_Content.Write("Data/other_city.json", """{"dataArray":[{"id":2}]}""");
        m_Content.Write("Data/tmpl_nation.json", """{"dataArray":[{"id":9,"title":"n"}]}""");
        var entry = new SceneObject("Entry");
        entry.AddComponent<GameEntry>();
        entry.AddComponent<DataTableComponent>();
        // One frame runs before the component is fetched through GameEntry.
        EngineLoop.Step(0.016f);
        var tables = GameEntry.DataTable!;

        Assert.Null(tables.GetTable<CityRow>());
        tables.LoadDataTable<CityRow>(TableName);
        tables.LoadDataTable<NationRow>("tmpl_nation");
        var first = tables.GetTable<CityRow>()!;

        // Tables are keyed by row type, not by file name: a second CityRow table is refused even
        // from another file, and the first one stays in place.
        Assert.Throws<InvalidOperationException>(() => tables.LoadDataTable<CityRow>("other_city"));
        Assert.Same(first, tables.GetTable<CityRow>());
        Assert.Equal([1], first.table.Keys);
        Assert.Equal("n", tables.GetTable<NationRow>()!.getData(9)!.title);

        // Destroying the entry object shuts the component down. The local reference can still be
        // asked afterwards and must have no tables left.
        SceneObject.DestroyImmediate(entry);
        Assert.Null(tables.GetTable<CityRow>());
        Assert.Null(tables.GetTable<NationRow>());
    }

    public static TheoryData<string, int[]?> DataJson => new()
    {
        { """[{"id":4,"name":"x"},{"id":2}]""", [4, 2] },
        { "[]", [] },
        { "null", null },
        { """[{"id":4},""", null },
        { "not json", null },
    };

    /// <summary>
    /// The JSON literal null and text that does not parse both give null, while an empty array
    /// gives an empty result, so callers can tell no data from bad data.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataJson))]
    public void DataComponent_MapsBareArray_OrReturnsNullSilently(string json, int[]? ids)
    {
        var data = new SceneObject("Data").AddComponent<DataComponent>();

        var rows = data.GetDataTable<CityRow>(json);

        Assert.Equal(ids, rows?.Select(r => r.id).ToArray());
        // Nothing at all may be logged, even for broken text, unlike DataTable, which logs an
        // error.
        Assert.Empty(m_Log.Entries);
    }
}
