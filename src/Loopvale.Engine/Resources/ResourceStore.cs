using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;

namespace Loopvale.Engine.Resources;

/// <summary>
/// Packed resources by path ("Data/tmpl_level", "Tile/block_tile"). Text resources are files under the
/// content folder; everything else (templates, meshes, sprites, clips) comes from builders registered by
/// path. A template builder makes a prototype tree once; <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> copies it.
/// </summary>
public static class ResourceStore
{
    private static readonly string[] s_TextExtensions = { "", ".json", ".txt", ".bytes" };
    private static readonly Dictionary<string, Func<object>> s_Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> s_Cache = new(StringComparer.Ordinal);
    private static readonly List<(ResourceRequest Request, int DueFrame)> s_Pending = new();
    private static string? s_ContentRoot;
    private static bool s_HookAdded;

    /// <summary>The folder of the text resources; found beside the program or in a parent folder when unset.</summary>
    public static string ContentRoot
    {
        get => s_ContentRoot ??= FindContentRoot();
        set
        {
            s_ContentRoot = value;
            s_Cache.Clear();
        }
    }

    /// <summary>Registers the builder of a non-text asset; its result is cached on first load.</summary>
    public static void Register(string path, Func<object> builder)
    {
        s_Builders[Normalize(path)] = builder;
        s_Cache.Remove(Normalize(path));
    }

    /// <summary>Registers a template builder; the tree it makes is a prototype that never wakes.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> builder) =>
        Register(path, () => World.BuildPrototype(builder));

    /// <summary>The paths that have a builder registered (templates, meshes, sprites, clips).</summary>
    public static IReadOnlyCollection<string> RegisteredPaths => s_Builders.Keys;

    /// <summary>True when a builder or a text file exists at the path.</summary>
    public static bool Exists(string path) => s_Builders.ContainsKey(Normalize(path)) || FindTextFile(Normalize(path)) is not null;

    /// <summary>The asset at a path as T, or null when there is none or it is not a T.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>The asset at a path, or null.</summary>
    public static object? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var key = Normalize(path);
        if (s_Cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        object? asset = null;
        if (s_Builders.TryGetValue(key, out var builder))
        {
            asset = builder();
        }
        else
        {
            var file = FindTextFile(key);
            if (file is not null)
            {
                try
                {
                    asset = new TextAsset(Path.GetFileName(key), FileSizeLimit.ReadAllBytes(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Resources: \"{path}\" could not be read: {e.Message}");
                }
            }
        }
        if (asset is not null)
        {
            s_Cache[key] = asset;
        }
        return asset;
    }

    /// <summary>Loads a resource over a frame; the request finishes at the end of the next frame.</summary>
    public static ResourceRequest LoadAsync(string path)
    {
        if (!s_HookAdded)
        {
            s_HookAdded = true;
            EngineLoop.AddHook(FramePhase.PostLateUpdate, CompletePending);
        }
        var request = new ResourceRequest(path);
        s_Pending.Add((request, EngineTime.FrameCount + 1));
        return request;
    }

    /// <summary>Forgets cached assets (builders stay), so they are built again on next load.</summary>
    public static void ClearCache() => s_Cache.Clear();

    internal static void Reset(bool keepRegistrations)
    {
        // Loads in flight belong to the old run whatever is kept.
        s_Pending.Clear();
        if (!keepRegistrations)
        {
            s_Builders.Clear();
            s_Cache.Clear();
        }
    }

    private static void CompletePending()
    {
        for (var i = 0; i < s_Pending.Count; i++)
        {
            var (request, due) = s_Pending[i];
            if (EngineTime.FrameCount >= due)
            {
                s_Pending.RemoveAt(i--);
                request.Asset = Load(request.Path);
                request.Finish();
            }
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string? FindTextFile(string key)
    {
        if (key.Contains('\0', StringComparison.Ordinal))
        {
            Log.Warning($"Resource path \"{key.Replace('\0', '?')}\" holds a NUL character and is ignored.");
            return null;
        }
        var root = Path.GetFullPath(ContentRoot);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        foreach (var ext in s_TextExtensions)
        {
            // Resolve first, then check: a path may only name files inside the content folder.
            var candidate = Path.GetFullPath(Path.Combine(root, key + ext));
            if (!candidate.StartsWith(rootWithSeparator, s_PathComparison))
            {
                Log.Warning($"Resource path \"{key}\" leads outside the content folder and is ignored.");
                return null;
            }
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static readonly StringComparison s_PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static string FindContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
