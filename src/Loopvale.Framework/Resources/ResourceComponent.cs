using System.Collections;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Packages;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using VexFrame.Core;

namespace VexFrame.Resources;

/// <summary>
/// Loads packed resources by path and asset packages with their dependencies, keeps the loaded
/// packages (sparing a hold list on unload), and keeps the list of files unpacked into the download
/// folder. Reached as <see cref="GameEntry.Resource"/>.
/// </summary>
public partial class ResourceComponent : VexBaseComponent
{
    /// <summary>The name of the package that holds the manifest.</summary>
    public const string MainManifestName = "Dromel";

    /// <summary>Folder prefix of the asynchronous packed-resource load.</summary>
    public const string AsyncResourceFolder = "AsyncRes/";

    private static string? s_PersistentDataPath;

    private Dictionary<string, AssetPackage> m_LoadedPackage = new(StringComparer.Ordinal);
    private List<string> m_NeedHoldPackageList = new();
    private List<string> m_DownladedAssetInfo = new();

    /// <summary>The application's writable storage; tests point it at a temporary folder before the component wakes.</summary>
    public static string PersistentDataPath
    {
        get => s_PersistentDataPath ?? PreferenceStore.DefaultDataDirectory;
        set => s_PersistentDataPath = value;
    }

    /// <summary>The installed application's folder.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>The manifest, once the first package request has read it.</summary>
    public PackageManifest? MainManifest { get; private set; }

    /// <summary>The file that stores the downloaded list.</summary>
    public string downdladeAssetInfoFilePath { get; private set; } = "";

    /// <summary>The download folder as a URL.</summary>
    public string downloadResPath_Read { get; private set; } = "";

    /// <summary>The download folder, ending with '/'.</summary>
    public string downloadResPath_Write { get; private set; } = "";

    /// <summary>URL of the application's built-in asset folder.</summary>
    public string NativeResPath { get; set; } = "";

    /// <summary>The application's data path.</summary>
    public string LocalFilePath => DataPath;

    /// <summary>The loaded packages by name.</summary>
    public IReadOnlyDictionary<string, AssetPackage> LoadedPackages => m_LoadedPackage;

    /// <summary>Names spared by <see cref="UnloadUnusedPackage"/>; a name may appear more than once.</summary>
    public IReadOnlyList<string> HoldPackageNames => m_NeedHoldPackageList;

    /// <summary>Files unpacked into the download folder, relative to it.</summary>
    public IReadOnlyList<string> DownloadedAssetInfo => m_DownladedAssetInfo;

    /// <inheritdoc />
    public override void Shutdown()
    {
    }

    /// <summary>The packed resource at <paramref name="assetName"/>, or at <paramref name="path"/>/<paramref name="assetName"/>; null when absent or not a T.</summary>
    public T? LoadAsset<T>(string path, string bundleName, string assetName)
        where T : class =>
        ResourceStore.Load<T>(string.IsNullOrEmpty(path) ? assetName : path + "/" + assetName);

    /// <summary>A scene-object template (a prototype; instantiate it to use it).</summary>
    public SceneObject? LoadSceneObject(string path, string bundleName, string assetName) => LoadAsset<SceneObject>(path, bundleName, assetName);

    /// <summary>A sprite.</summary>
    public Sprite? LoadSprite(string path, string bundleName, string assetName) => LoadAsset<Sprite>(path, bundleName, assetName);

    /// <summary>A font.</summary>
    public Font? LoadFont(string path, string bundleName, string assetName) => LoadAsset<Font>(path, bundleName, assetName);

    /// <summary>Loads the packed resource <see cref="AsyncResourceFolder"/> + path + assetName over a frame, then calls back with it.</summary>
    public void LoadAsset<T>(string path, string bundleName, string assetName, Action<T?>? callback)
        where T : class =>
        StartRoutine(LoadResourceRoutine(AsyncResourceFolder + path + assetName, callback));

    /// <summary>Loads a package with its dependencies; the same as <see cref="LoadDependenceAssets"/>.</summary>
    public void LoadPackage(string bundleName, Action<AssetPackage?>? callback) => LoadDependenceAssets(bundleName, callback);

    /// <summary>Loads every dependency of the package, then the package, then calls back with it.</summary>
    public void LoadDependenceAssets(string bundleName, Action<AssetPackage?>? callback)
    {
        LoadPackageManifest(manifest =>
        {
            var dependencies = manifest?.GetAllDependencies(bundleName) ?? [];
            if (dependencies.Length == 0)
            {
                LoadAssetAsync(bundleName, callback);
                return;
            }
            var arrived = 0;
            void CountOne()
            {
                arrived++;
                if (arrived == dependencies.Length)
                {
                    LoadAssetAsync(bundleName, callback);
                }
            }
            // Missing dependencies are requested together; the package waits for the last of them.
            foreach (var dependency in dependencies)
            {
                if (m_LoadedPackage.ContainsKey(dependency))
                {
                    CountOne();
                }
                else
                {
                    LoadAssetAsync(dependency, _ => CountOne());
                }
            }
        });
    }

