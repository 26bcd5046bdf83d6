/*
 * Builds one stage building as a scene node out of simple solids. Build makes the node, fills a
 * ShapeMeshes with the plot and the body, and adds a box collider sized from the height that Shape
 * returns. Shape picks the solids by kind, with doors, signs and panes on the -z side, and Windows
 * adds the small panes. The slot constants tie the steps together: the number given to a solid
 * must match the place of its material in the Draw call. No state is kept between calls.
 */
using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Content;

/// <summary>
/// The stage buildings of the national maps: a dozen low-poly kinds (house, pagoda, tower, shop, lighthouse,
/// windmill, factory, dome, flats, barn, skyscraper, castle) in the map's colours, each on a round plot, each
/// with a box the taps hit. Two buildings of a map never share both kind and colours, so a stage is found
/// again by its look.
/// </summary>
internal static class MapBuildings
{
    /// <summary>The kinds a map can build.</summary>
    public enum Kind
    {
        House,
        Pagoda,
        Tower,
        Shop,
        Lighthouse,
        Windmill,
        Factory,
        Dome,
        Flats,
        Barn,
        Skyscraper,
        Castle,
    }

    /// <summary>Colours of one building: walls, roof, trim and windows.</summary>
    public readonly record struct Look(Color Wall, Color Roof, Color Trim, Color Window);

    // Material slots of a building mesh.
    private const int Wall = 0;
    private const int Roof = 1;
    private const int Trim = 2;
    private const int Window = 3;
    private const int Plot = 4;

    /// <summary>
    /// The plot has one colour on each map, so it is kept here and not in Look.
    /// </summary>
    private static readonly Color s_Plot = new(0.86f, 0.82f, 0.70f);

    /// <summary>Builds one building of <paramref name="kind"/> as a child of <paramref name="parent"/>, standing at its local origin.</summary>
    public static SceneObject Build(SceneObject parent, string name, Kind kind, Look look, Vector3 position, float yaw)
    {
        var building = MapArt.Child(parent, name, position);
        // Five slots, 0 to 4. A further slot constant needs a larger count here and one more
        // material in the Draw call below.
        var b = new ShapeMeshes(5);
        // The plot narrows from radius 1.55 to 1.45 and is 0.12 high. Shape starts its solids at
        // the same 0.12, so the two values must change together or the body would float or sink.
        b.FrustumY(Vector3.Zero, 1.55f, 1.45f, 0.12f, 18, Plot);
        var height = Shape(b, kind);
        // Only the body turns: the camera stands straight behind the building node.
        var body = MapArt.Child(building, "Body");
        body.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        // The kind's name in lower case goes into the mesh name, such as map_house, so renaming an
        // enum member renames its mesh.
        MapArt.Draw(body, b.Build("map_" + kind.ToString().ToLowerInvariant()),
            MapArt.Lit("Building_Wall", look.Wall),
            MapArt.Lit("Building_Roof", look.Roof),
            MapArt.Lit("Building_Trim", look.Trim),
            MapArt.Lit("Building_Window", look.Window),
            MapArt.Lit("Building_Plot", s_Plot));
        // The collider sits on the building node and not on the turned body, so the yaw does not
        // turn the tap box.
        var collider = building.AddComponent<BoxCollider>();
        // A centre at half the height makes the box run from the ground to the top: a house
        // returns 2.22, so its centre is at 1.11.
        collider.Center = new Vector3(0f, height * 0.5f, 0f);
        // The footprint is 2.8 for each kind, just under the 2.9 width of the plot's top; only the
        // height varies.
        collider.Size = new Vector3(2.8f, height, 2.8f);
        return building;
    }

