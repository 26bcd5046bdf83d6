/*
 * Checks when the slots of one mesh may be drawn joined, as a single piece, without changing the
 * picture. Renderer builds a mesh with one triangle per requested look and a material for each,
 * and JoinedSlots.Joinable gives its verdict on them. The slots carry only the data from
 * MeshUpload.Build and nothing uploaded to a graphics card, so no window is needed.
 */
using System.Numerics;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Rendering;
using EngineColor = Loopvale.Engine.Rendering.Color;

namespace Loopvale.Desktop.Tests;

public class JoinedSlotsTests
{
    // A mesh of as many one-triangle slots as looks given, each slot drawn in its own material, with vertex colours of the given alpha.
    private static (MeshCache.Slot[] Slots, Material[] Materials) Renderer(float vertexAlpha, params (string Shader, float Alpha, bool Textured)[] looks)
    {
        // Each look has three vertices of its own, so slot 1 uses 3, 4 and 5 and shares none with
        // slot 0.
        var n = looks.Length * 3;
        var mesh = new Mesh("parts")
        {
            Vertices = Enumerable.Range(0, n).Select(i => new Vector3(i % 2, i / 2, 0)).ToArray(),
            Normals = Enumerable.Repeat(-Vector3.UnitZ, n).ToArray(),
            Colors = Enumerable.Repeat(new EngineColor(1, 1, 1, vertexAlpha), n).ToArray(),
        };
        for (var s = 0; s < looks.Length; s++)
        {
            mesh.SetTriangles([s * 3, s * 3 + 1, s * 3 + 2], s);
        }
        // The slots are built after the loop because Build reads the triangles set there.
        var slots = Enumerable.Range(0, looks.Length).Select(s => new MeshCache.Slot(default, MeshUpload.Build(mesh, s))).ToArray();
        // Every look gets its own Material object, even when two looks are equal. The case of two
        // see-through materials depends on that.
        var materials = looks.Select((l, i) => new Material($"m{i}", l.Shader)
        {
            Color = new EngineColor(0.5f, 0.6f, 0.7f, l.Alpha),
            Texture = l.Textured ? new Sprite("t", 1, 1, new byte[4]) : null,
        }).ToArray();
        return (slots, materials);
    }

    [Theory]
    [InlineData("solid lit and unlit parts, as a train", true)]
    [InlineData("a single slot", false)]
    [InlineData("a textured part", false)]
    [InlineData("see-through vertex colours", false)]
    [InlineData("a road", false)]
    [InlineData("one see-through material on every slot, as a ghost building", true)]
    [InlineData("two see-through materials", false)]
    [InlineData("solid and see-through parts", false)]
    public void Only_slots_that_look_the_same_joined_are_joined(string what, bool joinable)
    {
        // Vertex alpha counts as well as material alpha: with 0.5 in the vertices the slots are
        // refused although both materials are solid. Lit and Unlit may be mixed, but a texture or
        // the Road shader on one slot is enough to refuse.
        var (slots, materials) = what switch
        {
            "solid lit and unlit parts, as a train" => Renderer(1f, ("Lit", 1f, false), ("Lit", 1f, false), ("Unlit", 1f, false)),
            "a single slot" => Renderer(1f, ("Lit", 1f, false)),
            "a textured part" => Renderer(1f, ("Lit", 1f, false), ("Lit", 1f, true)),
            "see-through vertex colours" => Renderer(0.5f, ("Lit", 1f, false), ("Lit", 1f, false)),
            "a road" => Renderer(1f, ("Lit", 1f, false), ("Road", 1f, false)),
            "two see-through materials" => Renderer(1f, ("Lit", 0.4f, false), ("Lit", 0.4f, false)),
            "solid and see-through parts" => Renderer(1f, ("Lit", 1f, false), ("Lit", 0.4f, false)),
            _ => Renderer(1f, ("Lit", 0.4f, false)),
        };
        // The switch cannot express fewer materials than slots, so this case takes its default arm
        // and is replaced here.
        if (what.StartsWith("one see-through", StringComparison.Ordinal))
        {
            // One material for three slots: the extra slots are drawn in the last one.
            (slots, materials) = Renderer(1f, ("Lit", 0.4f, false), ("Lit", 0.4f, false), ("Lit", 0.4f, false));
            // The same alpha of 0.4 is refused with two material objects and accepted with one, so
            // sharing the object is what decides.
            materials = [materials[0]];
        }

        Assert.Equal(joinable, JoinedSlots.Joinable(slots, materials));
    }
}
