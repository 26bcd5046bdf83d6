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

    /// <summary>The saved entries, byte key → text, in stored order; empty when nothing is saved.</summary>
    public static OrderedDictionary<byte, string> GetValue()
    {
        var map = new OrderedDictionary<byte, string>();
        var stored = PreferenceStore.Current.GetString(PlayerConfig, "");
        if (string.IsNullOrEmpty(stored))
        {
            return map;
        }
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
                Log.Error($"Progress: skipped the damaged entry \"{piece}\" (no '*') in the saved progress.");
                continue;
            }
            var keyText = piece[..star];
            if (!byte.TryParse(keyText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                Log.Error($"Progress: the key \"{keyText}\" of entry \"{piece}\" is not a number 0-255; it is read as key 0.");
                key = 0;
            }
            if (map.ContainsKey(key))
            {
                // Saving never repeats a key, so this is outside damage: the later entry wins, as a re-save would have it.
                Log.Error($"Progress: key {key} appears more than once in the saved progress; the later entry \"{piece}\" wins.");
            }
            map[key] = piece[(star + 1)..];
        }
        return map;
    }

    /// <summary>Joins the entries in map order and writes them to disk at once; an empty map writes nothing.</summary>
    public static void Save(OrderedDictionary<byte, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var text = new StringBuilder();
        foreach (var (key, source) in map)
        {
            text.Append('#').Append(key.ToString(CultureInfo.InvariantCulture)).Append('*').Append(source);
        }
        if (text.Length == 0)
        {
            return;
        }
        var store = PreferenceStore.Current;
        store.SetString(PlayerConfig, text.ToString(1, text.Length - 1));
        // Progress is what a player would hate to lose: flush now rather than whenever the store next saves.
        store.Save();
    }
}
