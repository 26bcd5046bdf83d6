/*
 * Registers a scene under a fixed number and loads it, with Build as the callback that fills it.
 * Build makes everything in one pass: Make joins a mesh and a material into an object, the caller
 * places it, and DemoScreen.Build adds the screen on top. From then on the two private behaviours
 * carry the motion, FlowCycle from the engine's clock and Spin from the frame's delta. Heights are
 * worked out by hand from the box sizes, so a changed mesh size means moving what stands on it.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Scenes;

namespace Loopvale.Desktop.Demo;

/// <summary>
/// A small scene for checking the renderer by eye (<c>--demo</c>): a board of ground plates in the game's
/// looks, straight and curved road pieces whose flow fills back and forth, a spinning unlit block and a
/// see-through one, under one directional light.
/// </summary>
internal static class DemoScene
{
    public const int SceneNumber = 900;

    private static readonly Color s_Yellow = Color.FromHex("#F7C948");
    private static readonly Color s_White = Color.FromHex("#F4F1EA");
    private static readonly Color s_Violet = Color.FromHex("#9B7BE0");
    private static readonly Color s_RoadBase = Color.FromHex("#5B5F6B");

    public static void Boot()
    {
        SceneManager.RegisterScene(SceneNumber, "Demo", Build);
        SceneManager.LoadSceneNow(SceneNumber);
    }

    private static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 6.5f, -6.0f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 0.3f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.BackgroundColor = Color.FromHex("#F2A65A");

        var lightObject = new SceneObject("Sun");
        lightObject.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        var light = lightObject.AddComponent<Light>();
        light.Intensity = 0.75f;
        RenderSettings.AmbientColor = new Color(0.5f, 0.48f, 0.52f);

        var board = Make("Board", MeshBuilder.Box(new Vector3(4.6f, 0.3f, 4.6f)), new Material("Board") { Color = Color.FromHex("#E8DCC8") });
        // Half the 0.3 thickness below zero, so the board's top lies at y = 0 and the plates rest
        // on it.
        board.Transform.Position = new Vector3(0f, -0.15f, 0f);

        var plate = MeshBuilder.Box(new Vector3(1.36f, 0.12f, 1.36f));
        var straight = MeshBuilder.StraightRoad(0.34f, 1.4f);
        // The first argument is the bend's radius: 0.7 is half the straight's 1.4, so both kinds
        // of road end 0.7 from the cell's middle.
        var curve = MeshBuilder.CurvedRoad(0.7f, 0.34f, 16);
        for (var x = -1; x <= 1; x++)
        {
            for (var z = -1; z <= 1; z++)
            {
                // The sums run from -2 to 2: the x + z = 0 diagonal is yellow, the four edge cells
                // white, and the corners (1,1) and (-1,-1) violet.
                var look = (x + z) switch { 0 => s_Yellow, 1 or -1 => s_White, _ => s_Violet };
                var cell = Make($"Cell {x},{z}", plate, new Material("Ground") { Color = look });
                cell.Transform.Position = new Vector3(x * 1.45f, 0.06f, z * 1.45f);
                // Roads go on the four edge cells and the centre, a plus shape. Comparing with !=
                // 0 matters, since -1 % 2 is -1 in C#.
                if ((x + z) % 2 != 0 || (x == 0 && z == 0))
                {
                    var isCurve = x == 0 && z == 0 || x == 1;
                    var road = Make("Road", isCurve ? curve : straight, new Material("Road", "Road") { Color = s_RoadBase });
                    road.Transform.SetParent(cell.Transform, worldPositionStays: false);
                    // The plate's top is 0.06 above its centre; the extra 0.005 keeps the road
                    // from flickering against it.
                    road.Transform.LocalPosition = new Vector3(0f, 0.065f, 0f);
                    road.Transform.LocalEulerAngles = new Vector3(0f, (x + 1) * 90f, 0f);
                    // Gives the five roads different offsets, from 0.2 s at (-1,0) to 0.9 s at
                    // (1,0), so they show different moments of the cycle.
                    road.AddComponent<FlowCycle>().Offset = (x + 1) * 0.35f + (z + 1) * 0.2f;
                }
            }
        }

        var spinner = Make("Spinner", MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f)), new Material("Unlit block", "Unlit") { Color = Color.FromHex("#3FB8AF") });
        spinner.Transform.Position = new Vector3(-2.0f, 0.9f, 2.2f);
        spinner.AddComponent<Spin>();

        var sparks = new SceneObject("Sparks");
        // Just above the spinner, whose top is at 0.9 + 0.25 = 1.15.
        sparks.Transform.Position = new Vector3(-2.0f, 1.2f, 2.2f);
        sparks.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Main.StartSpeed = 1.2f;
        ps.Main.StartSize = 0.22f;
        ps.Main.StartLifetime = 1.4f;
        ps.Main.StartColor = Color.FromHex("#FFF3A0");
        ps.Emission.RateOverTime = 30f;
        ps.Shape.Angle = 20f;
        ps.Shape.Radius = 0.15f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Start = Color.White;
        ps.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        ps.Additive = true;

        DemoScreen.Build();

        var glass = Make("Glass", MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Material("Glass") { Color = new Color(0.3f, 0.6f, 1f, 0.45f) });
        // The block's underside is at 0.15, which clears the corner plate's top at 0.12.
        glass.Transform.Position = new Vector3(2.0f, 0.55f, 2.2f);
    }

    private static SceneObject Make(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>Fills the road from one end, holds, empties, then fills from the other end.</summary>
    private sealed class FlowCycle : Behaviour
    {
        private const float Period = 3f;

        /// <summary>
        /// Seconds added to the engine's time. Keep the sum at zero or above, or the phase and the
        /// reverse flag turn negative.
        /// </summary>
        public float Offset { get; set; }

        protected override void Update()
        {
            var renderer = GetComponent<MeshRenderer>();
            if (renderer?.Material is not { } material)
            {
                return;
            }
            var time = EngineTime.Time + Offset;
            var phase = time % Period / Period;
            var cycle = (int)(time / Period);
            // Rises from -1 to 1 in the first 1.8 s, stays at 1 for 1.2 s, then drops to -1 as the
            // next cycle flips the direction. At time 3.9 the phase is 0.3 and the cycle 1, giving
            // value 0 with reverse 1.
            var value = phase < 0.6f ? -1f + phase / 0.6f * 2f : 1f;
            material.SetFloat("_MainValue", value);
            material.SetInt("_IsReverse", cycle % 2);
        }
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's delta, so a full turn takes 6 s at any frame rate.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 60f * EngineTime.DeltaTime, 0f));
    }
}
