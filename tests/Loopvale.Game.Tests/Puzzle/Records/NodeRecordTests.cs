/*
 * Checks the small piece records: a node's connection points parsed from text, a group's name, and
 * the copying of piece parameters. Points are parsed once and then kept, like the paths of a
 * level.
 */
using System.Numerics;
using System.Reflection;
using Loopvale.Engine.Json;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Tests.Puzzle.Records;

public sealed class NodeRecordTests
{
    /// <summary>
    /// A missing or unreadable height reads as 0, and an empty text gives no points at all.
    /// </summary>
    [Theory]
    [InlineData("0:0,2:1,3:-1", new[] { 0, 0, 2, 1, 3, -1 })]
    [InlineData("1:x", new[] { 1, 0 })]
    [InlineData("2", new[] { 2, 0 })]
    [InlineData("", new int[0])]
    public void Points_AreOrientationHighPairsInTextOrder(string pointParams, int[] flat)
    {
        var node = new NodeEntity { pointParams = pointParams };

        // The pairs are flattened for comparison, so the count must be half the expected length.
        Assert.Equal(flat, node.Points.SelectMany(p => p));
        Assert.All(node.Points, p => Assert.Equal(2, p.Length));
        Assert.Equal(flat.Length / 2, node.Count);
    }

    [Fact]
    public void Points_AreParsedOnce_AndAbsentTextHasNone()
    {
        // The JSON offers a cached point list of its own, which must lose to the text.
        var node = JsonMapper.FromJson<NodeEntity>("""{"id":3,"pointParams":"0:0,2:0","_points":[[9,9]]}""");
        var points = node.Points;
        node.pointParams = "1:1";

        Assert.Equal(3, node.id);
        Assert.Same(points, node.Points);
        Assert.Equal(2, node.Count);
        Assert.Empty(JsonMapper.FromJson<NodeEntity>("""{"id":1,"pointParams":null}""").Points);
    }

    [Fact]
    public void Group_NameComesFromJson()
    {
        var group = JsonMapper.FromJson<NodeGroupEntity>("""{"id":4,"name":"L_Block"}""");

        Assert.Equal((4, "L_Block"), (group.id, group.name));
    }

    [Fact]
    public void ResetParam_CopiesEveryField()
    {
        var fields = typeof(PathwayNodeParam).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var source = new PathwayNodeParam
        {
            id = 1, nodeType = 2, defaultOrientation = 3, height = 4, control = 2, initPos = new Vector3(1, 2, 3),
            groupId = 5, groupType = 6, cneter = true, groupAngle = 3,
        };
        // Guards the test itself: a field left at its default in the source would look copied even
        // if ResetParam skipped it. A new public field therefore needs a value above.
        Assert.All(fields, f => Assert.NotEqual(f.GetValue(new PathwayNodeParam()), f.GetValue(source)));

        var target = new PathwayNodeParam();
        target.ResetParam(source);

        Assert.All(fields, f => Assert.Equal(f.GetValue(source), f.GetValue(target)));
        Assert.True(target.isGroup);
    }
}
