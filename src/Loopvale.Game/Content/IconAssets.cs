/*
 * Turns sprite paths into pictures painted by code, with s_Table tying each path to a pixel size
 * and a paint method. Register hands the resource store one factory per row, while Build makes a
 * sprite directly; both go through Draw, which only wraps the painter, so painting waits until the
 * pixels are wanted. PaintInBackground loads its sprites from the store, so Register has to come
 * first. Painters may run on worker threads and therefore read only constants and read-only fields
 * and draw only on the canvas they are given. They start in unit-square coordinates, and those
 * that work in pixels switch first.
 */
using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Content;

/// <summary>
/// The screens' sprites, drawn by code on first load: the coloured icon set (coin, star, energy, video mark),
/// white UI shapes and glyphs meant for tinting, the reward box and the national flags. One palette, flat
/// fills and a soft drop shadow under every icon and glyph; panels and buttons have no shadow so they tint
/// and slice cleanly.
/// </summary>
public static class IconAssets
{
    /// <summary>Slice borders (left, bottom, right, top, in sprite pixels) for <c>UI/Panel</c> as a sliced image.</summary>
    public static readonly Vector4 PanelBorder = new(32, 32, 32, 32);

    /// <summary>Slice borders for <c>UI/Button</c>; the darker lip stays at the bottom when stretched.</summary>
    public static readonly Vector4 ButtonBorder = new(48, 52, 48, 52);

    private const int IconSize = 128;

    // The palette.
    private static readonly Color s_Gold = Color.FromHex("#FFC83D");
    private static readonly Color s_GoldDeep = Color.FromHex("#F0A523");
    private static readonly Color s_GoldRim = Color.FromHex("#D98A14");
    private static readonly Color s_Yellow = Color.FromHex("#FFD43B");
    private static readonly Color s_YellowLight = Color.FromHex("#FFE57A");
    private static readonly Color s_YellowRim = Color.FromHex("#EE9F16");
    private static readonly Color s_Green = Color.FromHex("#5BD16A");
    private static readonly Color s_GreenLight = Color.FromHex("#84E38F");
    private static readonly Color s_GreenRim = Color.FromHex("#2E9E4A");
    private static readonly Color s_Coral = Color.FromHex("#F25C54");
    private static readonly Color s_CoralRim = Color.FromHex("#CF3F39");
    private static readonly Color s_Red = Color.FromHex("#D7263D");
    private static readonly Color s_Navy = Color.FromHex("#2F4A9E");
    /// <summary>
    /// The three slot greys play the same fill, light and rim parts in Star as the three yellows,
    /// so the empty and full stars match in outline.
    /// </summary>
    private static readonly Color s_Slot = Color.FromHex("#D9DCE6");
    private static readonly Color s_SlotLight = Color.FromHex("#E6E8EF");
    private static readonly Color s_SlotRim = Color.FromHex("#B3B8C8");
    private static readonly Color s_FlagEdge = Color.FromHex("#C8CDD6");
    private static readonly Color s_Lip = new(0.78f, 0.78f, 0.80f);
    private static readonly Color s_Shadow = new(0.1f, 0.1f, 0.2f, 0.24f);
    private static readonly Color s_Gloss = new(1f, 1f, 1f, 0.55f);

    // Drop shadow: a little below, soft over a few pixels.
    private static readonly Vector2 s_ShadowOffset = new(0f, -0.06f);
    /// <summary>
    /// Measured in pixels, unlike the offset, which is in drawing units. On a 128-pixel icon one
    /// unit is 64 pixels, so the shadow drops 3.84 pixels, and its edge fades from 2.5 pixels
    /// inside the shape to 2.5 outside.
    /// </summary>
    private const float ShadowSoftness = 5f;

