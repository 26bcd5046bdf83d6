/*
 * Checks how a level record turns its text fields into paths, pieces and a building side, and how
 * Validate decides whether a board can be built from it. The accessors parse leniently, with
 * unreadable numbers becoming 0, and keep the first result, so later changes to the text have no
 * effect on paths and pieces. Validate is strict about counts, cells, heights and board size; it
 * returns the reason and logs the same line once. The log is captured for each test so that line
 * can be compared.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Tests.Puzzle.Records;

public sealed class LevelEntityTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public LevelEntityTests() => Log.ConsoleEnabled = false;

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// The defaults make a record that passes Validate, so a test changes only the fields it is
    /// about. The id 12 reappears in the expected messages.
    /// </summary>
    private static LevelEntity Level(int mapSize = 6, string startId = "3", string endId = "21", string nodeParams = "3:1:0:0:0", string build = "") =>
        new() { id = 12, mapSize = mapSize, startId = startId, endId = endId, nodeParams = nodeParams, build = build };

    [Fact]
    public void Json_FillsTheTextFields_AndNeverTheCaches()
    {
        // The JSON also names the cache fields, with values that contradict the texts. If they
        // were read, the path count would be 9 and the starts would be 7, so the expected 2 and
        // [1, 2] prove they are ignored.
        var level = JsonMapper.FromJson<LevelEntity>(
            """{"id":4,"mapSize":5,"startId":"1,2","endId":"20,24","build":"x:y:3","tipAngle":2,"nodeParams":"1:2:1:0:1","_pathCount":9,"_starts":[7],"m_nodeDatas":[]}""");

        Assert.Equal((4, 5, 2), (level.id, level.mapSize, level.tipAngle));
        Assert.Equal(2, level.GetPathCount);
        Assert.Equal([1, 2], level.Starts);
        Assert.Equal([20, 24], level.Ends);
        Assert.Equal(3, level.GetBuildCX);
        Assert.Equal(1, Assert.Single(level.NodeDatas).id);
    }

    // startId, endId → starts, ends. An empty text is one item; what does not parse is 0.
    public static TheoryData<string, string, int[], int[]> PathTexts => new()
    {
        { "3,21", "5,30", [3, 21], [5, 30] },
        { "7", "0", [7], [0] },
        { "", "", [0], [0] },
        { "x,4", "9,-", [0, 4], [9, 0] },
        { "1,2", "8,9,10", [1, 2], [8, 9] },
    };

    [Theory]
    [MemberData(nameof(PathTexts))]
    public void Paths_ParseItemByItem(string startId, string endId, int[] starts, int[] ends)
    {
        // The starts set the number of paths and surplus ends are dropped: "1,2" with "8,9,10"
        // keeps only 8 and 9.
        var level = Level(startId: startId, endId: endId);

        Assert.Equal(starts, level.Starts);
        Assert.Equal(starts.Length, level.GetPathCount);
        Assert.Equal(ends, level.Ends);
    }

    [Fact]
    public void Paths_AreParsedOnce_WhicheverAccessorComesFirst()
    {
        var level = Level(startId: "3,21", endId: "5,30");
        var starts = level.Starts;
        // Reading the starts has already parsed both texts, so the old ends must still come back
        // after this change.
        level.startId = "1";
        level.endId = "2";

        Assert.Equal(2, level.GetPathCount);
        Assert.Equal([5, 30], level.Ends);
        Assert.Same(starts, level.Starts);

        var endsFirst = Level(startId: "3", endId: "4");
        // The other way round, reading the ends fixes the path count as well: it stays 1 although
        // startId then lists two.
        Assert.Equal([4], endsFirst.Ends);
        endsFirst.startId = "8,9";
        Assert.Equal(1, endsFirst.GetPathCount);
    }

    /// <summary>
    /// An item is cell:type:orientation:height:control, optionally followed by | and group id:group
    /// type:centre:angle. The centre flag is true for 1 and false for 2. In "7:3:0:1:2|1:4:1:2" the
    /// piece on cell 7 is the centre of group 1, of type 4 at angle 2.
    /// </summary>
    [Theory]
    [InlineData("12:2:1:0:1", 12, 2, 1, 0, 1, 0, 0, false, 0)]
    [InlineData("7:3:0:1:2|1:4:1:2", 7, 3, 0, 1, 2, 1, 4, true, 2)]
    [InlineData("7:3:0:1:2|1:4:2:3", 7, 3, 0, 1, 2, 1, 4, false, 3)]
    [InlineData("a:3:b:1:c|d:4:1:e", 0, 3, 0, 1, 0, 0, 4, true, 0)]
    public void NodeParams_ItemGrammar(string text, int id, int nodeType, int orientation, int height, int control,
        int groupId, int groupType, bool center, int groupAngle)
    {
        var node = Assert.Single(Level(nodeParams: text).NodeDatas);

        Assert.Equal(
            (id, nodeType, orientation, height, control, groupId, groupType, center, groupAngle),
            (node.id, node.nodeType, node.defaultOrientation, node.height, node.control, node.groupId, node.groupType, node.cneter, node.groupAngle));
        // Only the group id decides membership: in the last row the id "d" reads as 0, so the
        // piece is in no group although type 4 is set.
        Assert.Equal(groupId != 0, node.isGroup);
        // The text holds no position, so it starts at zero and is filled in later by whoever
        // places the piece.
        Assert.Equal(System.Numerics.Vector3.Zero, node.initPos);
    }

    [Fact]
    public void NodeDatas_KeepTextOrderAndTheSameObjects_AndTheFirstPieceOfACellWins()
    {
        var level = Level(nodeParams: "4:1:0:0:0,9:2:1:0:1,4:6:3:0:2");
        var nodes = level.NodeDatas;
        // The position serves as a mark: finding it again through the lookup shows that callers
        // share one object per piece and that what they write to it stays.
        nodes[0].initPos = new System.Numerics.Vector3(1, 0, 2);
        level.nodeParams = "";

        Assert.Same(nodes, level.NodeDatas);
        Assert.Equal([4, 9, 4], nodes.Select(n => n.id));
        // Cell 4 appears twice, as types 1 and 6. The lookup returns the first, while the list
        // keeps both.
        Assert.True(level.TryGetNodeParam(4, out var first));
        Assert.Same(nodes[0], first);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), first.initPos);
        Assert.False(level.TryGetNodeParam(5, out var none));
        Assert.Null(none);
        Assert.Empty(Level(nodeParams: "").NodeDatas);
    }

    /// <summary>
    /// Any text that is not empty counts as a building. The side comes from the third field and is
    /// 0 when that is missing or unreadable, so "5" is a building on side 0.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("1:0:2", true, 2)]
    [InlineData("1:0:x", true, 0)]
    [InlineData("5", true, 0)]
    public void Build_SideIsTheThirdField(string build, bool hasBuild, int side)
    {
        var level = Level(build: build);

        Assert.Equal(hasBuild, level.HasBuild);
        Assert.Equal(side, level.GetBuildCX);
    }

    [Fact]
    public void Build_AbsentInJsonIsNoBuilding()
    {
        // An explicit null replaces whatever the field held, so the accessors must treat it like
        // an empty text.
        var level = JsonMapper.FromJson<LevelEntity>("""{"id":1,"mapSize":3,"build":null}""");

        Assert.False(level.HasBuild);
        Assert.Equal(0, level.GetBuildCX);
    }

    // A record the board cannot be built from, and the reason logged for it.
    public static TheoryData<LevelEntity, string> Malformed => new()
    {
        { Level(mapSize: 0), "stage 12 rejected: mapSize is 0; a board has 1 to 12 cells a side" },
        // Beyond what the camera frames: such a board took hundreds of megabytes and never drew a frame.
        { Level(mapSize: 1000), "stage 12 rejected: mapSize is 1000; a board has 1 to 12 cells a side" },
        { Level(nodeParams: "3:1:0:100000:0"), "stage 12 rejected: nodeParams item 0 height 100000 is outside 0 to 4, the stacking levels the art and camera support" },
        { Level(nodeParams: "3:1:0:2147483647:0"), "stage 12 rejected: nodeParams item 0 height 2147483647 is outside 0 to 4, the stacking levels the art and camera support" },
        { Level(nodeParams: "3:1:0:-1:0"), "stage 12 rejected: nodeParams item 0 height -1 is outside 0 to 4, the stacking levels the art and camera support" },
        { Level(nodeParams: ""), "stage 12 rejected: it has no pieces" },
        { JsonMapper.FromJson<LevelEntity>("""{"id":12,"mapSize":"big","startId":"3","endId":"21","nodeParams":"3:1:0:0:0"}"""), "stage 12 rejected: mapSize is \"big\", not a number" },
        { Level(startId: "3,4", endId: "21"), "stage 12 rejected: endId has 1 item for 2 starts" },
        { Level(nodeParams: "3:1:0:0:0,4:1:0"), "stage 12 rejected: nodeParams item 1 \"4:1:0\" has 3 of 5 piece fields" },
        { Level(nodeParams: "3:1:0:0:0,"), "stage 12 rejected: nodeParams item 1 \"\" has 1 of 5 piece fields" },
        { Level(nodeParams: "3:1:0:0:0|1:4:1"), "stage 12 rejected: nodeParams item 0 \"3:1:0:0:0|1:4:1\" has 3 of 4 group fields" },
        { Level(nodeParams: "36:1:0:0:0"), "stage 12 rejected: nodeParams item 0 cell 36 is outside the 6x6 board" },
        { Level(startId: "3,-1", endId: "4,5"), "stage 12 rejected: startId cell -1 is outside the 6x6 board" },
    };

    /// <summary>
    /// Cells count from 0, so 36 is the first one outside a 6 by 6 board. A trailing comma makes an
    /// empty last item, which counts as one field and is rejected, not skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Validate_RejectsWhatTheBoardCannotUse_WithOneLoggedLine(LevelEntity level, string expected)
    {
        Assert.False(level.Validate(out var error));

        Assert.Equal(expected, error);
        // A single line is expected even for a broken record, and it must match the returned
        // reason word for word.
        Assert.Equal(expected, Assert.Single(m_Log.Errors));
    }

    /// <summary>
    /// Surplus is accepted: a third end for two starts, a sixth piece field, a fifth group field.
    /// The letters x and y read as cell 0, which is on the board, and height 4 is the highest
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("3", "21", "3:1:0:0:0")]
    [InlineData("3,4", "20,21,22", "3:1:0:0:0:9,4:2:1:0:1|1:4:1:2:7")]
    [InlineData("x", "y", "3:1:0:4:0")]
    public void Validate_AcceptsWellFormedRecords_IncludingLenientNumbers(string startId, string endId, string nodeParams)
    {
        Assert.True(Level(startId: startId, endId: endId, nodeParams: nodeParams).Validate(out var error));

        // Success gives an empty text, not null.
        Assert.Equal("", error);
        Assert.Empty(m_Log.Errors);
    }
}
