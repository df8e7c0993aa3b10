namespace Engine;

/// <summary>TrueType collections (.ttc): the first face turned into a standalone font the rasteriser can read.</summary>
internal static class FontFaces
{
    /// <summary>The font itself, or for a collection its first face: that face's table directory put in front of the whole file, table offsets moved along.</summary>
    public static byte[] FirstFace(byte[] data, string fontName)
    {
        if (data.Length < 12 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        if (ReadU32(data, 8, fontName) == 0) throw new InvalidDataException($"The font collection '{fontName}' holds no face.");
        var face = (int)ReadU32(data, 12, fontName);
        var tables = ReadU16(data, face + 4, fontName);
        var header = 12 + 16 * tables;
        if (face + header > data.Length) throw new InvalidDataException($"The font collection '{fontName}' is truncated.");
        var font = new byte[header + data.Length];
        Array.Copy(data, face, font, 0, header);
        Array.Copy(data, 0, font, header, data.Length);
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + 16 * i + 8;
            WriteU32(font, at, ReadU32(font, at, fontName) + (uint)header);
        }
        return font;
    }

    private static uint ReadU32(byte[] b, int at, string fontName)
    {
        if (at < 0 || at + 4 > b.Length) throw new InvalidDataException($"The font collection '{fontName}' is truncated.");
        return (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
    }

    private static int ReadU16(byte[] b, int at, string fontName)
    {
        if (at < 0 || at + 2 > b.Length) throw new InvalidDataException($"The font collection '{fontName}' is truncated.");
        return b[at] << 8 | b[at + 1];
    }

    private static void WriteU32(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
