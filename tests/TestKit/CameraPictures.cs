using Engine;

namespace TestKit;

/// <summary>Pictures for the file-fed cameras of the tests: files in a temporary folder, removed on dispose.</summary>
public sealed class CameraPictures : IDisposable
{
    public static readonly Color32 BottomLeft = new(230, 20, 20, 255);
    public static readonly Color32 BottomRight = new(20, 200, 30, 255);
    public static readonly Color32 TopLeft = new(30, 40, 220, 255);
    public static readonly Color32 TopRight = new(240, 220, 30, 255);
    public static readonly Color32 Middle = new(128, 128, 128, 255);

    public string Folder { get; } = Directory.CreateTempSubdirectory("camera-pictures-").FullName;

    /// <summary>A grey PNG whose four corner quarters (a quarter of each side) have their own colours; its path.</summary>
    public string Corners(int width, int height)
    {
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                bool left = x < width / 4, right = x >= width - width / 4, bottom = y < height / 4, top = y >= height - height / 4;
                t.SetPixel(x, y, (left, right, bottom, top) switch
                {
                    (true, _, true, _) => BottomLeft,
                    (_, true, true, _) => BottomRight,
                    (true, _, _, true) => TopLeft,
                    (_, true, _, true) => TopRight,
                    _ => Middle,
                });
            }
        return Write($"corners-{width}x{height}.png", t.EncodeToPNG());
    }

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A still-image camera of the picture's size.</summary>
    public static CameraSource Still(string name, string path, int width, int height, bool front = true, int rotation = 0,
        bool mirrored = false, int firstFrameDelayFrames = 0) =>
        new(name, CameraSourceKind.Image, path, front, rotation, mirrored, width, height, firstFrameDelayFrames);

    /// <summary>Whether two colours agree within what JPEG-free scaling leaves (a step or two per channel).</summary>
    public static bool Near(Color a, Color32 b, int tolerance = 6)
    {
        Color32 c = a;
        return Math.Abs(c.R - b.R) <= tolerance && Math.Abs(c.G - b.G) <= tolerance && Math.Abs(c.B - b.B) <= tolerance;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
