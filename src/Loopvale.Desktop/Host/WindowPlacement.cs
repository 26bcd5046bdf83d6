using System.Text.Json;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Host;

/// <summary>
/// The window's size and full-screen state, kept in "window.json" in the data folder so the next start opens
/// the window the way the player left it. A missing or damaged file gives the default window and a log line.
/// </summary>
internal sealed record WindowPlacement(int Width, int Height, bool FullScreen)
{
    /// <summary>File name in the data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>Smallest window the game keeps.</summary>
    public const int MinWidth = 320;

    /// <summary>Smallest window height the game keeps.</summary>
    public const int MinHeight = 180;

    /// <summary>Largest side taken from the file; anything bigger is not a real window.</summary>
    public const int MaxSide = 16384;

    /// <summary>The window a first start opens.</summary>
    public static WindowPlacement Default { get; } = new(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, false);

    /// <summary>Reads the placement kept in <paramref name="dataDir"/>, or the default.</summary>
    public static WindowPlacement Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            return Default;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var width = root.GetProperty("width").GetInt32();
            var height = root.GetProperty("height").GetInt32();
            var full = root.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
            if (width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide)
            {
                Log.Warning($"The kept window size {width} x {height} in {path} is out of range; the window opens at its default size.");
                return Default with { FullScreen = full };
            }
            return new WindowPlacement(width, height, full);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning($"The kept window placement {path} could not be read ({e.Message}); the window opens at its default size.");
            return Default;
        }
    }

    /// <summary>Writes the placement to <paramref name="dataDir"/> (through a temporary file, so a crash leaves the old one).</summary>
    public void Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new { width = Width, height = Height, fullScreen = FullScreen }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window placement could not be kept in {path} ({e.Message}).");
        }
    }
}
