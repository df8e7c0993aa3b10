using Engine;

namespace BundleBuilder;

/// <summary>
/// Packs the images of a content folder into one page: shelves filled left to right, tallest images first
/// (then by name), with a gap between them so that filtering never bleeds a neighbour in. The page is as
/// narrow as a power of two allows while staying within <see cref="MaxPageSize"/> in both directions.
/// Each sprite is named after its file without the extension and keeps its rectangle and the given pivot.
/// </summary>
public static class AtlasPacker
{
    public const int Padding = 2;
    public const int MaxPageSize = 4096;
    public const string Extension = ".spriteatlas";

    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The images an atlas of <paramref name="folder"/> is made of: every image under it, in ordinal order.</summary>
    public static List<string> ImagesOf(string contentDir, string folder) =>
        [.. ContentPaths.FilesUnder(contentDir, folder).Where(f => s_imageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))];

    /// <summary>The atlas of a folder, as the asset "&lt;folder&gt;.spriteatlas".</summary>
    public static ContentAsset Pack(string contentDir, string folder, IReadOnlyList<string> images, float pivotX, float pivotY)
    {
        var path = folder + Extension;
        var sprites = new List<(string Name, Texture2D Texture)>();
        try
        {
            foreach (var image in images)
            {
                var name = Path.GetFileNameWithoutExtension(image);
                if (sprites.Exists(s => s.Name == name))
                    throw new BuildException($"The atlas folder '{folder}' has two images named '{name}'; a sprite name must be unique in its atlas.");
                var texture = new Texture2D(1, 1, TextureFormat.RGBA32, name);
                if (!texture.LoadImage(File.ReadAllBytes(ContentPaths.Full(contentDir, image))))
                {
                    Asset.Unload(texture);
                    throw new BuildException($"The image '{image}' of the atlas '{folder}' is not a PNG or JPG file that can be decoded.");
                }
                sprites.Add((name, texture));
            }
            var placed = Place(folder, sprites.Select(s => (s.Name, s.Texture.Width, s.Texture.Height)).ToList(), out var width, out var height);

            var page = new Texture2D(width, height, TextureFormat.RGBA32, path);
            var pixels = new Color[width * height];
            var layout = new AtlasLayout();
            foreach (var (name, texture) in sprites)
            {
                var (x, y) = placed[name];
                var source = texture.GetPixels();
                for (var row = 0; row < texture.Height; row++)
                    Array.Copy(source, row * texture.Width, pixels, (y + row) * width + x, texture.Width);
                layout.Sprites.Add(new AtlasSpriteLayout { Name = name, Page = 0, X = x, Y = y, Width = texture.Width, Height = texture.Height, PivotX = pivotX, PivotY = pivotY });
            }
            page.SetPixels(pixels);
            var png = page.EncodeToPNG();
            Asset.Unload(page);
            layout.Pages.Add(png.Length);
            return new ContentAsset(path, BundleAssetKind.SpriteAtlas, png, AtlasLayoutJson.Write(layout));
        }
        finally
        {
            foreach (var (_, texture) in sprites) Asset.Unload(texture);
        }
    }

    /// <summary>Bottom-left corners by sprite name, on a page of the returned size.</summary>
    internal static Dictionary<string, (int X, int Y)> Place(string folder, List<(string Name, int Width, int Height)> sizes, out int width, out int height)
    {
        var order = sizes.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var area = order.Sum(s => (long)(s.Width + Padding) * (s.Height + Padding));
        width = 1;
        height = 0;
        while (width < order.Max(s => s.Width) || (long)width * width < area) width *= 2;
        for (; width <= MaxPageSize; width *= 2)
        {
            var at = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
            int x = 0, y = 0, shelf = 0;
            foreach (var (name, w, h) in order)
            {
                if (x > 0 && x + w > width)
                {
                    y += shelf + Padding;
                    x = shelf = 0;
                }
                at[name] = (x, y);
                x += w + Padding;
                shelf = Math.Max(shelf, h);
            }
            height = y + shelf;
            if (height <= MaxPageSize) return at;
        }
        throw new BuildException($"The images of the atlas folder '{folder}' do not fit on one {MaxPageSize}x{MaxPageSize} page.");
    }
}
