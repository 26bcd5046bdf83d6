using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Platform.StandIns;

/// <summary>One analytics event as recorded.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Name, IReadOnlyDictionary<string, string> Params);

/// <summary>
/// The desktop stand-in for the analytics service: events go to a JSON-lines file (one object per line:
/// time, name, params) and to an in-memory list. Fire and forget: a file that cannot be written costs one
/// error line and the events stay in memory.
/// </summary>
public sealed class LocalAnalytics
{
    /// <summary>Dependency status of a usable service.</summary>
    public const string StatusAvailable = "available";

    /// <summary>Dependency status when the event file cannot be created.</summary>
    public const string StatusUnavailable = "unavailable";

    /// <summary>The standard user property of the sign-up method.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    /// <summary>The standard login event.</summary>
    public const string EventLogin = "login";

    private static readonly JsonWriterOptions s_JsonOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private static LocalAnalytics? s_Current;

    private readonly Lock m_Gate = new();
    private readonly List<AnalyticsEvent> m_Recorded = new();
    private readonly Dictionary<string, string> m_UserProperties = new(StringComparer.Ordinal);
    private bool m_WriteFailed;
    private Task? m_Check;

    /// <summary>A service writing its events to <paramref name="filePath"/>.</summary>
    public LocalAnalytics(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    /// <summary>The service of this run, writing to the file named by <see cref="PlatformSettings.AnalyticsFile"/>.</summary>
    public static LocalAnalytics Current => s_Current ??= new LocalAnalytics(PlatformSettings.Current.AnalyticsFile);

    /// <summary>The event file.</summary>
    public string FilePath { get; }

    /// <summary>Every event logged so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recorded
    {
        get
        {
            lock (m_Gate)
            {
                return m_Recorded.ToArray();
            }
        }
    }

    /// <summary>Whether events are collected; off until the game switches it on.</summary>
    public bool CollectionEnabled { get; private set; }

    /// <summary>The user id set by the game, or null.</summary>
    public string? UserId { get; private set; }

    /// <summary>Inactivity after which a new visit is counted.</summary>
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    /// <summary>The user properties set by the game.</summary>
    public IReadOnlyDictionary<string, string> UserProperties
    {
        get
        {
            lock (m_Gate)
            {
                return new Dictionary<string, string>(m_UserProperties);
            }
        }
    }

    /// <summary>Replaces the service of this run (null: made again from the settings on next use).</summary>
    internal static void ResetForTests(LocalAnalytics? analytics = null) => s_Current = analytics;

    /// <summary>
    /// Checks that the event file can be written, off the main thread; <paramref name="continuation"/>
    /// gets the status on the main thread in a later frame.
    /// </summary>
    public void CheckAndFixDependencies(Action<string> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        MainThreadQueue.EnsureHook();
        m_Check = Task.Run(CheckDependencies).ContinueWith(
            t => MainThreadQueue.Post(() => continuation(t.Result)),
            TaskScheduler.Default);
    }

    /// <summary>
    /// Waits until the last dependency check has queued its answer for the main thread (which the next frame
    /// delivers). False when it has not within <paramref name="timeout"/>, or no check was started.
    /// </summary>
    internal bool WaitForCheck(TimeSpan timeout) => m_Check is { } check && check.Wait(timeout);

    /// <summary>Switches event collection on or off.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Sets a user property.</summary>
    public void SetUserProperty(string name, string value)
    {
        lock (m_Gate)
        {
            m_UserProperties[name] = value;
        }
    }

    /// <summary>Sets the user id.</summary>
    public void SetUserId(string userId) => UserId = userId;

    /// <summary>Sets the inactivity after which a new visit is counted.</summary>
    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    /// <summary>Records an event, if collection is on.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (!CollectionEnabled)
        {
            return;
        }
        var ev = new AnalyticsEvent(WallClock.NowWithOffset, name, parameters is null
            ? new Dictionary<string, string>()
            : new Dictionary<string, string>(parameters));
        lock (m_Gate)
        {
            m_Recorded.Add(ev);
            Append(ev);
        }
    }

    private string CheckDependencies()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            return StatusAvailable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StatusUnavailable;
        }
    }

    private void Append(AnalyticsEvent ev)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, s_JsonOptions))
            {
                writer.WriteStartObject();
                writer.WriteString("time", ev.Time);
                writer.WriteString("name", ev.Name);
                writer.WriteStartObject("params");
                foreach (var (key, value) in ev.Params)
                {
                    writer.WriteString(key, value);
                }
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(file);
            m_WriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!m_WriteFailed)
            {
                m_WriteFailed = true;
                Log.Error($"Analytics: cannot write {FilePath} ({e.Message}); events are kept in memory only.");
            }
        }
    }
}
