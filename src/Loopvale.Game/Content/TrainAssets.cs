using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Run;

namespace Loopvale.Game.Content;

/// <summary>
/// The train models, made by code: a small low-poly engine per skin resource id and train index
/// ("Car/{id}_{index}"), each skin with a build of its own (steam, diesel, express, electric, tram, old-time,
/// snow plough, freight, railbus) in its own palette, facing +z, standing on the road of the cell it is
/// placed on and fitting inside it. Train 0 and train 1 of a skin differ in the roof and
/// buffer colour, which match the two end-station label colours. Each engine that burns fuel carries its exhaust,
/// "Model/TailGas": a looping smoke effect above its chimney or stack, hidden until the run.
/// </summary>
public static class TrainAssets
{
    /// <summary>The resource ids the shop's skins use.</summary>
    public static readonly IReadOnlyList<int> DefaultResourceIds = [1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>Accent of train 0 and train 1: the colours of end labels 0 and 1.</summary>
    public static readonly IReadOnlyList<Color> AccentColors = [new(0.93f, 0.26f, 0.26f), new(0.22f, 0.52f, 0.95f)];

    /// <summary>Height of the road above a piece's base: the wheels stand on it.</summary>
    public const float RoadTop = PuzzleMeshes.RoadY;

    private static readonly Color s_Chassis = new(0.17f, 0.17f, 0.20f);
    private static readonly Color s_Metal = new(0.72f, 0.74f, 0.78f);
    private static readonly Color s_Glass = new(0.58f, 0.80f, 0.94f);
    private static readonly Color s_Lamp = new(1f, 0.95f, 0.70f);

    /// <summary>One skin's look: the body and the trim (boiler bands, dome, chimney rim).</summary>
    public readonly record struct Palette(string Name, Color Body, Color Trim);

    /// <summary>Palettes by resource id 1 … 9; further ids reuse them in turn.</summary>
    public static readonly IReadOnlyList<Palette> Palettes =
    [
        new("Classic", new Color(0.16f, 0.50f, 0.34f), new Color(0.86f, 0.70f, 0.30f)),
        new("Sunny", new Color(0.98f, 0.80f, 0.22f), new Color(0.36f, 0.24f, 0.16f)),
        new("Tangerine", new Color(0.97f, 0.54f, 0.18f), new Color(0.97f, 0.93f, 0.82f)),
        new("Violet", new Color(0.55f, 0.34f, 0.80f), new Color(0.80f, 0.82f, 0.86f)),
        new("Lagoon", new Color(0.10f, 0.66f, 0.68f), new Color(0.95f, 0.96f, 0.96f)),
        new("Rose", new Color(0.96f, 0.52f, 0.66f), new Color(0.98f, 0.96f, 0.94f)),
        new("Snow", new Color(0.94f, 0.95f, 0.96f), new Color(0.16f, 0.22f, 0.42f)),
        new("Night", new Color(0.22f, 0.23f, 0.27f), new Color(0.94f, 0.76f, 0.28f)),
        new("Cocoa", new Color(0.52f, 0.34f, 0.22f), new Color(0.96f, 0.88f, 0.72f)),
    ];

    // Material slots of the body mesh.
    private const int BodySlot = 0;
    private const int TrimSlot = 1;
    private const int AccentSlot = 2;
    private const int ChassisSlot = 3;
    private const int MetalSlot = 4;
    private const int GlassSlot = 5;
    private const int LampSlot = 6;
    private const int SlotCount = 7;

    /// <summary>Where the chimney's smoke leaves, in model space.</summary>
    public static readonly Vector3 ChimneyTop = new(0f, RoadTop + 0.54f, 0.24f);

    /// <summary>The build of resource id <paramref name="resourceId"/>; further ids reuse the builds in turn.</summary>
    public static TrainKind KindOf(int resourceId)
    {
        var count = Enum.GetValues<TrainKind>().Length;
        return (TrainKind)((((resourceId - 1) % count) + count) % count);
    }

    /// <summary>The palette of resource id <paramref name="resourceId"/>.</summary>
    public static Palette PaletteOf(int resourceId) =>
        Palettes[(((resourceId - 1) % Palettes.Count) + Palettes.Count) % Palettes.Count];

    /// <summary>Registers both trains of every default resource id (again after a cold start).</summary>
    public static void Register() => Register(DefaultResourceIds);

    /// <summary>Registers both trains of each of <paramref name="resourceIds"/>.</summary>
    public static void Register(IEnumerable<int> resourceIds)
    {
        ArgumentNullException.ThrowIfNull(resourceIds);
        foreach (var id in resourceIds)
        {
            for (var index = 0; index < VehicleGroup.VehicleCount; index++)
            {
                var (r, i) = (id, index);
                ResourceStore.RegisterTemplate(VehicleGroup.ModelPath(r, i), () => Train(r, i));
            }
        }
    }

    private static SceneObject Train(int resourceId, int index)
    {
        var palette = PaletteOf(resourceId);
        var root = new SceneObject(string.Format(CultureInfo.InvariantCulture, "Car_{0}_{1}", resourceId, index));
        var model = MapArt.Child(root, "Model");

        var body = MapArt.Child(model, "Body");
        body.AddComponent<MeshFilter>().Mesh = BodyMesh(KindOf(resourceId), string.Format(CultureInfo.InvariantCulture, "train_{0}", resourceId));
        var renderer = body.AddComponent<MeshRenderer>();
        var materials = new Material[SlotCount];
        materials[BodySlot] = MapArt.Lit("Train_Body_" + palette.Name, palette.Body);
        materials[TrimSlot] = MapArt.Lit("Train_Trim_" + palette.Name, palette.Trim);
        materials[AccentSlot] = MapArt.Lit("Train_Accent_" + index.ToString(CultureInfo.InvariantCulture), AccentColors[index % AccentColors.Count]);
        materials[ChassisSlot] = MapArt.Lit("Train_Chassis", s_Chassis);
        materials[MetalSlot] = MapArt.Lit("Train_Metal", s_Metal);
        materials[GlassSlot] = MapArt.Lit("Train_Glass", s_Glass);
        materials[LampSlot] = new Material("Train_Lamp", "Unlit") { Color = s_Lamp };
        renderer.SharedMaterials = materials;

        if (ExhaustOf(KindOf(resourceId)) is { } exhaust)
        {
            var tailGas = MapArt.Child(model, "TailGas");
            tailGas.Transform.LocalPosition = exhaust;
            // Smoke leaves along the system's +z: turned to rise.
            tailGas.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            AddSmoke(tailGas);
            tailGas.SetActive(false);
        }
        return root;
    }

    /// <summary>Where the exhaust of a build leaves, in model space; null for the electric builds, which have none.</summary>
    public static Vector3? ExhaustOf(TrainKind kind) => kind switch
    {
        TrainKind.Bullet or TrainKind.Electric or TrainKind.Tram => null,
        TrainKind.Steam => ChimneyTop,
        TrainKind.Vintage => new Vector3(0f, RoadTop + 0.60f, 0.22f),
        TrainKind.Diesel => new Vector3(0f, RoadTop + 0.46f, 0.14f),
        TrainKind.Plow => new Vector3(0f, RoadTop + 0.56f, -0.10f),
        TrainKind.Heavy => new Vector3(0f, RoadTop + 0.44f, 0.20f),
        _ => new Vector3(0f, RoadTop + 0.52f, 0.20f),
    };

    private static Mesh BodyMesh(TrainKind kind, string name)
    {
        var b = new ShapeMeshes(SlotCount);
        var y = RoadTop;
        switch (kind)
        {
            case TrainKind.Steam: Steam(b, y); break;
            case TrainKind.Diesel: Diesel(b, y); break;
            case TrainKind.Bullet: Bullet(b, y); break;
            case TrainKind.Electric: Electric(b, y); break;
            case TrainKind.Tram: Tram(b, y); break;
            case TrainKind.Vintage: Vintage(b, y); break;
            case TrainKind.Plow: Plow(b, y); break;
            case TrainKind.Heavy: Heavy(b, y); break;
            default: Railbus(b, y); break;
        }
        return b.Build(name);
    }

    // Frame, buffer beams and wheel pairs at the given positions along z.
    private static void RunningGear(ShapeMeshes b, float y, float length, float radius, ReadOnlySpan<float> wheelZ, float frameY = 0.10f)
    {
        b.Box(new Vector3(0f, y + frameY, 0f), new Vector3(0.36f, 0.05f, length), ChassisSlot);
        foreach (var z in wheelZ)
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.17f, 0.17f])
            {
                b.CylinderX(new Vector3(x, y + radius, z), radius, 0.05f, 12, ChassisSlot, MetalSlot);
            }
        }
        b.Box(new Vector3(0f, y + 0.08f, length * 0.5f + 0.01f), new Vector3(0.38f, 0.07f, 0.04f), AccentSlot);
        b.Box(new Vector3(0f, y + 0.08f, -length * 0.5f - 0.01f), new Vector3(0.38f, 0.07f, 0.04f), AccentSlot);
    }

    // Side windows: a row of panes on both flanks of a body half as wide as halfWidth.
    private static void SideWindows(ShapeMeshes b, float halfWidth, float y, float height, float z0, float z1, int count)
    {
        var step = (z1 - z0) / count;
        for (var i = 0; i < count; i++)
        {
            var z = z0 + step * (i + 0.5f);
            foreach (var x in (ReadOnlySpan<float>)[-halfWidth - 0.002f, halfWidth + 0.002f])
            {
                b.Box(new Vector3(x, y, z), new Vector3(0.006f, height, step * 0.7f), GlassSlot);
            }
        }
    }

    // Steam: boiler with smokebox, chimney and dome, cab with roof and windows.
    private static void Steam(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.78f, 0.085f, [-0.25f, -0.02f, 0.20f]);
        var boilerY = y + 0.27f;
        b.CylinderZ(new Vector3(0f, boilerY, 0.08f), 0.14f, 0.50f, 14, BodySlot);
        b.CylinderZ(new Vector3(0f, boilerY, 0.34f), 0.125f, 0.03f, 14, ChassisSlot);
        b.CylinderZ(new Vector3(0f, boilerY, -0.02f), 0.146f, 0.03f, 14, TrimSlot);
        b.CylinderZ(new Vector3(0f, boilerY, 0.18f), 0.146f, 0.03f, 14, TrimSlot);
        b.Box(new Vector3(0f, boilerY + 0.02f, 0.36f), new Vector3(0.06f, 0.05f, 0.02f), LampSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.11f, 0.24f), 0.045f, 0.065f, 0.14f, 10, ChassisSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.25f, 0.24f), 0.07f, 0.07f, 0.025f, 10, MetalSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.12f, 0.04f), 0.06f, 0.035f, 0.07f, 10, TrimSlot);
        var cabY = y + 0.30f;
        b.Box(new Vector3(0f, cabY, -0.27f), new Vector3(0.38f, 0.34f, 0.24f), BodySlot);
        b.Box(new Vector3(0f, cabY + 0.19f, -0.27f), new Vector3(0.44f, 0.04f, 0.30f), AccentSlot);
        SideWindows(b, 0.19f, cabY + 0.06f, 0.10f, -0.34f, -0.20f, 1);
        foreach (var x in (ReadOnlySpan<float>)[-0.10f, 0.10f])
        {
            b.Box(new Vector3(x, cabY + 0.10f, -0.148f), new Vector3(0.09f, 0.08f, 0.006f), GlassSlot);
        }
    }

    // Diesel switcher: a long low hood in front, the tall cab at the back, exhaust stack on the hood.
    private static void Diesel(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.82f, 0.06f, [-0.30f, -0.16f, 0.18f, 0.32f], 0.12f);
        b.Box(new Vector3(0f, y + 0.28f, 0.16f), new Vector3(0.28f, 0.26f, 0.48f), BodySlot);
        for (var i = 0; i < 3; i++)
        {
            b.Box(new Vector3(0f, y + 0.415f, 0.02f + i * 0.14f), new Vector3(0.24f, 0.01f, 0.06f), TrimSlot);
        }
        b.Box(new Vector3(0f, y + 0.22f, 0f), new Vector3(0.37f, 0.04f, 0.80f), TrimSlot);
        b.Box(new Vector3(0f, y + 0.36f, -0.25f), new Vector3(0.36f, 0.42f, 0.28f), BodySlot);
        b.Box(new Vector3(0f, y + 0.59f, -0.25f), new Vector3(0.42f, 0.04f, 0.32f), AccentSlot);
        SideWindows(b, 0.18f, y + 0.46f, 0.11f, -0.36f, -0.14f, 2);
        b.Box(new Vector3(0f, y + 0.46f, -0.108f), new Vector3(0.26f, 0.10f, 0.006f), GlassSlot);
        b.FrustumY(new Vector3(0f, y + 0.41f, 0.14f), 0.03f, 0.035f, 0.06f, 8, MetalSlot);
        b.Box(new Vector3(0f, y + 0.30f, 0.405f), new Vector3(0.08f, 0.05f, 0.01f), LampSlot);
    }

    // Express: a long low body with a wedge nose and a band of windows.
    private static void Bullet(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.80f, 0.055f, [-0.30f, -0.18f, 0.14f, 0.26f], 0.09f);
        var baseY = y + 0.12f;
        b.Box(new Vector3(0f, baseY + 0.15f, -0.15f), new Vector3(0.36f, 0.30f, 0.54f), BodySlot);
        b.PrismX(0f, 0.36f, [new Vector2(0.12f, baseY), new Vector2(0.45f, baseY), new Vector2(0.45f, baseY + 0.07f), new Vector2(0.12f, baseY + 0.30f)], BodySlot);
        b.PrismX(0f, 0.30f, [new Vector2(0.14f, baseY + 0.19f), new Vector2(0.28f, baseY + 0.19f), new Vector2(0.14f, baseY + 0.285f)], GlassSlot);
        b.Box(new Vector3(0f, baseY + 0.07f, -0.06f), new Vector3(0.366f, 0.035f, 0.72f), TrimSlot);
        b.Box(new Vector3(0f, baseY + 0.305f, -0.15f), new Vector3(0.30f, 0.02f, 0.50f), AccentSlot);
        SideWindows(b, 0.18f, baseY + 0.19f, 0.07f, -0.40f, 0.08f, 4);
        b.Box(new Vector3(0f, baseY + 0.05f, 0.452f), new Vector3(0.10f, 0.03f, 0.006f), LampSlot);
    }

    // Electric: a boxy body with cabs at both ends and a pantograph on the roof.
    private static void Electric(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.80f, 0.065f, [-0.30f, -0.16f, 0.16f, 0.30f], 0.12f);
        var bodyY = y + 0.31f;
        b.Box(new Vector3(0f, bodyY, 0f), new Vector3(0.38f, 0.34f, 0.80f), BodySlot);
        b.Box(new Vector3(0f, bodyY - 0.06f, 0f), new Vector3(0.386f, 0.04f, 0.806f), TrimSlot);
        b.Box(new Vector3(0f, bodyY + 0.18f, 0f), new Vector3(0.32f, 0.03f, 0.70f), AccentSlot);
        foreach (var z in (ReadOnlySpan<float>)[-0.403f, 0.403f])
        {
            b.Box(new Vector3(0f, bodyY + 0.07f, z), new Vector3(0.28f, 0.10f, 0.006f), GlassSlot);
        }
        SideWindows(b, 0.19f, bodyY + 0.07f, 0.08f, -0.22f, 0.22f, 3);
        var roof = bodyY + 0.195f;
        b.Box(new Vector3(0f, roof + 0.02f, 0f), new Vector3(0.12f, 0.02f, 0.12f), ChassisSlot);
        b.Box(new Vector3(0f, roof + 0.08f, -0.05f), new Vector3(0.02f, 0.12f, 0.02f), MetalSlot);
        b.Box(new Vector3(0f, roof + 0.08f, 0.05f), new Vector3(0.02f, 0.12f, 0.02f), MetalSlot);
        b.Box(new Vector3(0f, roof + 0.15f, 0f), new Vector3(0.26f, 0.015f, 0.03f), MetalSlot);
        b.Box(new Vector3(0f, bodyY - 0.10f, 0.405f), new Vector3(0.07f, 0.04f, 0.01f), LampSlot);
    }

    // Tram: a tall body on small wheels, a row of windows, a trolley pole.
    private static void Tram(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.78f, 0.05f, [-0.24f, 0.24f], 0.08f);
        var bodyY = y + 0.34f;
        b.Box(new Vector3(0f, bodyY, 0f), new Vector3(0.38f, 0.44f, 0.80f), BodySlot);
        b.Box(new Vector3(0f, bodyY - 0.15f, 0f), new Vector3(0.386f, 0.12f, 0.806f), TrimSlot);
        b.Box(new Vector3(0f, bodyY + 0.24f, 0f), new Vector3(0.34f, 0.04f, 0.74f), AccentSlot);
        SideWindows(b, 0.19f, bodyY + 0.06f, 0.14f, -0.36f, 0.36f, 4);
        foreach (var z in (ReadOnlySpan<float>)[-0.403f, 0.403f])
        {
            b.Box(new Vector3(0f, bodyY + 0.06f, z), new Vector3(0.28f, 0.14f, 0.006f), GlassSlot);
        }
        b.Box(new Vector3(0f, bodyY + 0.31f, -0.05f), new Vector3(0.02f, 0.10f, 0.02f), MetalSlot);
        b.Box(new Vector3(0f, bodyY + 0.36f, 0.06f), new Vector3(0.015f, 0.015f, 0.24f), MetalSlot);
        b.Box(new Vector3(0f, bodyY - 0.12f, 0.405f), new Vector3(0.07f, 0.04f, 0.01f), LampSlot);
    }

    // Old-time steam: a slim boiler, a flared funnel chimney, a cowcatcher, two big driving wheels.
    private static void Vintage(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.70f, 0.12f, [-0.20f, 0.10f], 0.10f);
        b.PrismX(0f, 0.32f, [new Vector2(0.33f, y + 0.02f), new Vector2(0.47f, y + 0.02f), new Vector2(0.33f, y + 0.17f)], TrimSlot);
        var boilerY = y + 0.29f;
        b.CylinderZ(new Vector3(0f, boilerY, 0.10f), 0.12f, 0.44f, 14, BodySlot);
        b.CylinderZ(new Vector3(0f, boilerY, 0.05f), 0.126f, 0.03f, 14, TrimSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.09f, 0.22f), 0.035f, 0.10f, 0.20f, 12, ChassisSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.29f, 0.22f), 0.10f, 0.10f, 0.02f, 12, TrimSlot);
        b.Box(new Vector3(0f, boilerY + 0.15f, 0.33f), new Vector3(0.08f, 0.08f, 0.08f), ChassisSlot);
        b.Box(new Vector3(0f, boilerY + 0.15f, 0.375f), new Vector3(0.05f, 0.05f, 0.01f), LampSlot);
        var cabY = y + 0.33f;
        b.Box(new Vector3(0f, cabY, -0.25f), new Vector3(0.36f, 0.36f, 0.22f), BodySlot);
        b.Box(new Vector3(0f, cabY + 0.21f, -0.25f), new Vector3(0.42f, 0.05f, 0.30f), AccentSlot);
        SideWindows(b, 0.18f, cabY + 0.07f, 0.10f, -0.32f, -0.18f, 1);
    }

    // Snow plough: a boxy engine behind a big blade.
    private static void Plow(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.62f, 0.07f, [-0.28f, -0.10f, 0.12f], 0.10f);
        var bodyY = y + 0.32f;
        b.Box(new Vector3(0f, bodyY, -0.10f), new Vector3(0.38f, 0.38f, 0.60f), BodySlot);
        b.Box(new Vector3(0f, bodyY - 0.02f, -0.10f), new Vector3(0.386f, 0.06f, 0.606f), TrimSlot);
        b.Box(new Vector3(0f, bodyY + 0.21f, -0.10f), new Vector3(0.42f, 0.04f, 0.64f), AccentSlot);
        SideWindows(b, 0.19f, bodyY + 0.10f, 0.09f, -0.36f, 0.00f, 2);
        b.Box(new Vector3(0f, bodyY + 0.10f, 0.203f), new Vector3(0.26f, 0.09f, 0.006f), GlassSlot);
        b.PrismX(0f, 0.40f, [new Vector2(0.20f, y + 0.0f), new Vector2(0.48f, y + 0.0f), new Vector2(0.20f, y + 0.34f)], TrimSlot);
        b.Box(new Vector3(0f, bodyY + 0.26f, 0.12f), new Vector3(0.08f, 0.05f, 0.05f), LampSlot);
        b.FrustumY(new Vector3(0f, bodyY + 0.23f, -0.10f), 0.03f, 0.035f, 0.05f, 8, MetalSlot);
    }

    // Freight engine: a long, low, wide body, a small cab on top, rails along the sides, a big headlamp.
    private static void Heavy(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.84f, 0.08f, [-0.30f, -0.12f, 0.12f, 0.30f], 0.12f);
        var bodyY = y + 0.26f;
        b.Box(new Vector3(0f, bodyY, 0f), new Vector3(0.40f, 0.22f, 0.84f), BodySlot);
        b.Box(new Vector3(0f, bodyY - 0.03f, 0f), new Vector3(0.406f, 0.04f, 0.846f), TrimSlot);
        b.Box(new Vector3(0f, bodyY + 0.19f, -0.06f), new Vector3(0.30f, 0.16f, 0.30f), BodySlot);
        b.Box(new Vector3(0f, bodyY + 0.285f, -0.06f), new Vector3(0.34f, 0.03f, 0.34f), AccentSlot);
        SideWindows(b, 0.15f, bodyY + 0.20f, 0.07f, -0.18f, 0.06f, 2);
        foreach (var x in (ReadOnlySpan<float>)[-0.215f, 0.215f])
        {
            b.Box(new Vector3(x, bodyY + 0.14f, 0f), new Vector3(0.01f, 0.01f, 0.78f), MetalSlot);
        }
        b.CylinderZ(new Vector3(0f, bodyY + 0.03f, 0.43f), 0.07f, 0.03f, 12, TrimSlot, LampSlot);
    }

    // Railbus: a wooden body with planks, a row of windows and a wide overhanging roof.
    private static void Railbus(ShapeMeshes b, float y)
    {
        RunningGear(b, y, 0.74f, 0.09f, [-0.22f, 0.22f], 0.10f);
        var bodyY = y + 0.30f;
        b.Box(new Vector3(0f, bodyY, 0f), new Vector3(0.36f, 0.32f, 0.76f), BodySlot);
        for (var i = 0; i < 3; i++)
        {
            b.Box(new Vector3(0f, bodyY - 0.12f + i * 0.05f, 0f), new Vector3(0.366f, 0.012f, 0.766f), TrimSlot);
        }
        SideWindows(b, 0.18f, bodyY + 0.07f, 0.10f, -0.34f, 0.34f, 3);
        foreach (var z in (ReadOnlySpan<float>)[-0.383f, 0.383f])
        {
            b.Box(new Vector3(0f, bodyY + 0.07f, z), new Vector3(0.24f, 0.10f, 0.006f), GlassSlot);
        }
        b.Box(new Vector3(0f, bodyY + 0.19f, 0f), new Vector3(0.44f, 0.05f, 0.86f), AccentSlot);
        b.Box(new Vector3(0f, bodyY - 0.08f, 0.386f), new Vector3(0.06f, 0.04f, 0.01f), LampSlot);
    }

    // Soft grey puffs that rise, swell and fade; world simulation leaves them behind the moving train.
    private static void AddSmoke(SceneObject owner)
    {
        var smoke = owner.AddComponent<ParticleSystem>();
        smoke.Main.Duration = 1f;
        smoke.Main.Loop = true;
        smoke.Main.PlayOnAwake = true;
        smoke.Main.StartLifetime = 1.1f;
        smoke.Main.StartSpeed = 0.55f;
        smoke.Main.StartSize = 0.10f;
        smoke.Main.StartColor = new Color(0.93f, 0.93f, 0.95f, 0.85f);
        smoke.Main.GravityModifier = -0.02f;
        smoke.Main.SimulationSpace = ParticleSimulationSpace.World;
        smoke.Main.MaxParticles = 24;
        smoke.Emission.RateOverTime = 9f;
        smoke.Shape.Type = ParticleShapeType.Cone;
        smoke.Shape.Radius = 0.025f;
        smoke.Shape.Angle = 14f;
        smoke.SizeOverLifetime.Enabled = true;
        smoke.SizeOverLifetime.Start = 1f;
        smoke.SizeOverLifetime.End = 2.8f;
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Start = Color.White;
        smoke.ColorOverLifetime.End = new Color(1f, 1f, 1f, 0f);
    }


}
