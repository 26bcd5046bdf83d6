using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Progress;

/// <summary>An integer property; text "120", anything unparsable reads as 0.</summary>
public class PropertInt : Propert<int>
{
    /// <inheritdoc />
    public override void ParseData(string source) => Value = ReadInt(source);

    /// <inheritdoc />
    public override string GetSource() => FormatInt(Value);

    /// <summary>Stores the value; for <see cref="MemoPropertyType.Skin"/> also announces the equipped skin, changed or not.</summary>
    public override void SetValue(int value)
    {
        base.SetValue(value);
        if (MemoPropertyType == MemoPropertyType.Skin)
        {
            GameEntry.Event?.Dispatch(CommonEventId.SKIN_SWITCH, value);
        }
    }

    /// <summary>Adds one and returns the new value.</summary>
    public int AddSelf()
    {
        SetValue(Value + 1);
        return Value;
    }
}
