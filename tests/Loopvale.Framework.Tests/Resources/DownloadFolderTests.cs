/*
 * Checks how ResourceComponent fills and empties its download folder: unpacking archives, refusing
 * names that lead outside, deleting files, and keeping the list of names in memory and on disk.
 * The constructor points the static data path at a fresh temp folder before adding the component,
 * and Dispose restores the shared statics and removes the folder. Zip builds archives in memory,
 * so a test hands over bytes and then compares files, DownloadedAssetInfo, progress values and
 * captured log lines. No frames are stepped, because the calls finish their work before returning.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.Resources;

namespace Loopvale.Framework.Tests.Resources;

public sealed class DownloadFolderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the static path as it was
    /// before the test overwrites it.
    /// </summary>
    private readonly string m_PreviousDataPath = ResourceComponent.PersistentDataPath;
    private readonly string m_Persistent = Directory.CreateTempSubdirectory("loopvale-dl-").FullName;
    private readonly LogCapture m_Log;
    private readonly ResourceComponent m_Resource;

    public DownloadFolderTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        m_Log = new LogCapture();
        // The download folder is derived from this path, so it has to be set before the component
        // is added.
        ResourceComponent.PersistentDataPath = m_Persistent;
        m_Resource = new SceneObject("Entry").AddComponent<ResourceComponent>();
    }

    /// <summary>
    /// Lies at resources/ below m_Persistent, so a file put directly in m_Persistent counts as
    /// outside the folder yet is still cleaned up.
    /// </summary>
    private string Folder => m_Resource.downloadResPath_Write;

    public void Dispose()
    {
        m_Log.Dispose();
        ResourceComponent.PersistentDataPath = m_PreviousDataPath;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        Directory.Delete(m_Persistent, recursive: true);
    }

    /// <summary>An archive of (name, content) entries in order; a null content makes a folder entry.</summary>
    private static byte[] Zip(string? password, params (string Name, string? Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // Closing the zip stream writes the archive's central directory, so the inner block must
        // end before the buffer is read. ToArray still works on a closed MemoryStream.
        using (var zip = new ZipOutputStream(buffer))
        {
            zip.Password = password;
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                if (content is not null)
                {
                    var bytes = Encoding.UTF8.GetBytes(content);
                    zip.Write(bytes, 0, bytes.Length);
                }
                zip.CloseEntry();
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// 7919 leaves 15 modulo 26, so the text starts a, p, e, t and repeats after 26 letters, the
    /// same on each run.
    /// </summary>
    private static readonly string s_Big = string.Concat(Enumerable.Range(0, 3000).Select(i => (char)('a' + (i * 7919 % 26))));

    [Theory]
    [InlineData(null)]
    [InlineData("s3cret")]
    public void Unzip_WritesFilesInOrder_ListsOnlyFiles_AndEndsAtOne(string? password)
    {
        var archive = Zip(password, ("sub/", null), ("a.txt", "alpha"), ("sub/b.txt", s_Big));
        var progress = new List<float>();

        var ok = password is null
            ? m_Resource.Unzip(archive, progress.Add)
            : m_Resource.Unzip(Folder, archive, password, progress.Add);

        Assert.True(ok);
        Assert.Equal(["a.txt", "sub/b.txt"], m_Resource.DownloadedAssetInfo);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(Folder, "a.txt")));
        Assert.Equal(s_Big, File.ReadAllText(Path.Combine(Folder, "sub/b.txt")));
        // Three entries give four reports. The last is exactly 1 and the earlier ones stop at
        // 0.99, so 1 can serve as the sign of a finished unpack.
        Assert.Equal(4, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress[..^1], p => Assert.InRange(p, 0f, 0.99f));
        Assert.Equal(progress.Order(), progress);
        Assert.Empty(m_Log.Entries);

        // Unpacking the same files again replaces them and lists them once.
        m_Resource.Unzip(Folder, archive, password, null);
        Assert.Equal(["a.txt", "sub/b.txt"], m_Resource.DownloadedAssetInfo);
    }

    public static TheoryData<string, byte[], string?> BrokenArchives
    {
        get
        {
            var good = Zip(null, ("first.txt", "one"), ("broken.txt", s_Big));
            // The truncated case is cut from good further down, so garbling a copy keeps the two
            // kinds of damage apart.
            var corrupted = (byte[])good.Clone();
            // Garbles the compressed data of the second entry, past its header.
            var second = Encoding.ASCII.GetBytes("broken.txt");
            // The first match is the name in the entry's local header, since the central directory
            // repeats it only at the end of the archive.
            var at = good.AsSpan().IndexOf(second) + second.Length + 20;
            for (var i = at; i < at + 40; i++)
            {
                corrupted[i] ^= 0x5A;
            }
            return new TheoryData<string, byte[], string?>
            {
                { "corrupted data", corrupted, null },
                { "truncated", good[..(good.Length / 2)], null },
                { "wrong password", Zip("right", ("first.txt", "one"), ("broken.txt", s_Big)), "wrong" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void Unzip_Failure_IsLoggedAndStopsCleanly(string label, byte[] archive, string? password)
    {
        var progress = new List<float>();

        var ok = m_Resource.Unzip(Folder, archive, password, progress.Add);

        // The return value is true here as well; what marks the failure is the single info line
        // and a progress that never reaches 1.
        Assert.True(ok, label);
        Assert.Single(m_Log.Infos);
        Assert.DoesNotContain(1f, progress);
        Assert.DoesNotContain("broken.txt", m_Resource.DownloadedAssetInfo);
        // No half-written file is left behind for the entry that failed.
        Assert.False(File.Exists(Path.Combine(Folder, "broken.txt")), label);
    }

    [Fact]
    public void Unzip_SkipsEntriesThatEscapeTheFolder()
    {
        // Both bad names resolve to m_Persistent, one level above the folder: the second goes down
        // into sub and then up twice.
        var archive = Zip(null, ("../evil.txt", "x"), ("sub/../../evil2.txt", "x"), ("good.txt", "ok"));
        var progress = new List<float>();

        Assert.True(m_Resource.Unzip(archive, progress.Add));

        Assert.Equal(["good.txt"], m_Resource.DownloadedAssetInfo);
        // Searches from the parent folder, where an escaped file would land. It also shows that
        // Unzip updates the list in memory without writing the list file.
        Assert.Equal(["good.txt"], Directory.GetFiles(m_Persistent, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.Equal(2, m_Log.Warnings.Count);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void DeleteDownload_DeletesListedFilesInsideTheFolderOnly()
    {
        m_Resource.Unzip(Zip(null, ("a.txt", "a"), ("sub/b.txt", "b")), null);
        var outside = Path.Combine(m_Persistent, "x");
        File.WriteAllText(outside, "keep me");
        // Creates the list file, adding one name outside the folder and one whose file does not
        // exist; the missing file must not turn the result false.
        File.AppendAllLines(m_Resource.downdladeAssetInfoFilePath, [.. m_Resource.DownloadedAssetInfo, "../x", "gone.txt"]);
        m_Resource.ReadDownloadAssetInfo();

        Assert.True(m_Resource.DeleteDownload());

        Assert.False(File.Exists(Path.Combine(Folder, "a.txt")));
        Assert.False(File.Exists(Path.Combine(Folder, "sub/b.txt")));
        Assert.True(File.Exists(outside));
        Assert.Single(m_Log.Warnings, w => w.Contains("../x", StringComparison.Ordinal));
        Assert.Empty(m_Resource.DownloadedAssetInfo);
        // The list file is emptied but stays in place, as reading a missing file would throw.
        Assert.Empty(File.ReadAllLines(m_Resource.downdladeAssetInfoFilePath));
    }

    [Fact]
    public void DeleteObsoleteFile_DropsListedNames_SparingPathsOutsideTheFolder()
    {
        // Without a deleteFile.txt there is nothing to do, and that counts as success.
        Assert.True(m_Resource.DeleteObsoleteFile());
        m_Resource.Unzip(Zip(null, ("a.txt", "a"), ("b.txt", "b")), null);
        // Puts both names on disk, so the last assertion can tell the saved list from the
        // shortened one in memory.
        m_Resource.SaveDownloadAssetInfo();
        var outside = Path.Combine(m_Persistent, "x");
        File.WriteAllText(outside, "keep me");
        var obsoleteList = Path.Combine(Folder, "deleteFile.txt");
        File.WriteAllLines(obsoleteList, ["a.txt", "", "../x"]);

        Assert.True(m_Resource.DeleteObsoleteFile());

        Assert.Equal(["b.txt"], m_Resource.DownloadedAssetInfo);
        Assert.False(File.Exists(Path.Combine(Folder, "a.txt")));
        Assert.True(File.Exists(Path.Combine(Folder, "b.txt")));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(obsoleteList));
        Assert.Single(m_Log.Warnings);
        // The list file is the caller's to save.
        Assert.Equal(["a.txt", "b.txt"], File.ReadAllLines(m_Resource.downdladeAssetInfoFilePath));
    }
}
