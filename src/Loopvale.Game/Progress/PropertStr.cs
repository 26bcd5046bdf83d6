using System.Globalization;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Progress;

/// <summary>A text property, kept unchanged.</summary>
public class PropertStr : Propert<string>
{
    /// <summary>Starts as "".</summary>
    public PropertStr()
    {
        Value = "";
    }

    /// <inheritdoc />
    public override void ParseData(string source) => Value = source;

    /// <inheritdoc />
    public override string GetSource() => Value ?? "";

    /// <summary>The text as an integer; 0 when it does not parse.</summary>
    public int ToInt() => ParseInt(Value);

    /// <summary>The text as a decimal number; 0 when it does not parse.</summary>
    public float ToFloat() =>
        float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    /// <summary>
    /// The text as a date and time in the current culture. Text the culture cannot read (say, written
    /// before the device language changed) counts as now, with an error line.
    /// </summary>
    public DateTime ToDateTime()
    {
        if (DateTime.TryParse(Value, CultureInfo.CurrentCulture, DateTimeStyles.None, out var value))
        {
            return value;
        }
        Log.Error($"Progress {MemoPropertyType}: \"{Value}\" is not a date and time in culture \"{CultureInfo.CurrentCulture.Name}\"; using the current time.");
        return LocalClock.Now;
    }

    /// <summary>The current local time as this property stores it.</summary>
    internal static string Now() => LocalClock.Now.ToString("G", CultureInfo.CurrentCulture);
}
