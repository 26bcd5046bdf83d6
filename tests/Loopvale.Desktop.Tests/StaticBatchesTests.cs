/*
 * Drives StaticBatches through Track and Update with uploads off, and checks which renderers are
 * merged and how the merged vertices are divided. Run plays the frames: it tracks each given piece
 * under the next frame number and then calls Update once, so a piece left out of a Run counts as
 * not drawn. Track's Entry is kept on the Piece, and Piece.Merged asks it about slot 0. xUnit
 * makes a new instance for each test case, so no merges carry over between cases.
 */
using System.Numerics;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using EngineColor = Loopvale.Engine.Rendering.Color;

namespace Loopvale.Desktop.Tests;

// The merges' bookkeeping, laid out without a GL context: who joins when, who leaves on what, and how the
// merged vertices are split.
public sealed class StaticBatchesTests : IDisposable
{
    private readonly StaticBatches m_Batches = new(upload: false);
    /// <summary>
    /// Goes on counting from one Run to the next within a test, so a second Run continues the
    /// settling that the first one began.
    /// </summary>
    private long m_Frame;

    [Fact]
    public void A_still_renderer_joins_once_settled_leaves_the_frame_it_moves_and_then_waits_twice_as_long()
    {
        var piece = new Piece(vertices: 30);

        // Pins the exact frame: still apart after FirstSettleFrames frames, merged on the one
        // after.
        Run(StaticBatches.FirstSettleFrames, piece);
        Assert.False(piece.Merged);
        Run(1, piece);
        Assert.True(piece.Merged);
        Assert.Equal([30], LitGroup().Chunks);

        piece.Obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        Run(1, piece);
        Assert.False(piece.Merged);
        Assert.Empty(LitGroup().Chunks);

        // The wait after a move is counted in SettleFrames, not FirstSettleFrames. The frame of
        // the move does not count: the piece is still apart 2 * SettleFrames - 1 frames later and
        // joins on the next.
        Run(2 * StaticBatches.SettleFrames - 1, piece);
        Assert.False(piece.Merged);
        Run(1, piece);
        Assert.True(piece.Merged);
    }

    [Theory]
    [InlineData("colour", true)]
    [InlineData("texture", true)]
    [InlineData("shader", true)]
    [InlineData("flow value", true)]
    [InlineData("flow value set again unchanged", false)]
    [InlineData("a property the renderer does not read", false)]
    [InlineData("materials swapped for the same ones in a new array", true)]
    public void A_change_that_shows_takes_a_renderer_out_of_its_merge(string change, bool leaves)
    {
        var piece = new Piece(vertices: 12, shader: "Road");
        // Set before the merge, so that setting 1 again below is no change while 0.25 is one.
        piece.Material.SetFloat("_MainValue", 1f);
        Run(StaticBatches.SettleFrames + 1, piece);
        Assert.True(piece.Merged);

        switch (change)
        {
            case "colour":
                piece.Material.Color = new EngineColor(0.2f, 0.4f, 0.6f);
                break;
            case "texture":
                piece.Material.Texture = new Sprite("t", 2, 2, new byte[16]);
                break;
            case "shader":
                piece.Material.Shader = "Lit";
                break;
            case "flow value":
                piece.Material.SetFloat("_MainValue", 0.25f);
                break;
            case "flow value set again unchanged":
                piece.Material.SetFloat("_MainValue", 1f);
                break;
            case "a property the renderer does not read":
                piece.Material.SetFloat("_Pos", 3f);
                break;
            // Only the array is new, the material in it is the same object, and the renderer is
            // still expected to leave.
            default:
                piece.Renderer.SharedMaterials = [piece.Material];
                break;
        }
        Run(1, piece);

        Assert.Equal(!leaves, piece.Merged);
    }

    [Fact]
    public void The_track_merges_apart_from_the_blocks_and_carries_its_flow_in_its_vertices()
    {
        var block = new Piece(vertices: 24);
        var lit = new Piece(vertices: 12, shader: "Road");
        lit.Material.SetFloat("_MainValue", 1f);
        var dark = new Piece(vertices: 12, shader: "Road");

        // The two road pieces share one merge although their _MainValue differs: 12 + 12 = 24
        // vertices. The block's group already exists at this point but holds nothing.
        Run(StaticBatches.FirstSettleFrames + 1, block, lit, dark);
        // Merges that only gained members are laid out one a frame; the block is drawn on its own meanwhile.
        Assert.Equal([(StaticBatches.SurfaceKind.Road, 24), (StaticBatches.SurfaceKind.Lit, 0)],
            m_Batches.Groups.Select(g => (g.Kind, g.Chunks.Sum())));
        Assert.False(block.Merged);
        Run(1, block, lit, dark);

        Assert.Equal([(StaticBatches.SurfaceKind.Road, 24), (StaticBatches.SurfaceKind.Lit, 24)],
            m_Batches.Groups.Select(g => (g.Kind, g.Chunks.Sum())));
        Assert.True(block.Merged);
        // Only lit was given a _MainValue, so one of the two road members counts as flowing.
        Assert.Equal(1, m_Batches.FlowingMembers());
    }

