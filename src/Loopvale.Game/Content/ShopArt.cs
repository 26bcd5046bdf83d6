/*
 * Paints the train pictures and the wheel screen's sprites by filling signed-distance shapes from
 * Sd onto an IconCanvas, one colour at a time. Register hands ResourceStore one factory per path,
 * so the drawing runs inside those factories. A train picture goes through SkinIcon, which asks
 * Layers for an ordered list of shapes and colours and fills them back to front; the other
 * pictures each have a painting method of their own. Coordinates have y pointing up, and a later
 * fill covers an earlier one, so the order of the statements is part of each picture.
 */
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Shop;

namespace Loopvale.Game.Content;

/// <summary>
/// The pictures of the shop and the lucky wheel, drawn by code on first load: a side view of every skin's
/// train ("Car/Icon/{id}") and its pale outline for skins still locked ("Car/Icon/Outline/{id}"), the wheel
/// with its six wedges, its hub and pointer, the glow of a won prize and the in-use check mark. Each train
/// picture follows the shape of that skin's model, so the shop shows what will run on the board.
/// </summary>
public static class ShopArt
{
    /// <summary>Pixel size of a skin picture.</summary>
    public const int IconWidth = 192;

    /// <summary>Pixel height of a skin picture.</summary>
    public const int IconHeight = 108;

    /// <summary>Pixel side of the wheel.</summary>
    public const int WheelPixels = 440;

    private static readonly Color s_Dark = Color.FromHex("#2B2B33");
    private static readonly Color s_Metal = Color.FromHex("#B9BEC9");
    private static readonly Color s_Glass = Color.FromHex("#9CD3F2");
    private static readonly Color s_Lamp = Color.FromHex("#FFF1B3");
    /// <summary>
    /// Translucent, so a shadow has to be filled once as a single shape; overlapping shadow fills
    /// would show darker patches.
    /// </summary>
    private static readonly Color s_Shadow = new(0.1f, 0.1f, 0.2f, 0.22f);
    private static readonly Color s_OutlineFill = Color.FromHex("#D5D8E1");
    /// <summary>
    /// Shows only as the thin band left uncovered when s_OutlineFill is painted over a grown copy
    /// of the same silhouette.
    /// </summary>
    private static readonly Color s_OutlineRim = Color.FromHex("#9AA0B2");
    private static readonly Color s_Gold = Color.FromHex("#FFC83D");
    private static readonly Color s_GoldRim = Color.FromHex("#D98A14");

    /// <summary>The six wedge colours, segment 1 first.</summary>
    public static readonly IReadOnlyList<Color> WedgeColors =
    [
        Color.FromHex("#FF8A7A"), Color.FromHex("#FFD15C"), Color.FromHex("#7FD68A"),
        Color.FromHex("#6FB7F2"), Color.FromHex("#B59AF0"), Color.FromHex("#5FD1C9"),
    ];

    /// <summary>Registers every picture for the resource ids of the trains (again after a cold start).</summary>
    public static void Register()
    {
        // Each id gets two entries that differ only in the outline flag, both drawn from the same
        // layers, so a locked skin's outline matches its coloured picture.
        foreach (var id in TrainAssets.DefaultResourceIds)
        {
            var r = id;
            ResourceStore.Register(SkinLinks.IconPath(r), () => SkinIcon(r, outline: false));
            ResourceStore.Register(SkinLinks.OutlinePath(r), () => SkinIcon(r, outline: true));
        }
        // Wheel makes its own canvas from WheelPixels and so is passed directly; the painters
        // below only fill a canvas that Draw makes at the given size.
        ResourceStore.Register("UI/Wheel", Wheel);
        ResourceStore.Register("UI/WheelHub", () => Draw("WheelHub", 96, 96, Hub));
        ResourceStore.Register("UI/Pointer", () => Draw("Pointer", 72, 72, Pointer));
        ResourceStore.Register("UI/Glow", () => Draw("Glow", 128, 128, Glow));
        ResourceStore.Register("UI/Check", () => Draw("Check", 96, 96, Check));
    }