    /// <summary>
    /// Must stay above Paths, whose initializer reads it; static fields are initialized in textual
    /// order. Painters in unit-square coordinates follow a changed size, but Panel, Button,
    /// ButtonRound and the flags use fixed pixel positions and must be edited along with their row.
    /// </summary>
    private static readonly (string Path, int Width, int Height, Action<IconCanvas> Draw)[] s_Table =
    [
        ("Icon/Coin", IconSize, IconSize, Coin),
        ("Icon/Star", IconSize, IconSize, c => Star(c, s_Yellow, s_YellowLight, s_YellowRim)),
        ("Icon/Vitality", IconSize, IconSize, Bolt),
        ("Icon/Video", IconSize, IconSize, Video),
        ("UI/Panel", 96, 96, Panel),
        ("UI/Button", 192, 112, Button),
        ("UI/ButtonRound", IconSize, IconSize, ButtonRound),
        ("UI/Star_Empty", IconSize, IconSize, c => Star(c, s_Slot, s_SlotLight, s_SlotRim)),
        ("UI/Star_Full", IconSize, IconSize, c => Star(c, s_Yellow, s_YellowLight, s_YellowRim)),
        ("UI/Close", IconSize, IconSize, c => Glyph(c, CloseShape())),
        ("UI/Back", IconSize, IconSize, c => Glyph(c, BackShape())),
        ("UI/Settings", IconSize, IconSize, c => Glyph(c, GearShape())),
        ("UI/Hint", IconSize, IconSize, c => Glyph(c, BulbShape())),
        ("UI/Reset", IconSize, IconSize, c => Glyph(c, ResetShape())),
        ("UI/Undo", IconSize, IconSize, c => Glyph(c, UndoShape())),
        ("UI/Skip", IconSize, IconSize, c => Glyph(c, SkipShape())),
        ("UI/Plus", IconSize, IconSize, c => Glyph(c, PlusShape())),
        ("UI/Lock", IconSize, IconSize, c => Glyph(c, LockShape())),
        ("UI/Box", IconSize, IconSize, RewardBox),
        ("UI/Music", IconSize, IconSize, c => Glyph(c, MusicShape())),
        ("UI/Music_Off", IconSize, IconSize, c => Glyph(c, Slashed(MusicShape()))),
        ("UI/Vibrate", IconSize, IconSize, c => Glyph(c, VibrateShape())),
        ("UI/Vibrate_Off", IconSize, IconSize, c => Glyph(c, Slashed(VibrateShape()))),
        ("UI/Clock", IconSize, IconSize, c => Glyph(c, ClockShape())),
        ("Flag/1", 192, 128, FlagJapan),
        ("Flag/2", 192, 128, FlagUsa),
    ];

    /// <summary>Every sprite path registered here.</summary>
    public static IReadOnlyList<string> Paths { get; } = s_Table.Select(e => e.Path).ToArray();

    /// <summary>The pixel size of the sprite at a path registered here.</summary>
    public static (int Width, int Height) SizeOf(string path)
    {
        // Reads only the table, so asking for a size neither loads nor paints the sprite. The
        // match is exact and case-sensitive.
        foreach (var entry in s_Table)
        {
            if (entry.Path == path)
            {
                return (entry.Width, entry.Height);
            }
        }
        // A null path ends here too, since it equals no entry.
        throw new ArgumentException($"No sprite is drawn for \"{path}\".", nameof(path));
    }

