using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Storage;

/// <summary>
/// Small key/value settings (strings and ints) kept in one file.
/// </summary>
/// <remarks>
/// <para>File format, UTF-8 JSON:</para>
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "music.volume": { "i": 80 },
///     "player.name": { "s": "Ada" }
///   }
/// }
/// </code>
/// <para>
/// Each value is an object with exactly one member: "s" for a string or "i" for an int. Anything else
/// (not JSON, text that is not UTF-8, another version, a malformed entry, a file larger than
/// <see cref="FileSizeLimit.MaxBytes"/>, a file that cannot be read) makes the whole file count as damaged: it is copied
/// aside as <c>file.damaged</c> and <c>file.bak</c> is loaded instead. The damaged file itself stays where
/// it is until the next successful <see cref="Save"/> replaces it.
/// </para>
/// <para>
/// Changes live in memory until <see cref="Save"/>. Saving writes <c>file.tmp</c>, flushes it to disk,
/// copies the current good file to <c>file.bak</c> and then renames the temp file over the file, so a
/// crash at any point leaves a complete copy in the file or in the backup.
/// </para>
/// All members are thread-safe.
/// </remarks>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string StringTag = "s";
    private const string IntTag = "i";

    private static readonly Lock s_CurrentGate = new();
    private static PreferenceStore? s_Current;

    // The two gates are plain monitors, not Lock objects: a frame reads settings under m_Gate while a worker may
    // be writing, and a Lock's first wait on a gate another thread holds allocates its wait event (56 bytes) on
    // the waiting thread, in the middle of a frame that otherwise allocates nothing. A monitor's wait allocates none.
    private readonly object m_Gate = new();
    private readonly Dictionary<string, Value> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;

    // One writer of the file at a time. Taken before m_Gate and never inside it: the values are only locked
    // while they are copied out, so no reader or writer of a value waits for the disk.
    private readonly object m_WriteGate = new();
    // The last write handed to a worker; each new one starts after it, so writes keep the order they were asked in.
    private readonly Lock m_BackgroundGate = new();
    private Task<string?> m_Background = Task.FromResult<string?>(null);

    // Only a file we loaded cleanly or wrote ourselves may become the backup; a damaged one must never replace a good .bak.
    private bool m_MainFileGood;
    private string? m_LastSaveError;

    /// <summary>
    /// Opens the store over <paramref name="filePath"/>, loading what is there. Never throws for a missing or
    /// damaged file. With <paramref name="requirement"/>, a file that parses but fails it counts as damaged
    /// when the backup passes it.
    /// </summary>
    public PreferenceStore(string filePath, PreferenceRequirement? requirement = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        m_Requirement = requirement;
        Load();
    }

    private readonly PreferenceRequirement? m_Requirement;

    /// <summary>
    /// Where the game keeps its data: <c>$XDG_DATA_HOME/Loopvale</c>, or <c>~/.local/share/Loopvale</c>
    /// when XDG_DATA_HOME is unset (or not an absolute path, which the XDG rules say to ignore).
    /// </summary>
    public static string DefaultDataDirectory
    {
        get
        {
            if (s_DataDirectoryOverride is not null)
            {
                return s_DataDirectoryOverride;
            }
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "Loopvale");
        }
    }

    private static string? s_DataDirectoryOverride;

    /// <summary>
    /// Points <see cref="DefaultDataDirectory"/> at another folder (the host's data-folder option), so every
    /// file the game keeps follows; null returns to the user data folder.
    /// </summary>
    public static void OverrideDataDirectory(string? directory) =>
        s_DataDirectoryOverride = directory is null ? null : Path.GetFullPath(directory);

    /// <summary>
    /// The store the game uses. Created over <see cref="DefaultDataDirectory"/>/prefs.json on first use
    /// unless the host (or a test) sets one first.
    /// </summary>
    public static PreferenceStore Current
    {
        get
        {
            var current = Volatile.Read(ref s_Current);
            if (current != null)
            {
                return current;
            }
            lock (s_CurrentGate)
            {
                return s_Current ??= new PreferenceStore(Path.Combine(DefaultDataDirectory, "prefs.json"));
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_CurrentGate)
            {
                s_Current = value;
            }
        }
    }

    /// <summary>Full path of the file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Full path of the previous good copy kept beside the file.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>Why the last <see cref="Save"/> could not write the file; null after a save that worked.</summary>
    public string? LastSaveError
    {
        get
        {
            lock (m_Gate)
            {
                return m_LastSaveError;
            }
        }
    }

    /// <summary>Raised (on the saving thread, outside the store's lock) with the reason whenever a save fails.</summary>
    public event Action<string>? SaveFailed;

    private string TempPath => FilePath + ".tmp";

    /// <summary>
    /// Called with "tmp-written", "bak-kept" and "renamed" as <see cref="Save"/> passes each step.
    /// Tests throw from it to stand in for a crash at that point.
    /// </summary>
    internal Action<string>? SaveStepHook { get; set; }

    /// <summary>True if a value of either kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            return m_Values.ContainsKey(key);
        }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it is an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            return m_Values.TryGetValue(key, out var value) && value.Text != null ? value.Text : defaultValue;
        }
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it is a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            return m_Values.TryGetValue(key, out var value) && value.Text == null ? value.Number : defaultValue;
        }
    }

    /// <summary>Stores a string (replacing a value of either kind). Kept in memory until <see cref="Save"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(value, 0));
    }

    /// <summary>Stores an int (replacing a value of either kind). Kept in memory until <see cref="Save"/>.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Value(null, value));
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            m_Dirty |= m_Values.Remove(key);
        }
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        lock (m_Gate)
        {
            if (m_Values.Count > 0)
            {
                m_Values.Clear();
                m_Dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the values to the file if anything changed since the last load or save. An I/O failure
    /// is logged and the changes stay in memory, so a later call can try again.
    /// </summary>
    public void Save()
    {
        if (Write() is { } failure)
        {
            SaveFailed?.Invoke(failure);
        }
    }

    /// <summary>
    /// Saves as <see cref="Save"/> does, on a worker thread, so the caller goes on while the file is written:
    /// with the values as they are when the writing starts, after any write still under way (a <see cref="Save"/>
    /// asked for meanwhile waits for it). The task ends once the file is on disk, with null, or with the reason
    /// it could not be written. Nothing is raised on the worker: the caller hands the ended task to
    /// <see cref="ReportFailure"/> on its own thread.
    /// </summary>
    public Task<string?> SaveInBackground()
    {
        lock (m_BackgroundGate)
        {
            m_Background = m_Background.ContinueWith(
                static (_, state) => ((PreferenceStore)state!).Write(),
                this, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return m_Background;
        }
    }

    /// <summary>
    /// Takes the way a background save goes (a continuation with state, on the thread pool) once, on a finished
    /// task of its own, touching no store and no file: the runtime's first such continuation loads and sets up
    /// its types, about a millisecond of the frame that first saves in the background (the one a stage's trains
    /// arrive in). Safe on any thread, beside the frame loop.
    /// </summary>
    public static void ExerciseBackgroundSave() =>
        Task.FromResult<string?>(null).ContinueWith(
            static (_, state) => (string?)state,
            null, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Wait();

    /// <summary>
    /// Waits for the writes <see cref="SaveInBackground"/> began, without starting one: for whoever removes the
    /// folder next (a test's). False when they did not end within <paramref name="timeout"/>.
    /// </summary>
    public bool AwaitBackgroundWrites(TimeSpan timeout)
    {
        Task<string?> last;
        lock (m_BackgroundGate)
        {
            last = m_Background;
        }
        return last.Wait(timeout);
    }

    /// <summary>Raises <see cref="SaveFailed"/> here when the ended <paramref name="save"/> could not write the file.</summary>
    public void ReportFailure(Task<string?> save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (!save.IsCompleted)
        {
            throw new InvalidOperationException("The save has not ended yet.");
        }
        if (save.Result is { } failure)
        {
            SaveFailed?.Invoke(failure);
        }
    }

    // Writes the values if anything changed; the reason when the file could not be written.
    private string? Write()
    {
        lock (m_WriteGate)
        {
            byte[] content;
            lock (m_Gate)
            {
                if (!m_Dirty)
                {
                    return null;
                }
                content = Serialize();
                // Cleared now: a value set while the file is written makes the store dirty again.
                m_Dirty = false;
            }
            var written = false;
            try
            {
                WriteFile(content);
                written = true;
                lock (m_Gate)
                {
                    m_MainFileGood = true;
                    m_LastSaveError = null;
                }
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (m_Gate)
                {
                    m_LastSaveError = ex.Message;
                }
                Log.Error($"Preferences: could not save {FilePath}: {ex.Message}. The changes are kept in memory.");
                TryDelete(TempPath);
                return ex.Message;
            }
            finally
            {
                if (!written)
                {
                    lock (m_Gate)
                    {
                        m_Dirty = true;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Whether the file can be written: the folder is made if missing and a scratch file is written and removed
    /// beside the file. Null when it can; else the reason. Nothing stored changes.
    /// </summary>
    public string? CheckWritable()
    {
        // The disk is touched here, so the file's gate, not the values' one.
        lock (m_WriteGate)
        {
            var probe = FilePath + ".probe";
            try
            {
                var directory = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }
                using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.WriteByte((byte)'\n');
                }
                File.Delete(probe);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(probe);
                return ex.Message;
            }
        }
    }

    /// <summary>
    /// The string under <paramref name="key"/>: true with it when the key holds a string, false when it is
    /// missing or holds an int.
    /// </summary>
    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            value = m_Values.TryGetValue(key, out var stored) ? stored.Text : null;
            return value is not null;
        }
    }

    private void Set(string key, Value value)
    {
        lock (m_Gate)
        {
            if (m_Values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }
            m_Values[key] = value;
            m_Dirty = true;
        }
    }

    private void WriteFile(byte[] content)
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            // Data must be on disk before the rename makes it the real file, or a power cut could leave it empty.
            stream.Flush(flushToDisk: true);
        }
        SaveStepHook?.Invoke("tmp-written");

        if (m_MainFileGood && File.Exists(FilePath))
        {
            // Copy rather than move: the main file stays complete the whole time.
            File.Copy(FilePath, BackupPath, overwrite: true);
        }
        SaveStepHook?.Invoke("bak-kept");

        // rename(2) replaces the file in one step.
        File.Move(TempPath, FilePath, overwrite: true);
        SaveStepHook?.Invoke("renamed");
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            // Sorted so the file diffs cleanly between saves.
            foreach (var (key, value) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                if (value.Text != null)
                {
                    writer.WriteString(StringTag, value.Text);
                }
                else
                {
                    writer.WriteNumber(IntTag, value.Number);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // ---- loading ----

    private void Load()
    {
        var main = TryReadFile(FilePath, out var mainError);
        if (main != null && Unmet(main) is { } unmet && TryReadFile(BackupPath, out _) is { } kept && Unmet(kept) is null)
        {
            // Parsed, but without what the game needs while the backup has it: a save must not replace that backup.
            Log.Error($"Preferences: {FilePath} {unmet}; a copy is kept as {FilePath}.damaged; loading the backup {BackupPath} instead.");
            KeepDamagedCopy(FilePath);
            ReplaceValues(kept);
            return;
        }
        if (main != null)
        {
            ReplaceValues(main);
            m_MainFileGood = true;
            return;
        }

        if (mainError == null)
        {
            // No file at all. Normally a first run; if a backup exists, the last save stopped between steps.
            if (!File.Exists(BackupPath))
            {
                return;
            }
            Log.Warning($"Preferences: {FilePath} is missing but a backup exists; loading {BackupPath}.");
        }
        else
        {
            Log.Error($"Preferences: {FilePath} is damaged ({mainError}); a copy is kept as {FilePath}.damaged; trying the backup instead.");
            KeepDamagedCopy(FilePath);
        }

        var backup = TryReadFile(BackupPath, out var backupError);
        if (backup != null)
        {
            ReplaceValues(backup);
            return;
        }

        if (backupError == null)
        {
            Log.Error($"Preferences: no backup {BackupPath} to fall back on; starting with default settings.");
        }
        else
        {
            Log.Error($"Preferences: backup {BackupPath} is damaged ({backupError}); starting with default settings.");
            KeepDamagedCopy(BackupPath);
        }
    }

    private string? Unmet(Dictionary<string, Value> values)
    {
        if (m_Requirement is not { } requirement)
        {
            return null;
        }
        var text = values.TryGetValue(requirement.Key, out var value) ? value.Text : null;
        return requirement.Problem(text);
    }

    private void ReplaceValues(Dictionary<string, Value> values)
    {
        m_Values.Clear();
        foreach (var (key, value) in values)
        {
            m_Values[key] = value;
        }
    }

    /// <summary>
    /// The values in <paramref name="path"/>; null with <paramref name="error"/> null if the file does not
    /// exist, or null with the reason if it cannot be read or is not a well-formed preference file.
    /// </summary>
    private static Dictionary<string, Value>? TryReadFile(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            bytes = FileSizeLimit.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read: " + ex.Message;
            return null;
        }

        try
        {
            return Parse(bytes, out error);
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // The reader only checks the UTF-8 inside a string when the string is read.
            error = "not valid text: " + ex.Message;
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            error = "unreadable: " + ex.Message;
            return null;
        }
    }

    private static Dictionary<string, Value>? Parse(byte[] bytes, out string? error)
    {
        error = null;
        var content = bytes.AsMemory();
        if (content.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            content = content[Encoding.UTF8.Preamble.Length..];
        }

        using var document = JsonDocument.Parse(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the top level is not an object";
            return null;
        }
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var versionNumber) || versionNumber != FormatVersion)
        {
            error = $"missing or unknown \"version\" (this build reads version {FormatVersion})";
            return null;
        }
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            error = "\"values\" is missing or not an object";
            return null;
        }

        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            if (!TryParseValue(property.Value, out var value))
            {
                error = $"the entry \"{property.Name}\" is malformed";
                return null;
            }
            result[property.Name] = value;
        }
        return result;
    }

    private static bool TryParseValue(JsonElement element, out Value value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        using var members = element.EnumerateObject();
        if (!members.MoveNext())
        {
            return false;
        }
        var member = members.Current;
        if (members.MoveNext())
        {
            return false;
        }
        if (member.NameEquals(StringTag) && member.Value.ValueKind == JsonValueKind.String)
        {
            value = new Value(member.Value.GetString()!, 0);
            return true;
        }
        if (member.NameEquals(IntTag) && member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var number))
        {
            value = new Value(null, number);
            return true;
        }
        return false;
    }

    private static void KeepDamagedCopy(string path)
    {
        try
        {
            File.Copy(path, path + ".damaged", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not copy the damaged file {path} aside: {ex.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save truncates the leftover temp file.
        }
    }

    /// <summary>A stored value: a string when <see cref="Text"/> is set, otherwise an int.</summary>
    private readonly record struct Value(string? Text, int Number);
}
