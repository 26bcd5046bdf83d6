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
    /// The text as a local date and time: the round-trip form this game writes first, then the current
    /// culture's form and the invariant culture's (files written before the round-trip form was used). Text
    /// none of them reads counts as now, with an error line.
    /// </summary>
    public DateTime ToDateTime()
    {
        var text = Value ?? "";
        if (DateTime.TryParseExact(text, RoundTripFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
        {
            return value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value;
        }
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value))
        {
            return value;
        }
        Log.Error($"Progress {MemoPropertyType}: \"{text}\" is not a date and time in the saved form nor in culture \"{CultureInfo.CurrentCulture.Name}\"; using the current time.");
        return LocalClock.Now;
    }

    // ISO 8601 with the local offset: the same text on every machine and in every language.
    private const string RoundTripFormat = "o";

    /// <summary>The current local time as this property stores it, in one culture-free form.</summary>
    internal static string Now() => Format(LocalClock.Now);

    /// <summary><paramref name="time"/> in the stored form.</summary>
    internal static string Format(DateTime time) => time.ToString(RoundTripFormat, CultureInfo.InvariantCulture);
}