    /// <summary>Registers every sprite with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        foreach (var entry in s_Table)
        {
            var e = entry;
            // Running this factory still paints nothing. The sprite is named by what follows the
            // first slash, so "UI/Star_Full" becomes "Star_Full" and "Flag/1" becomes "1".
            ResourceStore.Register(e.Path, () => Draw(e.Path, e.Width, e.Height, e.Draw));
        }
    }

    /// <summary>Draws the sprite of a path registered here.</summary>
    public static Sprite Build(string path)
    {
        foreach (var e in s_Table)
        {
            if (e.Path == path)
            {
                // Goes round the resource store: each call returns a new sprite that paints its
                // own pixels, even for a path already loaded.
                return Draw(e.Path, e.Width, e.Height, e.Draw);
            }
        }
        throw new ArgumentException($"No sprite is drawn for \"{path}\".", nameof(path));
    }

    /// <summary>
    /// Paints every registered sprite on worker threads, so a window that is about to show them does not paint
    /// them on its own thread; a sprite wanted before its worker got to it is painted by whoever asks first.
    /// </summary>
    public static void PaintInBackground() => IconCanvas.PaintInBackground(Paths, PaintWorkers);

    /// <summary>
    /// Also the stride through Paths: one worker takes the unpainted sprites at 0, 2, 4 and so on,
    /// the other those at 1, 3, 5.
    /// </summary>
    private const int PaintWorkers = 2;

    // Painted when first drawn: a start-up that never shows a screen never paints its icons.
    private static Sprite Draw(string path, int width, int height, Action<IconCanvas> draw) =>
        IconCanvas.Painted(path[(path.IndexOf('/', StringComparison.Ordinal) + 1)..], width, height, draw);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Call before filling the shape itself, because each fill goes over what is already there and
    /// a later shadow would darken the icon.
    /// </summary>
    private static void Shadow(IconCanvas c, Shape shape) => c.Fill(shape, s_Shadow, ShadowSoftness, s_ShadowOffset);

    // ---- Coloured icons ----

    private static void Coin(IconCanvas c)
    {
        // The inner discs sit slightly higher than the outer one, which makes the rim thicker
        // below: 0.15 units at the bottom against 0.09 at the top.
        var disc = Sd.Circle(Vector2.Zero, 0.86f);
        Shadow(c, disc);
        c.Fill(disc, s_GoldRim);
        c.Fill(Sd.Circle(V(0, 0.03f), 0.74f), s_GoldDeep);
        c.Fill(Sd.Circle(V(0, 0.05f), 0.68f), s_Gold);
        c.Fill(Sd.Star(V(0, 0.03f), 0.34f, 0.15f, 0.03f), s_GoldDeep);
        // Angles run anticlockwise from the right, so 115 to 165 degrees puts the gloss on the
        // upper left of the rim.
        c.Fill(Sd.Arc(Vector2.Zero, 0.79f, 0.035f, 115f, 165f), s_Gloss);
    }

    /// <summary>
    /// Paints from the outside in: shadow, rim, body, then the lighter half. The half-plane's
    /// direction points away from the side that is kept, so (1, 0) keeps the left.
    /// </summary>
    private static void Star(IconCanvas c, Color fill, Color light, Color rim)
    {
        var outline = Sd.Star(V(0, -0.04f), 0.84f, 0.42f, 0.07f);
        Shadow(c, outline);
        c.Fill(outline, rim);
        // A negative growth shrinks the shape, leaving a rim 0.1 units wide, or 6.4 pixels at 128.
        var body = Sd.Grow(outline, -0.1f);
        c.Fill(body, fill);
        // The left half a shade lighter: a folded, toy-like facet.
        c.Fill(Sd.Intersect(body, Sd.HalfPlane(Vector2.Zero, V(1, 0))), light);
    }

    private static void Bolt(IconCanvas c)
    {
        // Growing the polygon by 0.03 rounds its sharp corners.
        var bolt = Sd.Grow(Sd.Polygon(
            V(0.22f, 0.88f), V(-0.46f, -0.04f), V(-0.05f, -0.04f),
            V(-0.22f, -0.88f), V(0.48f, 0.1f), V(0.06f, 0.1f)), 0.03f);
        var outline = Sd.Grow(bolt, 0.08f);
        Shadow(c, outline);
        c.Fill(outline, s_GreenRim);
        c.Fill(bolt, s_Green);
        // The direction points down, so the part above y = 0.03 is kept and lightened.
        c.Fill(Sd.Intersect(bolt, Sd.HalfPlane(V(0, 0.03f), V(0, -1))), s_GreenLight);
    }

    private static void Video(IconCanvas c)
    {
        var frame = Sd.Box(Vector2.Zero, V(0.84f, 0.64f), 0.22f);
        Shadow(c, frame);
        c.Fill(frame, s_CoralRim);
        // Raised by 0.02, so the rim shows 0.10 units at the bottom but 0.06 at the top.
        c.Fill(Sd.Box(V(0, 0.02f), V(0.76f, 0.56f), 0.16f), s_Coral);
        var play = Sd.Grow(Sd.Polygon(V(-0.2f, 0.3f), V(-0.2f, -0.26f), V(0.3f, 0.02f)), 0.06f);
        c.Fill(play, Color.White);
    }

    private static void RewardBox(IconCanvas c)
    {
        var body = Sd.Box(V(0, -0.4f), V(0.6f, 0.42f), 0.08f);
        var lid = Sd.Box(V(0, 0.1f), V(0.72f, 0.16f), 0.08f);
        var bow = Sd.Union(
            Sd.Ellipse(V(-0.25f, 0.44f), 0.3f, 0.17f, 30f),
            Sd.Ellipse(V(0.25f, 0.44f), 0.3f, 0.17f, -30f));
        // One outline is grown from the joined parts, so the rim runs round the whole silhouette.
        // It is filled before the parts, which then cover its inside.
        var whole = Sd.Union(body, lid, bow);
        var outline = Sd.Grow(whole, 0.06f);
        Shadow(c, outline);
        c.Fill(outline, s_CoralRim);
        c.Fill(body, s_Coral);
        c.Fill(lid, Color.FromHex("#FF7A70"));
        // The ribbon's box reaches from y = -0.9 to 0.3, beyond both ends of the box and lid, so
        // it is clipped to them to keep the rim clear.
        c.Fill(Sd.Intersect(Sd.Box(V(0, -0.3f), V(0.13f, 0.6f)), Sd.Union(body, lid)), s_Yellow);
        // A soft line where the lid overhangs the box.
        c.Fill(Sd.Intersect(Sd.Box(V(0, -0.04f), V(0.6f, 0.03f)), body), s_CoralRim.WithAlpha(0.5f));
        c.Fill(bow, s_Yellow);
        c.Fill(Sd.Union(Sd.Ellipse(V(-0.26f, 0.45f), 0.13f, 0.05f, 30f), Sd.Ellipse(V(0.26f, 0.45f), 0.13f, 0.05f, -30f)), s_YellowRim);
        // The knot comes after the bow so that it covers the place where the loops meet.
        c.Fill(Sd.Circle(V(0, 0.34f), 0.12f), s_YellowRim);
        c.Fill(Sd.Circle(V(0, 0.34f), 0.07f), s_Yellow);
    }

    // ---- Tintable UI shapes ----

    private static void Panel(IconCanvas c)
    {
        // The canvas arrives in unit-square coordinates; without this call, these pixel numbers
        // would be read as units. The box fills all 96 by 96 pixels, and its 28-pixel corners fit
        // within the 32-pixel slice borders.
        c.UsePixels();
        c.Fill(Sd.Box(V(48, 48), V(48, 48), 28f), Color.White);
    }

    private static void Button(IconCanvas c)
    {
        c.UsePixels();
        // The lip covers y = 0 to 104 and the white face 8 to 112, leaving an 8-pixel lip below.
        // Lip plus corner radius is 8 + 44 = 52, exactly the bottom border, so stretching leaves
        // both alone; only 8 rows lie between the borders.
        c.Fill(Sd.Box(V(96, 52), V(96, 52), 44f), s_Lip);
        c.Fill(Sd.Box(V(96, 60), V(96, 52), 44f), Color.White);
    }

    private static void ButtonRound(IconCanvas c)
    {
        c.UsePixels();
        // The same 8-pixel shift as in Button: the lip disc spans y = 0 to 116, the face 8 to 124.
        c.Fill(Sd.Circle(V(64, 58), 58f), s_Lip);
        c.Fill(Sd.Circle(V(64, 66), 58f), Color.White);
    }

    /// <summary>A white glyph over its shadow; inner details are cut out so one tint colours it all.</summary>
    private static void Glyph(IconCanvas c, Shape shape)
    {
        Shadow(c, shape);
        c.Fill(shape, Color.White);
    }

    private static Shape CloseShape() => Sd.Union(
        Sd.Capsule(V(-0.5f, -0.5f), V(0.5f, 0.5f), 0.14f),
        Sd.Capsule(V(-0.5f, 0.5f), V(0.5f, -0.5f), 0.14f));

    /// <summary>
    /// The three strokes share the point (-0.55, 0), so their round ends merge into one tip.
    /// </summary>
    private static Shape BackShape() => Sd.Union(
        Sd.Capsule(V(-0.55f, 0), V(0.6f, 0), 0.13f),
        Sd.Capsule(V(-0.55f, 0), V(-0.1f, 0.46f), 0.13f),
        Sd.Capsule(V(-0.55f, 0), V(-0.1f, -0.46f), 0.13f));

    private static Shape PlusShape() => Sd.Union(
        Sd.Capsule(V(-0.6f, 0), V(0.6f, 0), 0.15f),
        Sd.Capsule(V(0, -0.6f), V(0, 0.6f), 0.15f));

    private static Shape GearShape()
    {
        var parts = new List<Shape> { Sd.Circle(Vector2.Zero, 0.6f) };
        for (var i = 0; i < 8; i++)
        {
            // The half step turns the teeth off the axes. The same angle places and rotates each
            // tooth, so it points outward.
            var degrees = i * 45f + 22.5f;
            var radians = degrees * MathF.PI / 180f;
            // Teeth run from 0.52 to 0.88 along the radius, starting inside the 0.6 disc so that
            // no gap opens at their roots.
            parts.Add(Sd.Box(V(MathF.Cos(radians), MathF.Sin(radians)) * 0.7f, V(0.18f, 0.15f), 0.05f, degrees));
        }
        return Sd.Subtract(Sd.Union(parts.ToArray()), Sd.Circle(Vector2.Zero, 0.25f));
    }

    private static Shape BulbShape()
    {
        var glass = Sd.Union(
            Sd.Circle(V(0, 0.22f), 0.5f),
            Sd.Grow(Sd.Polygon(V(-0.3f, -0.05f), V(0.3f, -0.05f), V(0.2f, -0.4f), V(-0.2f, -0.4f)), 0.03f));
        var shine = Sd.Arc(V(0, 0.22f), 0.32f, 0.055f, 105f, 165f);
        // The shine is cut from the glass alone. The glass ends at y = -0.43 and the first base
        // bar starts at -0.465, so a thin gap keeps them apart.
        return Sd.Union(
            Sd.Subtract(glass, shine),
            Sd.Box(V(0, -0.53f), V(0.23f, 0.065f), 0.05f),
            Sd.Box(V(0, -0.72f), V(0.15f, 0.065f), 0.06f));
    }

    private static Shape ResetShape()
    {
        // A clockwise arrow round a circle, its head at the top right pointing on round.
        const float radius = 0.55f;
        const float headDegrees = 40f;
        // The ring runs anticlockwise from 50 to 330 degrees, leaving an 80-degree opening for the
        // head. The head's base reaches back about 11 degrees with its growth, enough to meet the
        // ring's start.
        var ring = Sd.Arc(Vector2.Zero, radius, 0.12f, headDegrees + 10f, 330f);
        var a = headDegrees * MathF.PI / 180f;
        var onRing = V(MathF.Cos(a), MathF.Sin(a)) * radius;
        // The clockwise tangent: at 40 degrees it is about (0.64, -0.77), right and down. The tip
        // lies 0.3 ahead along it and the base 0.08 behind.
        var along = V(MathF.Sin(a), -MathF.Cos(a));
        var across = V(MathF.Cos(a), MathF.Sin(a));
        var head = Sd.Grow(Sd.Polygon(
            onRing + along * 0.3f,
            onRing - along * 0.08f + across * 0.26f,
            onRing - along * 0.08f - across * 0.26f), 0.03f);
        return Sd.Union(ring, head);
    }

    private static Shape UndoShape()
    {
        // An arrow pointing left whose tail bends round to the right and back underneath.
        var bend = Sd.Intersect(Sd.Ring(V(0.08f, -0.06f), 0.36f, 0.12f), Sd.HalfPlane(V(0.08f, 0f), V(-1f, 0f)));
        // The straight strokes must meet the bend: its ring has centre y = -0.06 and radius 0.36,
        // so it tops out at 0.3 and bottoms at -0.42, the heights used here, with the same 0.12
        // thickness.
        var top = Sd.Capsule(V(-0.3f, 0.3f), V(0.08f, 0.3f), 0.12f);
        var bottom = Sd.Capsule(V(-0.5f, -0.42f), V(0.08f, -0.42f), 0.12f);
        var head = Sd.Grow(Sd.Polygon(V(-0.66f, 0.3f), V(-0.28f, 0.62f), V(-0.28f, -0.02f)), 0.03f);
        return Sd.Union(bend, top, bottom, head);
    }

    private static Shape SkipShape() => Sd.Union(
        Sd.Grow(Sd.Polygon(V(-0.68f, 0.46f), V(-0.68f, -0.46f), V(-0.02f, 0)), 0.06f),
        Sd.Grow(Sd.Polygon(V(0.02f, 0.46f), V(0.02f, -0.46f), V(0.68f, 0)), 0.06f));

    private static Shape LockShape()
    {
        // The half ring ends at x = -0.3 and 0.3, where the legs take over. They run down to y =
        // -0.05, below the body's top at 0.06, so the parts join.
        var shackle = Sd.Union(
            Sd.Arc(V(0, 0.22f), 0.3f, 0.1f, 0f, 180f),
            Sd.Capsule(V(-0.3f, 0.22f), V(-0.3f, -0.05f), 0.1f),
            Sd.Capsule(V(0.3f, 0.22f), V(0.3f, -0.05f), 0.1f));
        var body = Sd.Box(V(0, -0.34f), V(0.52f, 0.4f), 0.13f);
        var keyhole = Sd.Union(
            Sd.Circle(V(0, -0.26f), 0.11f),
            Sd.Polygon(V(-0.05f, -0.28f), V(0.05f, -0.28f), V(0.09f, -0.52f), V(-0.09f, -0.52f)));
        return Sd.Union(shackle, Sd.Subtract(body, keyhole));
    }

    /// <summary>
    /// The second head and stem are the first moved by (0.78, 0.14), and the beam slants upward to
    /// join the stems' tops.
    /// </summary>
    private static Shape MusicShape() => Sd.Union(
        Sd.Ellipse(V(-0.36f, -0.5f), 0.23f, 0.17f, 22f),
        Sd.Ellipse(V(0.42f, -0.36f), 0.23f, 0.17f, 22f),
        Sd.Capsule(V(-0.16f, -0.46f), V(-0.16f, 0.5f), 0.065f),
        Sd.Capsule(V(0.62f, -0.32f), V(0.62f, 0.64f), 0.065f),
        Sd.Grow(Sd.Polygon(V(-0.2f, 0.38f), V(0.66f, 0.52f), V(0.66f, 0.72f), V(-0.2f, 0.58f)), 0.02f));

    private static Shape VibrateShape()
    {
        var phone = Sd.Subtract(
            Sd.Box(Vector2.Zero, V(0.3f, 0.56f), 0.1f),
            Sd.Box(V(0, 0.04f), V(0.19f, 0.38f), 0.04f));
        // The left waves are the right ones mirrored: 156 to 204 degrees is 180 plus or minus 24.
        return Sd.Union(
            phone,
            Sd.Circle(V(0, -0.44f), 0.05f),
            Sd.Arc(Vector2.Zero, 0.54f, 0.055f, -24f, 24f),
            Sd.Arc(Vector2.Zero, 0.74f, 0.055f, -20f, 20f),
            Sd.Arc(Vector2.Zero, 0.54f, 0.055f, 156f, 204f),
            Sd.Arc(Vector2.Zero, 0.74f, 0.055f, 160f, 200f));
    }

    private static Shape ClockShape() => Sd.Union(
        Sd.Ring(Vector2.Zero, 0.72f, 0.1f),
        Sd.Capsule(Vector2.Zero, V(0, 0.46f), 0.075f),
        Sd.Capsule(Vector2.Zero, V(0.3f, 0.17f), 0.085f),
        Sd.Circle(Vector2.Zero, 0.12f));

    /// <summary>The "off" look: a slash across the glyph with a clear gap round it.</summary>
    private static Shape Slashed(Shape glyph)
    {
        var from = V(-0.72f, 0.72f);
        var to = V(0.72f, -0.72f);
        // The wide capsule is cut out before the narrow one is added; the other order would remove
        // the slash as well. The clear gap is 0.17 - 0.085 = 0.085 units on each side, about 5.4
        // pixels at 128.
        return Sd.Union(Sd.Subtract(glyph, Sd.Capsule(from, to, 0.17f)), Sd.Capsule(from, to, 0.085f));
    }

    // ---- Flags: 3 by 2, soft corners and a faint edge so white parts show on white panels ----

    private static Shape FlagOutline() => Sd.Box(V(96, 64), V(96, 64), 9f);

    /// <summary>
    /// The 2 is in pixels, so this belongs after UsePixels; it leaves a 2-pixel band of edge colour
    /// all round.
    /// </summary>
    private static Shape FlagInside() => Sd.Grow(FlagOutline(), -2f);

    private static void FlagJapan(IconCanvas c)
    {
        c.UsePixels();
        c.Fill(FlagOutline(), s_FlagEdge);
        c.Fill(FlagInside(), Color.White);
        // The radius is 0.3 of the flag's height, 38.4 pixels, so the disc spans three fifths of
        // it.
        c.Fill(Sd.Circle(V(96, 64), 128 * 0.3f), s_Red);
    }

    private static void FlagUsa(IconCanvas c)
    {
        c.UsePixels();
        var inside = FlagInside();
        c.Fill(FlagOutline(), s_FlagEdge);
        c.Fill(inside, Color.White);
        const float stripe = 128f / 13f;
        // Only the even stripes are painted, seven in red; the six between are the white ground
        // showing through.
        for (var i = 0; i < 13; i += 2)
        {
            // Rows are counted from the top while y grows upward: stripe 0 covers about 118.2 to
            // 128. Each box is wider than the flag and is clipped to the inside, which keeps the
            // edge and soft corners.
            var top = 128f - i * stripe;
            c.Fill(Sd.Intersect(inside, Sd.Box(V(96, top - stripe * 0.5f), V(100, stripe * 0.5f))), s_Red);
        }
        const float cantonWidth = 192f * 0.4f;
        const float cantonHeight = stripe * 7f;
        // Spans x = -2 to 76.8 and y = about 59.1 to 130: it overshoots by 2 pixels at the left
        // and top, where the inside shape clips it, while its right and bottom edges stay exact.
        var canton = Sd.Box(V(cantonWidth * 0.5f - 1f, 128f - cantonHeight * 0.5f + 1f), V(cantonWidth * 0.5f + 1f, cantonHeight * 0.5f + 1f));
        c.Fill(Sd.Intersect(inside, canton), s_Navy);
        // Nine rows of dots, six and five in turn.
        var stars = new List<Shape>();
        for (var row = 0; row < 9; row++)
        {
            // Ten steps for nine rows leave a full step of about 6.9 pixels above the first row
            // and below the last.
            var y = 128f - (row + 1) * cantonHeight / 10f;
            var count = row % 2 == 0 ? 6 : 5;
            for (var col = 0; col < count; col++)
            {
                // Columns sit on twelfths of the canton's width: 1, 3 to 11 in rows of six, 2, 4
                // to 10 in rows of five, so each short row falls between its neighbours' dots.
                var x = (2 * col + (row % 2 == 0 ? 1 : 2)) * cantonWidth / 12f;
                stars.Add(Sd.Circle(V(x, y), 2.3f));
            }
        }
        // The 50 dots are joined so that one fill paints them all in a single walk over the
        // canvas.
        c.Fill(Sd.Union(stars.ToArray()), Color.White);
    }
}