    // Adds the kind's shape on top of the plot (y = 0.12); returns its height.
    private static float Shape(ShapeMeshes b, Kind kind)
    {
        // Box takes the centre and the full size, while FrustumY and RoofY start at their base and
        // grow upwards. Each returned height includes y, so it counts from the ground and not from
        // the top of the plot.
        const float y = 0.12f;
        switch (kind)
        {
            case Kind.House:
                b.Box(new Vector3(0f, y + 0.6f, 0f), new Vector3(1.7f, 1.2f, 1.5f), Wall);
                b.RoofY(new Vector3(0f, y + 1.2f, 0f), 1.05f, 0.1f, 0.9f, Roof);
                // The front wall is at z = -0.75. Centred at -0.76 and 0.04 thick, the door stands
                // 0.03 in front of it, so the two faces never share a plane.
                b.Box(new Vector3(0f, y + 0.4f, -0.76f), new Vector3(0.4f, 0.8f, 0.04f), Trim);
                Windows(b, y + 0.75f, -0.76f, [-0.55f, 0.55f]);
                b.Box(new Vector3(0.45f, y + 1.65f, 0.2f), new Vector3(0.22f, 0.6f, 0.22f), Trim);
                // Walls of 1.2 and a roof of 0.9 make 2.1; the chimney ends lower, at 1.95.
                return y + 2.1f;
            case Kind.Pagoda:
                for (var tier = 0; tier < 3; tier++)
                {
                    // Tiers start at 0, 0.72 and 1.44 above the plot. Wall and roof of a tier are
                    // 0.6 + 0.14 = 0.74 high, so each tier sinks 0.02 into the one above and
                    // leaves no gap.
                    var ty = y + tier * 0.72f;
                    // The half width shrinks from 0.75 to 0.60 to 0.45, and the roof, set from it,
                    // shrinks along with it.
                    var half = 0.75f - tier * 0.15f;
                    b.Box(new Vector3(0f, ty + 0.3f, 0f), new Vector3(half * 2f, 0.6f, half * 2f), Wall);
                    b.RoofY(new Vector3(0f, ty + 0.6f, 0f), half + 0.35f, half * 0.6f, 0.14f, Roof);
                }
                b.Box(new Vector3(0f, y + 2.4f, 0f), new Vector3(0.08f, 0.6f, 0.08f), Trim);
                return y + 2.7f;
            case Kind.Tower:
                b.FrustumY(new Vector3(0f, y, 0f), 0.7f, 0.6f, 2.2f, 10, Wall);
                b.FrustumY(new Vector3(0f, y + 2.2f, 0f), 0.85f, 0.85f, 0.12f, 10, Trim);
                b.FrustumY(new Vector3(0f, y + 2.32f, 0f), 0.8f, 0f, 1.0f, 10, Roof);
                Windows(b, y + 1.5f, -0.66f, [0f]);
                return y + 3.3f;
            case Kind.Shop:
                b.Box(new Vector3(0f, y + 0.55f, 0f), new Vector3(2.2f, 1.1f, 1.4f), Wall);
                b.Box(new Vector3(0f, y + 1.15f, 0f), new Vector3(2.3f, 0.12f, 1.5f), Roof);
                // The awning reaches from z = -1.25 to -0.65, which takes it 0.05 into the front
                // wall at -0.7.
                b.Box(new Vector3(0f, y + 0.95f, -0.95f), new Vector3(2.1f, 0.08f, 0.6f), Roof);
                b.Box(new Vector3(0f, y + 1.45f, -0.55f), new Vector3(1.2f, 0.45f, 0.08f), Trim);
                Windows(b, y + 0.5f, -0.71f, [-0.6f, 0.6f]);
                return y + 1.7f;
            case Kind.Lighthouse:
                // Each section starts at the height where the one below ends: 1.0, 1.35, 2.25,
                // 2.35, 2.75. Changing one height means moving all the sections above it.
                b.FrustumY(new Vector3(0f, y, 0f), 0.7f, 0.45f, 1.0f, 12, Wall);
                b.FrustumY(new Vector3(0f, y + 1.0f, 0f), 0.45f, 0.4f, 0.35f, 12, Roof);
                b.FrustumY(new Vector3(0f, y + 1.35f, 0f), 0.4f, 0.35f, 0.9f, 12, Wall);
                b.FrustumY(new Vector3(0f, y + 2.25f, 0f), 0.5f, 0.5f, 0.1f, 12, Trim);
                b.FrustumY(new Vector3(0f, y + 2.35f, 0f), 0.3f, 0.3f, 0.4f, 12, Window);
                b.FrustumY(new Vector3(0f, y + 2.75f, 0f), 0.42f, 0f, 0.45f, 12, Roof);
                return y + 3.2f;
            case Kind.Windmill:
                b.FrustumY(new Vector3(0f, y, 0f), 0.8f, 0.55f, 1.9f, 8, Wall);
                b.FrustumY(new Vector3(0f, y + 1.9f, 0f), 0.62f, 0f, 0.6f, 8, Roof);
                b.Box(new Vector3(0f, y + 1.8f, -0.62f), new Vector3(0.2f, 0.2f, 0.16f), Trim);
                // The two sail bars are 0.02 apart in z, so their front faces do not flicker where
                // they cross.
                b.Box(new Vector3(0f, y + 1.8f, -0.72f), new Vector3(0.18f, 2.6f, 0.04f), Trim);
                b.Box(new Vector3(0f, y + 1.8f, -0.74f), new Vector3(2.6f, 0.18f, 0.04f), Trim);
                b.Box(new Vector3(0f, y + 0.35f, -0.7f), new Vector3(0.35f, 0.6f, 0.04f), Roof);
                // The upright sail sets the height: its middle is at 1.8 and half its length is
                // 1.3, which is above the roof's tip at 2.5.
                return y + 3.1f;
            case Kind.Factory:
                b.Box(new Vector3(-0.2f, y + 0.6f, 0f), new Vector3(1.8f, 1.2f, 1.6f), Wall);
                for (var i = 0; i < 3; i++)
                {
                    // Three roofs of half width 0.3 at x = -0.8, -0.2 and 0.4 cover the wall box
                    // exactly from -1.1 to 0.7.
                    b.RoofY(new Vector3(-0.8f + i * 0.6f, y + 1.2f, 0f), 0.3f, 0.05f, 0.35f, Roof);
                }
                b.FrustumY(new Vector3(0.85f, y, 0.35f), 0.26f, 0.2f, 2.6f, 10, Trim);
                b.FrustumY(new Vector3(0.85f, y + 2.4f, 0.35f), 0.24f, 0.24f, 0.2f, 10, Roof);
                Windows(b, y + 0.65f, -0.81f, [-0.75f, -0.2f, 0.35f]);
                return y + 2.7f;
            case Kind.Dome:
                b.FrustumY(new Vector3(0f, y, 0f), 1.0f, 1.0f, 0.9f, 16, Wall);
                // Three rings stand in for a curve. Each starts with the radius the last one ended
                // with, 0.85 and then 0.45, so the surface has no steps.
                b.FrustumY(new Vector3(0f, y + 0.9f, 0f), 1.05f, 0.85f, 0.3f, 16, Roof);
                b.FrustumY(new Vector3(0f, y + 1.2f, 0f), 0.85f, 0.45f, 0.35f, 16, Roof);
                b.FrustumY(new Vector3(0f, y + 1.55f, 0f), 0.45f, 0f, 0.25f, 16, Roof);
                b.Box(new Vector3(0f, y + 1.95f, 0f), new Vector3(0.06f, 0.5f, 0.06f), Trim);
                Windows(b, y + 0.45f, -1.0f, [-0.4f, 0.4f]);
                return y + 2.2f;
            case Kind.Flats:
                b.Box(new Vector3(0f, y + 1.3f, 0f), new Vector3(1.6f, 2.6f, 1.4f), Wall);
                b.Box(new Vector3(0f, y + 2.66f, 0f), new Vector3(1.7f, 0.12f, 1.5f), Roof);
                for (var row = 0; row < 3; row++)
                {
                    Windows(b, y + 0.6f + row * 0.75f, -0.71f, [-0.45f, 0.05f, 0.5f]);
                }
                return y + 2.8f;
            case Kind.Barn:
                b.Box(new Vector3(0f, y + 0.65f, 0f), new Vector3(1.9f, 1.3f, 1.6f), Wall);
                b.RoofY(new Vector3(0f, y + 1.3f, 0f), 1.05f, 0.55f, 0.55f, Roof);
                b.Box(new Vector3(0f, y + 0.5f, -0.81f), new Vector3(0.8f, 1.0f, 0.04f), Trim);
                // The silo beside the barn, not the barn's roof, sets the height: 2.0 plus a cap
                // of 0.4 gives 2.4.
                b.FrustumY(new Vector3(1.2f, y, 0.4f), 0.4f, 0.4f, 2.0f, 12, Trim);
                b.FrustumY(new Vector3(1.2f, y + 2.0f, 0.4f), 0.42f, 0.1f, 0.4f, 12, Roof);
                return y + 2.4f;
            case Kind.Skyscraper:
                b.Box(new Vector3(0f, y + 1.4f, 0f), new Vector3(1.3f, 2.8f, 1.3f), Wall);
                b.Box(new Vector3(0f, y + 3.2f, 0f), new Vector3(0.9f, 0.8f, 0.9f), Wall);
                b.Box(new Vector3(0f, y + 3.8f, 0f), new Vector3(0.5f, 0.4f, 0.5f), Roof);
                b.Box(new Vector3(0f, y + 4.3f, 0f), new Vector3(0.06f, 0.7f, 0.06f), Trim);
                for (var row = 0; row < 4; row++)
                {
                    // Four bands across the front, at 0.5, 1.15, 1.8 and 2.45, all within the
                    // lower block, which ends at 2.8.
                    b.Box(new Vector3(0f, y + 0.5f + row * 0.65f, -0.66f), new Vector3(1.0f, 0.28f, 0.03f), Window);
                }
                return y + 4.6f;
            // Castle has no case of its own, so a kind added to the enum without a case here is
            // also drawn as a castle.
            default:
                // The castle: keep, walls and four corner towers.
                b.Box(new Vector3(0f, y + 0.55f, 0f), new Vector3(2.4f, 1.1f, 2.4f), Wall);
                b.Box(new Vector3(0f, y + 1.5f, 0.1f), new Vector3(1.2f, 1.6f, 1.2f), Wall);
                b.RoofY(new Vector3(0f, y + 2.3f, 0.1f), 0.75f, 0.05f, 0.9f, Roof);
                foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1.1f, -1.1f), (1.1f, -1.1f), (-1.1f, 1.1f), (1.1f, 1.1f)])
                {
                    b.FrustumY(new Vector3(x, y, z), 0.38f, 0.36f, 1.6f, 10, Wall);
                    b.FrustumY(new Vector3(x, y + 1.6f, z), 0.45f, 0f, 0.7f, 10, Roof);
                }
                b.Box(new Vector3(0f, y + 0.45f, -1.21f), new Vector3(0.6f, 0.9f, 0.04f), Trim);
                b.Box(new Vector3(0f, y + 3.5f, 0.1f), new Vector3(0.05f, 0.6f, 0.05f), Trim);
                // The flag borrows the window colour. It spans x from 0.025 to 0.375, so it starts
                // at the pole's edge and flies to one side.
                b.Box(new Vector3(0.2f, y + 3.65f, 0.1f), new Vector3(0.35f, 0.22f, 0.02f), Window);
                return y + 3.8f;
        }
    }

    /// <summary>
    /// Adds one pane for each x, all at the same height. The z is the middle of a pane 0.03 thick,
    /// so callers pass a value just in front of the wall, such as -0.71 for a wall at -0.7.
    /// </summary>
    private static void Windows(ShapeMeshes b, float y, float z, ReadOnlySpan<float> xs)
    {
        foreach (var x in xs)
        {
            b.Box(new Vector3(x, y, z), new Vector3(0.3f, 0.34f, 0.03f), Window);
        }
    }
}
