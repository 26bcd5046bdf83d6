using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Puzzle;

/// <summary>The turn and move signs on the track pieces: what the models carry and when each one shows.</summary>
public sealed class HandlingMarkTests : IDisposable
{
    private readonly BoardFixture m_Board = new();

    public void Dispose() => m_Board.Dispose();

    private static SceneObject Model(int kind) =>
        ResourceStore.Load<SceneObject>(PuzzleAssets.NodeModelPath(kind)) ?? throw new InvalidOperationException($"no model {kind}");

    // Which signs are visible on a piece (a model without signs shows none).
    private static (bool Turn, bool Drag) Marks(PathwayNode piece) =>
        (piece.SceneObject.Find(GrundController.TurnMarkName)?.ActiveSelf ?? false,
         piece.SceneObject.Find(GrundController.DragMarkName)?.ActiveSelf ?? false);

    private static (bool, bool) Expected(ENUM_NodeControl mark) => (mark == ENUM_NodeControl.Rotate, mark == ENUM_NodeControl.Drag);

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static IEnumerable<Vector2[]> Triangles(Mesh mesh, int slot)
    {
        var tris = mesh.GetTriangles(slot);
        for (var i = 0; i < tris.Length; i += 3)
        {
            yield return [Flat(mesh.Vertices[tris[i]]), Flat(mesh.Vertices[tris[i + 1]]), Flat(mesh.Vertices[tris[i + 2]])];
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // Two triangles overlap (more than touching) when no edge normal of either separates them.
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var tri in new[] { a, b })
        {
            for (var i = 0; i < 3; i++)
            {
                var edge = tri[(i + 1) % 3] - tri[i];
                var axis = new Vector2(-edge.Y, edge.X);
                var (minA, maxA) = (a.Min(p => Vector2.Dot(p, axis)), a.Max(p => Vector2.Dot(p, axis)));
                var (minB, maxB) = (b.Min(p => Vector2.Dot(p, axis)), b.Max(p => Vector2.Dot(p, axis)));
                if (maxA <= minB + 1e-5f || maxB <= minA + 1e-5f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryTrackModelCarriesBothSigns_FlatOnItsPlate_OffItsRoad_HiddenAndUntouchable(int kind)
    {
        var model = Model(kind);
        var road = model.Find(PathwayNode.RoadChildName)!.GetComponent<MeshFilter>()!.Mesh!;
        var roadBed = Triangles(road, 0).ToList();

        foreach (var (name, plate) in new[] { (GrundController.TurnMarkName, GrundMlManager.YellowPath), (GrundController.DragMarkName, GrundMlManager.VioletPath) })
        {
            var mark = model.Find(name);
            Assert.NotNull(mark);
            Assert.False(mark.ActiveSelf);
            Assert.Empty(mark.GetComponentsInChildren<BoxCollider>());
            var mesh = mark.GetComponent<MeshFilter>()!.Mesh!;
            Assert.NotEmpty(mesh.Vertices);
            // Faces up (a face turned down would be culled away), between the plate top and the road.
            Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.99f, n.ToString()));
            Assert.All(mesh.Vertices, v =>
            {
                Assert.InRange(v.Y, PuzzleMeshes.PlateTop + 1e-4f, PuzzleMeshes.RoadY - 1e-4f);
                Assert.True(MathF.Abs(v.X) <= PuzzleMeshes.PlateHalf && MathF.Abs(v.Z) <= PuzzleMeshes.PlateHalf
                    && MathF.Abs(v.X) + MathF.Abs(v.Z) <= 2f * PuzzleMeshes.PlateHalf - PuzzleMeshes.PlateChamfer, $"{v} leaves the plate");
            });
            // Seen at a glance: the sign spans most of the piece (about 24 pixels on the largest board).
            var (_, size) = mesh.GetBounds();
            Assert.True(size.X > 0.6f && size.Z > 0.6f, size.ToString());
            foreach (var tri in Triangles(mesh, 0))
            {
                Assert.DoesNotContain(roadBed, r => Overlap(tri, r));
            }
            // Contrast with the plate it sits on: darker than yellow, lighter than violet.
            var colour = mark.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color;
            var ground = Luminance(PuzzleAssets.GroundColors[plate]);
            Assert.True(MathF.Abs(Luminance(colour) - ground) > 0.35f, $"{name} {colour} on {plate}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    public void StationsAndFloorLayersCarryNoSigns(int kind)
    {
        var model = Model(kind);
        Assert.Null(model.Find(GrundController.TurnMarkName));
        Assert.Null(model.Find(GrundController.DragMarkName));
    }

    [Fact]
    public void APlacedPieceShowsTheSignOfItsControlMode_StationsNone()
    {
        // Start 0 is a turnable curve and end 4 a plain station; fixed 6, turnable 7, draggable 8 and a turnable
        // curve junction on a floor layer at 12.
        m_Board.Build(BoardFixture.Level(5, "0", "4", "0:3:0:0:1;4:1:3:0:0;6:2:0:0:0;7:3:1:0:1;8:4:2:0:2;12:5:3:1:1"));

        foreach (var (cell, mark) in new[]
        {
            (0, ENUM_NodeControl.Fix), (4, ENUM_NodeControl.Fix), (6, ENUM_NodeControl.Fix),
            (7, ENUM_NodeControl.Rotate), (8, ENUM_NodeControl.Drag), (12, ENUM_NodeControl.Rotate),
        })
        {
            var piece = m_Board.Node(cell);
            Assert.True(Expected(mark) == Marks(piece), $"cell {cell}: expected {mark}, shows {Marks(piece)}");
            Assert.Equal(mark, piece.GrundController.ShownMark);
        }
        Assert.Equal((false, false), Marks(Assert.Single(m_Board.Nodes.floorList)));
        // The station keeps its violet plate; only the sign is withheld.
        Assert.Equal(ENUM_Grund.Drag, m_Board.Node(0).GrundController.CurrentLook);
        Assert.Empty(m_Board.Log.Errors);
    }

    [Fact]
    public void APooledPieceTakesTheSignOfEachNewPlacement()
    {
        // Board 1: two straights, turnable on 7 and draggable on 8.
        m_Board.Build(BoardFixture.Level(5, "", "", "7:2:0:0:1;8:2:0:0:2"));
        var pieces = new[] { m_Board.Node(7), m_Board.Node(8) };
        var ids = pieces.Select(p => p.InstanceId).Order().ToArray();

        // Board 2 takes the same two objects back with the modes swapped.
        m_Board.Build(BoardFixture.Level(5, "", "", "7:2:0:0:2;8:2:0:0:1"));
        Assert.Equal(ids, new[] { m_Board.Node(7), m_Board.Node(8) }.Select(p => p.InstanceId).Order());
        Assert.Equal((false, true), Marks(m_Board.Node(7)));
        Assert.Equal((true, false), Marks(m_Board.Node(8)));

        // Board 3: one becomes fixed, the other a group member.
        m_Board.Build(BoardFixture.Level(5, "", "", "7:2:0:0:0;8:2:0:0:2|1:1:1:0;13:2:0:0:2|1:1:0:0"));
        Assert.Contains(m_Board.Node(7).InstanceId, ids);
        Assert.Equal((false, false), Marks(m_Board.Node(7)));
        Assert.Equal((false, false), Marks(m_Board.Node(8)));

        // Board 4: plain pieces again; nothing is left over from the group.
        m_Board.Build(BoardFixture.Level(5, "", "", "7:2:0:0:2;8:2:0:0:1;13:2:0:0:1"));
        Assert.Equal((false, true), Marks(m_Board.Node(7)));
        Assert.Equal((true, false), Marks(m_Board.Node(8)));
        Assert.Equal((true, false), Marks(m_Board.Node(13)));
    }

    [Fact]
    public void GroupMembersShowNoSign_PlacedLandedOrReset()
    {
        // Group 1 of draggable pieces on 7 (carrier) and 12, beside a plain draggable piece on 8.
        m_Board.Build(BoardFixture.Level(5, "", "", "7:2:0:0:2|1:1:1:0;12:3:0:0:2|1:1:0:0;8:2:0:0:2"));
        var members = new[] { m_Board.Node(7), m_Board.Node(12) };
        Assert.All(members, m => Assert.Equal((false, false), Marks(m)));
        Assert.Equal((false, true), Marks(m_Board.Node(8)));

        // Landing calls back on every member, a board reset places them again.
        members[0].OnDragCallBack(16, 0);
        members[1].OnDragCallBack(21, 0);
        Assert.All(members, m => Assert.Equal((false, false), Marks(m)));
        GameEntry.Event!.Dispatch(CommonEventId.STAGE_NODERESET);
        Assert.All(members, m => Assert.Equal((false, false), Marks(m)));
        Assert.Equal((false, true), Marks(m_Board.Node(8)));
    }
}

/// <summary>The signs through real handling: gone while a piece is carried, back when it lands; turning keeps it.</summary>
public sealed class HandlingMarkControlTests : IDisposable
{
    private readonly ControlFixture m_Stage = new((1, 5, "18", "24", "6:2:0:0:2;7:3:0:0:1;18:1:0:0:0;24:1:0:0:0"));

    public HandlingMarkControlTests() => m_Stage.Build(1);

    public void Dispose() => m_Stage.Dispose();

    private static SceneObject Sign(PathwayNode piece, string name) => piece.SceneObject.Find(name)!;

    [Fact]
    public void ACarriedPieceShowsNoSign_UntilItLands()
    {
        var piece = m_Stage.Node(6);
        var drag = Sign(piece, GrundController.DragMarkName);
        Assert.True(drag.ActiveSelf);

        m_Stage.Press(piece);
        Assert.Equal(ENUM_Grund.OnTap, piece.GrundController.CurrentLook);
        Assert.False(drag.ActiveSelf);
        Assert.False(Sign(piece, GrundController.TurnMarkName).ActiveSelf);

        var at = m_Stage.ScreenOfTile(16);
        m_Stage.MoveOver(at);
        m_Stage.Release(at);
        m_Stage.Settle();

        Assert.Equal(16, piece.CurID);
        Assert.True(drag.ActiveSelf);
        Assert.False(Sign(piece, GrundController.TurnMarkName).ActiveSelf);
    }

    [Fact]
    public void ATurnedPieceKeepsItsSign_TurnedWithItOffTheRoad()
    {
        var piece = m_Stage.Node(7);
        var turn = Sign(piece, GrundController.TurnMarkName);
        var before = turn.Transform.TransformPoint(new Vector3(PuzzleMeshes.MarkCentre.X, 0f, PuzzleMeshes.MarkCentre.Y));

        m_Stage.Tap(piece);
        m_Stage.Settle();

        Assert.Equal(ConnectionOir.Right, piece.ConnectionOir);
        Assert.True(turn.ActiveSelf);
        // A quarter turn clockwise from above carries the −x/−z corner to −x/+z.
        var after = turn.Transform.TransformPoint(new Vector3(PuzzleMeshes.MarkCentre.X, 0f, PuzzleMeshes.MarkCentre.Y));
        var centre = piece.DisObjCtrl.Position;
        Assert.True(before.X < centre.X && before.Z < centre.Z, before.ToString());
        Assert.True(after.X < centre.X && after.Z > centre.Z, after.ToString());
    }
}
