using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Loopvale.Engine.Diagnostics;

namespace VexFrame.Resources;

// The download folder: the list of unpacked files, unpacking archives, deleting old files.
public partial class ResourceComponent
{
    private const int CopyChunkSize = 2048;
    private const string ObsoleteListName = "deleteFile.txt";

    private static readonly StringComparison s_PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Starts a new downloaded list from its file (non-empty lines; a missing file gives an empty list).</summary>
    public void ReadDownloadAssetInfo()
    {
        m_DownladedAssetInfo = new List<string>();
        if (!File.Exists(downdladeAssetInfoFilePath))
        {
            return;
        }
        try
        {
            foreach (var line in File.ReadLines(downdladeAssetInfoFilePath, Encoding.UTF8))
            {
                AddDownloaded(line);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {downdladeAssetInfoFilePath}: {ex.Message}");
        }
    }

    /// <summary>Writes the downloaded list to its file, UTF-8 with a byte-order mark, one name per line.</summary>
    public void SaveDownloadAssetInfo()
    {
        // Written beside and moved over, so a crash while saving keeps the previous list.
        var temp = downdladeAssetInfoFilePath + ".tmp";
        try
        {
            File.WriteAllLines(temp, m_DownladedAssetInfo, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            File.Move(temp, downdladeAssetInfoFilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save {downdladeAssetInfoFilePath}: {ex.Message}");
        }
    }

    /// <summary>Deletes every downloaded file and forgets the list. Always true.</summary>
    public bool DeleteDownload()
    {
        foreach (var name in m_DownladedAssetInfo)
        {
            DeleteDownloadedFile(name);
        }
        m_DownladedAssetInfo.Clear();
        SaveDownloadAssetInfo();
        return true;
    }

    /// <summary>Deletes the files named in "deleteFile.txt" and drops them from the downloaded list (not saved here). Always true.</summary>
    public bool DeleteObsoleteFile()
    {
        var listFile = Path.Join(downloadResPath_Write, ObsoleteListName);
        if (!File.Exists(listFile))
        {
            return true;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(listFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {listFile}: {ex.Message}");
            return true;
        }
        foreach (var name in lines)
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                continue;
            }
            m_DownladedAssetInfo.Remove(name);
            DeleteDownloadedFile(name);
        }
        return true;
    }

    /// <summary>Unpacks a downloaded archive into the download folder, without a password. Always true.</summary>
    public bool Unzip(byte[] ZipByte, Action<float>? progress) => Unzip(downloadResPath_Write, ZipByte, "", progress);

    /// <summary>
    /// Unpacks an archive into <paramref name="path"/>, adding every file to the downloaded list (the caller
    /// saves it). A failure is logged and ends the unpacking. Entries that would land outside the folder are
    /// skipped. Always true.
    /// </summary>
    public bool Unzip(string path, byte[] ZipByte, string? password, Action<float>? progress)
    {
        ZipInputStream? zip = null;
        FileStream? output = null;
        string? partialFile = null;
        try
        {
            Directory.CreateDirectory(path);
            var root = FolderPrefix(path);
            var source = new MemoryStream(ZipByte, writable: false);
            zip = new ZipInputStream(source);
            if (!string.IsNullOrEmpty(password))
            {
                zip.Password = password;
            }
            var total = (float)Math.Max(ZipByte.Length, 1);
            var buffer = new byte[CopyChunkSize];
            while (zip.GetNextEntry() is { } entry)
            {
                var name = entry.Name;
                if (!string.IsNullOrEmpty(name))
                {
                    var target = Path.GetFullPath(Path.Combine(path, name));
                    var isFolder = entry.IsDirectory || name.EndsWith('/');
                    if (!IsInside(root, target, allowRoot: isFolder))
                    {
                        Log.Warning($"Skipped the archive entry \"{name}\": it would land outside {path}.");
                    }
                    else if (isFolder)
                    {
                        Directory.CreateDirectory(target);
                    }
                    else
                    {
                        if (File.Exists(target))
                        {
                            File.Delete(target);
                        }
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        partialFile = target;
                        output = File.Create(target);
                        int read;
                        while ((read = zip.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            output.Write(buffer, 0, read);
                        }
                        output.Dispose();
                        output = null;
                        partialFile = null;
                        AddDownloaded(name);
                    }
                }
                progress?.Invoke(Math.Min(source.Position / total, 0.99f));
            }
            progress?.Invoke(1f);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info(ex.Message);
        }
        finally
        {
            output?.Dispose();
            if (partialFile is not null)
            {
                // A half-written file would pass for a good one and is in no list that could delete it later.
                TryDelete(partialFile);
            }
            zip?.Dispose();
        }
        return true;
    }

    private void AddDownloaded(string name)
    {
        // Unpacking the same file again must not list it twice, or one removal would leave it listed.
        if (!string.IsNullOrEmpty(name) && !m_DownladedAssetInfo.Contains(name))
        {
            m_DownladedAssetInfo.Add(name);
        }
    }

    private void DeleteDownloadedFile(string name)
    {
        var root = FolderPrefix(downloadResPath_Write);
        var target = Path.GetFullPath(Path.Join(root, name));
        if (!IsInside(root, target, allowRoot: false))
        {
            Log.Warning($"Not deleting \"{name}\": it lies outside the download folder.");
            return;
        }
        if (File.Exists(target))
        {
            TryDelete(target);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot delete {file}: {ex.Message}");
        }
    }

    /// <summary>The folder's full path ending with a separator, for prefix checks.</summary>
    private static string FolderPrefix(string folder) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;

    private static bool IsInside(string rootWithSeparator, string fullPath, bool allowRoot) =>
        fullPath.StartsWith(rootWithSeparator, s_PathComparison)
            ? allowRoot || fullPath.Length > rootWithSeparator.Length
            : allowRoot && string.Equals(fullPath + Path.DirectorySeparatorChar, rootWithSeparator, s_PathComparison);
}
