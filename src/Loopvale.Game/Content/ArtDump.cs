using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Content;

/// <summary>Writes every drawn sprite as a PNG and every synthesized clip as a WAV, to look at and listen to.</summary>
public static class ArtDump
{
    /// <summary>Writes icons to {folder}/icons/{path with '_' for '/'}.png and sounds to {folder}/sounds/clip_{id}.wav; returns the files.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var files = new List<string>();
        foreach (var path in IconAssets.Paths)
        {
            var file = Path.Combine(folder, "icons", path.Replace('/', '_') + ".png");
            PngWriter.Save(file, IconAssets.Build(path));
            files.Add(file);
        }
        foreach (var id in SoundAssets.Ids)
        {
            var clip = SoundAssets.Build(id);
            var file = Path.Combine(folder, "sounds", clip.Name + ".wav");
            WavWriter.Save(file, clip);
            files.Add(file);
        }
        Log.Info($"Art dump: {files.Count} files in {folder}.");
        return files;
    }
}
