/*
 * Pins the two formats of the bundle index, text ("ABDT") and binary ("ABDB"), along with the
 * choice of reader and the hash helper. Canonical and BinaryFixture are the sound files; most
 * other inputs are variants of them or short hand-written indexes. A reader first fills infoMap,
 * keyed by bundle file name, and shortName2FullName, then links the records by setting dependList
 * and isAnalyzed. A fault inside a record throws InvalidDataException before linking, whereas a
 * wrong magic leaves the reader empty without an exception.
 */
using System.Text;
using Halvic.ABSystem;

namespace Host.Tests.Bundles;

public class DependencyFileTests
{
    // The writer's exact output for Records(); the readers must give Records() back from it and from its variants.
    private const string Canonical =
        "ABDT\n" +
        "Art/Ui/Main.Png\nmain.ab\nmain.png\n0a1b\n2\n2\ndep.ab\nmissing.ab\n<------------->\n" +
        "Art/界面/图标.png\ndep.ab\n图标.png\n\n1\n0\n<------------->\n";

    /// <summary>
    /// In the text form a record is path, file name, short name, hash, kind, dependency count, one
    /// line per dependency and a closing line. The first record has kind 2 (Root) and two
    /// dependencies; the second has an empty hash line, kind 1 (Asset) and none. A new list is made
    /// on each call, so a test may insert into it.
    /// </summary>
    private static List<AssetBundleData> Records() =>
    [
        new() { debugName = "Art/Ui/Main.Png", fullName = "main.ab", shortName = "main.png", hash = "0a1b", compositeType = AssetBundleExportType.Root, dependencies = ["dep.ab", "missing.ab"] },
        new() { debugName = "Art/界面/图标.png", fullName = "dep.ab", shortName = "图标.png", hash = null, compositeType = AssetBundleExportType.Asset, dependencies = [] },
    ];

    private static AssetBundleDataReader ReadText(byte[] bytes)
    {
        var reader = new AssetBundleDataReader();
        reader.Read(new MemoryStream(bytes));
        return reader;
    }

    private static void AssertSame(AssetBundleData expected, AssetBundleData actual)
    {
        Assert.Equal(expected.debugName, actual.debugName);
        Assert.Equal(expected.fullName, actual.fullName);
        Assert.Equal(expected.shortName, actual.shortName);
        // A null hash is written as an empty line and comes back as "", so the two count as equal
        // here.
        Assert.Equal(expected.hash ?? "", actual.hash);
        Assert.Equal(expected.compositeType, actual.compositeType);
        Assert.Equal(expected.dependencies, actual.dependencies);
    }

    public static TheoryData<string, byte[]> TextVariants()
    {
        // The header variant uses Canonical[4..^1], which drops the four characters of the magic
        // and the last line feed, so the first line becomes "ABDT v2". In the blank-line variant
        // the Late record must not be read.
        var lf = Encoding.UTF8.GetBytes(Canonical);
        return new TheoryData<string, byte[]>
        {
            { "LF", lf },
            { "CRLF", Encoding.UTF8.GetBytes(Canonical.Replace("\n", "\r\n")) },
            { "CR", Encoding.UTF8.GetBytes(Canonical.Replace("\n", "\r")) },
            { "BOM", [.. Encoding.UTF8.Preamble, .. lf] },
            { "header with more after the magic, no final line end", Encoding.UTF8.GetBytes("ABDT v2" + Canonical[4..^1]) },
            { "blank line ends the index", Encoding.UTF8.GetBytes(Canonical + "\nArt/Late.png\nlate.ab\n") },
        };
    }

    [Theory]
    [MemberData(nameof(TextVariants))]
    public void Text_index_reads_the_same_records_from_every_line_ending(string _, byte[] file)
    {
        var reader = ReadText(file);

        var expected = Records();
        Assert.Equal(expected.Select(r => r.fullName), reader.infoMap.Keys);
        foreach (var record in expected) AssertSame(record, reader.infoMap[record.fullName!]);
        Assert.DoesNotContain('\r', reader.infoMap["main.ab"].debugName!);
    }

