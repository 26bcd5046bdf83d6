/*
 * Checks PreferenceStore against real files in a temporary directory: what survives a reload,
 * which file is loaded when one is damaged or missing, and how saves behave under crashes,
 * failures and concurrent use. Most tests change a store, save it, then open a second store on the
 * same path, so that the result comes from disk and not from memory. LogCapture shows what the
 * store reported, and SaveStepHook lets a test stop or fail a save at a named step. The save tests
 * rely on the previous file becoming prefs.json.bak when a new one is written.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;

namespace Loopvale.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_Directory;
    private readonly string m_Path;

    public PreferenceStoreTests()
    {
        Log.ConsoleEnabled = false;
        // The directory is only named here, not created. Tests that put a file there without
        // saving first must create it themselves, and a store must cope with its absence.
        m_Directory = Path.Combine(Path.GetTempPath(), "loopvale-prefs-" + Guid.NewGuid().ToString("N"));
        m_Path = Path.Combine(m_Directory, "prefs.json");
    }

    public void Dispose()
    {
        // Tests that never save leave no directory behind, and Directory.Delete would throw on a
        // missing one.
        if (Directory.Exists(m_Directory))
        {
            Directory.Delete(m_Directory, recursive: true);
        }
    }

    /// <summary>Leaves prefs.json holding <paramref name="current"/> and prefs.json.bak holding <paramref name="previous"/>.</summary>
    private void SaveTwice(int previous, int current)
    {
        // The first save writes the previous values as prefs.json; the second keeps that file as
        // the backup and writes the current ones. With 1 and 2, level 1 and name "v1" in a loaded
        // store therefore mean the backup was read.
        var store = new PreferenceStore(m_Path);
        store.SetInt("level", previous);
        store.SetString("name", "v" + previous);
        store.Save();
        store.SetInt("level", current);
        store.SetString("name", "v" + current);
        store.Save();
    }

    [Fact]
    public void Values_survive_a_new_instance_and_kinds_do_not_mix()
    {
        var store = new PreferenceStore(m_Path);
        store.SetString("name", "Ada \"the\" ünïcode 水");
        store.SetString("empty", "");
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetInt("gone", 1);
        store.SetString("switched", "text");
        // A key holds one kind at a time: setting an int replaces the text stored under the same
        // key, which is why reading it as a string later gives the fallback.
        store.SetInt("switched", 4);
        store.DeleteKey("gone");
        store.Save();

        var reloaded = new PreferenceStore(m_Path);

        Assert.Equal("Ada \"the\" ünïcode 水", reloaded.GetString("name"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.Equal("", reloaded.GetString("empty", "fallback"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(4, reloaded.GetInt("switched"));
        // Reading with the other kind gives the caller's default, not a conversion.
        Assert.Equal("fallback", reloaded.GetString("switched", "fallback"));
        Assert.Equal(-1, reloaded.GetInt("name", -1));
        Assert.Equal(7, reloaded.GetInt("missing", 7));
    }

    [Fact]
    public void DeleteAll_is_persisted()
    {
        var store = new PreferenceStore(m_Path);
        store.SetInt("a", 1);
        store.Save();
        // Clearing has to count as a change. Otherwise the next Save would write nothing and "a"
        // would come back from the file.
        store.DeleteAll();
        store.Save();

        Assert.False(new PreferenceStore(m_Path).HasKey("a"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        var store = new PreferenceStore(m_Path);
        // A new store has nothing to write, so saving it must not even create the file.
        store.Save();
        Assert.False(File.Exists(m_Path));

        store.SetInt("a", 1);
        store.Save();
        // The text is replaced behind the store's back, so any write by the later Save would show
        // up as a lost marker.
        File.WriteAllText(m_Path, "marker: not rewritten");

        // Setting the value a key already has and deleting a key that does not exist both leave
        // the store unchanged.
        store.SetInt("a", 1);
        store.DeleteKey("missing");
        store.Save();

        Assert.Equal("marker: not rewritten", File.ReadAllText(m_Path));
    }

    [Fact]
    public void Missing_file_starts_empty_without_any_message()
    {
        using var cap = new LogCapture();

        var store = new PreferenceStore(m_Path);

        Assert.False(store.HasKey("level"));
        Assert.Empty(cap.Entries);
    }

    /// <summary>
    /// Each entry must be refused as a whole file, not read in part. Besides text that is not
    /// complete JSON, there are well-formed documents of the wrong shape: an array as root, a
    /// version other than 1 or none, values that are not an object, an entry with both kinds,
    /// 5000000000 (above the int limit of 2147483647), a quoted number and a bare value.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "",
        "garbage \u0001\u0002",
        """{"version":1,"values":{"level":{"i":5""",
        """[1,2,3]""",
        """{"version":2,"values":{}}""",
        """{"values":{}}""",
        """{"version":1,"values":[]}""",
        """{"version":1,"values":{"level":{"i":5,"s":"x"}}}""",
        """{"version":1,"values":{"level":{"i":5000000000}}}""",
        """{"version":1,"values":{"level":{"i":"5"}}}""",
        """{"version":1,"values":{"level":5}}""",
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Damaged_file_logs_an_error_and_loads_the_backup(string damaged)
    {
        SaveTwice(previous: 1, current: 2);
        File.WriteAllText(m_Path, damaged);
        using var cap = new LogCapture();

        var store = new PreferenceStore(m_Path);

        Assert.Equal(1, store.GetInt("level"));
        Assert.Equal("v1", store.GetString("name"));
        Assert.Contains(cap.Errors, e => e.Contains(m_Path));
        // Nothing is lost: the damaged file stays in place and a copy is kept for inspection.
        Assert.Equal(damaged, File.ReadAllText(m_Path));
        Assert.Equal(damaged, File.ReadAllText(m_Path + ".damaged"));
    }

    [Fact]
    public void Saving_after_loading_the_backup_keeps_the_good_backup()
    {
        SaveTwice(previous: 1, current: 2);
        // The damaged prefs.json must not be rotated into the backup by the next save, since that
        // would destroy the only good copy. The text is remembered here to prove the backup is
        // unchanged afterwards.
        var goodBackup = File.ReadAllText(m_Path + ".bak");
        File.WriteAllText(m_Path, "{broken");

        var store = new PreferenceStore(m_Path);
        store.SetInt("level", 3);
        store.Save();

        Assert.Equal(goodBackup, File.ReadAllText(m_Path + ".bak"));
        Assert.Equal(3, new PreferenceStore(m_Path).GetInt("level"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Damaged_file_without_a_usable_backup_starts_from_defaults(bool backupExists)
    {
        SaveTwice(previous: 1, current: 2);
        File.WriteAllText(m_Path, "{broken");
        // The backup is either unreadable or absent; both must end in the same empty store and the
        // same two reports.
        if (backupExists)
        {
            File.WriteAllText(m_Path + ".bak", "also broken");
        }
        else
        {
            File.Delete(m_Path + ".bak");
        }
        using var cap = new LogCapture();

        var store = new PreferenceStore(m_Path);

        Assert.False(store.HasKey("level"));
        Assert.Equal("", store.GetString("name"));
        Assert.Contains(cap.Errors, e => e.Contains(m_Path) && e.Contains("damaged"));
        Assert.Contains(cap.Errors, e => e.Contains(m_Path + ".bak") && e.Contains("default settings"));
        // Falling back to defaults only affects memory: loading leaves the damaged file on disk as
        // it was.
        Assert.Equal("{broken", File.ReadAllText(m_Path));
    }

    [Fact]
    public void Missing_file_with_a_backup_loads_the_backup()
    {
        SaveTwice(previous: 1, current: 2);
        File.Delete(m_Path);
        using var cap = new LogCapture();

        var store = new PreferenceStore(m_Path);

        Assert.Equal(1, store.GetInt("level"));
        // A missing file with a backup is reported as a warning, unlike a damaged one, which is an
        // error.
        Assert.Contains(cap.Warnings, w => w.Contains(m_Path));
    }

    /// <summary>
    /// The level expected after each step follows from what is on disk by then. Until the rename
    /// the new values exist only in the temporary file, so the old level 1 is loaded; after it
    /// prefs.json holds level 2.
    /// </summary>
    [Theory]
    [InlineData("tmp-written", 1)]
    [InlineData("bak-kept", 1)]
    [InlineData("renamed", 2)]
    public void Crash_during_save_leaves_a_complete_file(string crashStep, int expectedLevel)
    {
        var store = new PreferenceStore(m_Path);
        store.SetInt("level", 1);
        store.SetString("name", "v1");
        store.Save();
        store.SetInt("level", 2);
        store.SetString("name", "v2");
        // The hook runs inside Save with the name of the step just done. Its
        // InvalidOperationException leaves Save, unlike the IOException of a failed write, which
        // Save logs and does not throw.
        store.SaveStepHook = step =>
        {
            if (step == crashStep)
            {
                throw new InvalidOperationException("simulated crash at " + step);
            }
        };

        Assert.Throws<InvalidOperationException>(store.Save);
        // Capturing starts after the crash, so only messages from the reload count. Warnings are
        // allowed, because the values may have to come from the backup.
        using var cap = new LogCapture();
        var reloaded = new PreferenceStore(m_Path);

        Assert.Equal(expectedLevel, reloaded.GetInt("level"));
        Assert.Equal("v" + expectedLevel, reloaded.GetString("name"));
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void Failed_save_logs_an_error_and_keeps_the_changes_for_a_retry()
    {
        // A directory where the file should be makes the final rename fail with an IOException.
        Directory.CreateDirectory(m_Path);
        var store = new PreferenceStore(m_Path);
        store.SetInt("level", 5);
        using var cap = new LogCapture();

        store.Save();

        Assert.Contains(cap.Errors, e => e.Contains(m_Path));
        Assert.Equal(5, store.GetInt("level"));
        Assert.False(File.Exists(m_Path + ".tmp"));

        Directory.Delete(m_Path);
        // No value is set between the two saves, so this one writes only because the failed save
        // left its changes marked as unsaved.
        store.Save();

        Assert.Equal(5, new PreferenceStore(m_Path).GetInt("level"));
    }

    [Fact]
    public async Task A_save_writes_without_holding_the_values_and_a_change_made_meanwhile_waits_for_the_next_save()
    {
        var store = new PreferenceStore(m_Path);
        store.SetInt("level", 1);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var writer = -1;
        store.SaveStepHook = step =>
        {
            if (step == "tmp-written")
            {
                writer = Environment.CurrentManagedThreadId;
                writing.Set();
                // Holds the save at this step until the test has looked at the values. The time
                // limit turns a deadlock into a failure, which reaches the test through the
                // awaited task.
                Assert.True(release.Wait(TimeSpan.FromSeconds(30)));
            }
        };

        // Saved from another thread, so this one can look at the values while the file is being written.
        var saved = Task.Run(store.Save);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
        // The file is being written: the values can still be read and changed without waiting for it.
        Assert.Equal(1, store.GetInt("level"));
        // The save took its values before the file was written, so this change is not part of it:
        // the file first holds 1, and 2 stays pending for the next save.
        store.SetInt("level", 2);
        release.Set();
        await saved.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotEqual(Environment.CurrentManagedThreadId, writer);
        Assert.Equal(1, new PreferenceStore(m_Path).GetInt("level"));
        store.SaveStepHook = null;
        store.Save();
        Assert.Equal(2, new PreferenceStore(m_Path).GetInt("level"));
    }

    [Fact]
    public async Task A_background_save_ends_once_on_disk_a_save_asked_meanwhile_follows_it_and_a_failure_is_raised_where_it_is_reported()
    {
        var store = new PreferenceStore(m_Path);
        var raised = new List<int>();
        // Records the thread that raises the event, so the test can check both how often and where
        // it was raised.
        store.SaveFailed += _ => raised.Add(Environment.CurrentManagedThreadId);
        store.SetInt("level", 1);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.SaveStepHook = step =>
        {
            // Only the first save to get here is held; the one made by the quit passes through.
            if (step == "tmp-written" && !writing.IsSet)
            {
                writing.Set();
                Assert.True(release.Wait(TimeSpan.FromSeconds(30)));
            }
        };

        var background = store.SaveInBackground();
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(background.IsCompleted);
        // As a quit does while the write is under way: its own save comes after it, with the later value.
        store.SetInt("level", 2);
        // Save waits for the write under way, and this thread is the one that releases it. Called
        // directly, it would block until the hook's wait ran out.
        var quit = Task.Run(store.Save);
        release.Set();
        // The task's result is the outcome: null after a successful save, the exception after a
        // failed one. The task itself does not fault.
        Assert.Null(await background.WaitAsync(TimeSpan.FromSeconds(30)));
        await quit.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, new PreferenceStore(m_Path).GetInt("level"));

        store.SaveStepHook = null;
        File.Delete(m_Path);
        // A directory in the file's place makes the rename fail, so the next background save ends
        // with an error.
        Directory.CreateDirectory(m_Path);
        store.SetInt("level", 3);
        using var cap = new LogCapture();
        var failed = store.SaveInBackground();
        Assert.NotNull(await failed.WaitAsync(TimeSpan.FromSeconds(30)));
        // Finishing with a failure does not raise the event by itself. ReportFailure raises it, on
        // the thread that calls it, so the caller chooses where handlers run.
        Assert.Empty(raised);
        store.ReportFailure(failed);
        Assert.Equal([Environment.CurrentManagedThreadId], raised);
        Assert.Contains(cap.Errors, e => e.Contains(m_Path, StringComparison.Ordinal));
        Assert.Equal(3, store.GetInt("level"));
    }

    [Fact]
    public void Reading_values_while_another_thread_saves_allocates_nothing_on_the_reading_thread()
    {
        // A frame reads settings while a worker writes the file: waiting for the values' gate must not make
        // garbage on the frame's thread (a Lock's first contended wait makes its event there).
        var store = new PreferenceStore(m_Path);
        store.SetInt("volume", 7);
        using var stop = new CancellationTokenSource();
        using var saving = new ManualResetEventSlim();
        var saver = new Thread(() =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                for (var k = 0; k < 50; k++)
                {
                    store.SetString("filler" + k, new string('x', 200));
                }
                // The number differs on each turn, so each Save has a change to write and keeps
                // competing with the reader.
                store.SetInt("turn", i);
                store.Save();
                saving.Set();
            }
        });
        saver.Start();
        // Waits for one finished save, so that measuring starts with the saver already at work.
        Assert.True(saving.Wait(TimeSpan.FromSeconds(30)));
        // Long enough for many of the saver's turns to meet a read.
        var (reads, wrong) = (0, 0);
        // Stopwatch.Frequency is ticks per second, so the reading loop lasts half a second.
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            // Wrong values are counted rather than asserted here, to keep the assertions' own work
            // out of the measured loop. The allocation counter covers this thread only, so the
            // saver's strings do not add to it.
            wrong += store.GetInt("volume") == 7 ? 0 : 1;
            reads++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The saver is stopped before the assertions, so a failing one cannot leave it writing
        // into the directory while Dispose deletes it.
        stop.Cancel();
        saver.Join();

        Assert.True(reads > 1000, $"{reads} reads");
        Assert.Equal(0, wrong);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Concurrent_writers_do_not_lose_values()
    {
        var store = new PreferenceStore(m_Path);

        Parallel.For(0, 2000, i =>
        {
            store.SetInt("k" + i, i);
            // Twenty of the 2000 iterations save while others are still setting values. The final
            // Save picks up whatever came after the last of them.
            if (i % 100 == 0)
            {
                store.Save();
            }
        });
        store.Save();

        var reloaded = new PreferenceStore(m_Path);
        // The default of -1 keeps a lost "k0" from passing as its real value, 0.
        Assert.All(Enumerable.Range(0, 2000), i => Assert.Equal(i, reloaded.GetInt("k" + i, -1)));
    }

    /// <summary>
    /// Only an absolute path is taken from the variable; unset, empty and relative values fall back
    /// to the home folder. The "~" is this test's own notation, replaced by the real home folder
    /// before comparing.
    /// </summary>
    [Theory]
    [InlineData("/srv/data", "/srv/data/Loopvale")]
    [InlineData(null, "~/.local/share/Loopvale")]
    [InlineData("", "~/.local/share/Loopvale")]
    [InlineData("relative/dir", "~/.local/share/Loopvale")]
    public void DefaultDataDirectory_follows_XDG_DATA_HOME(string? xdg, string expected)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);

            Assert.Equal(expected.Replace("~", home), PreferenceStore.DefaultDataDirectory);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when the assertion
            // fails.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Current_returns_the_store_the_host_set()
    {
        var store = new PreferenceStore(m_Path);

        PreferenceStore.Current = store;

        Assert.Same(store, PreferenceStore.Current);
    }
}
