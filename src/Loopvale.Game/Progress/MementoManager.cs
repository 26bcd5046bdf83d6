using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Progress;

/// <summary>
/// The player's progress in memory: one property object per <see cref="MemoPropertyType"/>, created on
/// first use from the saved text (or its initial text), and written back as a whole when the
/// application is paused, loses focus or quits, and at the moments the game keeps at once (a stage
/// settled or skipped, the reward box moved).
/// </summary>
public sealed class MementoManager
{
    private static MementoManager? s_Instance;

    private OrderedDictionary<byte, string>? sourceDic;
    private readonly Dictionary<MemoPropertyType, PropertBase> mementoDic = new();
    private EventComponent? m_Events;

    private MementoManager()
    {
    }

    /// <summary>The single store, created on first use.</summary>
    public static MementoManager Instance => s_Instance ??= new MementoManager();

    /// <summary>
    /// Loads the saved progress, subscribes to pause, focus and quit, then calls
    /// <paramref name="loadDataCallBack"/>. Runs once, at start.
    /// </summary>
    public void Init(Action? loadDataCallBack)
    {
        if (sourceDic is not null)
        {
            // Loading again would drop changes made since the first load.
            Log.Error("MementoManager.Init called again; the progress loaded at start is kept.");
            loadDataCallBack?.Invoke();
            return;
        }
        sourceDic = PreferenceExtend.GetValue();
        mementoDic.Clear();

        var events = GameEntry.Event;
        if (events is null)
        {
            Log.Error("MementoManager: there is no event hub; progress will not be saved on pause, focus loss or quit.");
        }
        else
        {
            events.AddListener<bool>(CommonEventId.APPLICATION_PAUSE, OnApplicationPause);
            events.AddListener<bool>(CommonEventId.APPLICATION_FOCUS, OnApplicationFocus);
            events.AddListener(CommonEventId.APPLICATION_QUIT, OnApplicationQuit);
            m_Events = events;
        }
        loadDataCallBack?.Invoke();
    }

    /// <summary>
    /// The property object of <paramref name="type"/>, the same one for the whole run. <typeparamref name="T"/>
    /// must be the property's class (<see cref="MemoPropertyType"/> names it); any other is an error.
    /// </summary>
    public T Property<T>(MemoPropertyType type) where T : PropertBase, new()
    {
        if (mementoDic.TryGetValue(type, out var existing))
        {
            return (T)existing;
        }
        if (sourceDic is null)
        {
            // Defaults handed out now would overwrite the saved values at the next save.
            throw new InvalidOperationException($"Progress {type} was asked for before MementoManager.Init.");
        }
        var expected = ClassOf(type);
        if (typeof(T) != expected)
        {
            throw new InvalidCastException($"Progress {type} is a {expected.Name}, not a {typeof(T).Name}.");
        }

        var key = (byte)type;
        if (!sourceDic.TryGetValue(key, out var source))
        {
            source = GetInitialValue(type);
            sourceDic.Add(key, source);
        }
        var property = new T();
        property.WriteData(type, source);
        mementoDic.Add(type, property);
        return property;
    }

    /// <summary>
    /// Writes every property to the preference store (and to disk), stamped with the time of writing as the
    /// last exit. Does nothing before <see cref="Init"/>.
    /// </summary>
    /// <remarks>
    /// Every save is stamped, not only the orderly quit: after a kill the next start refills energy from the
    /// last save, and not for the play that came after an older quit. The file is written before this returns:
    /// a process killed a moment later keeps what was saved.
    /// </remarks>
    public void SaveGameConfig()
    {
        if (Stamp() is { } source)
        {
            PreferenceExtend.Save(source);
        }
    }

    /// <summary>
    /// Saves as <see cref="SaveGameConfig"/> does, but the file is written on a worker thread: the task ends
    /// once it is on disk, with null, or with the reason it could not be written (raised on the caller's
    /// thread by <see cref="PreferenceStore.ReportFailure"/>). A save asked for meanwhile waits for it.
    /// </summary>
    public Task<string?> SaveGameConfigInBackground() =>
        Stamp() is { } source ? PreferenceExtend.SaveInBackground(source) : Task.FromResult<string?>(null);

    // Every property's text as it is now, stamped with the time; null before Init.
    private OrderedDictionary<byte, string>? Stamp()
    {
        if (sourceDic is null)
        {
            return null;
        }
        Property<PropertStr>(MemoPropertyType.LastExitTime).SetValue(PropertStr.Now());
        foreach (var (type, property) in mementoDic)
        {
            sourceDic[(byte)type] = property.GetSource();
        }
        return sourceDic;
    }

    /// <summary>The text a property starts from on a first run; for <see cref="MemoPropertyType.LastExitTime"/> the current local time.</summary>
    public string GetInitialValue(MemoPropertyType type) => type switch
    {
        MemoPropertyType.Vitality => "10",
        MemoPropertyType.Coin or MemoPropertyType.Star or MemoPropertyType.TotalOfChallenges => "0",
        MemoPropertyType.Skin or MemoPropertyType.Skins or MemoPropertyType.Nation or MemoPropertyType.Stage => "1",
        MemoPropertyType.LastExitTime => PropertStr.Now(),
        _ => "",
    };

    private static Type ClassOf(MemoPropertyType type) => type switch
    {
        MemoPropertyType.Coin or MemoPropertyType.Star or MemoPropertyType.Vitality or MemoPropertyType.Skin
            or MemoPropertyType.Nation or MemoPropertyType.City or MemoPropertyType.Stage
            or MemoPropertyType.TotalOfChallenges or MemoPropertyType.BoxAward => typeof(PropertInt),
        MemoPropertyType.Skins or MemoPropertyType.Nations or MemoPropertyType.Citys => typeof(PropertIntList),
        MemoPropertyType.Stages or MemoPropertyType.ChallengeCountByStage or MemoPropertyType.SkinToWatchTheVideo
            or MemoPropertyType.CityInCountry or MemoPropertyType.ChallengeSucceedCountByStage => typeof(PropertDictionary),
        MemoPropertyType.LastExitTime or MemoPropertyType.UnclaimedReward => typeof(PropertStr),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a progress property."),
    };

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveGameConfig();
        }
    }

    private void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveGameConfig();
        }
    }

    // The save stamps the exit time.
    private void OnApplicationQuit() => SaveGameConfig();

    /// <summary>Forgets the store and its subscriptions: a cold start for tests.</summary>
    internal static void ResetForTests()
    {
        var old = s_Instance;
        s_Instance = null;
        if (old?.m_Events is { } events)
        {
            events.RemoveListener<bool>(CommonEventId.APPLICATION_PAUSE, old.OnApplicationPause);
            events.RemoveListener<bool>(CommonEventId.APPLICATION_FOCUS, old.OnApplicationFocus);
            events.RemoveListener(CommonEventId.APPLICATION_QUIT, old.OnApplicationQuit);
        }
    }
}
