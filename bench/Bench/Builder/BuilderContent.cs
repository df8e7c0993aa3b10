/*
 * Ensure is the only way in: it hands back a content folder named after its size in megabytes, and
 * makes it only when the marker file is missing. Generate splits the byte total by percentage and
 * calls Fill per folder, which takes finished files from a maker (Png, Song, Wav, Text, Json,
 * Prefab) until the share is used up, and Write puts them on disk. One seeded Random passes
 * through the makers, so the order of the calls and the number of draws in each decide the bytes
 * of what follows. Images come before Prefabs, which need their names.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using StbImageWriteSharp;

namespace Bench.Builder;

/// <summary>
/// A content folder of about the given size for the bundle builder, made once and kept in the temporary
/// folder: by bytes about 45 % PNG images (smooth colour with grain, so they compress as drawn art does),
/// 30 % MP3 songs, 10 % WAV effects, 15 % Lua modules, JSON tables, texts and templates naming the
/// images, plus one atlas of small icons. The same size gives the same files.
/// </summary>
public static class BuilderContent
{
    /// <summary>
    /// Marks a finished folder. Folders are reused between runs by this name alone, so a change to
    /// what Generate makes reaches existing folders only if the name changes too.
    /// </summary>
    private const string Complete = ".complete-v1";

    public static string Ensure(int megabytes)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bench-builder-content-{megabytes}");
        if (File.Exists(Path.Combine(dir, Complete))) return dir;
        // A folder without the marker comes from a run that stopped midway, so it is removed whole
        // rather than topped up.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Console.WriteLine($"making {megabytes} MB of content in {dir}");
        // The cast comes before the multiplication because int would overflow from 2,148 MB
        // upwards.
        Generate(dir, (long)megabytes * 1_000_000);
        // Written last, so that an exception in Generate leaves the folder unmarked and the next
        // call starts again.
        File.WriteAllText(Path.Combine(dir, Complete), "");
        return dir;
    }

    private static void Generate(string dir, long total)
    {
        var random = new Random(20);
        // Widths cycle through 256, 512 and 1024 and heights through 256 and 512, so i = 5 gives
        // 1024x512. ToArray runs the makers once; Fill then repeats these twelve byte arrays under
        // new names.
        var images = Enumerable.Range(0, 12).Select(i => Png(random, 256 << (i % 3), 256 << (i % 2))).ToArray();
        // Four songs of 20, 25, 30 and 35 seconds, also reused in turn.
        var songs = Enumerable.Range(0, 4).Select(i => Song(random, 20 + 5 * i)).ToArray();

        // For 20 MB this share is 9,000,000 bytes. The names are kept for the prefabs below.
        var imageNames = Fill(dir, "Images", ".png", total * 45 / 100, i => images[i % images.Length]);
        Fill(dir, "Music", ".mp3", total * 30 / 100, i => songs[i % songs.Length]);
        // The upper bound of Next is exclusive, so an effect lasts 1, 2 or 3 seconds.
        Fill(dir, "Effects", ".wav", total * 10 / 100, _ => Wav(random, 44_100 * random.Next(1, 4)));
        Fill(dir, "Lua", ".lua", total * 6 / 100, i => Text(random, $"local M{i} = {{}}\nfunction M{i}.step(x)\n  return x * {i} + 1 -- the value\nend\n", 24_000));
        Fill(dir, "Config", ".json", total * 4 / 100, i => Json(random, i));
        Fill(dir, "Texts", ".txt", total * 2 / 100, _ => Text(random, "A line of the lesson text, as a learner reads it.\n", 16_000));
        // The remainder needs at least one image name. With a total of 0 there are none, but the
        // budget is 0 as well, so the maker is not called.
        Fill(dir, "Prefabs", ".prefab", total * 3 / 100, i => Prefab(random, imageNames[i % imageNames.Count]));
        // These come on top of the percentages. Widths run from 16 to 44 and heights from 16 to
        // 32: icon 23 is 44x28.
        for (var i = 0; i < 24; i++) Write(dir, $"Icons/icon{i:D2}.png", Png(random, 16 + 4 * (i % 8), 16 + 4 * (i % 5)));
        File.WriteAllText(Path.Combine(dir, "bundles.json"), """
            {
              "version": 1,
              "atlases": [ { "path": "Icons" } ],
              "folders": [ { "path": "Images" }, { "path": "Music" }, { "path": "Effects" }, { "path": "Lua" },
                           { "path": "Config" }, { "path": "Texts" }, { "path": "Prefabs", "kind": "Root" } ]
            }
            """);
    }

    /// <summary>Files of a kind until their bytes reach <paramref name="budget"/>; their names without the extension.</summary>
    private static List<string> Fill(string dir, string folder, string extension, long budget, Func<int, byte[]> make)
    {
        var names = new List<string>();
        // The budget is checked before each file, so the last one may run past it, and a budget of
        // 0 writes nothing.
        for (long written = 0; written < budget; )
        {
            // The maker gets the zero-based number of the file, the same number that goes into its
            // name and picks its sub-folder: image 8 becomes Images/1/images0008.png.
            var bytes = make(names.Count);
            var name = $"{folder.ToLowerInvariant()}{names.Count:D4}";
            // A few levels of sub-folders, as content has.
            Write(dir, $"{folder}/{names.Count % 7}/{name}{extension}", bytes);
            names.Add(name);
            written += bytes.Length;
        }
        return names;
    }

    private static void Write(string dir, string path, byte[] bytes)
    {
        var full = Path.Combine(dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static byte[] Png(Random random, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var (r, g, b) = (random.Next(256), random.Next(256), random.Next(256));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                var grain = random.Next(12);
                // The sum can pass 255, and the cast keeps its low eight bits, so the ramp starts
                // again from dark: 200 + 127 + 5 = 332 is stored as 76.
                pixels[at] = (byte)(r + x * 255 / width + grain);
                pixels[at + 1] = (byte)(g + y * 255 / height + grain);
                pixels[at + 2] = (byte)(b + (x + y) / 4);
                // The four leftmost columns and four top rows are fully transparent, the rest
                // opaque.
                pixels[at + 3] = (byte)(x < 4 || y < 4 ? 0 : 255);
            }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    private static byte[] Song(Random random, int seconds)
    {
        const int rate = 44_100;
        // Two samples per frame, left then right.
        var pcm = new short[rate * seconds * 2];
        var (low, high) = (110 + random.Next(220), 440 + random.Next(440));
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            var t = (double)i / rate;
            // The three parts add up to at most 0.4 + 0.2 + 0.025 = 0.625, so the scaling by
            // 30,000 below peaks at 18,750 and stays inside a short.
            var v = 0.4 * Math.Sin(2 * Math.PI * low * t) + 0.2 * Math.Sin(2 * Math.PI * high * t * (1 + 0.1 * Math.Sin(t))) + 0.05 * (random.NextDouble() - 0.5);
            pcm[2 * i] = (short)(v * 30_000);
            pcm[2 * i + 1] = (short)(v * 28_000);
        }
        return Mp3Encoder.Encode(pcm, 2, rate, LAMEPreset.ABR_192);
    }

    private static byte[] Wav(Random random, int frames)
    {
        // A 44-byte header, then 4 bytes per frame: two channels of 16 bits.
        var bytes = new byte[44 + frames * 4];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // RIFF counts the bytes after this field, hence the total less 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM. The fields after it must agree with each other: 2
        // channels, 44,100 frames a second, 176,400 bytes a second, 4 bytes a frame, 16 bits a
        // sample.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], 44_100);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], 44_100 * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 4);
        random.NextBytes(s[44..]);
        return bytes;
    }

    private static byte[] Text(Random random, string line, int about)
    {
        // The target length is drawn again before each append, between half and one and a half
        // times the given size, so the number of lines also decides how far the shared Random
        // advances.
        var text = new StringBuilder();
        while (text.Length < about / 2 + random.Next(about)) text.Append(line);
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static byte[] Json(Random random, int i)
    {
        var text = new StringBuilder($"{{\"id\": {i}, \"rows\": [");
        // The limit is redrawn for each row, which gives at least 200 rows and at most 599.
        for (var row = 0; row < 200 + random.Next(400); row++)
            text.Append($"{(row > 0 ? "," : "")}\n  {{\"name\": \"row {row}\", \"score\": {random.Next(1000)}, \"tags\": [\"a\", \"b\"]}}");
        return Encoding.UTF8.GetBytes(text.Append("\n]}").ToString());
    }

    private static byte[] Prefab(Random random, string image)
    {
        var text = new StringBuilder("{\"name\": \"Panel\", \"children\": [");
        // Between 100 and 299 children, again with a redrawn limit, and all of them name the same
        // image.
        for (var child = 0; child < 100 + random.Next(200); child++)
            text.Append($"{(child > 0 ? "," : "")}\n  {{\"name\": \"Item{child}\", \"x\": {random.Next(800)}, \"y\": {random.Next(600)}, \"image\": {{\"asset\": \"{image}.png\"}}}}");
        return Encoding.UTF8.GetBytes(text.Append("\n]}").ToString());
    }
}