    [Fact]
    public void Writer_output_is_the_canonical_file_byte_for_byte_and_reads_back()
    {
        var stream = new MemoryStream();
        new AssetBundleDataWriter().Save(stream, Records());

        Assert.Equal(Encoding.UTF8.GetBytes(Canonical), stream.ToArray());
        // Save closes the stream it is given. MemoryStream.ToArray still works after that, while
        // Position throws.
        Assert.Throws<ObjectDisposedException>(() => stream.Position);
        var back = ReadText(Encoding.UTF8.GetBytes(Canonical));
        foreach (var record in Records()) AssertSame(record, back.infoMap[record.fullName!]);
    }

    [Fact]
    public void Writer_saves_to_a_path_and_replaces_the_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("abdt-");
        try
        {
            var path = Path.Combine(dir.FullName, "cache.all");
            File.WriteAllText(path, "old content that is longer than the new file will be, by far, to see truncation");
            new AssetBundleDataWriter().Save(path, Records());
            Assert.Equal(Canonical, File.ReadAllText(path));
            // No temporary file may be left beside the index.
            Assert.Single(Directory.GetFiles(dir.FullName));
            // A missing folder is not created. ThrowsAny is needed because .NET reports it with a
            // subclass of IOException.
            Assert.ThrowsAny<IOException>(() => new AssetBundleDataWriter().Save(Path.Combine(dir.FullName, "no", "such", "dep.all"), Records()));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The text form has no escaping, so a line break inside a value would shift the lines after
    /// it. Null dependencies are refused, while an empty list is fine.
    /// </summary>
    public static TheoryData<string, AssetBundleData> UnwritableRecords() => new()
    {
        { "no dependency list", new AssetBundleData { debugName = "a", fullName = "a.ab" } },
        { "LF in the path", new AssetBundleData { debugName = "a\nb", fullName = "a.ab", dependencies = [] } },
        { "CR in the file name", new AssetBundleData { debugName = "a", fullName = "a\r.ab", dependencies = [] } },
        { "LF in a dependency", new AssetBundleData { debugName = "a", fullName = "a.ab", dependencies = ["x\n"] } },
    };

    [Theory]
    [MemberData(nameof(UnwritableRecords))]
    public void Writer_refuses_a_record_it_cannot_write_before_writing_anything(string _, AssetBundleData bad)
    {
        var stream = new MemoryStream();
        // The sound record comes first, so a writer that checked records one by one while writing
        // would already have put out bytes. Reading Length afterwards also shows that a refused
        // Save leaves the stream open.
        Assert.Throws<ArgumentException>(() => new AssetBundleDataWriter().Save(stream, [Records()[0], bad]));
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void Empty_asset_path_ends_the_index_for_the_reader()
    {
        var records = Records();
        // The writer accepts an empty path and writes it as a blank line, which the reader takes
        // for the end. The record after it is lost as well, so one of three is read.
        records.Insert(1, new AssetBundleData { debugName = "", fullName = "empty.ab", dependencies = [] });
        var stream = new MemoryStream();
        new AssetBundleDataWriter().Save(stream, records);

        Assert.Equal(["main.ab"], ReadText(stream.ToArray()).infoMap.Keys);
    }

    /// <summary>
    /// A key starts at the beginning of the path and after each run of slashes: "a//b/C.png" gives
    /// "b/c.png" but not "/b/c.png". The stored short name, "short" in this index, is not a key in
    /// the text form.
    /// </summary>
    [Theory]
    [InlineData("Art/Ui/Main.Png", new[] { "art/ui/main.png", "ui/main.png", "main.png" })]
    [InlineData("a//b/C.png", new[] { "a//b/c.png", "b/c.png", "c.png" })]
    [InlineData("/x/y", new[] { "/x/y", "x/y", "y" })]
    [InlineData("Single.TXT", new[] { "single.txt" })]
    public void Lookup_keys_are_the_lower_cased_tails_of_the_path(string path, string[] keys)
    {
        var reader = ReadText(Encoding.UTF8.GetBytes($"ABDT\n{path}\nf.ab\nshort\nh\n1\n0\n-\n"));

        Assert.Equal(keys, reader.shortName2FullName.Keys);
        Assert.All(reader.shortName2FullName.Values, v => Assert.Equal("f.ab", v));
    }

    /// <summary>
    /// Two maps with opposite rules for duplicates: shortName2FullName keeps the first entry for a
    /// key, infoMap keeps the last record for a file name.
    /// </summary>
    [Fact]
    public void First_record_keeps_a_shared_key_and_the_last_record_keeps_a_shared_file_name()
    {
        var reader = ReadText(Encoding.UTF8.GetBytes(
            "ABDT\n" +
            "A/Main.PNG\nfirst.ab\ns\nh\n1\n0\n-\n" +
            "B/main.png\nsecond.ab\ns\nh\n1\n0\n-\n" +
            "C/Other.png\nsecond.ab\ns\nlater\n1\n0\n-\n"));

        Assert.Equal("first.ab", reader.GetFullName("main.png"));
        Assert.Equal("second.ab", reader.GetFullName("b/main.png"));
        Assert.Equal("later", reader.GetAssetBundleInfo("second.ab")!.hash);
        // The name is lower-cased to "b/main.png", which leads to second.ab. The last record with
        // that file name is C/Other.png, so a lookup can return a record with another path.
        Assert.Equal("C/Other.png", reader.GetAssetBundleInfoByShortName("b/MAIN.png")!.debugName);
        Assert.Same(reader.infoMap["first.ab"], reader.GetAssetBundleInfoByShortName("Main.PNG"));
        // GetFullName takes its argument as it stands, and the keys are lower-cased.
        // GetAssetBundleInfoByShortName lower-cases first, which is why the line above finds the
        // record.
        Assert.Null(reader.GetFullName("Main.PNG"));
        Assert.Null(reader.GetFullName("s"));
        Assert.Null(reader.GetAssetBundleInfo(null));
        Assert.Null(reader.GetAssetBundleInfoByShortName(null));
    }

    [Fact]
    public void Linking_ends_on_a_cycle_and_leaves_missing_dependencies_empty()
    {
        var reader = ReadText(Encoding.UTF8.GetBytes(
            "ABDT\n" +
            "A.png\na.ab\na\nh\n1\n2\nb.ab\nnone.ab\n-\n" +
            "B.png\nb.ab\nb\nh\n1\n1\na.ab\n-\n"));

        var a = reader.infoMap["a.ab"];
        var b = reader.infoMap["b.ab"];
        Assert.True(a.isAnalyzed && b.isAnalyzed);
        // A missing dependency leaves a null in its place, so dependList keeps the positions of
        // dependencies.
        Assert.Equal([b, null], a.dependList!);
        Assert.Equal([a], b.dependList!);
    }

    /// <summary>
    /// Each record depends on the next, so linking by recursion would go 200,000 calls deep. A
    /// stack overflow ends the whole test process instead of failing one test. The last record
    /// names a bundle that is not there.
    /// </summary>
    [Fact]
    public void Linking_a_very_long_chain_does_not_exhaust_the_stack()
    {
        var text = new StringBuilder("ABDT\n");
        const int count = 200_000;
        for (var i = 0; i < count; i++) text.Append($"P{i}\n{i}.ab\ns\nh\n1\n1\n{i + 1}.ab\n-\n");
        var reader = ReadText(Encoding.UTF8.GetBytes(text.ToString()));

        Assert.Same(reader.infoMap["1.ab"], reader.infoMap["0.ab"].dependList![0]);
        Assert.All(reader.infoMap.Values, r => Assert.True(r.isAnalyzed));
    }

    /// <summary>
    /// The last two rows show how a stray line end surfaces: with "A\n.png" the path is "A", the
    /// file name ".png", the short name "a.ab" and the hash "a", so "h" lands on the kind line and
    /// is not a number. A lone CR ends a line just the same.
    /// </summary>
    public static TheoryData<string, string> MalformedText() => new()
    {
        { "kind not a number", "ABDT\nA.png\na.ab\na\nh\nRoot\n0\n-\n" },
        { "empty count line", "ABDT\nA.png\na.ab\na\nh\n1\n\n-\n" },
        { "negative count", "ABDT\nA.png\na.ab\na\nh\n1\n-1\n-\n" },
        { "count too large for an integer", "ABDT\nA.png\na.ab\na\nh\n1\n99999999999\n-\n" },
        { "ends after the asset path", "ABDT\nA.png\na.ab\na\nh\n1\n0\n-\nB.png" },
        { "LF inside a name shifts the record", "ABDT\nA\n.png\na.ab\na\nh\n1\n0\n-\n" },
        { "CR inside a name shifts the record", "ABDT\nA.png\na\r.ab\na\nh\n1\n0\n-\n" },
    };

    [Theory]
    [MemberData(nameof(MalformedText))]
    public void Malformed_text_index_throws_and_leaves_what_it_read_unlinked(string _, string file)
    {
        var reader = new AssetBundleDataReader();
        Assert.Throws<InvalidDataException>(() => reader.Read(new MemoryStream(Encoding.UTF8.GetBytes(file))));
        // Linking waits until the whole file has been read. The row that ends after an asset path
        // is the one with a complete record before the fault.
        Assert.All(reader.infoMap.Values, r => Assert.False(r.isAnalyzed));
    }

    /// <summary>
    /// Running out of lines is not an error once the file name has been read: a count of 3 with one
    /// name left gives one dependency, and a missing kind line gives 0. An end straight after the
    /// path does throw, as MalformedText shows.
    /// </summary>
    [Fact]
    public void Text_index_cut_inside_a_record_keeps_the_lines_that_are_there()
    {
        var reader = ReadText(Encoding.UTF8.GetBytes("ABDT\nA.png\na.ab\na\nh\n1\n3\nx.ab\n"));

        Assert.Equal(["x.ab"], reader.infoMap["a.ab"].dependencies!);
        Assert.True(reader.infoMap["a.ab"].isAnalyzed);
        Assert.Equal(0, (int)ReadText(Encoding.UTF8.GetBytes("ABDT\nA.png\na.ab\n")).infoMap["a.ab"].compositeType);
    }

    /// <summary>
    /// The magic is compared with regard to case. On a mismatch the stream stays open for the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABD")]
    [InlineData("ABDB\nA.png\n")]
    [InlineData("abdt\nA.png\na.ab\n")]
    public void Text_reader_reads_nothing_and_keeps_the_stream_open_on_a_wrong_magic(string file)
    {
        var stream = new MemoryStream(Encoding.UTF8.GetBytes(file));
        var reader = new AssetBundleDataReader();
        reader.Read(stream);
        Assert.Empty(reader.infoMap);
        Assert.True(stream.CanRead);
    }

    // "ABDB", two names (the second 200 bytes long, so its length takes two bytes: C8 01), then two records.
    private static readonly string LongName = new string('x', 197) + ".ab";

    /// <summary>
    /// Builds the binary index field by field and notes the offset after each one in fieldEnds, so
    /// other tests can cut or patch the file at a known place. A string's length prefix gets no
    /// mark of its own and belongs to the string's field.
    /// </summary>
    private static byte[] BinaryFixture(out int[] fieldEnds)
    {
        var ends = new List<int>();
        var bytes = new List<byte>();
        void Mark() => ends.Add(bytes.Count);
        void Raw(params byte[] b) { bytes.AddRange(b); Mark(); }
        void Int(int v) => Raw(BitConverter.GetBytes(v));
        void Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            // Lengths are stored seven bits at a time, lowest first, with the high bit set when
            // more follow. For 200 that is 200 & 0x7F | 0x80 = 0xC8, then 200 >> 7 = 1. Two bytes
            // are enough up to 16383.
            if (b.Length < 128) bytes.Add((byte)b.Length);
            else bytes.AddRange([(byte)(b.Length & 0x7F | 0x80), (byte)(b.Length >> 7)]);
            Raw(b);
        }
        Raw("ABDB"u8.ToArray());
        Int(2);
        Str("a.ab");
        Str(LongName);
        // A binary record is path, index of its file name in the name table, short name, hash,
        // kind, dependency count and the dependencies as indexes into the same table. This one is
        // name 0 (a.ab) and depends on name 1 (LongName).
        Str("Art/A.png"); Int(0); Str("a.png"); Str("h1"); Int(2); Int(1); Int(1);
        Str("B"); Int(1); Str("B.PNG"); Str(""); Int(1); Int(0);
        fieldEnds = [.. ends];
        return [.. bytes];
    }

    [Fact]
    public void Binary_index_fixture_reads_with_exact_short_names_only()
    {
        var file = BinaryFixture(out _);
        // The magic, the count and "a.ab" with its length byte take 4 + 4 + 5 = 13 bytes, so the
        // prefix of the long name is at 13 and 14.
        Assert.Equal([0xC8, 0x01], file[13..15]);
        var reader = new AssetBundleDataBinaryReader();
        reader.Read(new MemoryStream(file));

        var a = reader.infoMap["a.ab"];
        var b = reader.infoMap[LongName];
        Assert.Equal(("Art/A.png", "a.png", "h1", AssetBundleExportType.Root), (a.debugName, a.shortName, a.hash, a.compositeType));
        Assert.Equal([LongName], a.dependencies!);
        Assert.Equal([b], a.dependList!);
        Assert.Equal(("B", "B.PNG", "", 0), (b.debugName, b.shortName, b.hash, b.dependencies!.Length));
        Assert.Equal(["a.png", "B.PNG"], reader.shortName2FullName.Keys);
        Assert.Same(a, reader.GetAssetBundleInfoByShortName("A.PNG"));
        // The binary reader keeps short names as stored, but this lookup lower-cases its argument:
        // "b.png" is not the key "B.PNG". GetFullName does not change the case and finds it.
        Assert.Null(reader.GetAssetBundleInfoByShortName("B.PNG"));
        Assert.Equal(LongName, reader.GetFullName("B.PNG"));
        Assert.Null(reader.GetFullName("art/a.png"));
    }

    [Fact]
    public void Binary_index_cut_at_any_point_inside_a_record_throws_with_earlier_records_unlinked()
    {
        var file = BinaryFixture(out var ends);
        // ends: magic, N, two names, seven fields of the first record, six of the second.
        var (nameTableEnd, firstRecordEnd) = (ends[3], ends[10]);
        // Starts at 5 so that the magic is whole and the cut falls inside the name count or later.
        // The file holds no record count; the reader goes on to the end of the stream, so a cut at
        // the end of the table or of a record passes.
        for (var cut = 5; cut < file.Length; cut++)
        {
            var reader = new AssetBundleDataBinaryReader();
            var stream = new MemoryStream(file[..cut]);
            if (cut == firstRecordEnd || cut == nameTableEnd)
            {
                // Cut at a record boundary: a shorter, sound index.
                reader.Read(stream);
                continue;
            }
            Assert.Throws<InvalidDataException>(() => reader.Read(stream));
            Assert.All(reader.infoMap.Values, r => Assert.Null(r.dependList));
            // The first record is kept once the cut lies beyond its end, even though the second
            // one throws.
            Assert.Equal(cut > firstRecordEnd ? 1 : 0, reader.infoMap.Count);
        }
    }

    public static TheoryData<string, byte[]> MalformedBinary()
    {
        var good = BinaryFixture(out var ends);
        // Overwrites the four bytes of one integer in a copy, so the rest of the file stays sound
        // and the patched field alone is at fault.
        byte[] With(int at, int value)
        {
            var copy = (byte[])good.Clone();
            BitConverter.GetBytes(value).CopyTo(copy, at);
            return copy;
        }
        // A field starts where the one before it ends: the file-name index follows the path, which
        // ends at ends[4], and the dependency count follows the kind, which ends at ends[8]. The
        // name count follows the magic, at offset 4.
        var firstRecordIndex = ends[4];
        var firstDepCount = ends[8];
        // Index 2 is one past a table of two names. The length FF FF 03 reads as 127 + (127 << 7)
        // + (3 << 14) = 65535, with a single byte left in the file.
        return new TheoryData<string, byte[]>
        {
            { "negative name count", With(4, -1) },
            { "name count larger than the file", With(4, int.MaxValue) },
            { "file-name index outside the table", With(firstRecordIndex, 2) },
            { "negative file-name index", With(firstRecordIndex, -1) },
            { "dependency count larger than the file", With(firstDepCount, 1 << 30) },
            { "negative dependency count", With(firstDepCount, -3) },
            { "string length past the end", [.. "ABDB"u8, 1, 0, 0, 0, 0xFF, 0xFF, 0x03, (byte)'a'] },
            { "string length over five bytes", [.. "ABDB"u8, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
            { "CR in a name", [.. "ABDB"u8, 1, 0, 0, 0, 3, (byte)'a', (byte)'\r', (byte)'b'] },
            { "LF in a short name", [.. "ABDB"u8, 1, 0, 0, 0, 1, (byte)'a', 1, (byte)'A', 0, 0, 0, 0, 2, (byte)'x', (byte)'\n', 0, 1, 0, 0, 0, 0, 0, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedBinary))]
    public void Malformed_binary_index_throws(string _, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => new AssetBundleDataBinaryReader().Read(new MemoryStream(file)));
    }

    /// <summary>
    /// FF FF FF FF 0F sets all 32 bits of the length, which is -1 as an int. It must end in
    /// InvalidDataException too, in the name table and, with a name count of 0, in the first
    /// record's path.
    /// </summary>
    public static TheoryData<string, byte[]> HostileBinary() => new()
    {
        { "string length -1 in a name", [.. "ABDB"u8, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, (byte)'a'] },
        { "string length -1 in a record", [.. "ABDB"u8, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
    };

    [Theory]
    [MemberData(nameof(HostileBinary))]
    public void Hostile_binary_index_throws_invalid_data(string _, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => new AssetBundleDataBinaryReader().Read(new MemoryStream(file)));
    }

    /// <summary>
    /// The damaged files may be read, rejected by ForStream with null or refused with
    /// InvalidDataException; another exception type fails the test. What was read is not checked.
    /// </summary>
    [Fact]
    public void Damaged_indexes_of_both_formats_read_or_throw_invalid_data()
    {
        foreach (var bytes in TestKit.Fuzz.Corpus(500, Encoding.UTF8.GetBytes(Canonical), BinaryFixture(out _)))
        {
            var reader = AssetBundleDataReader.ForStream(new MemoryStream(bytes));
            try { reader?.Read(new MemoryStream(bytes)); }
            catch (InvalidDataException) { }
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x41, 0x42, 0x44 })]
    [InlineData(new byte[] { 0x41, 0x42, 0x44, 0x54, 0x0A, 0x41 })]
    public void Binary_reader_reads_nothing_on_a_short_stream_or_a_wrong_magic(byte[] file)
    {
        var reader = new AssetBundleDataBinaryReader();
        reader.Read(new MemoryStream(file));
        Assert.Empty(reader.infoMap);
    }

    /// <summary>
    /// "ABDX!" goes to the binary reader, which then reads nothing because the magic is wrong. The
    /// four characters "ABDT" alone are too short, and a byte-order mark is not skipped here,
    /// although the text reader itself accepts one.
    /// </summary>
    [Theory]
    [InlineData("ABDT\n", typeof(AssetBundleDataReader))]
    [InlineData("ABDB\0\0\0\0", typeof(AssetBundleDataBinaryReader))]
    [InlineData("ABDX!", typeof(AssetBundleDataBinaryReader))]
    [InlineData("ABDT", null)]
    [InlineData("\uFEFFABDT\n", null)]
    [InlineData("XBDT\n", null)]
    public void Reader_is_chosen_by_the_first_four_characters(string start, Type? expected)
    {
        var stream = new MemoryStream(Encoding.UTF8.GetBytes(start));
        // ForStream must look at the start of the stream whatever the position, and leave it at 0
        // so that Read can follow.
        stream.Position = 2;
        var reader = AssetBundleDataReader.ForStream(stream);

        Assert.Equal(expected, reader?.GetType());
        if (reader is not null) Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void Hash_is_the_lower_case_sha1_of_the_utf8_text()
    {
        Assert.Equal("6e74a902e92225f3b757ec8cfad7ea68a9467da7", HashUtil.Get("ui/login.bytes"));
        Assert.Equal(HashUtil.Get("ui/login.bytes"), HashUtil.Get(Encoding.UTF8.GetBytes("ui/login.bytes")));
        // The hash of a stream runs from its current position to the end, so the leading "xx" does
        // not count, and the stream is closed afterwards.
        var stream = new MemoryStream(Encoding.UTF8.GetBytes("xxui/login.bytes")) { Position = 2 };
        Assert.Equal(HashUtil.Get("ui/login.bytes"), HashUtil.Get(stream));
        Assert.False(stream.CanRead);
        Assert.Equal("", HashUtil.ToHexString(null));
        Assert.Equal("00ff", HashUtil.ToHexString([0, 255]));
        Assert.Equal(global::HashUtil.Get("界面"), HashUtil.Get("界面"));
    }
}
