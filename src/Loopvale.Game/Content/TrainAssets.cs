using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Run;

namespace Loopvale.Game.Content;

/// <summary>
/// The train models, made by code until the art replaces them: a small low-poly steam locomotive per skin
/// resource id and train index ("Car/{id}_{index}"), in the skin's palette, facing +z, standing on the road
/// of the cell it is placed on and fitting inside it. Train 0 and train 1 of a skin differ in the roof and
/// buffer colour, which match the two end-station label colours. Each model carries its exhaust,
/// "Model/TailGas": a looping smoke effect above the chimney, hidden until the run.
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
        var model = Child(root, "Model");

        var body = Child(model, "Body");
        body.AddComponent<MeshFilter>().Mesh = BodyMesh(string.Format(CultureInfo.InvariantCulture, "train_{0}", resourceId));
        var renderer = body.AddComponent<MeshRenderer>();
        var materials = new Material[SlotCount];
        materials[BodySlot] = Lit("Train_Body_" + palette.Name, palette.Body);
        materials[TrimSlot] = Lit("Train_Trim_" + palette.Name, palette.Trim);
        materials[AccentSlot] = Lit("Train_Accent_" + index.ToString(CultureInfo.InvariantCulture), AccentColors[index % AccentColors.Count]);
        materials[ChassisSlot] = Lit("Train_Chassis", s_Chassis);
        materials[MetalSlot] = Lit("Train_Metal", s_Metal);
        materials[GlassSlot] = Lit("Train_Glass", s_Glass);
        materials[LampSlot] = new Material("Train_Lamp", "Unlit") { Color = s_Lamp };
        renderer.SharedMaterials = materials;

        var tailGas = Child(model, "TailGas");
        tailGas.Transform.LocalPosition = ChimneyTop;
        // Smoke leaves along the system's +z: turned to rise.
        tailGas.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        AddSmoke(tailGas);
        tailGas.SetActive(false);
        return root;
    }

    // The locomotive: chassis and wheels, boiler with smokebox, chimney and dome, cab with roof and windows.
    private static Mesh BodyMesh(string name)
    {
        var y = RoadTop;
        var b = new ShapeMeshes(SlotCount);

        // Running gear: frame, three wheels a side with hubs, buffer beams.
        b.Box(new Vector3(0f, y + 0.10f, 0f), new Vector3(0.36f, 0.05f, 0.78f), ChassisSlot);
        foreach (var z in (ReadOnlySpan<float>)[-0.25f, -0.02f, 0.20f])
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.17f, 0.17f])
            {
                b.CylinderX(new Vector3(x, y + 0.085f, z), 0.085f, 0.05f, 12, ChassisSlot, MetalSlot);
            }
        }
        b.Box(new Vector3(0f, y + 0.08f, 0.40f), new Vector3(0.38f, 0.07f, 0.04f), AccentSlot);
        b.Box(new Vector3(0f, y + 0.08f, -0.40f), new Vector3(0.38f, 0.07f, 0.04f), AccentSlot);

        // Boiler lying along z, with its dark smokebox front and two trim bands.
        var boilerY = y + 0.27f;
        b.CylinderZ(new Vector3(0f, boilerY, 0.08f), 0.14f, 0.50f, 14, BodySlot);
        b.CylinderZ(new Vector3(0f, boilerY, 0.34f), 0.125f, 0.03f, 14, ChassisSlot);
        b.CylinderZ(new Vector3(0f, boilerY, -0.02f), 0.146f, 0.03f, 14, TrimSlot);
        b.CylinderZ(new Vector3(0f, boilerY, 0.18f), 0.146f, 0.03f, 14, TrimSlot);
        b.Box(new Vector3(0f, boilerY + 0.02f, 0.36f), new Vector3(0.06f, 0.05f, 0.02f), LampSlot);

        // Chimney (flared, with a metal rim) and steam dome on top of the boiler.
        b.FrustumY(new Vector3(0f, boilerY + 0.11f, 0.24f), 0.045f, 0.065f, 0.14f, 10, ChassisSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.25f, 0.24f), 0.07f, 0.07f, 0.025f, 10, MetalSlot);
        b.FrustumY(new Vector3(0f, boilerY + 0.12f, 0.04f), 0.06f, 0.035f, 0.07f, 10, TrimSlot);

        // Cab at the back: walls, an overhanging roof, side and front windows.
        var cabY = y + 0.30f;
        b.Box(new Vector3(0f, cabY, -0.27f), new Vector3(0.38f, 0.34f, 0.24f), BodySlot);
        b.Box(new Vector3(0f, cabY + 0.19f, -0.27f), new Vector3(0.44f, 0.04f, 0.30f), AccentSlot);
        foreach (var x in (ReadOnlySpan<float>)[-0.192f, 0.192f])
        {
            b.Box(new Vector3(x, cabY + 0.06f, -0.27f), new Vector3(0.006f, 0.10f, 0.13f), GlassSlot);
        }
        foreach (var x in (ReadOnlySpan<float>)[-0.10f, 0.10f])
        {
            b.Box(new Vector3(x, cabY + 0.10f, -0.148f), new Vector3(0.09f, 0.08f, 0.006f), GlassSlot);
        }
        return b.Build(name);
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

    private static Material Lit(string name, Color color) => new(name) { Color = color };

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
