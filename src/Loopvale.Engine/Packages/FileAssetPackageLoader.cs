using ICSharpCode.SharpZipLib.Zip;
using Loopvale.Engine.Resources;

namespace Loopvale.Engine.Packages;

/// <summary>
/// Reads a package from a folder or a ZIP file. Accepts "file://PATH", "jar:file://X!/assets/NAME"
/// (the packed-asset address a package list may carry, read as the file X/assets/NAME) and plain paths.
/// A path without a folder or file is tried with ".zip" added. Every file becomes a <see cref="TextAsset"/>
/// named by its path inside the package, with '/' separators.
/// </summary>
public sealed class FileAssetPackageLoader : IAssetPackageLoader
{
    private const string JarPrefix = "jar:file://";
    private const string FilePrefix = "file://";

    /// <inheritdoc />
    public IPackageLoad Begin(string url)
    {
        try
        {
            return FinishedPackageLoad.Succeeded(Read(ResolvePath(url)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException or NotSupportedException or ArgumentException)
        {
            return FinishedPackageLoad.Failed(ex.Message);
        }
    }

    /// <summary>The file-system path a package URL names.</summary>
    /// <exception cref="NotSupportedException">The URL is not a file URL.</exception>
    public static string ResolvePath(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarPrefix.Length..];
            var bang = rest.IndexOf("!/", StringComparison.Ordinal);
            return bang < 0 ? rest : Path.Join(rest[..bang], rest[(bang + 2)..]);
        }
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return url[FilePrefix.Length..];
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            throw new NotSupportedException($"Packages are read from file URLs only, not {url}.");
        }
        return url;
    }

    private static AssetPackage Read(string path)
    {
        var trimmed = path.TrimEnd('/', '\\');
        if (Directory.Exists(trimmed))
        {
            return ReadFolder(trimmed);
        }
        if (File.Exists(trimmed))
        {
            return ReadZip(trimmed);
        }
        if (File.Exists(trimmed + ".zip"))
        {
            return ReadZip(trimmed + ".zip");
        }
        throw new FileNotFoundException($"No package at {path}.");
    }

    private static AssetPackage ReadFolder(string folder)
    {
        var assets = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(folder, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(name => new KeyValuePair<string, object>(
                name, new TextAsset(Path.GetFileName(name), File.ReadAllBytes(Path.Combine(folder, name)))))
            .ToList();
        return new AssetPackage(Path.GetFileName(folder), assets);
    }

    private static AssetPackage ReadZip(string file)
    {
        var assets = new List<KeyValuePair<string, object>>();
        using (var zip = new ZipFile(file))
        {
            foreach (ZipEntry entry in zip)
            {
                if (!entry.IsFile)
                {
                    continue;
                }
                using var input = zip.GetInputStream(entry);
                using var bytes = new MemoryStream();
                input.CopyTo(bytes);
                var name = entry.Name.Replace('\\', '/');
                assets.Add(new(name, new TextAsset(Path.GetFileName(name), bytes.ToArray())));
            }
        }
        var packageName = Path.GetFileName(file);
        if (packageName.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            packageName = packageName[..^4];
        }
        return new AssetPackage(packageName, assets);
    }
}
