using System.Globalization;
using System.Text;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;

namespace Loopvale.Game.Progress;

/// <summary>
/// Reads and writes the saved progress: one preference string "Memento" of entries "key*text"
/// joined by '#', e.g. "2*10#0*35#10*1:3,2:0".
/// </summary>
public static class PreferenceExtend
{
    /// <summary>The preference key of the saved progress.</summary>
    public const string PlayerConfig = "Memento";

    /// <summary>
    /// What the preference file must hold for its progress to count as loaded: the progress entry, as text
    /// with at least one readable entry. The host opens the store with it, so a file without usable progress
    /// gives way to a backup that has it before anything saves over that backup.
    /// </summary>
    public static PreferenceRequirement Requirement { get; } = new(PlayerConfig, ProblemOf);

    /// <summary>The saved entries, byte key → text, in stored order; empty when nothing is saved.</summary>
    public static OrderedDictionary<byte, string> GetValue()
    {
        var store = PreferenceStore.Current;
        if (!store.TryGetString(PlayerConfig, out var stored))
        {
            if (store.HasKey(PlayerConfig))
            {
                Log.Error($"Progress: {store.FilePath} {ProblemOf(null)} and no backup has progress; starting from the initial values.");
            }
            return new OrderedDictionary<byte, string>();
        }
        var map = Split(stored, log: true);
        if (map.Count == 0 && ProblemOf(stored) is { } problem)
        {
            Log.Error($"Progress: {store.FilePath} {problem} and no backup has progress; starting from the initial values.");
        }
        return map;
    }

    private static string? ProblemOf(string? stored) => stored switch
    {
        null => $"has no progress entry \"{PlayerConfig}\" as text",
        "" => "holds an empty progress entry",
        _ => Split(stored, log: false).Count == 0 ? "holds no readable progress entry" : null,
    };

    // Entries "key*text" joined by '#'; damaged entries are skipped with an error line each.
    private static OrderedDictionary<byte, string> Split(string stored, bool log)
    {
        var map = new OrderedDictionary<byte, string>();
        foreach (var piece in stored.Split('#'))
        {
            if (piece.Length == 0)
            {
                continue;
            }
            var star = piece.IndexOf('*', StringComparison.Ordinal);
            if (star < 0)
            {
                // Without its separator the entry has no trustworthy key; the others still load.
                if (log)
                {
                    Log.Error($"Progress: skipped the damaged entry \"{Clip(piece)}\" (no '*') in the saved progress.");
                }
                continue;
            }
            var keyText = piece[..star];
            if (!byte.TryParse(keyText, NumberStyles.None, CultureInfo.InvariantCulture, out var key))
            {
                // Read as key 0 it would overwrite the coins with whatever the damaged entry holds.
                if (log)
                {
                    Log.Error($"Progress: skipped the entry \"{Clip(piece)}\" in the saved progress: its key \"{Clip(keyText)}\" is not a number 0-255.");
                }
                continue;
            }
            if (log && map.ContainsKey(key))
            {
                // Saving never repeats a key, so this is outside damage: the later entry wins, as a re-save would have it.
                Log.Error($"Progress: key {key} appears more than once in the saved progress; the later entry \"{Clip(piece)}\" wins.");
            }
            map[key] = piece[(star + 1)..];
        }
        return map;
    }

    // Damaged text can be long; a log line shows its start.
    private static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>Joins the entries in map order and writes them to disk at once; an empty map writes nothing.</summary>
    public static void Save(OrderedDictionary<byte, string> map)
    {
        if (Put(map))
        {
            // Progress is what a player would hate to lose: flush now rather than whenever the store next saves.
            PreferenceStore.Current.Save();
        }
    }

    /// <summary>
    /// Joins the entries as <see cref="Save"/> does and writes them on a worker thread; the task ends once they
    /// are on disk (see <see cref="PreferenceStore.SaveInBackground"/>).
    /// </summary>
    public static Task<string?> SaveInBackground(OrderedDictionary<byte, string> map) =>
        Put(map) ? PreferenceStore.Current.SaveInBackground() : Task.FromResult<string?>(null);

    // Puts the joined entries into the store; false for an empty map.
    private static bool Put(OrderedDictionary<byte, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var text = new StringBuilder();
        foreach (var (key, source) in map)
        {
            text.Append('#').Append(key.ToString(CultureInfo.InvariantCulture)).Append('*').Append(source);
        }
        if (text.Length == 0)
        {
            return false;
        }
        PreferenceStore.Current.SetString(PlayerConfig, text.ToString(1, text.Length - 1));
        return true;
    }
}
