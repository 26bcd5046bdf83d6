/*
 * Exercises PlatformSettings.Load, which layers a JSON settings file over the built-in defaults
 * and environment variables over the file. A test passes its file text to the local Load helper
 * and puts variables into a dictionary that is handed over as the lookup function. It then
 * compares the resulting settings and the captured log lines. Folder, variables and log belong to
 * the test instance, and xUnit builds a new instance for every test case, so nothing carries over
 * between cases.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform;

namespace Loopvale.Game.Tests.Platform;

public sealed class PlatformSettingsTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("loopvale-settings-").FullName;
    /// <summary>
    /// Stands in for the process environment, so a variable set by one test can't leak into tests
    /// running in parallel.
    /// </summary>
    private readonly Dictionary<string, string> m_Env = new();
    private readonly LogCapture m_Log = new();

    public PlatformSettingsTests()
    {
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        m_Log.Dispose();
        // The folder still holds the settings file a test wrote, and a non-recursive delete throws
        // on a folder that isn't empty.
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// Null writes nothing and so tests an absent file, while an empty string writes a file of zero
    /// length, which counts as damaged.
    /// </summary>
    private PlatformSettings Load(string? file = null)
    {
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(m_Folder, PlatformSettings.FileName), file);
        }
        return PlatformSettings.Load(m_Folder, name => m_Env.GetValueOrDefault(name));
    }

    [Fact]
    public void Without_file_or_environment_the_built_in_defaults_apply()
    {
        var s = Load();

        Assert.Equal(PlatformSettings.BundledParameterUrl(), s.RemoteParameterUrl);
        // The default is a file URL, so it has to go through Uri to become a path that File.Exists
        // understands.
        Assert.True(File.Exists(new Uri(s.RemoteParameterUrl).LocalPath));
        Assert.Equal("8044", s.AdBannerPlacementId);
        Assert.Matches("^[A-Za-z0-9]{32}$", s.AdAppKey);
        Assert.Matches("^[A-Z0-9]{32}$", s.AttributionApiKey);
        Assert.Equal(Path.Combine(m_Folder, "analytics.jsonl"), s.AnalyticsFile);
        Assert.Equal((2f, 5f, 3f, true), (s.AdAvailabilityDelaySeconds, s.AdVideoSeconds, s.AdInterstitialSeconds, s.AdFill));
        Assert.Equal(4L * 1024 * 1024, s.MaxFileBytes);
        // An absent file is a normal start, so it must not log even an information line.
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void The_file_overrides_defaults_and_the_environment_overrides_the_file()
    {
        // Both variables also appear in the file below with other values, 1.5 against 9 for the
        // seconds, so the result shows which source won.
        m_Env["LOOPVALE_AD_VIDEO_SECONDS"] = "1.5";
        m_Env["LOOPVALE_AD_APP_KEY"] = "EnvKey0000000000000000000000000X";

        var s = Load("""
            { "AdVideoSeconds": 9, "adFill": false, "AdAppKey": "FileKey000000000000000000000000Y",
              "RemoteParameterUrl": "https://params.example.com/bucket/CloudParameter.txt?sig=SECRET",
              "AnalyticsFile": "logs/events.jsonl", "AdBannerPlacementId": "9001", "MaxFileBytes": 1048576 }
            """);

        Assert.Equal(1048576L, s.MaxFileBytes);
        Assert.Equal(1.5f, s.AdVideoSeconds);
        // The file spells this one "adFill", so the assertion also covers matching names without
        // regard to case.
        Assert.False(s.AdFill);
        Assert.Equal("EnvKey0000000000000000000000000X", s.AdAppKey);
        Assert.Equal("https://params.example.com/bucket/CloudParameter.txt?sig=SECRET", s.RemoteParameterUrl);
        Assert.Equal(Path.Combine(m_Folder, "logs", "events.jsonl"), s.AnalyticsFile);
        Assert.Equal("9001", s.AdBannerPlacementId);
        Assert.Contains("Settings: AdAppKey set from LOOPVALE_AD_APP_KEY.", m_Log.Infos);
        Assert.Contains("Settings: AdVideoSeconds = 1.5 (from LOOPVALE_AD_VIDEO_SECONDS).", m_Log.Infos);
        // Both app keys contain "Key0000" and the URL's query contains "SECRET", so this catches
        // either source leaking into the log.
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("Key0000") || e.Message.Contains("SECRET"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_file_gives_one_error_and_the_defaults(string content)
    {
        // The default is true, so false after a damaged file can only come from the environment,
        // which must still be applied.
        m_Env["LOOPVALE_AD_FILL"] = "false";

        var s = Load(content);

        var error = Assert.Single(m_Log.Errors);
        Assert.Contains(PlatformSettings.FileName, error);
        Assert.Equal(5f, s.AdVideoSeconds);
        Assert.False(s.AdFill);
    }

    [Theory]
    [InlineData("AdVideoSeconds", "-1")]
    [InlineData("AdVideoSeconds", "\"soon\"")]
    [InlineData("AdFill", "\"sometimes\"")]
    [InlineData("AnalyticsFile", "\"../outside.jsonl\"")]
    [InlineData("AnalyticsFile", "\"/tmp/elsewhere.jsonl\"")]
    [InlineData("RemoteParameterUrl", "\"ftp://example.com/CloudParameter.txt\"")]
    [InlineData("AdAppKey", "\"\"")]
    [InlineData("AdBannerPlacementId", "{}")]
    [InlineData("MaxFileBytes", "100")]
    [InlineData("MaxFileBytes", "\"lots\"")]
    public void A_bad_value_keeps_its_default_with_an_error_naming_the_setting(string name, string json)
    {
        // Has to run before the second Load, which leaves its file in the same folder and would
        // otherwise feed these defaults too.
        var defaults = Load();

        var s = Load($$"""{ "{{name}}": {{json}}, "AdInterstitialSeconds": 1 }""");

        Assert.Contains(name, Assert.Single(m_Log.Errors));
        var property = typeof(PlatformSettings).GetProperty(name)!;
        Assert.Equal(property.GetValue(defaults), property.GetValue(s));
        // The built-in value is 3, so 1 proves that the rest of the file is applied after a bad
        // entry.
        Assert.Equal(1f, s.AdInterstitialSeconds);
    }

    [Fact]
    public void Unknown_settings_are_reported_and_ignored()
    {
        var s = Load("""{ "AdVideoSecs": 1 }""");

        Assert.Contains("AdVideoSecs", Assert.Single(m_Log.Warnings));
        Assert.Equal(5f, s.AdVideoSeconds);
    }
}
