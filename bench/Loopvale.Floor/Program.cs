/*
 * Opens a bare raylib window and either saves one frame as an image or times a loop of lit cubes.
 * Main picks the mode from the first argument, and both modes go through Open, since drawing and
 * loading need its window. The cube loop records each frame's duration and, where thread waits can
 * be read, how its thread spent that time; after the window closes these become percentiles and
 * one printed line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loopvale.Desktop.Host;
using Raylib_cs;

namespace Loopvale.Floor;

/// <summary>
/// The least a window of ours can do, as the yardstick the game's figures are divided by on a shared
/// machine: <c>cubes [N] [FRAMES]</c> draws N lit cubes (64 by default) uncapped and prints frame-time
/// percentiles; <c>shot FILE</c> opens the window, draws one frame, saves it and quits.
/// </summary>
public static class Program
{
    /// <summary>
    /// raylib finds these attributes and uniforms by their names when it loads the shader, so
    /// renaming one here leaves it unfilled.
    /// </summary>
    private const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light runs from 0.35 on faces turned away from the light direction to 0.35 + 0.65 = 1.0 on
    /// faces squarely towards it.
    /// </summary>
    private const string Fragment =
        """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.35 + 0.65 * max(dot(n, normalize(vec3(0.4, 1.0, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, 1.0);
        }
        """;

    /// <summary>
    /// Returns 0 on success, 1 when the screenshot could not be exported and 2 for unknown
    /// arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (args.Length >= 2 && args[0] == "shot")
        {
            return Shot(args[1]);
        }
        if (args.Length >= 1 && args[0] == "cubes")
        {
            var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
            var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
            return Cubes(count, frames);
        }
        Console.Error.WriteLine("usage: Loopvale.Floor cubes [N] [FRAMES] | shot FILE.png");
        return 2;
    }

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToArray();
        // Takes the lower middle value for even counts, so 600 values give index 299; an empty
        // sequence gives 0.
        return sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
    }

    private static void Open()
    {
        Raylib.InitWindow(1280, 720, "floor");
        // A target of 0 turns off raylib's frame limiter.
        Raylib.SetTargetFPS(0);
    }

    private static int Shot(string file)
    {
        Open();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 26, 32, 255));
        Raylib.DrawText("floor", 20, 20, 20, Color.White);
        // Shapes and text are batched, so the batch is flushed before the screen is read back;
        // otherwise the text could be missing from the image.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        var since = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"floor: screenshot saved and window closed {since:F0} ms after the process started"));
        return ok ? 0 : 1;
    }

    private static int Cubes(int count, int frames)
    {
        Open();
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var mesh = Raylib.GenMeshCube(0.8f, 0.8f, 0.8f);
        var camera = new Camera3D
        {
            Position = new Vector3(0, 9, 9),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = 45,
            Projection = CameraProjection.Perspective,
        };
        // Smallest square grid that holds all cubes: 64 gives 8 per side, 65 gives 9.
        var side = (int)Math.Ceiling(Math.Sqrt(count));
        var times = new List<double>(frames);
        var spent = new List<ThreadTime>(frames);
        using var waits = ThreadWaits.TryOpen();
        var began = waits?.Now() ?? default;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        // Ten extra frames run first and are not recorded. Closing the window ends the loop early,
        // so the lists may hold fewer than the requested frames.
        for (var f = 0; f < frames + 10 && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 32, 255));
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < count; i++)
            {
                // Centres the grid on the origin: with side 8, columns run from -3.5 to 3.5.
                var x = (i % side) - (side - 1) / 2f;
                var z = (i / side) - (side - 1) / 2f;
                // System.Numerics keeps translation in the last row while raylib expects it in the
                // last column, hence the transpose.
                var model = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(f * 0.01f + i) * Matrix4x4.CreateTranslation(x, 0, z));
                unsafe
                {
                    material.Maps[0].Color = new Color(80 + i % 64 * 2, 160, 200, 255);
                }
                Raylib.DrawMesh(mesh, material, model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            var ended = waits?.Now() ?? default;
            if (f >= 10)
            {
                times.Add(now - last);
                // Added even without wait data, so that spent[i] always describes the same frame
                // as times[i].
                spent.Add(waits is null ? default : ended.Since(began));
            }
            last = now;
            began = ended;
        }
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        // How the loop's thread spent its worst frame and a median one: the same split the game's bench prints. The
        // worst is often the frame in which the runtime compiles this loop again while it runs (about frame 150).
        var worstAt = times.Count == 0 ? -1 : times.IndexOf(times.Max());
        // Must be looked up before the sort below, which breaks the index pairing between the two
        // lists.
        var worst = worstAt < 0 ? default : spent[worstAt];
        var thread = waits is null || times.Count == 0 ? "" : FormattableString.Invariant(
            $"; main thread in the worst frame (frame {worstAt + 10}) {worst} ms, a frame's medians ran {Median(spent.Select(s => s.Ran)):F2}, waited for a CPU {Median(spent.Select(s => s.Queued)):F2}, slept {Median(spent.Select(s => s.Slept)):F2} ms");
        times.Sort();
        // Nearest-rank percentile on the sorted list: for 600 frames, P(50) reads index 300 - 1 =
        // 299 and P(100) reads the last entry.
        double P(double p) => times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(p / 100 * times.Count) - 1, 0, times.Count - 1)];
        Console.WriteLine(FormattableString.Invariant(
            $"floor: {count} cubes, {times.Count} frames, frame time median {P(50):F2} ms, p95 {P(95):F2} ms, p99 {P(99):F2} ms, worst {P(100):F2} ms (the next {(times.Count > 1 ? times[^2] : 0):F2} ms), draw calls {count}{thread}"));
        return 0;
    }
}
