using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Pools;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started game: entry object with the event, pool and data-table components, packed content
/// in a temp folder, and the progress store initialised over a temp preference file. Tables are
/// written and loaded with <see cref="LoadTable{T}"/>. Dispose restores the previous content root and
/// preference store and deletes the folder.
/// </summary>
internal sealed class PuzzleFixtures : IDisposable
{
    private readonly TempContent m_Temp;

    public PuzzleFixtures()
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-puzzle-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        Log = new LogCapture();

        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        // An empty template list, as a game scene without pooled pieces would have.
        entry.AddComponent<PoolComponent>().ObjectPoolSource = new SceneObject("PoolSource").AddComponent<ObjectPoolSource>();
        entry.AddComponent<DataTableComponent>();
        entry.SetActive(true);
        // The entry object publishes its accessors in its start step.
        EngineLoop.Step(1f / 60f);
        MementoManager.Instance.Init(null);
    }

    /// <summary>The temp folder: content root and home of the preference file.</summary>
    public string Folder { get; }

    /// <summary>Every line logged since the cold start.</summary>
    public LogCapture Log { get; }

    /// <summary>Saved stars by stage; an entry means the stage is unlocked.</summary>
    public static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    /// <summary>Unlocked cities in unlock order.</summary>
    public static PropertIntList Citys => MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys);

    /// <summary>Writes "Data/{name}.json" with <paramref name="records"/> in the table envelope and loads it as the <typeparamref name="T"/> table.</summary>
    public static DataTable<T> LoadTable<T>(string name, params string[] records)
        where T : DataTableEntityBase
    {
        var file = Path.Combine(ResourceStore.ContentRoot, "Data", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"dataArray\":[" + string.Join(",", records) + "]}");
        GameEntry.DataTable!.LoadDataTable<T>(name);
        return GameEntry.DataTable.GetTable<T>()!;
    }

    public void Dispose()
    {
        TestWorld.Reset();
        Log.Dispose();
        m_Temp.Dispose();
    }
}
