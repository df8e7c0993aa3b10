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

    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Format == TextureFormat.RGBA32
            ? new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, _data[i + 3] / 255f)
            : new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, 1f);
    }

    public void SetPixel(int x, int y, Color color) => Write(Offset(x, y), color);

    public Color[] GetPixels()
    {
        ThrowIfDead();
        var pixels = new Color[Width * Height];
        var bpp = BytesPerPixel(Format);
        for (int p = 0, i = 0; p < pixels.Length; p++, i += bpp)
            pixels[p] = new Color(_data[i] / 255f, _data[i + 1] / 255f, _data[i + 2] / 255f, bpp == 4 ? _data[i + 3] / 255f : 1f);
        return pixels;
    }

    public void SetPixels(Color[] pixels)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{pixels.Length} pixels given for the {Width}x{Height} texture '{RawName}'.", nameof(pixels));
        var bpp = BytesPerPixel(Format);
        for (int p = 0, i = 0; p < pixels.Length; p++, i += bpp) Write(i, pixels[p]);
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
        _data = new byte[width * height * BytesPerPixel(Format)];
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
        new ImageWriter().WritePng(FlipRows(_data, Width, Height, BytesPerPixel(Format)), Width, Height, WriteFormat, output);
        return output.ToArray();
    }

    /// <summary>JPG with the quality from 1 to 100; alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        ThrowIfDead();
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "The JPG quality runs from 1 to 100.");
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(_data, Width, Height, BytesPerPixel(Format)), Width, Height, WriteFormat, output, quality);
        return output.ToArray();
    }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    protected override void Release()
    {
        _data = [];
        Uploader?.Release(this);
    }

    private WriteComponents WriteFormat => Format == TextureFormat.RGBA32 ? WriteComponents.RedGreenBlueAlpha : WriteComponents.RedGreenBlue;

    private int Offset(int x, int y)
    {
        ThrowIfDead();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"The pixel ({x}, {y}) is outside the {Width}x{Height} texture '{RawName}'.");
        return (y * Width + x) * BytesPerPixel(Format);
    }

    private void Write(int i, Color c)
    {
        _data[i] = ToByte(c.R);
        _data[i + 1] = ToByte(c.G);
        _data[i + 2] = ToByte(c.B);
        if (Format == TextureFormat.RGBA32) _data[i + 3] = ToByte(c.A);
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