    /// <summary>Draws the picture (or outline) of a resource id.</summary>
    public static Sprite SkinIcon(int resourceId, bool outline)
    {
        var canvas = new IconCanvas(IconWidth, IconHeight).UseUnitSquare();
        var layers = Layers(TrainAssets.KindOf(resourceId), TrainAssets.PaletteOf(resourceId));
        // Joining all layers into one shape lets the shadow, border and outline follow the outside
        // of the train, with no lines where its parts overlap.
        var silhouette = Sd.Union(layers.Select(l => l.Shape).ToArray());
        if (outline)
        {
            // The grown copy goes first and the plain silhouette covers its middle, leaving a rim
            // 0.05 units wide, about 2.7 pixels at 54 pixels per unit. Layer colours are ignored
            // here, so skins of the same kind share one outline.
            canvas.Fill(Sd.Grow(silhouette, 0.05f), s_OutlineRim);
            canvas.Fill(silhouette, s_OutlineFill);
        }
        else
        {
            canvas.Fill(silhouette, s_Shadow, 4f, new Vector2(0f, -0.06f));
            // The border lies under the coloured layers, so only the 0.035 units beyond the
            // silhouette stay visible.
            canvas.Fill(Sd.Grow(silhouette, 0.035f), s_Dark.WithAlpha(0.85f));
            // List order is paint order: whatever Layers adds last ends up in front.
            foreach (var (shape, color) in layers)
            {
                canvas.Fill(shape, color);
            }
        }
        var name = (outline ? "CarOutline_" : "Car_") + resourceId.ToString(CultureInfo.InvariantCulture);
        return canvas.ToSprite(name);
    }

    // Side views, facing right, in the unit square of a 192 × 108 picture (x −1.78 … 1.78, y −1 … 1).
    private static List<(Shape Shape, Color Color)> Layers(TrainKind kind, TrainAssets.Palette palette)
    {
        var body = palette.Body;
        var trim = palette.Trim;
        var l = new List<(Shape, Color)>();
        void Add(Shape s, Color c) => l.Add((s, c));
        // Takes two opposite corners and turns them into the centre and half extents Sd.Box wants:
        // x −1.35 to 1.45 gives centre 0.05 and half extent 1.4. Keep r no larger than the smaller
        // half extent, or the inner box of Sd.Box turns negative and the ends pinch to a point.
        void Box(float x0, float y0, float x1, float y1, Color c, float r = 0.06f) =>
            Add(Sd.Box(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), new Vector2((x1 - x0) * 0.5f, (y1 - y0) * 0.5f), r), c);
        // Inside Layers this name hides the parameterless Wheel method that paints the lucky
        // wheel. The metal centre must follow the dark disc or it would be covered.
        void Wheel(float x, float y, float r)
        {
            Add(Sd.Circle(new Vector2(x, y), r), s_Dark);
            Add(Sd.Circle(new Vector2(x, y), r * 0.45f), s_Metal);
        }
        // Splits x0 to x1 into equal columns and leaves 14% of a column free on both sides of the
        // pane. Five windows from −1.12 to 1.12 give columns of 0.448 and a first pane from about
        // −1.06 to −0.74. The arguments run x0, x1, y0, y1, unlike Box, which takes x0, y0, x1,
        // y1.
        void Windows(float x0, float x1, float y0, float y1, int count)
        {
            var w = (x1 - x0) / count;
            for (var i = 0; i < count; i++)
            {
                Box(x0 + i * w + w * 0.14f, y0, x0 + (i + 1) * w - w * 0.14f, y1, s_Glass, 0.05f);
            }
        }

