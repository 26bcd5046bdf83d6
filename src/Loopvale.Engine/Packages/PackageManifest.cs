using System.Text.Json;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;

namespace Loopvale.Engine.Packages;

/// <summary>
/// The list of packages and, for each, the full list of packages it depends on. It ships inside the
/// manifest package as the text asset "manifest": {"packages":{"name":["dep1","dep2"]}}.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The asset name of the manifest inside its package.</summary>
    public const string AssetName = "manifest";

    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly List<string> m_Packages = new();

    /// <summary>Makes a manifest; a package's own name and repeated names are dropped from its dependencies.</summary>
    public PackageManifest(IEnumerable<KeyValuePair<string, string[]>> packages)
    {
        ArgumentNullException.ThrowIfNull(packages);
        foreach (var (name, dependencies) in packages)
        {
            // A package that lists itself would wait for itself forever.
            var clean = (dependencies ?? []).Where(d => !string.IsNullOrEmpty(d) && d != name).Distinct(StringComparer.Ordinal).ToArray();
            if (m_Dependencies.TryAdd(name, clean))
            {
                m_Packages.Add(name);
            }
        }
    }

    /// <summary>Every package name, in manifest order.</summary>
    public string[] GetAllPackages() => m_Packages.ToArray();

    /// <summary>The stored dependencies of <paramref name="package"/>; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string package) =>
        m_Dependencies.TryGetValue(package, out var deps) ? (string[])deps.Clone() : [];

    /// <summary>Reads the manifest text.</summary>
    /// <exception cref="FormatException">The text is not a manifest.</exception>
    public static PackageManifest Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("packages", out var packages)
                || packages.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The manifest has no \"packages\" object.");
            }
            var list = new List<KeyValuePair<string, string[]>>();
            foreach (var package in packages.EnumerateObject())
            {
                if (package.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"The dependencies of \"{package.Name}\" are not an array.");
                }
                var deps = package.Value.EnumerateArray()
                    .Select(d => d.ValueKind == JsonValueKind.String
                        ? d.GetString()!
                        : throw new FormatException($"A dependency of \"{package.Name}\" is not a name."))
                    .ToArray();
                list.Add(new(package.Name, deps));
            }
            return new PackageManifest(list);
        }
        catch (JsonException ex)
        {
            throw new FormatException("The manifest is not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>The manifest as text in the shape <see cref="Parse"/> reads.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("packages");
            foreach (var name in m_Packages)
            {
                writer.WriteStartArray(name);
                foreach (var dep in m_Dependencies[name])
                {
                    writer.WriteStringValue(dep);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The manifest held by <paramref name="package"/>: a manifest object, or the text asset "manifest".
    /// Null with an error line when the package holds none or it cannot be read.
    /// </summary>
    public static PackageManifest? FromPackage(AssetPackage? package)
    {
        if (package is null)
        {
            Log.Error("No manifest package to read the manifest from.");
            return null;
        }
        if (package.LoadAsset<PackageManifest>(AssetName) is { } manifest)
        {
            return manifest;
        }
        var text = package.LoadAsset<TextAsset>(AssetName);
        if (text is null)
        {
            Log.Error($"Package {package.Name} holds no \"{AssetName}\".");
            return null;
        }
        try
        {
            return Parse(text.Text);
        }
        catch (FormatException ex)
        {
            Log.Error($"Package {package.Name}: {ex.Message}");
            return null;
        }
    }
}
