using System.Text.Json;
using System.Text.Json.Serialization;
using Halvic.ABSystem;

namespace BundleBuilder;

/// <summary>
/// "bundles.json" at the top of the content folder: which assets go into which bundle. Paths are
/// relative to the content folder, '/'-separated. JSON with // comments allowed; unknown members are refused.
/// </summary>
public sealed class Manifest
{
    public const string FileName = "bundles.json";

    /// <summary>The packaged "version.all".</summary>
    [JsonPropertyName("version")]
    public int Version { get; init; } = 1;

    /// <summary>Bundles spelt out: their assets (the first is the main one and names the bundle), kind and dependencies.</summary>
    [JsonPropertyName("bundles")]
    public List<BundleRule> Bundles { get; init; } = [];

    /// <summary>Folders whose every file (sub-folders included) is a bundle of its own, unless a rule of <see cref="Bundles"/> names it.</summary>
    [JsonPropertyName("folders")]
    public List<FolderRule> Folders { get; init; } = [];

    /// <summary>Folders whose images are packed into one sprite atlas, a bundle "&lt;folder&gt;.spriteatlas" of its own.</summary>
    [JsonPropertyName("atlases")]
    public List<AtlasRule> Atlases { get; init; } = [];

    /// <summary>Folders whose files go into a ZIP archive "&lt;folder name&gt;.zip" instead of the bundles, written where the build is told.</summary>
    [JsonPropertyName("packs")]
    public List<PackRule> Packs { get; init; } = [];

    public sealed class PackRule
    {
        [JsonPropertyName("path")]
        public string Path { get; init; } = "";
    }

    public sealed class BundleRule
    {
        [JsonPropertyName("assets")]
        public List<string> Assets { get; init; } = [];

        [JsonPropertyName("kind")]
        public AssetBundleExportType Kind { get; init; } = AssetBundleExportType.Asset;

        /// <summary>Other bundles, named by their main asset's path.</summary>
        [JsonPropertyName("dependencies")]
        public List<string> Dependencies { get; init; } = [];
    }

    public sealed class FolderRule
    {
        [JsonPropertyName("path")]
        public string Path { get; init; } = "";

        [JsonPropertyName("kind")]
        public AssetBundleExportType Kind { get; init; } = AssetBundleExportType.Asset;
    }

    public sealed class AtlasRule
    {
        [JsonPropertyName("path")]
        public string Path { get; init; } = "";

        /// <summary>Every sprite's pivot, relative to its rectangle: [0.5, 0.5] is the centre.</summary>
        [JsonPropertyName("pivot")]
        public float[] Pivot { get; init; } = [0.5f, 0.5f];
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        Converters = { new JsonStringEnumConverter<AssetBundleExportType>(allowIntegerValues: false) },
    };

    public static Manifest Load(string contentDir)
    {
        var path = System.IO.Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) throw new BuildException($"The content folder '{contentDir}' has no manifest '{FileName}'.");
        try
        {
            var manifest = JsonSerializer.Deserialize<Manifest>(File.ReadAllBytes(path), s_options)
                ?? throw new BuildException($"The manifest '{path}' is empty (null).");
            if (manifest.Version < 0) throw new BuildException($"The manifest '{path}' gives the negative version {manifest.Version}.");
            return manifest;
        }
        catch (JsonException e)
        {
            throw new BuildException($"The manifest '{path}' is not valid: {e.Message}");
        }
    }
}