        // Within each case the parts run from back to front. Parts that should look joined overlap
        // or touch, since any space between them would show as a gap in the silhouette too.
        switch (kind)
        {
            case TrainKind.Steam:
                Box(-1.35f, -0.62f, 1.45f, -0.42f, s_Dark, 0.04f);
                Box(-0.35f, -0.42f, 1.35f, 0.30f, body, 0.30f);
                Box(0.05f, -0.42f, 0.17f, 0.30f, trim, 0.02f);
                Box(0.75f, -0.42f, 0.87f, 0.30f, trim, 0.02f);
                Box(1.22f, -0.36f, 1.40f, 0.22f, s_Dark, 0.08f);
                // Starts at 0.25, below the boiler's top at 0.30, so the rounded foot of the
                // chimney sinks into the body.
                Box(1.00f, 0.25f, 1.20f, 0.72f, s_Dark, 0.03f);
                Box(0.94f, 0.64f, 1.26f, 0.78f, s_Metal, 0.03f);
                Add(Sd.Ellipse(new Vector2(0.42f, 0.34f), 0.2f, 0.16f), trim);
                Box(-1.30f, -0.45f, -0.35f, 0.62f, body, 0.05f);
                Box(-1.42f, 0.58f, -0.25f, 0.74f, trim, 0.05f);
                Windows(-1.15f, -0.5f, 0.12f, 0.45f, 1);
                Wheel(-0.85f, -0.62f, 0.30f);
                Wheel(-0.05f, -0.62f, 0.30f);
                Wheel(0.75f, -0.62f, 0.30f);
                break;
            case TrainKind.Diesel:
                Box(-1.45f, -0.56f, 1.45f, -0.36f, s_Dark, 0.04f);
                Box(-0.40f, -0.38f, 1.38f, 0.32f, body, 0.10f);
                // Four slots 0.16 wide at steps of 0.32; the last runs from 0.96 to 1.12, inside
                // the body's end at 1.38.
                for (var i = 0; i < 4; i++)
                {
                    Box(0.0f + i * 0.32f, -0.15f, 0.16f + i * 0.32f, 0.18f, trim, 0.03f);
                }
                Box(-1.38f, -0.38f, -0.36f, 0.78f, body, 0.08f);
                Box(-1.45f, 0.70f, -0.30f, 0.84f, trim, 0.05f);
                Windows(-1.25f, -0.5f, 0.25f, 0.58f, 2);
                // Comes after both body boxes so that the stripe crosses them unbroken; its top at
                // −0.20 stays below the slots, which start at −0.15.
                Box(-1.45f, -0.30f, 1.45f, -0.20f, trim, 0.02f);
                Wheel(-1.05f, -0.62f, 0.18f);
                Wheel(-0.62f, -0.62f, 0.18f);
                Wheel(0.62f, -0.62f, 0.18f);
                Wheel(1.05f, -0.62f, 0.18f);
                break;
            case TrainKind.Bullet:
                // Sd.Grow rounds the corners but also pushes every edge out by 0.06, so the floor
                // drawn at −0.48 really lies at −0.54.
                Add(Sd.Grow(Sd.Polygon(new Vector2(-1.5f, -0.48f), new Vector2(1.58f, -0.48f), new Vector2(0.85f, 0.42f), new Vector2(-1.5f, 0.42f)), 0.06f), body);
                // The slanted right end follows the nose. At y −0.30 the nose edge is at x 1.43
                // and the stripe ends at 1.42; at −0.16 they are 1.32 and 1.30. Change the nose
                // points and these must move with it.
                Add(Sd.Grow(Sd.Polygon(new Vector2(-1.5f, -0.30f), new Vector2(1.42f, -0.30f), new Vector2(1.30f, -0.16f), new Vector2(-1.5f, -0.16f)), 0.02f), trim);
                Add(Sd.Grow(Sd.Polygon(new Vector2(0.78f, 0.08f), new Vector2(1.06f, 0.08f), new Vector2(0.80f, 0.34f), new Vector2(0.62f, 0.34f)), 0.03f), s_Glass);
                Windows(-1.35f, 0.45f, 0.06f, 0.28f, 5);
                Box(-1.5f, -0.60f, 1.3f, -0.48f, s_Dark, 0.04f);
                Wheel(-1.05f, -0.64f, 0.15f);
                Wheel(-0.7f, -0.64f, 0.15f);
                Wheel(0.55f, -0.64f, 0.15f);
                Wheel(0.9f, -0.64f, 0.15f);
                break;
            case TrainKind.Electric:
                // The two arms are added before the body so that it hides the lower halves of
                // their round feet, which are centred on its top edge at 0.62.
                Add(Sd.Capsule(new Vector2(-0.45f, 0.62f), new Vector2(0.0f, 0.92f), 0.035f), s_Dark);
                Add(Sd.Capsule(new Vector2(0.45f, 0.62f), new Vector2(0.0f, 0.92f), 0.035f), s_Dark);
                Add(Sd.Capsule(new Vector2(-0.32f, 0.94f), new Vector2(0.32f, 0.94f), 0.04f), s_Metal);
                Box(-1.45f, -0.45f, 1.45f, 0.62f, body, 0.18f);
                Box(-1.45f, -0.20f, 1.45f, -0.08f, trim, 0.02f);
                Windows(-1.30f, -0.90f, 0.14f, 0.44f, 1);
                Windows(0.90f, 1.30f, 0.14f, 0.44f, 1);
                Windows(-0.7f, 0.7f, 0.18f, 0.40f, 3);
                Box(-1.40f, -0.62f, 1.40f, -0.45f, s_Dark, 0.04f);
                Wheel(-1.0f, -0.66f, 0.17f);
                Wheel(-0.6f, -0.66f, 0.17f);
                Wheel(0.6f, -0.66f, 0.17f);
                Wheel(1.0f, -0.66f, 0.17f);
                break;
            case TrainKind.Tram:
                Add(Sd.Capsule(new Vector2(-0.2f, 0.86f), new Vector2(0.5f, 0.98f), 0.03f), s_Dark);
                Box(-1.30f, -0.50f, 1.30f, 0.80f, body, 0.30f);
                // Spans the same width as the body but has tighter corners, 0.12 against 0.30, so
                // the lower corners of the silhouette are those of this band.
                Box(-1.30f, -0.50f, 1.30f, -0.22f, trim, 0.12f);
                Windows(-1.12f, 1.12f, 0.10f, 0.56f, 5);
                Box(-0.9f, 0.70f, 0.9f, 0.82f, trim, 0.05f);
                Wheel(-0.8f, -0.6f, 0.16f);
                Wheel(0.8f, -0.6f, 0.16f);
                break;
            case TrainKind.Vintage:
                Box(-1.30f, -0.58f, 1.30f, -0.40f, s_Dark, 0.04f);
                Add(Sd.Polygon(new Vector2(1.25f, -0.40f), new Vector2(1.70f, -0.70f), new Vector2(1.25f, -0.70f)), trim);
                Box(-0.25f, -0.40f, 1.25f, 0.22f, body, 0.26f);
                Add(Sd.Polygon(new Vector2(0.92f, 0.2f), new Vector2(1.12f, 0.2f), new Vector2(1.30f, 0.84f), new Vector2(0.74f, 0.84f)), s_Dark);
                Box(0.70f, 0.80f, 1.34f, 0.92f, trim, 0.04f);
                Add(Sd.Circle(new Vector2(1.2f, 0.02f), 0.10f), s_Lamp);
                Box(-1.30f, -0.42f, -0.25f, 0.58f, body, 0.05f);
                Add(Sd.Grow(Sd.Polygon(new Vector2(-1.42f, 0.56f), new Vector2(-0.14f, 0.56f), new Vector2(-0.3f, 0.76f), new Vector2(-1.26f, 0.76f)), 0.02f), trim);
                Windows(-1.12f, -0.45f, 0.10f, 0.42f, 1);
                // Reaches down to −0.94, and the rim of the locked picture adds 0.05 to make
                // −0.99. A larger or lower wheel would be cut off by the picture's edge at −1.
                Wheel(-0.72f, -0.58f, 0.36f);
                Wheel(0.32f, -0.58f, 0.36f);
                Wheel(1.02f, -0.66f, 0.18f);
                break;
            case TrainKind.Plow:
                Box(-1.35f, -0.58f, 0.9f, -0.40f, s_Dark, 0.04f);
                Box(-1.35f, -0.40f, 0.85f, 0.55f, body, 0.12f);
                Box(-1.35f, 0.05f, 0.85f, 0.20f, trim, 0.02f);
                Windows(-1.2f, -0.35f, 0.24f, 0.48f, 2);
                Add(Sd.Grow(Sd.Polygon(new Vector2(0.85f, 0.30f), new Vector2(0.85f, -0.70f), new Vector2(1.65f, -0.70f)), 0.03f), trim);
                Add(Sd.Circle(new Vector2(0.6f, 0.38f), 0.10f), s_Lamp);
                Wheel(-0.95f, -0.62f, 0.2f);
                Wheel(-0.45f, -0.62f, 0.2f);
                Wheel(0.35f, -0.62f, 0.2f);
                break;
            case TrainKind.Heavy:
                Box(-1.45f, -0.60f, 1.45f, -0.32f, s_Dark, 0.04f);
                Box(-1.40f, -0.34f, 1.40f, 0.36f, body, 0.06f);
                Box(-0.75f, 0.30f, 0.55f, 0.70f, body, 0.06f);
                Windows(-0.62f, 0.42f, 0.40f, 0.62f, 2);
                Add(Sd.Capsule(new Vector2(-1.35f, 0.42f), new Vector2(1.35f, 0.42f), 0.025f), trim);
                Box(-1.40f, -0.12f, 1.40f, 0.0f, trim, 0.02f);
                // The trim disc of radius 0.16 is a surround for the lamp: the disc of 0.10
                // painted next leaves a ring 0.06 wide.
                Add(Sd.Circle(new Vector2(1.25f, 0.16f), 0.16f), trim);
                Add(Sd.Circle(new Vector2(1.25f, 0.16f), 0.10f), s_Lamp);
                Wheel(-1.05f, -0.64f, 0.24f);
                Wheel(-0.45f, -0.64f, 0.24f);
                Wheel(0.45f, -0.64f, 0.24f);
                Wheel(1.05f, -0.64f, 0.24f);
                break;
            // Also catches any kind without a case of its own, so every id gets a picture.
            default:
                Box(-1.35f, -0.50f, 1.35f, -0.36f, s_Dark, 0.04f);
                Box(-1.25f, -0.38f, 1.25f, 0.50f, body, 0.10f);
                for (var i = 0; i < 6; i++)
                {
                    // The radius is given as 0 because a line only 0.03 high has a half extent of
                    // 0.015, less than the default rounding of 0.06. The windows come later and
                    // cover the lines that pass behind them.
                    Box(-1.25f, -0.30f + i * 0.14f, 1.25f, -0.27f + i * 0.14f, MenuDarker(body), 0.0f);
                }
                Windows(-1.05f, 1.05f, 0.12f, 0.40f, 4);
                Add(Sd.Grow(Sd.Polygon(new Vector2(-1.5f, 0.50f), new Vector2(1.5f, 0.50f), new Vector2(1.3f, 0.74f), new Vector2(-1.3f, 0.74f)), 0.03f), trim);
                Wheel(-0.75f, -0.58f, 0.24f);
                Wheel(0.75f, -0.58f, 0.24f);
                break;
        }
        return l;
    }

    /// <summary>
    /// Scales the three colour channels to 86% and keeps alpha, so the lines follow whatever body
    /// colour the palette gives.
    /// </summary>
    private static Color MenuDarker(Color c) => new(c.R * 0.86f, c.G * 0.86f, c.B * 0.86f, c.A);

    /// <summary>
    /// The name given here labels the sprite; the path it is loaded by is set separately in
    /// Register.
    /// </summary>
    private static Sprite Draw(string name, int w, int h, Action<IconCanvas> draw)
    {
        var canvas = new IconCanvas(w, h).UseUnitSquare();
        draw(canvas);
        return canvas.ToSprite(name);
    }

    // Six wedges, wedge i centred i × 60 degrees anticlockwise from the top, inside a gold rim with bulbs.
    private static Sprite Wheel()
    {
        var c = new IconCanvas(WheelPixels, WheelPixels).UseUnitSquare();
        c.Fill(Sd.Circle(Vector2.Zero, 0.99f), s_GoldRim);
        c.Fill(Sd.Circle(Vector2.Zero, 0.93f), s_Gold);
        for (var i = 0; i < 6; i++)
        {
            // Angles run anticlockwise from +x, so 90 is the top. Wedge 0 covers 60 to 120 degrees
            // and wedge 1 covers 120 to 180.
            var mid = 90f + i * 60f;
            c.Fill(Sd.Intersect(Sd.Circle(Vector2.Zero, 0.84f), Wedge(mid - 30f, mid + 30f)), WedgeColors[i]);
        }
        // The white spokes lie on the wedge borders at 120, 180 and so on, and are painted after
        // all wedges to cover the seams between neighbouring colours.
        for (var i = 0; i < 6; i++)
        {
            var a = (120f + i * 60f) * MathF.PI / 180f;
            c.Fill(Sd.Capsule(Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.84f, 0.012f), Color.White);
        }
        // Starting at 105 in steps of 30 puts two bulbs on each wedge, 15 degrees either side of
        // its middle. Radius 0.885 is halfway across the gold band between 0.84 and 0.93.
        for (var i = 0; i < 12; i++)
        {
            var a = (105f + i * 30f) * MathF.PI / 180f;
            c.Fill(Sd.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.885f, 0.028f), Color.White);
        }
        return c.ToSprite("Wheel");
    }

    // The part of the plane between two directions (degrees anticlockwise from +x, less than 180 apart).
    private static Shape Wedge(float fromDegrees, float toDegrees)
    {
        var from = fromDegrees * MathF.PI / 180f;
        var to = toDegrees * MathF.PI / 180f;
        // The outward normal is the from direction turned 90 degrees clockwise, which keeps the
        // anticlockwise side; b mirrors this for the to direction. For 60 to 120 degrees, the
        // point (0, 1) gives −0.5 against both normals and so lies inside.
        var a = Sd.HalfPlane(Vector2.Zero, new Vector2(MathF.Sin(from), -MathF.Cos(from)));
        var b = Sd.HalfPlane(Vector2.Zero, new Vector2(-MathF.Sin(to), MathF.Cos(to)));
        return Sd.Intersect(a, b);
    }

    private static void Hub(IconCanvas c)
    {
        c.Fill(Sd.Circle(new Vector2(0f, -0.06f), 0.9f), s_Shadow, 4f);
        c.Fill(Sd.Circle(Vector2.Zero, 0.86f), s_GoldRim);
        // Raised by 0.04, which leaves 0.10 of the rim showing at the top and 0.18 at the bottom,
        // as if the hub were lit from above.
        c.Fill(Sd.Circle(new Vector2(0f, 0.04f), 0.72f), s_Gold);
        c.Fill(Sd.Star(new Vector2(0f, 0.02f), 0.42f, 0.2f, 0.04f), Color.White);
    }

    // Points down at the wheel's top.
    private static void Pointer(IconCanvas c)
    {
        var tip = Sd.Grow(Sd.Polygon(new Vector2(-0.5f, 0.7f), new Vector2(0.5f, 0.7f), new Vector2(0f, -0.8f)), 0.1f);
        c.Fill(tip, s_Shadow, 4f, new Vector2(0f, -0.08f));
        c.Fill(tip, Color.FromHex("#CF3F39"));
        // A smaller triangle inside the first, so the darker red remains as a border.
        c.Fill(Sd.Grow(Sd.Polygon(new Vector2(-0.36f, 0.62f), new Vector2(0.36f, 0.62f), new Vector2(0f, -0.5f)), 0.04f), Color.FromHex("#F25C54"));
        c.Fill(Sd.Circle(new Vector2(0f, 0.42f), 0.14f), Color.White);
    }

    private static void Glow(IconCanvas c)
    {
        // Discs shrink from radius 0.95 to 0.20. The middle lies under all six faint layers and
        // the outer edge under one, which makes the light fade outwards.
        for (var k = 0; k < 6; k++)
        {
            c.Fill(Sd.Circle(Vector2.Zero, 0.95f - k * 0.15f), Color.White.WithAlpha(0.12f), 10f);
        }
    }

    private static void Check(IconCanvas c)
    {
        // Both strokes share the point (−0.15, −0.4) and are joined before filling, so the
        // translucent shadow is not doubled at the bend.
        var tick = Sd.Union(
            Sd.Capsule(new Vector2(-0.55f, 0.02f), new Vector2(-0.15f, -0.4f), 0.15f),
            Sd.Capsule(new Vector2(-0.15f, -0.4f), new Vector2(0.6f, 0.45f), 0.15f));
        c.Fill(tick, s_Shadow, 4f, new Vector2(0f, -0.06f));
        c.Fill(tick, Color.White);
    }
}
