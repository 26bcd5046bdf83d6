using Loopvale.Engine.Core;
using Loopvale.Engine.Storage;

namespace Loopvale.Game.Progress;

/// <summary>
/// The assists a player may choose in the settings, each off until chosen and kept across runs in the preference
/// store like the vibration switch: every stage open, skipping without a video, a clock that never runs out (it
/// stops at the time that still gives two stars) and next-move hints without a video. A stage started while any
/// of them is on is marked as assisted on its settlement.
/// </summary>
public static class AssistSettings
{
    /// <summary>Preference key of "every stage open".</summary>
    public const string OpenAllKey = "ppAssistOpenAll";

    /// <summary>Preference key of "skip without a video".</summary>
    public const string FreeSkipKey = "ppAssistFreeSkip";

    /// <summary>Preference key of "the clock does not run out".</summary>
    public const string EasyClockKey = "ppAssistEasyClock";

    /// <summary>Preference key of "next-move hints without a video".</summary>
    public const string FreeHintKey = "ppAssistFreeHint";

    /// <summary>The seconds an easier clock stops at: the time that gives the stars of a minute left.</summary>
    public const float EasyClockFloor = 60f;

    static AssistSettings()
    {
        EngineLoop.OnReset(static () => StageAssisted = false);
    }

    /// <summary>Every stage of the stage list and the national map may be started.</summary>
    public static bool OpenAll { get => Read(OpenAllKey); set => Write(OpenAllKey, value); }

    /// <summary>The stage screen's skip needs no video.</summary>
    public static bool FreeSkip { get => Read(FreeSkipKey); set => Write(FreeSkipKey, value); }

    /// <summary>The stage countdown stops at <see cref="EasyClockFloor"/> seconds.</summary>
    public static bool EasyClock { get => Read(EasyClockKey); set => Write(EasyClockKey, value); }

    /// <summary>The next-move hint needs no video.</summary>
    public static bool FreeHint { get => Read(FreeHintKey); set => Write(FreeHintKey, value); }

    /// <summary>Whether any assist is on.</summary>
    public static bool AnyOn => OpenAll || FreeSkip || EasyClock || FreeHint;

    /// <summary>The stage being played was started with an assist on (or one was switched on during it).</summary>
    public static bool StageAssisted { get; set; }

    /// <summary>The switch of <paramref name="key"/> (one of the four keys), as saved.</summary>
    public static bool Read(string key)
    {
        var store = PreferenceStore.Current;
        // Anything but a saved 1 is off: a value of the wrong kind reads as 0.
        return store.HasKey(key) && store.GetInt(key) == 1;
    }

    /// <summary>Saves the switch of <paramref name="key"/>; switching one on during a stage marks that stage.</summary>
    public static void Write(string key, bool on)
    {
        var store = PreferenceStore.Current;
        store.SetInt(key, on ? 1 : 0);
        store.Save();
        StageAssisted |= on;
    }
}
