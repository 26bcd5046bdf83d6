using Loopvale.Engine.Resources;

namespace Loopvale.Framework.Tests.TestSupport;

/// <summary>
/// A throw-away folder that serves as the packed-resource root while a test runs; the previous root
/// comes back and the folder is deleted on dispose.
/// </summary>
public sealed class TempContentRoot : IDisposable
{
    private readonly string m_PreviousRoot;

    public TempContentRoot()
    {
        Path = Directory.CreateTempSubdirectory("loopvale-test-").FullName;
        m_PreviousRoot = ResourceStore.ContentRoot;
        ResourceStore.ContentRoot = Path;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>Writes a file below the folder (parents created) and returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        ResourceStore.ContentRoot = m_PreviousRoot;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
