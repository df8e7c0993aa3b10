/*
 * Builds small PNG files byte by byte, whole or damaged in one chosen way, and gives the same
 * bytes to Texture2D.LoadImage and to PngCheck.Check. Cases pairs a variant's name with the
 * verdict expected from each side, and Variant turns that name into bytes by way of Chunk, Ihdr,
 * ImageData and Flip. The variants share static pieces, which have to stay unchanged between
 * cases. A last test runs the whole builder on one damaged image and checks the error it prints.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using BundleBuilder;
using Engine;

namespace Host.Tests.Bundles;

/// <summary>
/// The builder's PNG check against the runtime's decoder, on whole and damaged files: it takes what the
/// runtime loads and refuses the damage the runtime refuses, with the few differences it is known to have.
/// </summary>
public sealed class PngCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lays out a PNG chunk: 4 bytes of big-endian data length, 4 of type, the data, then 4 of CRC,
    /// hence 12 bytes around the data. The CRC covers type and data but not the length. It is
    /// computed from whatever is passed in, so damage put into the data beforehand ends up under a
    /// matching CRC.
    /// </summary>
    private static byte[] Chunk(string type, ReadOnlySpan<byte> data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines for
    /// each. Nothing is validated here, so a case can ask for a depth, colour type or size that is
    /// not allowed. The whole chunk is 25 bytes long.
    /// </summary>
    private static byte[] Ihdr(int width, int height, byte depth, byte colour, byte interlace = 0)
    {
        var data = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(data, width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), height);
        (data[8], data[9], data[12]) = (depth, colour, interlace);
        return Chunk("IHDR", data);
    }

    /// <summary>The rows of a 4x3 image, RGBA or indexed into two colours, each with filter byte 0, compressed.</summary>
    private static byte[] ImageData(bool indexed = false)
    {
        // One filter byte and then the pixels: 1 + 16 = 17 bytes for an RGBA row, 51 in all, or 1
        // + 4 = 5 for an indexed row, 15 in all.
        var rowBytes = 1 + (indexed ? 4 : 4 * 4);
        var raw = new byte[rowBytes * 3];
        // The index restarts no pattern per row; only the filter byte does. RGBA values wrap to a
        // byte, as in 7 * 37 = 259, stored as 3. Indexed values are 0 or 1, so they stay inside
        // the palette of two colours.
        for (var i = 0; i < raw.Length; i++) raw[i] = i % rowBytes == 0 ? (byte)0 : (byte)(indexed ? i % 2 : i * 37);
        using var packed = new MemoryStream();
        // The compressor has to be disposed before the array is taken, because only then are the
        // last block and the zlib checksum written. MemoryStream.ToArray still works after the
        // compressor has closed the stream.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize)) zlib.Write(raw);
        return packed.ToArray();
    }

    private static byte[] Png(params byte[][] chunks) => [.. s_signature, .. chunks.SelectMany(c => c)];

    /// <summary>
    /// Width 4, height 3, 8 bits per channel and colour type 6, which is RGBA. It must agree with
    /// the rows that ImageData makes by default.
    /// </summary>
    private static readonly byte[] s_ihdr = Ihdr(4, 3, 8, 6);
    private static readonly byte[] s_data = ImageData();
    private static readonly byte[] s_iend = Chunk("IEND", []);
    private static readonly byte[] s_text = Chunk("tEXt", "Comment\0drawn by hand"u8);

    /// <summary>
    /// Inverts one bit of the byte at the given index. It works on a clone because callers also
    /// pass the shared s_data, and changing that in place would damage the other cases.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    private static byte[] Variant(string name)
    {
        var whole = Png(s_ihdr, Chunk("IDAT", s_data), s_iend);
        // The signature takes 8 bytes and the IHDR chunk 25, so the IDAT chunk starts at byte 33,
        // its data at 41, and its CRC right after the data.
        var idatAt = s_signature.Length + s_ihdr.Length;
        var half = s_data.Length / 2;
        // Flips applied to a finished file leave the stored CRC wrong; changes made before Chunk
        // is called get a CRC that fits, so only the content itself can give them away. The flip
        // in the IHDR hits the second byte of the width, which turns 4 into 1,048,580. An unknown
        // name throws, so a typing error in Cases cannot pass as a refused image.
        return name switch
        {
            "whole" => whole,
            "image data over three IDAT chunks" => Png(s_ihdr, Chunk("IDAT", s_data.AsSpan(0, 3)), Chunk("IDAT", s_data.AsSpan(3, half)), Chunk("IDAT", s_data.AsSpan(3 + half)), s_iend),
            "an empty IDAT chunk first" => Png(s_ihdr, Chunk("IDAT", []), Chunk("IDAT", s_data), s_iend),
            "a text chunk before the image data" => Png(s_ihdr, s_text, Chunk("IDAT", s_data), s_iend),
            "bytes after IEND" => [.. whole, 1, 2, 3],
            "an indexed image with its palette" => Png(Ihdr(4, 3, 8, 3), Chunk("PLTE", [0, 0, 0, 255, 255, 255]), Chunk("IDAT", ImageData(indexed: true)), s_iend),
            "a flipped bit in the image data" => Flip(whole, idatAt + 8 + s_data.Length / 2),
            "a flipped bit in the IDAT's CRC" => Flip(whole, idatAt + 8 + s_data.Length),
            "a flipped bit in the IHDR" => Flip(whole, s_signature.Length + 8 + 1),
            "cut inside the image data" => whole[..(idatAt + 8 + half)],
            "cut inside the signature" => whole[..5],
            "IDAT chunks apart" => Png(s_ihdr, Chunk("IDAT", s_data.AsSpan(0, half)), s_text, Chunk("IDAT", s_data.AsSpan(half)), s_iend),
            "a chunk type that is not letters" => Png(s_ihdr, Chunk("tE1t", [1]), Chunk("IDAT", s_data), s_iend),
            "a text chunk before IHDR" => Png(s_text, s_ihdr, Chunk("IDAT", s_data), s_iend),
            "no IDAT chunk" => Png(s_ihdr, s_iend),
            "bit depth 3" => Png(Ihdr(4, 3, 3, 6), Chunk("IDAT", s_data), s_iend),
            "colour type 5" => Png(Ihdr(4, 3, 8, 5), Chunk("IDAT", s_data), s_iend),
            "interlace method 2" => Png(Ihdr(4, 3, 8, 6, interlace: 2), Chunk("IDAT", s_data), s_iend),
            "more pixels than allowed" => Png(Ihdr(70_000, 70_000, 8, 6), Chunk("IDAT", s_data), s_iend),
            "an indexed image without a palette" => Png(Ihdr(4, 3, 8, 3), Chunk("IDAT", ImageData(indexed: true)), s_iend),
            "image data that is not zlib" => Png(s_ihdr, Chunk("IDAT", [0x12, 0x34, .. s_data[2..]]), s_iend),
            "cut between chunks before IEND" => Png(s_ihdr, Chunk("IDAT", s_data)),
            "a flipped bit in a text chunk's CRC" => Flip(Png(s_ihdr, s_text, Chunk("IDAT", s_data), s_iend), s_signature.Length + s_ihdr.Length + s_text.Length - 1),
            "damaged compressed data under right CRCs" => Png(s_ihdr, Chunk("IDAT", Flip(s_data, s_data.Length / 2)), s_iend),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Each name must match an arm of Variant exactly. The two verdicts are separate because the
    /// sides may differ either way; a new variant needs both worked out.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases() => new()
    {
        // name, the check takes it, the runtime loads it
        { "whole", true, true },
        { "image data over three IDAT chunks", true, true },
        { "an empty IDAT chunk first", true, true },
        { "a text chunk before the image data", true, true },
        { "bytes after IEND", true, true },
        { "an indexed image with its palette", true, true },
        { "cut inside the signature", false, false },
        { "a flipped bit in the image data", false, false },
        { "a flipped bit in the IDAT's CRC", false, false },
        { "a flipped bit in the IHDR", false, false },
        { "cut inside the image data", false, false },
        { "IDAT chunks apart", false, false },
        { "a chunk type that is not letters", false, false },
        { "a text chunk before IHDR", false, false },
        { "no IDAT chunk", false, false },
        { "bit depth 3", false, false },
        { "colour type 5", false, false },
        { "interlace method 2", false, false },
        { "more pixels than allowed", false, false },
        { "an indexed image without a palette", false, false },
        { "image data that is not zlib", false, false },
        // Stricter than the runtime: the damage is there even where its decoder stops before it or passes over it.
        { "cut between chunks before IEND", false, true },
        { "a flipped bit in a text chunk's CRC", false, true },
        // What only a decode finds: compressed data wrong from the start, under CRCs that match it.
        { "damaged compressed data under right CRCs", true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_check_takes_what_the_runtime_loads_and_refuses_damage(string name, bool taken, bool loaded)
    {
        var bytes = Variant(name);

        var texture = new Texture2D(1, 1);
        Assert.Equal(loaded, texture.LoadImage(bytes));
        if (taken)
        {
            // An accepted image must also yield its width and height in that order, even where its
            // compressed data is damaged.
            Assert.Equal((4, 3), PngCheck.Check(bytes));
        }
        else
        {
            // Assert.Throws wants exactly InvalidDataException, so a stray index or argument error
            // on a short file, such as the one cut to 5 bytes, fails the case.
            var e = Assert.Throws<InvalidDataException>(() => PngCheck.Check(bytes));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
        Asset.Unload(texture);
    }

    [Fact]
    public void A_damaged_image_stops_the_build_with_the_place_of_the_damage()
    {
        var content = Directory.CreateTempSubdirectory("png-build-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content.FullName, "art"));
            File.WriteAllBytes(Path.Combine(content.FullName, "art/sky.png"), Variant("a flipped bit in the image data"));
            File.WriteAllText(Path.Combine(content.FullName, "bundles.json"), """{ "folders": [ { "path": "art" } ] }""");

            // The output path resolves to a sibling of the content folder, not to a folder inside
            // it.
            var result = BuilderProcess.Run(content.FullName, Path.Combine(content.FullName, "..", content.Name + "-out"));

            Assert.Equal(1, result.ExitCode);
            // The position named is where the damaged chunk starts, 8 + 25 = 33, and not the
            // flipped byte, which lies in the middle of its data. The image is named relative to
            // the content folder.
            Assert.Contains("The image 'art/sky.png' is not a PNG or JPG file that can be decoded: the CRC of its IDAT chunk at byte 33 does not match.", result.Errors);
        }
        finally
        {
            content.Delete(true);
        }
    }
}
