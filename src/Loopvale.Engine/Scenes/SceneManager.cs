using Loopvale.Engine.Core;
namespace Loopvale.Engine.Scenes;

/// <summary>
/// Loads scenes by number. A scene is a registered builder that creates its objects; loads
/// requested during a frame are carried out at the end of that frame, so every behaviour finishes the frame in
/// the scene it started it in.
/// </summary>
public static class SceneManager
{
    private sealed record SceneEntry(string Name, Action<Scene> Build);

    private static readonly Dictionary<int, SceneEntry> s_Registry = new();
    private static readonly List<SceneLoadOperation> s_Async = new();
    private static readonly List<(int Index, LoadSceneMode Mode)> s_Pending = new();
    private static readonly List<(int Index, AsyncOperation Op)> s_Unloads = new();

    /// <summary>How much an asynchronous load advances per frame before it is ready (0.9).</summary>
    public static float AsyncProgressPerFrame { get; set; } = 0.3f;

    /// <summary>Raised after a scene's objects were created and woken.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of scene number <paramref name="buildIndex"/>.</summary>
    public static void RegisterScene(int buildIndex, string name, Action<Scene> build) => s_Registry[buildIndex] = new SceneEntry(name, build);

    /// <summary>True when a builder is registered for the number.</summary>
    public static bool IsRegistered(int buildIndex) => s_Registry.ContainsKey(buildIndex);

    /// <summary>The scene new objects join.</summary>
    public static Scene? GetActiveScene() => World.ActiveScene;

    /// <summary>The loaded scenes (the persistent one excluded).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => World.LoadedScenes;

    /// <summary>The root objects kept across scene loads (<see cref="SceneObject.DontDestroyOnLoad"/>), in order.</summary>
    public static IReadOnlyList<SceneObject> PersistentRootObjects => World.PersistentScene?.RootObjects ?? Array.Empty<SceneObject>();

    /// <summary>Asks for a load at the end of the current frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireRegistered(buildIndex);
        s_Pending.Add((buildIndex, mode));
    }

    /// <summary>Starts an asynchronous load; its progress rises each frame to 0.9, then it activates when allowed.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireRegistered(buildIndex);
        var op = new SceneLoadOperation(buildIndex, mode);
        s_Async.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of the frame.</summary>
    public static AsyncOperation UnloadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        s_Unloads.Add((buildIndex, op));
        return op;
    }

    /// <summary>Loads a scene immediately; for the host's boot and for tests.</summary>
    public static Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireRegistered(buildIndex);
        var entry = s_Registry[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            World.UnloadAllScenes();
        }
        var scene = World.CreateScene(buildIndex, entry.Name, makeActive: mode == LoadSceneMode.Single || World.ActiveScene is null);
        World.BuildScene(scene, entry.Build);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private static void RequireRegistered(int buildIndex)
    {
        if (!s_Registry.ContainsKey(buildIndex))
        {
            throw new ArgumentException($"No scene is registered under number {buildIndex}.", nameof(buildIndex));
        }
    }

    internal static void AdvanceAsync()
    {
        for (var i = 0; i < s_Async.Count; i++)
        {
            var op = s_Async[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + AsyncProgressPerFrame);
            }
        }
    }

    internal static void EndOfFrame()
    {
        if (s_Unloads.Count > 0)
        {
            var unloads = s_Unloads.ToArray();
            s_Unloads.Clear();
            foreach (var (index, op) in unloads)
            {
                World.UnloadScene(index);
                op.Finish();
            }
        }
        if (s_Pending.Count > 0)
        {
            var pending = s_Pending.ToArray();
            s_Pending.Clear();
            foreach (var (index, mode) in pending)
            {
                LoadSceneNow(index, mode);
            }
        }
        for (var i = 0; i < s_Async.Count; i++)
        {
            var op = s_Async[i];
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                s_Async.RemoveAt(i--);
                LoadSceneNow(op.BuildIndex, op.Mode);
                op.Finish();
            }
        }
    }

    internal static void Reset(bool keepRegistry)
    {
        if (!keepRegistry)
        {
            s_Registry.Clear();
        }
        s_Async.Clear();
        s_Pending.Clear();
        s_Unloads.Clear();
        SceneLoaded = null;
        AsyncProgressPerFrame = 0.3f;
    }
}
