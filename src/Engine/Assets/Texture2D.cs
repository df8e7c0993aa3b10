using StbImageWriteSharp;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Engine;

/// <summary>
/// A texture kept in memory, 8 bits a channel. Pixels are addressed from the bottom-left corner:
/// <see cref="GetPixels"/> and <see cref="SetPixels"/> go row by row from the bottom row up, index
/// y * width + x. Image files are stored top row first; decoding and encoding turn them over.
/// Changes reach the graphics device on <see cref="Apply"/>, and only while a window exists
/// (<see cref="Uploader"/> set).
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "") : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixel(format)];
    }

    /// <summary>Set by the drawing backend while a window exists, for the running boot.</summary>
    public static ITextureUploader? Uploader
    {
        get => EngineRuntime.Current.FactsState.TextureUploader;
        set => EngineRuntime.Current.FactsState.TextureUploader = value;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public Color GetPixel(int x, int y) => Read(Offset(x, y));

    public void SetPixel(int x, int y, Color color) => Write(Offset(x, y), color);

    public Color[] GetPixels()
    {
        ThrowIfDead();
        return GetPixels(0, 0, Width, Height);
    }

    /// <summary>The block of <paramref name="blockWidth"/> by <paramref name="blockHeight"/> pixels whose bottom-left pixel is (x, y), row by row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var pixels = new Color[blockWidth * blockHeight];
        var bpp = BytesPerPixel(Format);
        for (var row = 0; row < blockHeight; row++)
        {
            var i = ((y + row) * Width + x) * bpp;
            for (var col = 0; col < blockWidth; col++, i += bpp) pixels[row * blockWidth + col] = Read(i);
        }
        return pixels;
    }

    public void SetPixels(Color[] pixels)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{pixels.Length} pixels given for the {Width}x{Height} texture '{RawName}'.", nameof(pixels));
        SetPixels(0, 0, Width, Height, pixels);
    }

    /// <summary>Writes a block given row by row, its bottom-left pixel at (x, y).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] pixels)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != blockWidth * blockHeight)
            throw new ArgumentException($"{pixels.Length} pixels given for a {blockWidth}x{blockHeight} block of the texture '{RawName}'.", nameof(pixels));
        var bpp = BytesPerPixel(Format);
        for (var row = 0; row < blockHeight; row++)
        {
            var i = ((y + row) * Width + x) * bpp;
            for (var col = 0; col < blockWidth; col++, i += bpp) Write(i, pixels[row * blockWidth + col]);
        }
    }

    /// <summary>The raw channel bytes, bottom row first: what the drawing backend uploads.</summary>
    public ReadOnlySpan<byte> RawData
    {
        get { ThrowIfDead(); return _data; }
    }

    /// <summary>Replaces every pixel with raw channel bytes in the texture's format, bottom row first.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        ThrowIfDead();
        if (data.Length != _data.Length)
            throw new ArgumentException($"{data.Length} bytes given for the {Width}x{Height} {Format} texture '{RawName}', which holds {_data.Length}.", nameof(data));
        data.CopyTo(_data);
    }

    /// <summary>Changes the size, keeping the format; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDead();
        CheckSize(width, height);
        Width = width;
        Height = height;
        var length = width * height * BytesPerPixel(Format);
        // Textures resized every frame to the same size (video) keep their buffer.
        if (length == _data.Length) Array.Clear(_data);
        else _data = new byte[length];
    }

    /// <summary>Replaces the pixels with raw channel bytes in the texture's format, bottom row first;
    /// bytes beyond the texture's size are ignored. Call <see cref="Apply"/> to send them to the device.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < _data.Length)
            throw new ArgumentException($"{data.Length} bytes given for the {Width}x{Height} {Format} texture '{RawName}', which needs {_data.Length}.", nameof(data));
        Buffer.BlockCopy(data, 0, _data, 0, _data.Length);
    }

    /// <summary>Sends the pixels to the graphics device when there is one.</summary>
    public void Apply()
    {
        ThrowIfDead();
        Uploader?.Upload(this);
    }

    /// <summary>
    /// Replaces size, format and pixels with a decoded PNG or JPG (RGBA32 when the image has alpha,
    /// RGB24 otherwise) and applies them. Returns false, with an error line and the texture as it was,
    /// when the bytes are not an image the decoder reads whole or the image is larger than allowed.
    /// </summary>
    public bool LoadImage(byte[] bytes)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(bytes);
        if (ImageDecoder.Decode(bytes, out var reason) is not { } image)
        {
            Log.Error($"The image given to the texture '{RawName}' ({bytes.Length} bytes) is not used: {reason}.");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        Format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        _data = FlipRows(image.Rows, Width, Height, BytesPerPixel(Format));
        Apply();
        return true;
    }

    public byte[] EncodeToPNG()
    {
        ThrowIfDead();
        using var output = new MemoryStream();
        new ImageWriter().WritePng(TopRowFirstForImage(), Width, Height, WriteFormat, output);
        return output.ToArray();
    }

    /// <summary>JPG with the quality from 1 to 100; alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        ThrowIfDead();
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "The JPG quality runs from 1 to 100.");
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(TopRowFirstForImage(), Width, Height, WriteFormat, output, quality);
        return output.ToArray();
    }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.ARGB32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    protected override void Release()
    {
        _data = [];
        Uploader?.Release(this);
    }

    private WriteComponents WriteFormat => Format == TextureFormat.RGB24 ? WriteComponents.RedGreenBlue : WriteComponents.RedGreenBlueAlpha;

    /// <summary>The pixels as image files keep them: top row first, alpha last.</summary>
    private byte[] TopRowFirstForImage()
    {
        var bytes = FlipRows(_data, Width, Height, BytesPerPixel(Format));
        if (Format == TextureFormat.ARGB32)
            for (var i = 0; i < bytes.Length; i += 4)
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (bytes[i + 1], bytes[i + 2], bytes[i + 3], bytes[i]);
        return bytes;
    }

    private int Offset(int x, int y)
    {
        ThrowIfDead();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"The pixel ({x}, {y}) is outside the {Width}x{Height} texture '{RawName}'.");
        return (y * Width + x) * BytesPerPixel(Format);
    }

    private Color Read(int i) => Format switch
    {
        TextureFormat.RGBA32 => new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, _data[i + 3] / 255f),
        TextureFormat.ARGB32 => new Color(_data[i + 1] / 255f, _data[i + 2] / 255f, _data[i + 3] / 255f, _data[i] / 255f),
        _ => new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, 1f),
    };

    private void Write(int i, Color c)
    {
        if (Format == TextureFormat.ARGB32)
        {
            _data[i] = ToByte(c.A);
            i++;
        }
        _data[i] = ToByte(c.R);
        _data[i + 1] = ToByte(c.G);
        _data[i + 2] = ToByte(c.B);
        if (Format == TextureFormat.RGBA32) _data[i + 3] = ToByte(c.A);
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        ThrowIfDead();
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || (long)x + blockWidth > Width || (long)y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"The block of {blockWidth}x{blockHeight} pixels at ({x}, {y}) is outside the {Width}x{Height} texture '{RawName}'.");
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    private static byte[] FlipRows(byte[] source, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var flipped = new byte[source.Length];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(source, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > Array.MaxLength / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} pixels cannot be made.");
    }
}
