using System.Text;
using System.Text.Json;
using Engine;

namespace BundleBuilder;

/// <summary>One asset as it goes into a bundle: its path in the bundle, kind, payload and metadata.</summary>
public sealed record ContentAsset(string Path, BundleAssetKind Kind, byte[] Payload, string Metadata)
{
    /// <summary>The names a template gives as {"asset": name}, in document order; none for other kinds.</summary>
    public IReadOnlyList<string> AssetNames { get; init; } = [];

    /// <summary>Lua modules are stored scrambled under their name with ".bytes" added, which is what the module searcher asks for.</summary>
    public const string LuaSuffix = ".bytes";

    /// <summary>The path an asset takes in the bundles and in the index: a Lua module's gains ".bytes".</summary>
    public static string BundlePathOf(string sourcePath) =>
        sourcePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? sourcePath + LuaSuffix : sourcePath;

    /// <summary>Reads and checks the source file, so a broken image, sound or JSON file stops the build instead of failing on the device.</summary>
    public static ContentAsset Load(string contentDir, string sourcePath, string moduleKey)
    {
        var bytes = File.ReadAllBytes(ContentPaths.Full(contentDir, sourcePath));
        var path = BundlePathOf(sourcePath);
        switch (System.IO.Path.GetExtension(sourcePath).ToLowerInvariant())
        {
            case ".lua":
                return new(path, BundleAssetKind.Text, EncryptHelper.ZMTEncrypt(bytes, moduleKey), "");
            case ".bytes" or ".txt":
                return new(path, BundleAssetKind.Text, bytes, "");
            case ".json":
                CheckJson(sourcePath, bytes);
                return new(path, BundleAssetKind.Json, bytes, "");
            case ".prefab":
                return new(path, BundleAssetKind.Template, bytes, "") { AssetNames = TemplateAssetNames(sourcePath, bytes) };
            case ".mp3" or ".wav":
                CheckAudio(sourcePath, bytes);
                return new(path, BundleAssetKind.Audio, bytes, "");
            case ".png" or ".jpg" or ".jpeg":
                CheckImage(sourcePath, bytes);
                return new(path, BundleAssetKind.Texture, bytes, "");
            case ".spriteatlas":
                return Atlas(contentDir, sourcePath, bytes);
            default:
                throw new BuildException($"The asset '{sourcePath}' has a file type the bundles cannot hold (known: .lua .bytes .txt .json .prefab .mp3 .wav .png .jpg .jpeg .spriteatlas).");
        }
    }

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The names a template gives as {"asset": name}, in document order; a template that is not JSON is refused.
    /// The bytes are parsed as they are; what that parse refuses, or a name that is not UTF-8, is judged, and its
    /// message made, by parsing the decoded text.
    /// </summary>
    private static List<string> TemplateAssetNames(string sourcePath, byte[] template)
    {
        var names = new List<string>();
        try
        {
            var start = template.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
            using var document = JsonDocument.Parse(template.AsMemory(start), s_json);
            Collect(document.RootElement, names);
            return names;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            names.Clear();
        }
        try
        {
            using var document = JsonDocument.Parse(FileSystem.DecodeText(template), s_json);
            Collect(document.RootElement, names);
        }
        catch (JsonException e)
        {
            throw NotJson(sourcePath, e);
        }
        return names;
    }

    private static void Collect(JsonElement element, List<string> names)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object when element.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String:
                names.Add(asset.GetString()!);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject()) Collect(property.Value, names);
                break;
            case JsonValueKind.Array:
                foreach (var child in element.EnumerateArray()) Collect(child, names);
                break;
        }
    }

    private static BuildException NotJson(string sourcePath, JsonException e) => new($"The asset '{sourcePath}' is not valid JSON: {e.Message}");

    private static void CheckJson(string sourcePath, byte[] bytes)
    {
        // Skimming the bytes settles the usual case; what the skim refuses is judged, and its message made, by parsing the decoded text.
        if (Skims(bytes)) return;
        try
        {
            using var _ = JsonDocument.Parse(FileSystem.DecodeText(bytes), s_json);
        }
        catch (JsonException e)
        {
            throw NotJson(sourcePath, e);
        }
    }

    private static readonly JsonReaderOptions s_skim = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Whether the bytes read as one JSON document, without building it. The skim lets through only what the
    /// parse of the decoded text also takes: invalid UTF-8 it passes over decodes to replacement characters.
    /// </summary>
    private static bool Skims(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, s_skim);
        try
        {
            while (reader.Read())
            {
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void CheckAudio(string sourcePath, byte[] bytes)
    {
        try
        {
            AudioClipDecoder.Check(sourcePath, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException or ArgumentException)
        {
            throw new BuildException($"The sound '{sourcePath}' cannot be decoded: {e.Message}");
        }
    }

    /// <summary>The size of an image that the runtime can load: a PNG checked by its structure (see <see cref="PngCheck"/>), anything else decoded.</summary>
    private static (int Width, int Height) CheckImage(string sourcePath, byte[] bytes)
    {
        if (PngCheck.LooksLikePng(bytes))
        {
            try
            {
                return PngCheck.Check(bytes);
            }
            catch (InvalidDataException e)
            {
                throw new BuildException($"The image '{sourcePath}' is not a PNG or JPG file that can be decoded: {e.Message}.");
            }
        }
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, sourcePath);
        try
        {
            return texture.LoadImage(bytes)
                ? (texture.Width, texture.Height)
                : throw new BuildException($"The image '{sourcePath}' is not a PNG or JPG file that can be decoded.");
        }
        finally
        {
            Asset.Unload(texture);
        }
    }

    /// <summary>An atlas source (see <see cref="AtlasDescription"/>): its pages are stored one after another, checked against its sprites.</summary>
    private static ContentAsset Atlas(string contentDir, string sourcePath, byte[] bytes)
    {
        AtlasDescription description;
        try
        {
            description = AtlasDescription.Parse(FileSystem.DecodeText(bytes));
        }
        catch (FormatException e)
        {
            throw new BuildException($"The atlas '{sourcePath}' is not a valid atlas description: {e.Message}");
        }

        var layout = new AtlasLayout { Sprites = [.. description.Sprites] };
        var payload = new MemoryStream();
        foreach (var page in description.Pages)
        {
            ContentPaths.Check(page, $"page of the atlas '{sourcePath}'");
            var image = File.Exists(ContentPaths.Full(contentDir, page))
                ? File.ReadAllBytes(ContentPaths.Full(contentDir, page))
                : throw new BuildException($"The atlas '{sourcePath}' uses the image '{page}', which the content folder does not have.");
            var (width, height) = CheckImage(page, image);
            foreach (var sprite in layout.Sprites.Where(x => description.Pages[x.Page] == page && x.Width > 0 && x.Height > 0))
                if (sprite.X < 0 || sprite.Y < 0 || sprite.X + sprite.Width > width || sprite.Y + sprite.Height > height)
                    throw new BuildException($"The sprite '{sprite.Name}' of the atlas '{sourcePath}' lies outside its {width}x{height} page '{page}'.");
            layout.Pages.Add(image.Length);
            payload.Write(image);
        }
        return new(sourcePath, BundleAssetKind.SpriteAtlas, payload.ToArray(), AtlasLayoutJson.Write(layout));
    }
}
