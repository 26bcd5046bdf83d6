using System.Globalization;

namespace VexFrame.Net;

/// <summary>Number parsing that gives 0 instead of failing.</summary>
public static class StringUtil
{
    /// <summary>The text as a 32-bit integer, or 0.</summary>
    public static int ToInt(this string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The text as a 64-bit integer, or 0.</summary>
    public static long ToLong(this string? str) =>
        long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The text as a single float (a dot for decimals whatever the culture), or 0.</summary>
    public static float ToFloat(this string? str) =>
        float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
