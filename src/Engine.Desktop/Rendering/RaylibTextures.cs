using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Device copies of textures, made on first draw and again after a change. Copies of textures that
/// were unloaded or collected are freed on the main thread at the next frame.
/// </summary>
internal sealed class RaylibTextures : ITextureUploader
{
    private readonly Dictionary<Texture2D, RlTexture> _uploaded = new();
    private readonly HashSet<Texture2D> _stale = new();
    private readonly List<Texture2D> _released = new();

    public void Upload(Texture2D texture)
    {
        lock (_stale) _stale.Add(texture);
    }

    public void Release(Texture2D texture)
    {
        lock (_stale) _released.Add(texture);
    }

    /// <summary>The device texture id for drawing, uploading first when needed.</summary>
    public uint Get(Texture2D texture)
    {
        bool stale;
        lock (_stale) stale = _stale.Remove(texture);
        if (_uploaded.TryGetValue(texture, out var gpu))
        {
            if (!stale) return gpu.Id;
            if (gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(gpu, Rgba(texture));
                return gpu.Id;
            }
            Raylib.UnloadTexture(gpu);
            _uploaded.Remove(texture);
        }
        var image = Raylib.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
        gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(gpu, Rgba(texture));
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _uploaded[texture] = gpu;
        return gpu.Id;
    }

    /// <summary>Frees the copies of unloaded textures; on the main thread, once a frame.</summary>
    public void FreeReleased()
    {
        lock (_stale)
        {
            foreach (var t in _released)
                if (_uploaded.Remove(t, out var gpu)) Raylib.UnloadTexture(gpu);
            _released.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded.Values) Raylib.UnloadTexture(gpu);
        _uploaded.Clear();
    }

    /// <summary>RGBA bytes, top row first, as the device wants them.</summary>
    private static byte[] Rgba(Texture2D texture)
    {
        var raw = texture.RawData;
        var bpp = Texture2D.BytesPerPixel(texture.Format);
        int w = texture.Width, h = texture.Height;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var src = y * w * bpp;
            var dst = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++, src += bpp, dst += 4)
            {
                rgba[dst] = raw[src];
                rgba[dst + 1] = raw[src + 1];
                rgba[dst + 2] = raw[src + 2];
                rgba[dst + 3] = bpp == 4 ? raw[src + 3] : (byte)255;
            }
        }
        return rgba;
    }
}
