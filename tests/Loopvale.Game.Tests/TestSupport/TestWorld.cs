using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Effects;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.StateMachines;
using VexFrame.UI;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>What every cold-started rig shares: the static resets, the shipped files and the table writer.</summary>
internal static class TestWorld
{
    /// <summary>Clears the engine, framework and game singletons so no test sees another's state.</summary>
    public static void Reset()
    {
        MementoManager.ResetForTests();
        GameGlobal.ResetForTests();
        SoundManager.ResetForTests();
        PickUpSystem.ResetForTests();
        FloatAscending.ResetForTests();
        LocalClock.Set(null);
        SDKSystem.ResetForTests();
        LocalAdService.ResetForTests();
        LocalAnalytics.ResetForTests();
        LocalSocialService.ResetForTests();
        LocalAttributionService.ResetForTests();
        MainThreadQueue.Clear();
        PlatformSettings.ResetForTests();
        EffectManager.ResetForTests();
        ParachuteControl.ResetForTests();
        AnimationClipEventManager.ResetForTests();
        ProcedureManager.Host = null;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        // Texts in English whatever the machine's locale; every font counts as present.
        LocalizationComponent.RunLanguage = LanguageCode.en;
        LocalizationComponent.FontCheck = null;
    }

    /// <summary>
    /// Starts the entry object with the event, state-machine, procedure, data-table and screen components,
    /// with <paramref name="host"/> taking the procedures' calls, and opens the progress store with
    /// <paramref name="now"/> as the last exit.
    /// </summary>
    public static void StartEntry(IProcedureHost host, DateTime now)
    {
        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<FsmComponent>();
        entry.AddComponent<ProcedureComponent>();
        entry.AddComponent<DataTableComponent>();
        entry.AddComponent<UIComponent>();
        AddLocalization(entry);
        entry.SetActive(true);
        ProcedureManager.Host = host;
        // The entry object publishes its accessors in its start step; the procedures enter Launch there.
        EngineLoop.Step(1f / 60f);
        MementoManager.Instance.Init(null);
        MementoManager.Instance.Property<PropertStr>(MemoPropertyType.LastExitTime)
            .SetValue(now.ToString("G", CultureInfo.CurrentCulture));
    }

    /// <summary>Gives an entry object that has not woken yet the text component with the shipped table.</summary>
    public static LocalizationComponent AddLocalization(SceneObject entry)
    {
        var localization = entry.AddComponent<LocalizationComponent>();
        localization.m_localization = new TextAsset(ShippedTextTable, File.ReadAllBytes(FindShippedFile(Path.Combine("content", "Data", ShippedTextTable))));
        localization.LanguageInfoList = [.. GameLanguages.Columns];
        return localization;
    }

    /// <summary>The file name of the shipped text table under content/Data.</summary>
    public const string ShippedTextTable = "Localization.csv";

    /// <summary>Copies the shipped data tables of these names, and the text table, into the folder's Data.</summary>
    public static void CopyShippedTables(string folder, IEnumerable<string> tables)
    {
        var shipped = tables.ToDictionary(t => t + ".json", t => FindShippedFile(Path.Combine("content", "Data", t + ".json")));
        shipped[ShippedTextTable] = FindShippedFile(Path.Combine("content", "Data", ShippedTextTable));
        Directory.CreateDirectory(Path.Combine(folder, "Data"));
        foreach (var (name, file) in shipped)
        {
            File.Copy(file, Path.Combine(folder, "Data", name), overwrite: true);
        }
    }

    /// <summary>A file the repository ships, found by walking up from the test binaries.</summary>
    public static string FindShippedFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"{relative} was not found above {AppContext.BaseDirectory}.");
    }

    /// <summary>Writes a data table as the loader reads it: <c>{"dataArray":[…]}</c> under the folder's Data.</summary>
    public static void WriteTable(string folder, string name, IEnumerable<string> records)
    {
        var file = Path.Combine(folder, "Data", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"dataArray\":[" + string.Join(",", records) + "]}");
    }
}

/// <summary>Records the procedures' calls into the game root.</summary>
internal sealed class RecordingHost : IProcedureHost
{
    public List<string> Calls { get; } = new();

    public void OnEnableMain() => Calls.Add("+Main");

    public void OnLeaveMain() => Calls.Add("-Main");

    public void OnEnableNationl() => Calls.Add("+Nation");

    public void OnLeaveNationl() => Calls.Add("-Nation");

    public void OnEnableBattle() => Calls.Add("+Battle");

    public void OnLeaveBattle() => Calls.Add("-Battle");
}

/// <summary>
/// A fresh temp folder, with the content root and preference store as they were when it was made;
/// Dispose puts both back and deletes the folder.
/// </summary>
internal sealed class TempContent(string prefix) : IDisposable
{
    private readonly string m_PreviousContentRoot = ResourceStore.ContentRoot;
    private readonly PreferenceStore m_PreviousStore = PreferenceStore.Current;

    public string Folder { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        ResourceStore.ContentRoot = m_PreviousContentRoot;
        PreferenceStore.Current = m_PreviousStore;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleanup.
        }
    }
}
