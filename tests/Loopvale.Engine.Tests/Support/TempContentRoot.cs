using Loopvale.Engine.Resources;
namespace Loopvale.Engine.Tests.Support;

/// <summary>A throw-away content folder used as the resource root while a test runs.</summary>
internal sealed class TempContentRoot : IDisposable
{
    private readonly string m_PreviousRoot;

    public TempContentRoot()
    {
        Parent = Directory.CreateTempSubdirectory("loopvale-engine-test-").FullName;
        Path = System.IO.Path.Combine(Parent, "content");
        Directory.CreateDirectory(Path);
        m_PreviousRoot = ResourceStore.ContentRoot;
        ResourceStore.ContentRoot = Path;
    }

    /// <summary>The folder holding the content folder (for files that must stay out of reach).</summary>
    public string Parent { get; }

    /// <summary>The content folder.</summary>
    public string Path { get; }

    public string Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relativePath, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        ResourceStore.ContentRoot = m_PreviousRoot;
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
