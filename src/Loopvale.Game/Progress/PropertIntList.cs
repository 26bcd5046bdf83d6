using System.Text;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Progress;

/// <summary>An ordered list of distinct integers; text "1,3,2", empty list "".</summary>
public class PropertIntList : Propert<List<int>>
{
    /// <summary>Starts empty.</summary>
    public PropertIntList()
    {
        Value = new List<int>();
    }

    /// <summary>Reads the items in order; repeats are dropped, unparsable items read as 0.</summary>
    public override void ParseData(string source)
    {
        var list = new List<int>();
        if (!string.IsNullOrEmpty(source))
        {
            foreach (var item in source.Split(','))
            {
                var value = ReadInt(item);
                if (!list.Contains(value))
                {
                    list.Add(value);
                }
            }
        }
        Value = list;
    }

    /// <inheritdoc />
    public override string GetSource()
    {
        // A plain loop: the text is made at every save, the settlement's among them.
        var text = new StringBuilder();
        for (var i = 0; i < Value.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }
            text.Append(FormatInt(Value[i]));
        }
        return text.ToString();
    }

    /// <summary>
    /// Appends <paramref name="element"/> unless present; for <see cref="MemoPropertyType.Skins"/> then
    /// announces the unlocked skin, also when it was owned already.
    /// </summary>
    public void AddElement(int element)
    {
        if (!Value.Contains(element))
        {
            Value.Add(element);
        }
        if (MemoPropertyType == MemoPropertyType.Skins)
        {
            GameEntry.Event?.Dispatch(CommonEventId.SKIN_UNLOCK, element);
        }
    }

    /// <summary>True when the list holds <paramref name="element"/>.</summary>
    public bool Contains(int element) => Value.Contains(element);
}