    [Fact]
    public void A_renderer_no_longer_drawn_is_dropped_from_its_merge()
    {
        var a = new Piece(vertices: 30);
        var b = new Piece(vertices: 18);
        Run(StaticBatches.SettleFrames + 1, a, b);
        Assert.Equal([48], LitGroup().Chunks);

        // Leaving b out of the frame is the only sign that it is gone. The merge must then shrink
        // from 48 to 48 - 18 = 30 vertices.
        Run(1, a);

        Assert.Equal([30], LitGroup().Chunks);
    }

    [Theory]
    [InlineData("see-through material")]
    [InlineData("see-through vertex colours")]
    [InlineData("mirrored")]
    public void Surfaces_that_need_their_own_draw_are_never_merged(string kind)
    {
        var piece = new Piece(vertices: 12, alpha: kind == "see-through vertex colours" ? 0.5f : 1f);
        if (kind == "see-through material")
        {
            piece.Material.Color = new EngineColor(1, 1, 1, 0.5f);
        }
        if (kind == "mirrored")
        {
            // A negative scale on one axis reverses the winding of the triangles, which a shared
            // draw cannot allow for piece by piece.
            piece.Obj.Transform.LocalScale = new Vector3(-1, 1, 1);
        }

        // Far longer than the settling takes, so a piece still apart at the end is kept out by its
        // surface and is not just waiting.
        Run(4 * StaticBatches.SettleFrames, piece);

        Assert.False(piece.Merged);
        Assert.All(m_Batches.Groups, g => Assert.Empty(g.Chunks));
    }

    [Fact]
    public void A_new_board_joins_over_several_frames_and_splits_into_meshes_of_16_bit_indices()
    {
        // Two pieces fill a frame's joining: fifteen frames for the board.
        const int size = StaticBatches.JoinVerticesPerFrame / 2 + 2;
        // For an even limit two pieces come to JoinVerticesPerFrame + 4 vertices, so the second
        // one uses up the frame and 30 pieces need 30 / 2 = 15 frames. The number of pieces
        // matters too: NewBoardRenderers new ones at once are merged in their first frame, as the
        // next test shows.
        var pieces = Enumerable.Range(0, 30).Select(_ => new Piece(vertices: size)).ToArray();

        Run(StaticBatches.SettleFrames + 1, pieces);
        // The joining goes on over frames, the pieces drawn on their own, and the merge is laid out once at its end.
        Assert.All(pieces, p => Assert.False(p.Merged));
        Assert.Equal(0, LitGroup().Rebuilds);
        // Enough for the rest of the fifteen joining frames and the one layout that follows them.
        Run(20, pieces);

        Assert.All(pieces, p => Assert.True(p.Merged));
        Assert.Equal(1, LitGroup().Rebuilds);
        var chunks = LitGroup().Chunks;
        Assert.Equal(30 * size, chunks.Sum());
        // A 16-bit index reaches 65,536 vertices (0 to 65,535), so a larger merge has to be split.
        // Asking for at least two chunks also proves that this board was large enough to need it.
        Assert.True(chunks.Count >= 2 && chunks.All(c => c <= 65_536), string.Join(", ", chunks));
    }

    [Fact]
    public void A_new_board_is_merged_before_the_frame_that_first_shows_it_and_a_piece_of_it_that_moves_leaves_at_once()
    {
        var board = Enumerable.Range(0, StaticBatches.NewBoardRenderers).Select(_ => new Piece(vertices: 30)).ToArray();
        var road = new Piece(vertices: 12, shader: "Road");

        // One frame is enough: this many newcomers at once skip the settling, and the road piece
        // that arrives with them goes into its own merge in the same frame.
        Run(1, [.. board, road]);
        Assert.All(board, p => Assert.True(p.Merged));
        Assert.True(road.Merged);
        Assert.Equal(1, LitGroup().Rebuilds);
        // A single newcomer beside the board waits to settle as before.
        var train = new Piece(vertices: 30);
        Run(StaticBatches.FirstSettleFrames, [.. board, road, train]);
        Assert.False(train.Merged);

        board[0].Obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        Run(1, [.. board, road, train]);
        // The moved piece is out of the rebuilt merge; the train, settled meanwhile, is in.
        Assert.False(board[0].Merged);
        Assert.True(train.Merged);
        // One board piece out and the train in leave the sum as it was, so the sum alone could not
        // show the exchange; the two Merged checks above do.
        Assert.Equal(30 * (StaticBatches.NewBoardRenderers - 1 + 1), LitGroup().Chunks.Sum());
    }