    /// <summary>Calls back with the manifest, loading it first when needed (null when it cannot be read).</summary>
    public void LoadPackageManifest(Action<PackageManifest?>? callback)
    {
        if (MainManifest is not null)
        {
            callback?.Invoke(MainManifest);
            return;
        }
        if (m_LoadedPackage.TryGetValue(MainManifestName, out var held))
        {
            // Loaded before without a readable manifest: a new request would never call back.
            MainManifest = held.IsUnloaded ? null : PackageManifest.FromPackage(held);
            if (MainManifest is null)
            {
                Log.Error(MainManifestName + " has no readable manifest.");
            }
            callback?.Invoke(MainManifest);
            return;
        }
        LoadAssetAsync(MainManifestName, package =>
        {
            if (MainManifest is not null)
            {
                callback?.Invoke(MainManifest);
                return;
            }
            MainManifest = PackageManifest.FromPackage(package);
            callback?.Invoke(MainManifest);
            package?.Unload(false);
        });
    }

    /// <summary>Requests one package without its dependencies; one already loaded is handed to the callback at once.</summary>
    public void LoadAssetAsync(string bundleName, Action<AssetPackage?>? callback)
    {
        if (m_LoadedPackage.TryGetValue(bundleName, out var loaded))
        {
            callback?.Invoke(loaded);
            return;
        }
        StartRoutine(RequestPackageRoutine(bundleName, callback));
    }

    /// <summary>Loads the named packages one after another; <paramref name="remain"/> hears how many are still queued.</summary>
    public void LoadQueue(string[] needLoadAry, Action<int>? remain) => LoadQueue(new Queue<string>(needLoadAry), remain);

    /// <summary>Loads the queued packages one after another, skipping loaded ones; <paramref name="remain"/> hears how many are still queued, 0 at the end.</summary>
    public void LoadQueue(Queue<string> needLoadQueue, Action<int>? remain)
    {
        while (needLoadQueue.Count > 0)
        {
            var name = needLoadQueue.Dequeue();
            if (m_LoadedPackage.ContainsKey(name))
            {
                continue;
            }
            LoadDependenceAssets(name, _ =>
            {
                remain?.Invoke(needLoadQueue.Count);
                if (needLoadQueue.Count > 0)
                {
                    LoadQueue(needLoadQueue, remain);
                }
            });
            return;
        }
        remain?.Invoke(0);
    }

    /// <summary>Appends each name to the hold list.</summary>
    public void AddHoldPackageName(string[] names) => m_NeedHoldPackageList.AddRange(names);

    /// <summary>Removes the first occurrence of each name from the hold list.</summary>
    public void RemoveHoldPackageName(string[] names)
    {
        foreach (var name in names)
        {
            m_NeedHoldPackageList.Remove(name);
        }
    }

    /// <summary>Empties the hold list.</summary>
    public void ClearHoldPackageName() => m_NeedHoldPackageList.Clear();

    /// <summary>Unloads every loaded package whose name is not held.</summary>
    public void UnloadUnusedPackage(bool unloadAllLoadedObjects)
    {
        var unloaded = new List<string>();
        foreach (var (name, package) in m_LoadedPackage)
        {
            if (!m_NeedHoldPackageList.Contains(name))
            {
                package.Unload(unloadAllLoadedObjects);
                unloaded.Add(name);
            }
        }
        foreach (var name in unloaded)
        {
            m_LoadedPackage.Remove(name);
        }
    }

    /// <summary>Unloads one package if it is loaded.</summary>
    public void UnloadPackage(string abName, bool unloadAllLoadedObjects)
    {
        if (m_LoadedPackage.Remove(abName, out var package))
        {
            package.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>Unloads every loaded package.</summary>
    public void ClearPackage(bool unloadAllLoadedObjects)
    {
        foreach (var package in m_LoadedPackage.Values)
        {
            package.Unload(unloadAllLoadedObjects);
        }
        m_LoadedPackage.Clear();
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        downloadResPath_Write = PersistentDataPath.TrimEnd('/', '\\') + "/resources/";
        NativeResPath = "jar:file://" + DataPath + "!/assets/";
        downloadResPath_Read = "file://" + downloadResPath_Write;
        try
        {
            Directory.CreateDirectory(downloadResPath_Write);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the download folder {downloadResPath_Write}: {ex.Message}");
        }
        downdladeAssetInfoFilePath = downloadResPath_Write + "DowndladeAssetInfo";
        m_LoadedPackage = new Dictionary<string, AssetPackage>(StringComparer.Ordinal);
        m_NeedHoldPackageList = new List<string>();
        ReadDownloadAssetInfo();
    }

    private static IEnumerator LoadResourceRoutine<T>(string path, Action<T?>? callback)
        where T : class
    {
        var request = ResourceStore.LoadAsync(path);
        yield return request;
        if (callback is null)
        {
            yield break;
        }
        if (request.Asset is not null and not T)
        {
            Log.Error($"{path} is a {request.Asset.GetType().Name}, not a {typeof(T).Name}.");
        }
        callback(request.Asset as T);
    }

    private IEnumerator RequestPackageRoutine(string name, Action<AssetPackage?>? callback)
    {
        var url = (m_DownladedAssetInfo.Contains(name) ? downloadResPath_Read : NativeResPath) + name;
        var request = AssetPackages.SendRequest(url);
        try
        {
            yield return request;
            AssetPackage? package;
            if (m_LoadedPackage.TryGetValue(name, out var loaded))
            {
                // Another request got here first; its package is the one everybody shares.
                Log.Info(name + "已加载");
                if (request.Package is { } duplicate && !ReferenceEquals(duplicate, loaded))
                {
                    duplicate.Unload(false);
                }
                package = loaded;
            }
            else
            {
                package = request.Package;
                if (package is not null)
                {
                    m_LoadedPackage.Add(name, package);
                }
            }
            callback?.Invoke(package);
        }
        finally
        {
            request.Dispose();
        }
    }
}
