using System.Buffers.Binary;
using System.IO.Hashing;
using Engine;

namespace BundleBuilder;

/// <summary>
/// Checks a PNG file by its structure rather than by decoding it: the signature; an IHDR chunk first,
/// with a size within "Images:MaxPixels" and a valid depth, colour type and methods; every chunk whole
/// and matching its CRC up to IEND; the IDAT chunks in one run, after the palette an indexed image needs;
/// the image data opening with a zlib header. The CRCs catch damage anywhere in the compressed pixels and
/// a missing IEND catches a file cut between chunks. What only a decode finds is a compressed stream that
/// its encoder wrote wrong in the first place.
/// </summary>
public static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <summary>The width and height the header gives.</summary>
    /// <exception cref="InvalidDataException">The file is not a whole, well-formed PNG; the message says where.</exception>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> bytes)
    {
        if (!LooksLikePng(bytes)) throw new InvalidDataException("it does not begin with the PNG signature");
        var size = (Width: 0, Height: 0);
        var indexed = false;
        var palette = false;
        var idat = Run.NotYet;
        Span<byte> zlibHead = stackalloc byte[2];
        var zlibBytes = 0;
        for (var at = Signature.Length; ;)
        {
            if (bytes.Length - at < 12) throw new InvalidDataException($"it ends at byte {bytes.Length}, before its IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > (uint)(bytes.Length - at - 12)) throw new InvalidDataException($"it ends inside the chunk at byte {at}");
            var type = bytes.Slice(at + 4, 4);
            var name = System.Text.Encoding.ASCII.GetString(type);
            foreach (var b in type)
                if (!char.IsAsciiLetter((char)b)) throw new InvalidDataException($"the chunk at byte {at} has the invalid type '{name}'");
            var data = bytes.Slice(at + 8, (int)length);
            if (Crc32.HashToUInt32(bytes.Slice(at + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]))
                throw new InvalidDataException($"the CRC of its {name} chunk at byte {at} does not match");
            if (at == Signature.Length)
            {
                if (name != "IHDR") throw new InvalidDataException($"its first chunk is {name}, not IHDR");
                size = Header(data, out indexed);
            }
            else
            {
                switch (name)
                {
                    case "IHDR":
                        throw new InvalidDataException($"it has a second IHDR chunk at byte {at}");
                    case "PLTE":
                        if (idat != Run.NotYet) throw new InvalidDataException($"its PLTE chunk at byte {at} comes after the image data");
                        if (indexed && (length == 0 || length > 256 * 3 || length % 3 != 0))
                            throw new InvalidDataException($"its PLTE chunk at byte {at} is {length} bytes, not 1 to 256 colours of 3");
                        palette = true;
                        break;
                    case "IDAT":
                        if (idat == Run.Ended) throw new InvalidDataException($"its IDAT chunk at byte {at} is apart from the IDAT chunks before it");
                        if (indexed && !palette) throw new InvalidDataException("it is an indexed image without a PLTE chunk before its image data");
                        idat = Run.Open;
                        for (var i = 0; i < data.Length && zlibBytes < 2; i++) zlibHead[zlibBytes++] = data[i];
                        break;
                    case "IEND":
                        if (idat == Run.NotYet) throw new InvalidDataException("it has no IDAT chunk");
                        if (zlibBytes < 2 || !IsZlibHeader(zlibHead)) throw new InvalidDataException("its image data does not begin with a zlib header");
                        return size;
                    default:
                        if (idat == Run.Open) idat = Run.Ended;
                        break;
                }
            }
            at += 12 + (int)length;
        }
    }

    private enum Run { NotYet, Open, Ended }

    private static (int Width, int Height) Header(ReadOnlySpan<byte> data, out bool indexed)
    {
        if (data.Length != 13) throw new InvalidDataException($"its IHDR chunk is {data.Length} bytes, not 13");
        var width = BinaryPrimitives.ReadUInt32BigEndian(data);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        var (depth, colour) = (data[8], data[9]);
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
            throw new InvalidDataException($"it declares {width}x{height} pixels");
        var maxPixels = Settings.Section<ImageSettings>().MaxPixels;
        if ((long)width * height > maxPixels)
            throw new InvalidDataException($"it declares {width}x{height} pixels, more than the {maxPixels} allowed (Images:MaxPixels)");
        var depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => throw new InvalidDataException($"its colour type {colour} is not one of 0, 2, 3, 4 and 6"),
        };
        if (!depthFits) throw new InvalidDataException($"its bit depth {depth} does not go with colour type {colour}");
        if (data[10] != 0 || data[11] != 0) throw new InvalidDataException($"its compression method {data[10]} or filter method {data[11]} is not 0");
        if (data[12] > 1) throw new InvalidDataException($"its interlace method {data[12]} is neither 0 nor 1");
        indexed = colour == 3;
        return ((int)width, (int)height);
    }

    /// <summary>Deflate with a window of at most 32 KiB, no preset dictionary, and the check bits right.</summary>
    private static bool IsZlibHeader(ReadOnlySpan<byte> head) =>
        (head[0] & 0x0F) == 8 && head[0] >> 4 <= 7 && (head[1] & 0x20) == 0 && ((head[0] << 8) | head[1]) % 31 == 0;
}