    [Theory]
    [InlineData("solid")]
    [InlineData("mirrored")]
    [InlineData("textured")]
    public void The_frame_stands_still_once_every_renderer_settled_and_no_merge_was_rebuilt(string kind)
    {
        var board = new Piece(vertices: 30);
        var piece = new Piece(vertices: 12);
        if (kind == "mirrored")
        {
            piece.Obj.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        if (kind == "textured")
        {
            piece.Material.Texture = new Sprite("t", 2, 2, new byte[16]);
        }

        Run(StaticBatches.FirstSettleFrames, board, piece);
        Assert.False(m_Batches.StandsStill);
        // Both join now, and the merges they went into are rebuilt.
        Run(1, board, piece);
        Assert.False(m_Batches.StandsStill);
        Run(1, board, piece);
        // A mirrored piece is never merged, yet the frame stands still once it has settled. A
        // textured one keeps the frame from standing still even when nothing moves.
        Assert.Equal(kind != "textured", m_Batches.StandsStill);

        piece.Obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        Run(1, board, piece);
        Assert.False(m_Batches.StandsStill);
        // The moved piece held the frame up: with it no longer drawn, the rest stands still again at once.
        Run(1, board);
        Assert.True(m_Batches.StandsStill);
    }

    public void Dispose() => m_Batches.Dispose();

    [Fact]
    public void A_merged_slot_carries_its_material_colour_times_its_vertex_colours()
    {
        var piece = new Piece(vertices: 6);
        piece.Material.Color = new EngineColor(0.5f, 0.2f, 1f, 1f);
        piece.Mesh.Colors = Enumerable.Repeat(new EngineColor(0.6f, 1f, 0.4f, 1f), 6).ToArray();
        // The constructor built this slot from white vertex colours, so it is built again here
        // from the new ones.
        piece.Slots[0] = new MeshCache.Slot(default, MeshUpload.Build(piece.Mesh, 0));
        Run(StaticBatches.FirstSettleFrames + 2, piece);
        Assert.True(piece.Merged);

        var member = LitGroup().Members.Single();
        // 0.6 * 0.5, 1 * 0.2, 0.4 * 1, 1 * 1 in bytes (153 * 128, 255 * 51, 102 * 255, 255 * 255).
        for (var v = 0; v < 6; v++)
        {
            // Four bytes a vertex: red, green, blue, alpha. For red, 0.5 becomes 128 and 0.6
            // becomes 153, and 153 * 128 / 255 = 76.8 rounds to 77.
            Assert.Equal(new byte[] { 77, 51, 102, 255 }, member.Colors.AsSpan(v * 4, 4).ToArray());
        }
    }

    /// <summary>
    /// Single throws on no Lit group or on two, so each use also checks that the Lit surfaces share
    /// one group, however many chunks it has.
    /// </summary>
    private StaticBatches.Group LitGroup() => m_Batches.Groups.Single(g => g.Kind == StaticBatches.SurfaceKind.Lit);

    // Frames in which exactly these pieces are drawn.
    private void Run(int frames, params Piece[] pieces)
    {
        for (var f = 0; f < frames; f++)
        {
            m_Frame++;
            foreach (var p in pieces)
            {
                // Materials and matrix are read anew each frame, so whatever a test changes
                // between two Runs reaches the batches at the next Track. Update follows only when
                // the whole frame has been tracked, under the same frame number.
                p.Entry = m_Batches.Track(p.Renderer, p.Mesh, p.Slots, p.Renderer.SharedMaterials, p.Obj.Transform.LocalToWorldMatrix, m_Frame);
            }
            m_Batches.Update(m_Frame);
        }
    }

    // A renderer with a strip of triangles in one slot.
    private sealed class Piece
    {
        /// <summary>
        /// The vertices climb a strip two wide: number 5 lies at (5 % 2, 5 / 2) = (1, 2). The alpha
        /// goes into the vertex colours only, not into the material.
        /// </summary>
        public Piece(int vertices, string shader = "Lit", float alpha = 1f)
        {
            Obj = new SceneObject("piece");
            Mesh = new Mesh("strip")
            {
                Vertices = Enumerable.Range(0, vertices).Select(i => new Vector3(i % 2, i / 2, 0)).ToArray(),
                Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices).ToArray(),
                Colors = Enumerable.Repeat(new EngineColor(1, 1, 1, alpha), vertices).ToArray(),
            };
            // Rounds down to whole triangles: 20 vertices give 18 indices, and the last two
            // vertices stay unused. No vertex is shared between triangles.
            Mesh.SetTriangles(Enumerable.Range(0, vertices / 3 * 3).ToArray(), 0);
            Material = new Material("m", shader);
            Renderer = Obj.AddComponent<MeshRenderer>();
            Renderer.SharedMaterials = [Material];
            Slots = [new MeshCache.Slot(default, MeshUpload.Build(Mesh, 0))];
        }

        public SceneObject Obj { get; }

        public Mesh Mesh { get; }

        public Material Material { get; }

        public MeshRenderer Renderer { get; }

        public MeshCache.Slot[] Slots { get; }

        public StaticBatches.Entry? Entry { get; set; }

        /// <summary>
        /// Throws before the first Run, since Entry is null until Track has returned one.
        /// </summary>
        public bool Merged => Entry!.DrawnMerged(0);
    }
}
