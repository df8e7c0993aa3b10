/*
 * Checks the bundle builder from outside: a test runs the tool in a process of its own, then looks
 * at the exit code, the error text and the files left behind. Content is the fixture folder or a
 * small folder written by Content, and output goes to a path from Out under the temp folder.
 * ReadIndex loads a set's dep.all through AssetBundleDataReader, so names, hashes and dependencies
 * are checked as a reader sees them. Exit code 0 means built, 1 means the content was refused and
 * 2 means the command line was wrong.
 */
using System.Text;
using Engine;
using Halvic.ABSystem;
using TestKit;

namespace Host.Tests.Bundles;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case has this folder to
    /// itself. One test lists its entries and relies on that.
    /// </summary>
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bundle-builder-");

    public void Dispose() => _temp.Delete(true);

    /// <summary>
    /// Names a path and creates nothing. The tests of refused content need that, since they assert
    /// that the folder does not exist after the run.
    /// </summary>
    private string Out(string name) => Path.Combine(_temp.FullName, name);

    /// <summary>
    /// ForStream picks the text or the binary reader by the first characters and leaves the stream
    /// at position 0, so the same stream can go straight to Read. For a start it does not know it
    /// gives null, which would show here as a NullReferenceException.
    /// </summary>
    private static AssetBundleDataReader ReadIndex(string dir)
    {
        var stream = new MemoryStream(File.ReadAllBytes(Path.Combine(dir, "dep.all")));
        var reader = AssetBundleDataReader.ForStream(stream)!;
        reader.Read(stream);
        return reader;
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted to let two sets be compared
    /// name by name.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// The two runs are two processes, so output that hung on something that differs per process,
    /// such as .NET's randomised string hash codes, would show up as a difference.
    /// </summary>
    [Fact]
    public void Same_content_gives_the_same_bytes_and_a_sound_index()
    {
        var first = BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("a"));
        var second = BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("b"));
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Equal(0, second.ExitCode);

        var a = Files(Out("a"));
        Assert.Equal(a.Keys, Files(Out("b")).Keys);
        foreach (var (name, bytes) in Files(Out("b"))) Assert.True(a[name].AsSpan().SequenceEqual(bytes), name);

        Assert.Equal("3", Encoding.ASCII.GetString(a["version.all"]));
        Assert.StartsWith("ABDT\n", Encoding.UTF8.GetString(a["dep.all"]));
        var index = ReadIndex(Out("a"));
        // Records come in ordinal order of path. Lua sources are listed with ".bytes" added:
        // Lua/Main.lua in the fixture becomes Lua/Main.lua.bytes.
        string[] paths = ["Config/Menu.json", "Lua/Game/Util.lua.bytes", "Lua/Main.lua.bytes", "Sounds/Click.wav", "Ui/Common.spriteatlas", "Ui/Login.prefab"];
        Assert.Equal(paths, index.infoMap.Values.Select(r => r.debugName));
        Assert.Equal(paths.Length + 2, a.Count);
        foreach (var record in index.infoMap.Values)
        {
            // Two different hashes: a bundle's file name is the hash of its lower-cased path and
            // stays the same when the content changes, while the record's hash is taken over the
            // file's bytes.
            Assert.Equal(HashUtil.Get(record.debugName!.ToLowerInvariant()) + ".ab", record.fullName);
            Assert.Equal(Path.GetFileName(record.debugName).ToLowerInvariant(), record.shortName);
            Assert.Equal(HashUtil.Get(a[record.fullName!]), record.hash);
        }
        var login = index.GetAssetBundleInfoByShortName("login.prefab")!;
        Assert.Equal(AssetBundleExportType.Root, login.compositeType);
        Assert.Equal([index.GetAssetBundleInfoByShortName("Ui/Common.spriteatlas"), index.GetAssetBundleInfoByShortName("click.wav")], login.dependList!);
        // Element 1 is Lua/Game/Util.lua.bytes, found here by a tail of two parts. "Util.lua"
        // finds nothing, as a tail must run to the end of the path, ".bytes" included.
        Assert.Same(index.infoMap.Values.ElementAt(1), index.GetAssetBundleInfoByShortName("game/util.lua.bytes"));
        Assert.Null(index.GetAssetBundleInfoByShortName("Util.lua"));
    }

    /// <summary>
    /// Pins the exact bytes, where the test above asks only that two runs agree. A deliberate
    /// change to the bundle format or to the fixture changes these hashes, and the table must
    /// change with it.
    /// </summary>
    [Fact]
    public void The_fixture_builds_to_the_bundles_it_always_has()
    {
        Assert.Equal(0, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("set")).ExitCode);

        // The index records each bundle's SHA-1: these are the bytes the builder made when it held every bundle in memory.
        (string, string)[] hashes =
        [
            ("Config/Menu.json", "24657ef2b18cc39e0af73c874a42ce25b96e81c4"),
            ("Lua/Game/Util.lua.bytes", "53461cca8d20b99a865f503426795694e40a717b"),
            ("Lua/Main.lua.bytes", "32b43385b99fe649c0f7fd5ded6bf8eb4f3144ef"),
            ("Sounds/Click.wav", "d8f80e4bf0ba1312c20af97c90f043c1770eed8d"),
            ("Ui/Common.spriteatlas", "e8d3ad29d78765cfa4deff4dca6c19edab394734"),
            ("Ui/Login.prefab", "1b7a922f63a00d5f6b1a2503bad2ceb43d759188"),
        ];
        var index = ReadIndex(Out("set"));
        Assert.Equal(hashes, index.infoMap.Values.Select(r => (r.debugName!, r.hash!)));
        // The table is compared with what the index claims; this ties the claim to the files on
        // disk.
        foreach (var record in index.infoMap.Values) Assert.Equal(record.hash, HashUtil.Get(File.ReadAllBytes(Path.Combine(Out("set"), record.fullName!))));
    }

    [Fact]
    public void Bundles_hold_the_assets_the_manifest_lists_with_lua_scrambled_by_the_module_key()
    {
        Assert.Equal(0, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("set")).ExitCode);
        using var host = new HeadlessHost();
        var index = ReadIndex(Out("set"));
        // Goes from a path tail to the record, and from there to the hashed file name. An unknown
        // name ends in a NullReferenceException, not in a failed assertion.
        BundleArchive Open(string shortName) => BundleArchive.LoadFromFile(Path.Combine(Out("set"), index.GetAssetBundleInfoByShortName(shortName)!.fullName!))!;

        var lua = Open("main.lua.bytes");
        Assert.Equal(["Lua/Main.lua.bytes"], lua.GetAllAssetNames());
        var source = File.ReadAllBytes(Path.Combine(BuilderProcess.FixtureContent(), "Lua", "Main.lua"));
        var stored = lua.LoadAsset<TextAsset>("Main.lua.bytes")!.Bytes;
        // Both checks are needed: this one shows that the source is not stored as it stands, the
        // next that the module key gives it back byte for byte.
        Assert.NotEqual(source, stored);
        Assert.Equal(source, EncryptHelper.ZMTDecrypt(stored, EncryptHelper.DESKey));

        var login = Open("login.prefab");
        // The template comes first, then the picture packed with it. Ui/Bg.png has no record of
        // its own in the index, so it is reached through this bundle.
        Assert.Equal(["Ui/Login.prefab", "Ui/Bg.png"], login.GetAllAssetNames());
        Assert.Equal((4, 2), (login.LoadAsset<Texture2D>("Bg.png")!.Width, login.LoadAsset<Texture2D>("Bg.png")!.Height));
        var atlas = Open("common.spriteatlas").LoadAsset<SpriteAtlas>("Common.spriteatlas")!;
        Assert.Equal(["leaf", "dot"], atlas.GetSprites().Select(s => s.RawName));
        Assert.Equal("菜单", System.Text.Json.JsonDocument.Parse(Open("menu.json").LoadAsset<TextAsset>("Menu.json")!.Text).RootElement.GetProperty("list")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void Module_key_can_be_set_for_the_build()
    {
        // The key is set for the builder's process alone, so ZMTDecrypt below is given the same
        // key by hand and not EncryptHelper.DESKey of this process.
        Assert.Equal(0, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("k"), "--set", "Crypto:DESKey=Other123").ExitCode);
        using var host = new HeadlessHost();
        var bundle = BundleArchive.LoadFromFile(Path.Combine(Out("k"), ReadIndex(Out("k")).GetAssetBundleInfoByShortName("main.lua.bytes")!.fullName!))!;
        var source = File.ReadAllBytes(Path.Combine(BuilderProcess.FixtureContent(), "Lua", "Main.lua"));
        Assert.Equal(source, EncryptHelper.ZMTDecrypt(bundle.MainAsset is TextAsset t ? t.Bytes : [], "Other123"));
    }

    [Fact]
    public void Binary_index_holds_the_same_records_and_server_set_has_a_text_index_and_the_given_version()
    {
        Assert.Equal(0, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("text")).ExitCode);
        Assert.Equal(0, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("bin"), "--binary").ExitCode);
        Assert.Equal(0, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("server"), "--server", "12").ExitCode);

        Assert.StartsWith("ABDB", Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(Out("bin"), "dep.all"))[..4]));
        var text = ReadIndex(Out("text"));
        var binary = ReadIndex(Out("bin"));
        Assert.IsType<AssetBundleDataBinaryReader>(binary);
        // Dependencies are joined into one string because tuples compare their members with
        // Equals, and two arrays holding the same items are not equal that way.
        Assert.Equal(text.infoMap.Values.Select(r => (r.debugName, r.fullName, r.shortName, r.hash, r.compositeType, string.Join(",", r.dependencies!))),
            binary.infoMap.Values.Select(r => (r.debugName, r.fullName, r.shortName, r.hash, r.compositeType, string.Join(",", r.dependencies!))));
        // A whole file name is a key in both formats. A longer tail such as "lua/main.lua.bytes"
        // would not do, since the binary reader knows just the stored short names.
        Assert.Equal(text.GetAssetBundleInfoByShortName("main.lua.bytes")!.fullName, binary.GetAssetBundleInfoByShortName("main.lua.bytes")!.fullName);

        Assert.Equal("12", File.ReadAllText(Path.Combine(Out("server"), "version.all")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out("text"), "dep.all")), File.ReadAllBytes(Path.Combine(Out("server"), "dep.all")));
        // The two options exclude each other, and asking for both counts as a wrong command line:
        // 2, not 1.
        Assert.Equal(2, BuilderProcess.Run(BuilderProcess.FixtureContent(), Out("x"), "--server", "12", "--binary").ExitCode);
    }

    [Fact]
    public void Templates_make_the_bundles_they_name_dependencies_whatever_the_bytes_of_the_names()
    {
        // The templates in T are written as raw bytes below, since a lone 0xFF cannot come out of
        // Content's UTF-8 text.
        var content = Content(("Config/a.json", "{}"), ("Texts/b.txt", "b"), ("bundles.json", """{ "folders": [ { "path": "Config" }, { "path": "Texts" }, { "path": "T" } ] }"""));
        Directory.CreateDirectory(Path.Combine(content, "T"));
        // A byte-order mark first; names matched by any tail of a bundle's path, without regard to case.
        File.WriteAllBytes(Path.Combine(content, "T/bom.prefab"), [0xEF, 0xBB, 0xBF, .. """{ "children": [ { "asset": "B.TXT" }, { "x": { "asset": "config/a.json" } } ] }"""u8]);
        // A name that is not UTF-8 reads with replacement characters and names nothing; the others still count.
        File.WriteAllBytes(Path.Combine(content, "T/odd.prefab"), [.. """[ { "asset": "a."""u8, 0xFF, .. """json" }, { "asset": "a.json" }, { "asset": "odd.prefab" } ]"""u8]);

        var result = BuilderProcess.Run(content, Out("set"));

        Assert.True(result.ExitCode == 0, result.Errors);
        var index = ReadIndex(Out("set"));
        string Full(string path) => HashUtil.Get(path.ToLowerInvariant()) + ".ab";
        // Dependencies keep the order in which the template names them and are not sorted: "B.TXT"
        // gives Texts/b.txt first, then "config/a.json", found inside the nested object "x", gives
        // Config/a.json.
        Assert.Equal([Full("Texts/b.txt"), Full("Config/a.json")], index.GetAssetBundleInfoByShortName("bom.prefab")!.dependencies!);
        // Three names, one dependency: the name with the 0xFF byte matches nothing, "a.json" gives
        // Config/a.json, and the template's own name is dropped instead of being taken for a
        // cycle.
        Assert.Equal([Full("Config/a.json")], index.GetAssetBundleInfoByShortName("odd.prefab")!.dependencies!);
    }

    [Fact]
    public void A_kind_is_named_in_any_case()
    {
        // The manifest also has a comma after its last member, which the builder accepts.
        var content = Content(("A/a.json", "{}"), ("bundles.json", """{ "folders": [ { "path": "A", "kind": "rootAsset" } ], }"""));

        Assert.Equal(0, BuilderProcess.Run(content, Out("set")).ExitCode);

        Assert.Equal(AssetBundleExportType.RootAsset, ReadIndex(Out("set")).GetAssetBundleInfoByShortName("a.json")!.compositeType);
    }

    [Fact]
    public void A_first_build_and_a_build_over_the_set_leave_the_same_files_and_nothing_else()
    {
        var content = Content(("Lua/Main.lua", "return 1"), ("Config/a.json", "{}"), ("Packs/L/a.txt", "a"),
            ("bundles.json", """{ "folders": [ { "path": "Lua" }, { "path": "Config" } ], "packs": [ { "path": "Packs/L" } ] }"""));
        string[] Entries(string dir) => [.. Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

        Assert.Equal(0, BuilderProcess.Run(content, Out("set"), "--packs", Out("packs")).ExitCode);
        var first = Files(Out("set"));
        Assert.Equal(0, BuilderProcess.Run(content, Out("set"), "--packs", Out("packs")).ExitCode);

        // The order of hashed names is not known beforehand, so both sides are sorted. The file
        // under Packs/L must not show up here; it goes into L.zip.
        Assert.Equal(new[] { HashUtil.Get("config/a.json") + ".ab", HashUtil.Get("lua/main.lua.bytes") + ".ab", "dep.all", "version.all" }.Order(StringComparer.Ordinal), Entries(Out("set")));
        foreach (var (name, bytes) in Files(Out("set"))) Assert.True(first[name].AsSpan().SequenceEqual(bytes), name);
        Assert.Equal(["L.zip"], Entries(Out("packs")));
        // The parent folder is checked too, so a working folder left beside the outputs would fail
        // the test. The content folder's name starts with "content-" and so sorts first.
        Assert.Equal([Path.GetFileName(content), "packs", "set"], Entries(_temp.FullName));
    }

    [Fact]
    public void A_later_build_removes_bundles_the_content_no_longer_has()
    {
        // The second manifest lists a.json alone, while b.json stays in the content folder: what
        // the manifest names decides, not which files are present.
        var content = Content(("a.json", "{}"), ("b.json", "{}"), ("bundles.json", """{ "folders": [] , "bundles": [ { "assets": ["a.json"] }, { "assets": ["b.json"] } ] }"""));
        Assert.Equal(0, BuilderProcess.Run(content, Out("set")).ExitCode);
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{ "bundles": [ { "assets": ["a.json"] } ] }""");
        // Ends in .ab as a bundle does, so a clean-up that went by the extension alone would
        // delete it.
        File.WriteAllText(Path.Combine(Out("set"), "notes.ab"), "kept: not one of ours");
        Assert.Equal(0, BuilderProcess.Run(content, Out("set")).ExitCode);

        // The expected list is written out in order, which holds as long as the hash of "a.json"
        // sorts before "dep.all". A hash starting with e or f would come after it.
        Assert.Equal([HashUtil.Get("a.json") + ".ab", "dep.all", "notes.ab", "version.all"], Directory.GetFiles(Out("set")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_bundles_sharing_a_file_name_are_built_with_a_warning()
    {
        var content = Content(("A/x.json", "{}"), ("B/X.json", "{}"), ("bundles.json", """{ "folders": [ { "path": "A" }, { "path": "B" } ] }"""));
        var result = BuilderProcess.Run(content, Out("set"));

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("warning: ", result.Errors);
        Assert.Contains("'x.json'", result.Errors);
        // Both file names lower-case to "x.json", and the first record keeps the shared key:
        // A/x.json comes before B/X.json.
        Assert.Equal(HashUtil.Get("a/x.json") + ".ab", ReadIndex(Out("set")).GetFullName("x.json"));
    }

    public static TheoryData<string, (string Path, string Text)[], string> Refusals() => new()
    {
        { "empty asset path", [("bundles.json", """{ "bundles": [ { "assets": [""] } ] }""")], "is empty" },
        { "LF in a path", [("bundles.json", """{ "bundles": [ { "assets": ["a\nb.json"] } ] }""")], "line break" },
        { "CR in a path", [("bundles.json", """{ "bundles": [ { "assets": ["a\rb.json"] } ] }""")], "line break" },
        { "a path out of the folder", [("bundles.json", """{ "bundles": [ { "assets": ["../x.json"] } ] }""")], "\"..\"" },
        { "an empty folder part", [("a/b.json", "{}"), ("bundles.json", """{ "bundles": [ { "assets": ["a//b.json"] } ] }""")], "empty" },
        { "an absolute path", [("bundles.json", """{ "bundles": [ { "assets": ["/etc/passwd"] } ] }""")], "absolute" },
        { "a backslash", [("a/b.json", "{}"), ("bundles.json", """{ "bundles": [ { "assets": ["a\\b.json"] } ] }""")], "'/'" },
        { "a missing asset", [("bundles.json", """{ "bundles": [ { "assets": ["none.json"] } ] }""")], "not in the content folder" },
        { "an asset listed twice", [("a.json", "{}"), ("bundles.json", """{ "bundles": [ { "assets": ["a.json"] }, { "assets": ["b.json", "a.json"] } ] }"""), ("b.json", "{}")], "listed twice" },
        { "an unknown dependency", [("a.json", "{}"), ("bundles.json", """{ "bundles": [ { "assets": ["a.json"], "dependencies": ["b.json"] } ] }""")], "not the main asset" },
        { "a dependency cycle", [("a.json", "{}"), ("b.json", "{}"), ("bundles.json", """{ "bundles": [ { "assets": ["a.json"], "dependencies": ["b.json"] }, { "assets": ["b.json"], "dependencies": ["a.json"] } ] }""")], "cycle" },
        { "an unknown file type", [("a.exe", "MZ"), ("bundles.json", """{ "bundles": [ { "assets": ["a.exe"] } ] }""")], "file type" },
        { "broken JSON", [("a.json", "{"), ("bundles.json", """{ "bundles": [ { "assets": ["a.json"] } ] }""")], "not valid JSON" },
        { "a broken image", [("a.png", "not a png"), ("bundles.json", """{ "bundles": [ { "assets": ["a.png"] } ] }""")], "PNG or JPG" },
        { "a text named as an MP3", [("Sounds/a.mp3", "-- not a sound"), ("bundles.json", """{ "folders": [ { "path": "Sounds" } ] }""")], "The sound 'Sounds/a.mp3' cannot be decoded" },
        { "an MP3 of only a tag", [("Sounds/a.mp3", "ID3\u0004\0\0\0\0\0\u0003abc"), ("bundles.json", """{ "folders": [ { "path": "Sounds" } ] }""")], "The sound 'Sounds/a.mp3' cannot be decoded" },
        { "a broken template", [("a.prefab", "{ \"asset\": "), ("bundles.json", """{ "bundles": [ { "assets": ["a.prefab"] } ] }""")], "'a.prefab' is not valid JSON" },
        { "templates naming each other", [("T/a.prefab", """{ "asset": "b.prefab" }"""), ("T/b.prefab", """{ "asset": "A.prefab" }"""), ("bundles.json", """{ "folders": [ { "path": "T" } ] }""")], "cycle: T/a.prefab -> T/b.prefab -> T/a.prefab" },
        { "a misspelt manifest member", [("bundles.json", """{ "bundle": [] }""")], "not valid" },
        { "an unknown kind", [("a.json", "{}"), ("bundles.json", """{ "bundles": [ { "assets": ["a.json"], "kind": "Big" } ] }""")], "not valid: $.bundles[0].kind must be one of Asset, Root, RootAsset, Standalone." },
        { "a misspelt rule member", [("bundles.json", """{ "folders": [ { "paht": "A" } ] }""")], "$.folders[0] has the member 'paht'" },
        { "a null path", [("bundles.json", """{ "folders": [ { "path": null } ] }""")], "$.folders[0].path must be a string" },
        { "a version in quotes", [("bundles.json", """{ "version": "2" }""")], "$.version must be a whole number" },
        { "a pivot of words", [("bundles.json", """{ "atlases": [ { "path": "A", "pivot": ["left", 0] } ] }""")], "$.atlases[0].pivot[0] must be a number" },
        { "a manifest that is a list", [("bundles.json", "[]")], "$ must be an object" },
        { "no manifest", [("a.json", "{}")], "no manifest" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Content_it_cannot_build_is_refused_with_a_message_and_nothing_written(string _, (string Path, string Text)[] files, string message)
    {
        var result = BuilderProcess.Run(Content(files), Out("set"));

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("error: ", result.Errors);
        Assert.Contains(message, result.Errors);
        // Asks for more than an empty folder: a refused first build must leave no output folder at
        // all.
        Assert.False(Directory.Exists(Out("set")));
    }

    [Fact]
    public void A_cut_image_is_refused_by_its_name()
    {
        // The empty file is there so that Content makes the art folder. The real bytes follow
        // separately, because UTF-8 encoding would change values such as 0xff.
        var content = Content(("art/cut.jpg", ""), ("bundles.json", """{ "bundles": [ { "assets": ["art/cut.jpg"] } ] }"""));
        File.WriteAllBytes(Path.Combine(content, "art/cut.jpg"), [0xff, 0xd8, 0xff, 0xe0, 0x00, 0x10, 0x4a, 0x46]);

        var result = BuilderProcess.Run(content, Out("set"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("'art/cut.jpg'", result.Errors);
        Assert.False(Directory.Exists(Out("set")));
    }

    /// <summary>
    /// In order: no arguments, one folder, --server without its number, a negative number, an
    /// unknown option, and --set without "=".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("only-one")]
    [InlineData("a b --server")]
    [InlineData("a b --server -1")]
    [InlineData("a b --fast")]
    [InlineData("a b --set novalue")]
    public void Wrong_command_lines_print_the_usage(string commandLine)
    {
        // RemoveEmptyEntries turns the empty case into zero arguments; a plain Split would pass
        // one empty string.
        var result = BuilderProcess.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("usage: BundleBuilder CONTENT_DIR OUT_DIR", result.Errors);
    }

    /// <summary>
    /// Writes the files into a new folder under the temp folder and returns its path. Part of a
    /// GUID keeps the name apart from other content folders. Text is stored as UTF-8 without a
    /// byte-order mark, and a path given twice keeps the later text.
    /// </summary>
    private string Content(params (string Path, string Text)[] files)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_temp.FullName, "content-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }
}
