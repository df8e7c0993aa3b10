using System.Text.Json;
using Halvic.ABSystem;

namespace BundleBuilder;

/// <summary>
/// "bundles.json" at the top of the content folder: which assets go into which bundle. Paths are
/// relative to the content folder, '/'-separated. JSON with // comments and trailing commas allowed;
/// unknown members, nulls and values of the wrong type are refused with the place they are at.
/// It is read member by member rather than by the serializer, whose first use would cost every build
/// tens of milliseconds.
/// </summary>
public sealed class Manifest
{
    public const string FileName = "bundles.json";

    /// <summary>The packaged "version.all".</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Bundles spelt out: their assets (the first is the main one and names the bundle), kind and dependencies.</summary>
    public List<BundleRule> Bundles { get; private set; } = [];

    /// <summary>Folders whose every file (sub-folders included) is a bundle of its own, unless a rule of <see cref="Bundles"/> names it.</summary>
    public List<FolderRule> Folders { get; private set; } = [];

    /// <summary>Folders whose images are packed into one sprite atlas, a bundle "&lt;folder&gt;.spriteatlas" of its own.</summary>
    public List<AtlasRule> Atlases { get; private set; } = [];

    /// <summary>Folders whose files go into a ZIP archive "&lt;folder name&gt;.zip" instead of the bundles, written where the build is told.</summary>
    public List<PackRule> Packs { get; private set; } = [];

    public sealed class PackRule
    {
        public string Path { get; private set; } = "";

        internal static PackRule Read(JsonElement element, string at)
        {
            var rule = new PackRule();
            foreach (var (_, value, where) in Members(element, at, "path")) rule.Path = Text(value, where);
            return rule;
        }
    }

    public sealed class BundleRule
    {
        public List<string> Assets { get; private set; } = [];

        public AssetBundleExportType Kind { get; private set; } = AssetBundleExportType.Asset;

        /// <summary>Other bundles, named by their main asset's path.</summary>
        public List<string> Dependencies { get; private set; } = [];

        internal static BundleRule Read(JsonElement element, string at)
        {
            var rule = new BundleRule();
            foreach (var (name, value, where) in Members(element, at, "assets", "kind", "dependencies"))
            {
                if (name == "assets") rule.Assets = List(value, where, Text);
                else if (name == "kind") rule.Kind = KindOf(value, where);
                else rule.Dependencies = List(value, where, Text);
            }
            return rule;
        }
    }

    public sealed class FolderRule
    {
        public string Path { get; private set; } = "";

        public AssetBundleExportType Kind { get; private set; } = AssetBundleExportType.Asset;

        internal static FolderRule Read(JsonElement element, string at)
        {
            var rule = new FolderRule();
            foreach (var (name, value, where) in Members(element, at, "path", "kind"))
            {
                if (name == "path") rule.Path = Text(value, where);
                else rule.Kind = KindOf(value, where);
            }
            return rule;
        }
    }

    public sealed class AtlasRule
    {
        public string Path { get; private set; } = "";

        /// <summary>Every sprite's pivot, relative to its rectangle: [0.5, 0.5] is the centre.</summary>
        public float[] Pivot { get; private set; } = [0.5f, 0.5f];

        internal static AtlasRule Read(JsonElement element, string at)
        {
            var rule = new AtlasRule();
            foreach (var (name, value, where) in Members(element, at, "path", "pivot"))
            {
                if (name == "path") rule.Path = Text(value, where);
                else rule.Pivot = [.. List(value, where, Number)];
            }
            return rule;
        }
    }

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static Manifest Load(string contentDir)
    {
        var path = System.IO.Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) throw new BuildException($"The content folder '{contentDir}' has no manifest '{FileName}'.");
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), s_json);
            var manifest = Read(document.RootElement);
            if (manifest.Version < 0) throw new BuildException($"The manifest '{path}' gives the negative version {manifest.Version}.");
            return manifest;
        }
        catch (JsonException e)
        {
            throw new BuildException($"The manifest '{path}' is not valid: {e.Message}");
        }
    }

    private static Manifest Read(JsonElement root)
    {
        var manifest = new Manifest();
        foreach (var (name, value, at) in Members(root, "$", "version", "bundles", "folders", "atlases", "packs"))
        {
            switch (name)
            {
                case "version":
                    manifest.Version = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var version) ? version : throw Wrong(at, "a whole number");
                    break;
                case "bundles":
                    manifest.Bundles = List(value, at, BundleRule.Read);
                    break;
                case "folders":
                    manifest.Folders = List(value, at, FolderRule.Read);
                    break;
                case "atlases":
                    manifest.Atlases = List(value, at, AtlasRule.Read);
                    break;
                default:
                    manifest.Packs = List(value, at, PackRule.Read);
                    break;
            }
        }
        return manifest;
    }

    /// <summary>An object's members with the place of each; one that is not among <paramref name="known"/> is refused, as a misspelt one would otherwise be lost.</summary>
    private static List<(string Name, JsonElement Value, string At)> Members(JsonElement element, string at, params string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Wrong(at, "an object");
        var members = new List<(string, JsonElement, string)>();
        foreach (var member in element.EnumerateObject())
        {
            if (!known.Contains(member.Name))
                throw new JsonException($"{at} has the member '{member.Name}', which the manifest does not know (it knows {string.Join(", ", known)}).");
            members.Add((member.Name, member.Value, $"{at}.{member.Name}"));
        }
        return members;
    }

    private static List<T> List<T>(JsonElement element, string at, Func<JsonElement, string, T> read)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Wrong(at, "an array");
        var list = new List<T>();
        foreach (var item in element.EnumerateArray()) list.Add(read(item, $"{at}[{list.Count}]"));
        return list;
    }

    private static string Text(JsonElement element, string at) => element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Wrong(at, "a string");

    private static float Number(JsonElement element, string at) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var number) && float.IsFinite(number) ? number : throw Wrong(at, "a number");

    private static readonly string[] s_kinds = Enum.GetNames<AssetBundleExportType>();

    /// <summary>A kind by its name, in any case.</summary>
    private static AssetBundleExportType KindOf(JsonElement element, string at) =>
        s_kinds.FirstOrDefault(k => string.Equals(k, element.ValueKind == JsonValueKind.String ? element.GetString() : null, StringComparison.OrdinalIgnoreCase)) is { } kind
            ? Enum.Parse<AssetBundleExportType>(kind)
            : throw Wrong(at, $"one of {string.Join(", ", s_kinds)}");

    private static JsonException Wrong(string at, string what) => new($"{at} must be {what}.");
}
