/*
 * Exercises the lookups by name that game code and Lua scripts use: ids turned into content paths,
 * sprites and atlases, JSON configurations and built-in templates. Tests that need bundled content
 * add it to a BundleWorld first and then call Boot; built-in files are written straight into the
 * resources folder under the package path. Results are told apart by image size or text, and
 * misses by the lines left in the world's logs. The last test reaches the same services through
 * Lua.
 */
using System.Text;
using Engine;
using Host.Tests.Bundles;
using Host.Tests.Lua;

namespace Host.Tests.Config;

/// <summary>Atlases and sprites by name, configurations and their cache, the localisation table, content ids and built-in templates.</summary>
public sealed class LookupServiceTests : IDisposable
{
    /// <summary>
    /// A new world for each test case, so the exact log counts below are not disturbed by lines
    /// from another case.
    /// </summary>
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string BuiltIn(string relative) => Path.Combine(AppFolders.PackagePath, Engine.Resources.FolderName, relative);

    /// <summary>
    /// Encodes an image of the given size. Its pixels do not matter: tests use the width to tell
    /// which of several files was loaded.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var png = texture.EncodeToPNG();
        Asset.Unload(texture);
        return png;
    }

    /// <summary>
    /// Packs a one-page atlas whose sprites are 4x4 and stand side by side, so the first starts at
    /// x = 0 and the second at x = 4. The page is 8 wide and holds two; a third name would start at
    /// 8, outside it. The layout stores the page's length in bytes, and the page is encoded again
    /// as the data, so both encodings must have the same length.
    /// </summary>
    private void AddAtlas(string path, params string[] spriteNames)
    {
        var layout = new AtlasLayout { Pages = [Png(8, 4).Length] };
        for (var i = 0; i < spriteNames.Length; i++)
            layout.Sprites.Add(new AtlasSpriteLayout { Name = spriteNames[i], X = i * 4, Y = 0, Width = 4, Height = 4 });
        _world.Add(path, BundleAssetKind.SpriteAtlas, Png(8, 4), JsonRecord.ToJson(layout));
    }

    private void AddJson(string path, string json) => _world.Add(path, BundleAssetKind.Json, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Reads the log anew on each use, so a later assertion also sees the warnings logged since an
    /// earlier one.
    /// </summary>
    private IEnumerable<string> Warnings => _world.Logs.Texts(LogType.Warning);

    // ---- Content ids --------------------------------------------------------------------------

    [Theory]
    [InlineData("3_2_5", "page1", "B3/U2/L5/page1")]
    [InlineData("", "page1", "page1")]
    [InlineData(null, "page1", "page1")]
    [InlineData("3_2_5_x", "a/b.png", "B3/U2/L5/a/b.png")]
    public void A_source_path_is_made_from_the_id_parts(string? id, string source, string expected) =>
        Assert.Equal(expected, ConfigUtility.GetSourcePath(id!, source));

    /// <summary>
    /// Parts stay text and keep their leading zeros: "10_02_007" gives unit "02" and unit id
    /// "10_02", not "2" and "10_2". Turning them into numbers would change the content paths built
    /// from them.
    /// </summary>
    [Theory]
    [InlineData("3_2_5", "3", "2", "5", "3_2", "3_2_5")]
    [InlineData("3_2_5_x", "3", "2", "5", "3_2", "3_2_5")]
    [InlineData("10_02_007", "10", "02", "007", "10_02", "10_02_007")]
    public void Ids_split_at_underscores_and_parts_after_the_third_are_ignored(string id, string book, string unit, string lesson, string unitId, string lessonId)
    {
        Assert.Equal((book, unit, lesson), (ConfigUtility.GetBookId(id), ConfigUtility.GetUnit(id), ConfigUtility.GetLesson(id)));
        Assert.Equal((unitId, lessonId), (ConfigUtility.GetUnitId(id), ConfigUtility.GetLessonId(id)));
    }

    /// <summary>
    /// An id without an underscore is its own book id, but "3" has no second part and "3_2" no
    /// third, and those throw. GetSourcePath throws for "3_2" as well, although an empty or null id
    /// just gives back the source path.
    /// </summary>
    [Fact]
    public void An_id_with_too_few_parts_fails_to_the_caller_but_a_book_id_is_the_whole_id()
    {
        Assert.Equal("abc", ConfigUtility.GetBookId("abc"));
        Assert.Contains("has no unit part", Assert.Throws<ArgumentException>(() => ConfigUtility.GetUnit("3")).Message);
        Assert.Contains("has no lesson part", Assert.Throws<ArgumentException>(() => ConfigUtility.GetLessonId("3_2")).Message);
        Assert.Throws<ArgumentException>(() => ConfigUtility.GetSourcePath("3_2", "x"));
    }

    [Fact]
    public void Content_sprites_and_sounds_are_found_under_their_id_path()
    {
        _world.Add("B3/U2/L5/cat.png");
        _world.Boot();

        // The id and name become "B3/U2/L5/cat.png", the path added above. The sound was not
        // added, so its lookup returns null and logs an error that holds the full path.
        Assert.NotNull(ConfigUtility.GetSprite("cat", "3_2_5", ".png"));
        Assert.Null(ConfigUtility.GetAudio("meow", "3_2_5", true));
        Assert.Contains(_world.Logs.Errors, e => e.Contains("B3/U2/L5/meow", StringComparison.Ordinal));
    }

    // ---- Sprites and atlases ------------------------------------------------------------------

    [Fact]
    public void A_sprite_is_found_built_in_then_as_png_then_as_jpg_and_only_a_total_miss_warns()
    {
        _world.Add("Images/Star.png");
        _world.Add("Images/Photo.jpg", BundleAssetKind.Texture, Png(3, 3));
        _world.Boot();
        Directory.CreateDirectory(BuiltIn(""));
        // Three sizes mark the three places: 5 wide for the built-in file, 3 for the JPG entry,
        // and 2 for the default image that Add supplies for "Star.png".
        File.WriteAllBytes(BuiltIn("Logo.png"), Png(5, 5));

        Assert.Equal(5, SpriteAtlasManager.Load("Logo")!.Rect.Width);
        Assert.Equal(2, SpriteAtlasManager.Load("Star")!.Rect.Width);
        Assert.Equal(3, SpriteAtlasManager.Load("Photo")!.Rect.Width);
        Assert.DoesNotContain(Warnings, w => w.StartsWith("*****The sprite", StringComparison.Ordinal));
        // The JPG was found after the PNG lookup had logged its miss.
        Assert.Contains(LoadAssetBundleManager.LoadFailedMessage + "Photo.png", _world.Logs.Errors);

        Assert.Null(SpriteAtlasManager.Load("Nothing"));
        // Only lines beginning with the asterisks are compared, so the list shows that the one
        // total miss gave exactly one such warning and the three hits before it gave none.
        Assert.Equal(["*****The sprite : Nothing, is not found!!!*******"], Warnings.Where(w => w.StartsWith("*****", StringComparison.Ordinal)));
    }

    [Fact]
    public void Atlas_sprites_are_found_by_name_and_misses_warn_atlas_first()
    {
        AddAtlas("Atlases/Home.spriteatlas", "speak", "about");
        _world.Boot();

        var speak = SpriteAtlasManager.Load("Home", "speak")!;
        Assert.Equal((0f, 4f), (speak.Rect.X, speak.Rect.Width));
        Assert.Equal(4f, SpriteAtlasManager.Load("Home", "about")!.Rect.X);
        // The same atlas object comes back from both calls, so a second lookup does not build
        // another copy.
        Assert.Same(SpriteAtlasManager.LoadAtlas("Home"), SpriteAtlasManager.LoadAtlas("Home"));
        Assert.Empty(Warnings);

        Assert.Null(SpriteAtlasManager.Load("Home", "nope"));
        Assert.Null(SpriteAtlasManager.Load("Gone", "speak"));
        // A missing sprite in a known atlas gives one line. A missing atlas gives two, its own and
        // then the sprite's, and the order is part of the check.
        Assert.Equal([
            "*****The atlas : Home,sprite : nope, is not found!!!*******",
            "*****The atlas : Gone, is not found!!!*******",
            "*****The atlas : Gone,sprite : speak, is not found!!!*******",
        ], Warnings);
    }

    /// <summary>
    /// Both sources hold "Home" with a sprite "speak", at x = 1 and 5 wide in the built-in atlas,
    /// at x = 0 and 4 wide in the bundled one. The rectangle shows which one answered, and the
    /// empty Opened list shows that no bundle was touched on the way.
    /// </summary>
    [Fact]
    public void A_built_in_atlas_comes_before_the_bundles_and_its_pages_stay_in_the_resources()
    {
        AddAtlas("Atlases/Home.spriteatlas", "speak");
        _world.Boot();
        Directory.CreateDirectory(BuiltIn("Atlas"));
        File.WriteAllBytes(BuiltIn("Atlas/HomePage.png"), Png(6, 6));
        // A built-in atlas names its pages by path below the resources folder, where a bundled
        // layout gives byte lengths.
        File.WriteAllText(BuiltIn("Home.spriteatlas"), """
            {"pages": ["Atlas/HomePage.png"], "sprites": [{"name": "speak", "page": 0, "x": 1, "y": 1, "width": 5, "height": 5, "pivotX": 0, "pivotY": 1}]}
            """);

        var speak = SpriteAtlasManager.Load("Home", "speak")!;

        Assert.Equal((1f, 5f, new Vector2(0, 1)), (speak.Rect.X, speak.Rect.Width, speak.Pivot));
        Assert.Empty(_world.Opened);
        // A page path that climbs out of the resources folder is an error thrown to the caller,
        // not a miss that returns null.
        File.WriteAllText(BuiltIn("Bad.spriteatlas"), """{"pages": ["../../outside.png"], "sprites": []}""");
        Assert.Throws<ArgumentException>(() => SpriteAtlasManager.LoadAtlas("Bad"));
    }

    // ---- Configurations -----------------------------------------------------------------------

    [Fact]
    public void A_configuration_is_read_once_and_a_missing_one_warns_and_is_tried_again()
    {
        AddJson("Config/Menu.json", """[{"key":"a","Chinese":"甲"}]""");
        _world.Boot();

        Assert.Equal("""[{"key":"a","Chinese":"甲"}]""", ConfigManager.Get("Menu"));
        // Compares references, not text: equal strings from two separate reads would fail here.
        Assert.Same(ConfigManager.Get("Menu"), ConfigManager.Get("Menu"));

        // A miss returns an empty string, never null in these calls, and is not remembered. Both
        // calls search again, so the bundle error and the configuration warning are each logged
        // twice.
        Assert.Equal("", ConfigManager.Get("Missing"));
        Assert.Equal("", ConfigManager.Get("Missing"));
        Assert.Equal(2, Warnings.Count(w => w == ConfigManager.MissingMessage + "Missing"));
        Assert.Equal(2, _world.Logs.Errors.Count(e => e == LoadAssetBundleManager.LoadFailedMessage + "Missing.json"));
    }

    /// <summary>
    /// The list keeps all three rows, the repeated "hello" included, while the map keeps the first
    /// value for that key. A language other than Chinese, or null, gives an empty map. The map is
    /// built anew for each call, unlike the list, which is the same object until Clear.
    /// </summary>
    [Fact]
    public void Typed_lists_are_kept_until_Clear_and_the_localisation_map_is_Chinese_only_first_key_winning()
    {
        AddJson("Config/ConfigLocalizationModel.json", """[{"key":"hello","Chinese":"你好"},{"key":"bye","Chinese":"再见"},{"key":"hello","Chinese":"您好"}]""");
        _world.Boot();

        var first = ConfigManager.Get<ConfigLocalizationModel>();
        Assert.Same(first, ConfigManager.Get<ConfigLocalizationModel>());
        ConfigManager.Clear();
        var again = ConfigManager.Get<ConfigLocalizationModel>();
        Assert.NotSame(first, again);
        Assert.Equal(3, again.Count);

        Assert.Equal(new Dictionary<string, string> { ["hello"] = "你好", ["bye"] = "再见" }, ConfigLocalizationModel.GetDic("Chinese"));
        Assert.Empty(ConfigLocalizationModel.GetDic("English"));
        Assert.Empty(ConfigLocalizationModel.GetDic(null!));
        Assert.NotSame(ConfigLocalizationModel.GetDic("Chinese"), ConfigLocalizationModel.GetDic("Chinese"));
    }

    /// <summary>
    /// The file is chosen by the type's simple name, so both types read
    /// ConfigLocalizationModel.json. The kept lists must be told apart by the full type: keyed by
    /// simple name, the second call would meet a list of the first type. The third call checks that
    /// the first type still gets its own rows afterwards.
    /// </summary>
    [Fact]
    public void Two_record_types_of_one_simple_name_read_the_same_configuration_each_as_its_own()
    {
        AddJson("Config/ConfigLocalizationModel.json", """[{"key":"hello","Chinese":"你好"}]""");
        _world.Boot();

        Assert.Equal("hello", Assert.Single(ConfigManager.Get<ConfigLocalizationModel>()).key);
        Assert.Equal("你好", Assert.Single(ConfigManager.Get<Other.ConfigLocalizationModel>()).Chinese);
        Assert.Equal("hello", Assert.Single(ConfigManager.Get<ConfigLocalizationModel>()).key);
    }

    /// <summary>
    /// The rows cover an object in place of the array, a number where the record has text, and JSON
    /// that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"key":"not an array"}""")]
    [InlineData("""[{"key":1}]""")]
    [InlineData("""[{"key":"a" """)]
    public void A_configuration_that_is_not_an_array_of_the_records_gives_a_line_and_an_empty_list_not_kept(string json)
    {
        AddJson("Config/ConfigLocalizationModel.json", json);
        _world.Boot();

        // Two calls give two error lines, which shows that the empty list was not kept and the
        // file was read again.
        Assert.Empty(ConfigManager.Get<ConfigLocalizationModel>());
        Assert.Empty(ConfigManager.Get<ConfigLocalizationModel>());

        Assert.Equal(2, _world.Logs.Errors.Count(e => e.StartsWith("The configuration 'ConfigLocalizationModel.json' is not a JSON array", StringComparison.Ordinal)));
    }

    // ---- Built-in templates -------------------------------------------------------------------

    [Fact]
    public void Templates_are_found_under_the_prefab_folders_of_ConfigLoadPath_in_order()
    {
        // "Prefab/A" is listed but not created, so the search has to pass over a missing folder
        // and go on to the next.
        Directory.CreateDirectory(BuiltIn("Prefab/B"));
        Directory.CreateDirectory(BuiltIn("Images"));
        File.WriteAllText(BuiltIn("ConfigLoadPath.json"), """[{"path":"Prefab/A/","type":".prefab"},{"path":"Images/","type":".png"},{"path":"Prefab/B/","type":".prefab"}]""");
        File.WriteAllText(BuiltIn("Prefab/B/Panel.json"), """{"name": "Panel"}""");
        // A decoy: its folder is listed with type ".png", so a template lookup must not look
        // there. If it did, the instance would be called "NotThisOne(Clone)".
        File.WriteAllText(BuiltIn("Images/Panel.json"), """{"name": "NotThisOne"}""");

        Assert.Equal(["Prefab/A/", "Images/", "Prefab/B/"], ResourcesManager.LoadPath.Select(p => p.path));
        Assert.Equal("Panel(Clone)", ResourcesManager.Load<ObjectTemplate>("Panel")!.Instantiate().Name);
        // Asking for a texture of the same name finds nothing, since "Images" holds only a JSON
        // file.
        Assert.Null(ResourcesManager.Load<Texture2D>("Panel"));
        Assert.Null(ResourcesManager.Load<ObjectTemplate>("Nothing"));
    }

    [Fact]
    public void A_missing_or_broken_ConfigLoadPath_gives_no_folders_and_a_line()
    {
        // No ConfigLoadPath.json is written in this test. LoadPath is then empty, not null, and
        // template lookups return null instead of throwing.
        Assert.Empty(ResourcesManager.LoadPath);
        Assert.Contains(_world.Logs.Errors, e => e.Contains("'ConfigLoadPath' is missing", StringComparison.Ordinal));
        Assert.Null(ResourcesManager.Load<ObjectTemplate>("Panel"));
    }

    // ---- From Lua -----------------------------------------------------------------------------

    [Fact]
    public void Scripts_reach_sprites_configurations_ids_and_templates()
    {
        AddAtlas("Atlases/Home.spriteatlas", "speak");
        AddJson("Config/Menu.json", "[]");
        _world.Boot();

        // Lua strings, booleans and integers come back as string, bool and long, hence 0L for the
        // length of LoadPath. That length is 0 because this test writes no ConfigLoadPath.json.
        // Where C# gives a type parameter, the script passes the type as an argument.
        Assert.Equal(true, LuaHostFixture.Eval("return CS.SpriteAtlasManager.Load('Home', 'speak').Rect.Width == 4"));
        Assert.Equal(true, LuaHostFixture.Eval("local a = CS.SpriteAtlasManager.LoadAtlas('Home') return a.SpriteCount == 1 and a:GetSprite('speak') == CS.SpriteAtlasManager.Load('Home', 'speak')"));
        Assert.Equal("[]", LuaHostFixture.Eval("return CS.ConfigManager.Get('Menu')"));
        Assert.Equal("", LuaHostFixture.Eval("CS.ConfigManager.Clear() return CS.ConfigManager.Get('Nope')"));
        Assert.Equal("B3/U2/L5/x 3_2", LuaHostFixture.Eval("return CS.ConfigUtility.GetSourcePath('3_2_5', 'x') .. ' ' .. CS.ConfigUtility.GetUnitId('3_2_5')"));
        Assert.Equal(0L, LuaHostFixture.Eval("return #CS.ResourcesManager.LoadPath"));
        Assert.Equal(true, LuaHostFixture.Eval("return CS.ResourcesManager.Load('Panel', CS.Engine.Asset) == nil"));
        // A fresh LoadPathModel has an empty path, not null, which Lua would see as nil.
        Assert.Equal("", LuaHostFixture.Eval("local m = CS.ResourcesManager.LoadPathModel() return m.path"));
    }

    /// <summary>A record named like the localisation row, in another class.</summary>
    public static class Other
    {
        /// <summary>
        /// Has no field for "key", so the row can only be read if JSON properties without a
        /// matching field are ignored.
        /// </summary>
        public sealed class ConfigLocalizationModel
        {
            public string Chinese = "";
        }
    }
}
