using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.Packages;

/// <summary>
/// A separately built bundle of assets, addressed by name inside the package. Names are matched
/// without regard to case, and a name may leave out the file extension ("manifest" finds "manifest.json").
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> m_ByStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> m_Names = new();
    private readonly List<object> m_HandedOut = new();

    /// <summary>Makes a package over named assets (kept in the given order; a repeated name keeps the first).</summary>
    public AssetPackage(string name, IEnumerable<KeyValuePair<string, object>> assets)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assets);
        Name = name;
        foreach (var (assetName, asset) in assets)
        {
            var key = assetName.Replace('\\', '/');
            if (asset is null || !m_Assets.TryAdd(key, asset))
            {
                continue;
            }
            m_Names.Add(key);
            var stem = Path.ChangeExtension(key, null);
            if (stem is not null && stem != key)
            {
                m_ByStem.TryAdd(stem, key);
            }
        }
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>True once <see cref="Unload"/> ran; the package then yields nothing.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The asset called <paramref name="name"/> as T, or null when there is none, it is not a T, or the package is unloaded.</summary>
    public T? LoadAsset<T>(string name)
        where T : class
    {
        if (IsUnloaded)
        {
            Log.Error($"Package {Name} is unloaded; cannot load {name}.");
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var key = name.Replace('\\', '/');
        if (!m_Assets.TryGetValue(key, out var asset)
            && !(m_ByStem.TryGetValue(key, out var full) && m_Assets.TryGetValue(full, out asset)))
        {
            return null;
        }
        if (asset is not T typed)
        {
            return null;
        }
        if (!m_HandedOut.Contains(typed))
        {
            m_HandedOut.Add(typed);
        }
        return typed;
    }

    /// <summary>Every asset name, in package order; empty once unloaded.</summary>
    public string[] GetAllAssetNames() => IsUnloaded ? [] : m_Names.ToArray();

    /// <summary>
    /// Releases the package. With <paramref name="unloadAllLoadedObjects"/> the assets already taken out of it
    /// are destroyed too (scene objects) or disposed; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in m_HandedOut)
            {
                switch (asset)
                {
                    case EngineObject obj:
                        SceneObject.DestroyImmediate(obj);
                        break;
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                }
            }
        }
        m_HandedOut.Clear();
        m_Assets.Clear();
        m_ByStem.Clear();
        m_Names.Clear();
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
