using System.Globalization;
using System.Text;
using System.Text.Json;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;

namespace Loopvale.Game.Platform;

/// <summary>
/// Deployment settings of the platform services: built-in defaults, overridden by the optional
/// "settings.json" in the user data folder, overridden in turn by LOOPVALE_* environment variables
/// (the upper-case, underscore-separated setting name: AdVideoSeconds → LOOPVALE_AD_VIDEO_SECONDS).
/// Read once per run. A bad value keeps its default with an error line; key values never reach the log.
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>The settings file looked for in the data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Prefix of the environment variables.</summary>
    public const string EnvironmentPrefix = "LOOPVALE_";

    /// <summary>Banner placement id of the shipped build.</summary>
    public const string DefaultBannerPlacementId = "8044";

    /// <summary>Analytics file name, relative to the data folder.</summary>
    public const string DefaultAnalyticsFile = "analytics.jsonl";

    // The desktop ad and attribution services are local stand-ins, so these are fixed development keys, not secrets.
    internal const string DefaultAdAppKey = "LoopvaleLocalAdStandIn0000000000";
    internal const string DefaultAttributionApiKey = "LOOPVALELOCALATTRIBUTION00000000";

    private static readonly Lock s_Gate = new();
    private static PlatformSettings? s_Current;

    private PlatformSettings(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        RemoteParameterUrl = BundledParameterUrl();
        AnalyticsFile = Path.Combine(DataDirectory, DefaultAnalyticsFile);
    }

    /// <summary>The settings of this run, read on first use.</summary>
    public static PlatformSettings Current
    {
        get
        {
            lock (s_Gate)
            {
                return s_Current ??= Load(PreferenceStore.DefaultDataDirectory, Environment.GetEnvironmentVariable);
            }
        }
    }

    /// <summary>The user data folder the settings file and the analytics file live in.</summary>
    public string DataDirectory { get; }

    /// <summary>Address of the remote parameter file (http, https or file). Default: the copy shipped in content.</summary>
    public string RemoteParameterUrl { get; private set; }

    /// <summary>App key handed to the ad service.</summary>
    public string AdAppKey { get; private set; } = DefaultAdAppKey;

    /// <summary>Placement id of the banner.</summary>
    public string AdBannerPlacementId { get; private set; } = DefaultBannerPlacementId;

    /// <summary>API key handed to the attribution service.</summary>
    public string AttributionApiKey { get; private set; } = DefaultAttributionApiKey;

    /// <summary>Full path of the analytics event file; always inside <see cref="DataDirectory"/>.</summary>
    public string AnalyticsFile { get; private set; }

    /// <summary>Real seconds the local ad service takes to report a video or interstitial ready.</summary>
    public float AdAvailabilityDelaySeconds { get; private set; } = 2f;

    /// <summary>Real seconds a local rewarded video runs before it grants its reward.</summary>
    public float AdVideoSeconds { get; private set; } = 5f;

    /// <summary>Real seconds before a local interstitial can be closed.</summary>
    public float AdInterstitialSeconds { get; private set; } = 3f;

    /// <summary>Whether the local ad service has adverts to show at all.</summary>
    public bool AdFill { get; private set; } = true;

    /// <summary>
    /// Largest file read whole (preferences, data tables, parameter files), in bytes; at least 64 KiB. Every
    /// real one is a few kilobytes; a far larger one is refused as damaged. The host passes it on to
    /// <see cref="FileSizeLimit"/> before it opens the preferences.
    /// </summary>
    public long MaxFileBytes { get; private set; } = FileSizeLimit.DefaultBytes;

    /// <summary>The URL of the parameter file shipped in content, so a fresh install behaves like a successful fetch.</summary>
    public static string BundledParameterUrl() =>
        new Uri(Path.GetFullPath(Path.Combine(ResourceStore.ContentRoot, "CloudParameter.txt"))).AbsoluteUri;

    /// <summary>Reads the settings: defaults, then <c>dataDirectory/settings.json</c>, then the environment.</summary>
    public static PlatformSettings Load(string dataDirectory, Func<string, string?> environment)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(environment);
        var settings = new PlatformSettings(dataDirectory);
        settings.ApplyFile(Path.Combine(settings.DataDirectory, FileName));
        foreach (var entry in s_Entries)
        {
            var value = environment(EnvironmentName(entry.Name));
            if (!string.IsNullOrEmpty(value))
            {
                settings.Apply(entry, value, EnvironmentName(entry.Name));
            }
        }
        return settings;
    }

    /// <summary>Replaces the settings of this run (null: read again on next use).</summary>
    internal static void ResetForTests(PlatformSettings? settings = null)
    {
        lock (s_Gate)
        {
            s_Current = settings;
        }
    }

    /// <summary>The environment variable of a setting name.</summary>
    public static string EnvironmentName(string settingName)
    {
        var sb = new StringBuilder(EnvironmentPrefix);
        for (var i = 0; i < settingName.Length; i++)
        {
            var c = settingName[i];
            if (i > 0 && char.IsUpper(c))
            {
                sb.Append('_');
            }
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    private sealed record Entry(string Name, bool IsKey, Func<PlatformSettings, string, bool> Set);

    private static readonly Entry[] s_Entries =
    [
        new(nameof(RemoteParameterUrl), true, static (s, v) => s.SetUrl(v)),
        new(nameof(AdAppKey), true, static (s, v) => SetText(v, x => s.AdAppKey = x)),
        new(nameof(AdBannerPlacementId), false, static (s, v) => SetText(v, x => s.AdBannerPlacementId = x)),
        new(nameof(AttributionApiKey), true, static (s, v) => SetText(v, x => s.AttributionApiKey = x)),
        new(nameof(AnalyticsFile), false, static (s, v) => s.SetAnalyticsFile(v)),
        new(nameof(AdAvailabilityDelaySeconds), false, static (s, v) => SetSeconds(v, x => s.AdAvailabilityDelaySeconds = x)),
        new(nameof(AdVideoSeconds), false, static (s, v) => SetSeconds(v, x => s.AdVideoSeconds = x)),
        new(nameof(AdInterstitialSeconds), false, static (s, v) => SetSeconds(v, x => s.AdInterstitialSeconds = x)),
        new(nameof(AdFill), false, static (s, v) => SetBool(v, x => s.AdFill = x)),
        new(nameof(MaxFileBytes), false, static (s, v) => SetBytes(v, x => s.MaxFileBytes = x)),
    ];

    private void ApplyFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(FileSizeLimit.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var entry = Array.Find(s_Entries, e => string.Equals(e.Name, property.Name, StringComparison.OrdinalIgnoreCase));
                if (entry is null)
                {
                    Log.Warning($"Settings: unknown setting \"{property.Name}\" in {FileName} is ignored.");
                    continue;
                }
                var text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                    _ => null,
                };
                if (text is null)
                {
                    Log.Error($"Settings: {entry.Name} in {FileName} is not a text, number or true/false; the default stays.");
                    continue;
                }
                Apply(entry, text, FileName);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: {path} is damaged or unreadable ({e.Message}); built-in defaults are used.");
        }
    }

    private void Apply(Entry entry, string value, string source)
    {
        if (!entry.Set(this, value.Trim()))
        {
            Log.Error(entry.IsKey
                ? $"Settings: {entry.Name} from {source} is not valid; the default stays."
                : $"Settings: {entry.Name} from {source} is not valid (\"{value}\"); the default stays.");
            return;
        }
        Log.Info(entry.IsKey ? $"Settings: {entry.Name} set from {source}." : $"Settings: {entry.Name} = {value.Trim()} (from {source}).");
    }

    private bool SetUrl(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            return false;
        }
        RemoteParameterUrl = value;
        return true;
    }

    private bool SetAnalyticsFile(string value)
    {
        if (value.Length == 0)
        {
            return false;
        }
        // The file must stay inside the data folder whatever the setting says.
        var full = Path.GetFullPath(Path.Combine(DataDirectory, value));
        var root = DataDirectory.EndsWith(Path.DirectorySeparatorChar) ? DataDirectory : DataDirectory + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            return false;
        }
        AnalyticsFile = full;
        return true;
    }

    private static bool SetText(string value, Action<string> set)
    {
        if (value.Length == 0)
        {
            return false;
        }
        set(value);
        return true;
    }

    private static bool SetBytes(string value, Action<long> set)
    {
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) || bytes < 64 * 1024)
        {
            return false;
        }
        set(bytes);
        return true;
    }

    private static bool SetSeconds(string value, Action<float> set)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds < 0)
        {
            return false;
        }
        set(seconds);
        return true;
    }

    private static bool SetBool(string value, Action<bool> set)
    {
        if (!bool.TryParse(value, out var flag))
        {
            return false;
        }
        set(flag);
        return true;
    }
}
