using System.Text;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Progress;

/// <summary>A map int → int kept in insertion order; text "1:3,2:0", empty map "".</summary>
public class PropertDictionary : Propert<OrderedDictionary<int, int>>
{
    /// <summary>Starts empty.</summary>
    public PropertDictionary()
    {
        Value = new OrderedDictionary<int, int>();
    }

    /// <summary>
    /// Reads "key:value" entries; a later entry of the same key overwrites the earlier value, unparsable
    /// numbers read as 0, and an entry without ':' is skipped with an error line.
    /// </summary>
    public override void ParseData(string source)
    {
        var map = new OrderedDictionary<int, int>();
        if (!string.IsNullOrEmpty(source))
        {
            foreach (var item in source.Split(','))
            {
                var colon = item.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0)
                {
                    // Reading it as key 0 would invent an entry (for the stage map, an unlocked stage 0).
                    Log.Error($"Progress {MemoPropertyType}: skipped the damaged entry \"{item}\" (no ':') in \"{source}\".");
                    continue;
                }
                map[ReadInt(item[..colon])] = ReadInt(item[(colon + 1)..]);
            }
        }
        Value = map;
    }

    /// <inheritdoc />
    public override string GetSource()
    {
        // A plain loop: the text is made at every save, the settlement's among them.
        var text = new StringBuilder();
        foreach (var (key, value) in Value)
        {
            if (text.Length > 0)
            {
                text.Append(',');
            }
            text.Append(FormatInt(key)).Append(':').Append(FormatInt(value));
        }
        return text.ToString();
    }

    /// <summary>Inserts or overwrites the value under <paramref name="key"/>.</summary>
    public void SetElement(int key, int value) => Value[key] = value;

    /// <summary>The value under <paramref name="key"/>; false and 0 when absent.</summary>
    public bool TryGetValue(int key, out int value) => Value.TryGetValue(key, out value);

    /// <summary>True when <paramref name="key"/> has an entry.</summary>
    public bool ContainsKey(int key) => Value.ContainsKey(key);

    /// <summary>Adds one to the value under <paramref name="key"/> (0 when absent), stores and returns it.</summary>
    public int AddSelf(int key)
    {
        Value.TryGetValue(key, out var current);
        var next = current + 1;
        Value[key] = next;
        return next;
    }
}
