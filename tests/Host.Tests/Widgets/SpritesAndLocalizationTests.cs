/*
 * Tests sprite lookup by name and the switching of texts between languages. Localization is
 * static, so the constructor gives it a LoadTable that serves a small in-memory table and notes
 * each language asked for. Setting Localization.Language then loads a table and raises the change
 * event, which enabled Localized components use to rewrite their Label. The sprite tests fill
 * m_spritesList first and then ask by name, and problems are checked through the world's captured
 * log.
 */
using Engine;

namespace Host.Tests.Widgets;

public sealed class SpritesAndLocalizationTests : IDisposable
{
    private readonly WidgetWorld _world = new();
    private readonly List<string> _tablesRead = [];

    public SpritesAndLocalizationTests()
    {
        // The world already exists here, since field initialisers run before the constructor body.
        // Any language but Chinese gets an empty table, so its lookups fall back to the key.
        Localization.LoadTable = language =>
        {
            _tablesRead.Add(language);
            return language == "Chinese" ? new() { ["hello"] = "你好", ["bye"] = "再见" } : new();
        };
    }

    public void Dispose() => _world.Dispose();

    private static Sprite NamedSprite(string name) => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), name);

    [Fact]
    public void The_sprite_map_keeps_the_first_of_a_name_reports_nulls_and_doubles_and_empties_the_list()
    {
        var a = NamedSprite("a");
        var gone = NamedSprite("gone");
        // The destroyed sprite is still a C# reference in the list, yet it has to be reported like
        // a real null.
        EngineObject.DestroyImmediate(gone);
        var sprites = new SceneObject("sprites").AddComponent<WidgetSprites>();
        sprites.m_spritesList = [a, null, NamedSprite("a"), gone, NamedSprite("b")];
        // The first Get builds the map and empties the list. The errors follow list order: the
        // null, the second "a", then the destroyed sprite. That leaves two entries, "a" and "b".
        Assert.Same(a, sprites.Get("a"));
        Assert.Empty(sprites.m_spritesList);
        Assert.Equal(["UGUISprites Exist Null Sprite!!! Please Check!!!", "Contain Same Name Sprite : a", "UGUISprites Exist Null Sprite!!! Please Check!!!"],
            _world.Logs.Texts(LogType.Error));
        Assert.Null(sprites.Get("missing"));
        Assert.Contains("The Sprite : missing Is Not Exist", _world.Logs.Texts(LogType.Warning));
        Assert.Equal(2, sprites.DicSprites.Count);
    }

    [Fact]
    public void A_screen_finds_its_sprites_by_name_and_says_so_when_it_has_no_sprite_list()
    {
        var screen = SceneObject.CreateWithRect("screen").AddComponent<UIBaseInit>();
        // The failed lookup must not be remembered: the sprite list added below is found by the
        // next call.
        Assert.Null(screen.GetS("a"));
        Assert.Contains("UGUISprites Component Is Null!!", _world.Logs.Errors);
        var a = NamedSprite("a");
        screen.SceneObject.AddComponent<WidgetSprites>().m_spritesList = [a];
        Assert.Same(a, WidgetWorld.Call("function(s) return s:GetS('a') end", screen)[0]);
    }

    [Fact]
    public void Setting_the_language_loads_its_table_and_tells_once_and_a_missing_key_gives_itself()
    {
        // No language is set yet, so the key itself comes back together with a warning.
        Assert.Equal("hello", Localization.Get("hello"));
        Assert.Contains("Key : hello is not found! Please check!!", _world.Logs.Texts(LogType.Warning));
        var heard = 0;
        Localization.OnLanguageChangedEvent += () => heard++;
        Localization.Language = "Chinese";
        // Setting the current language again neither loads the table nor raises the event, so
        // heard stays 1 and _tablesRead holds one entry.
        Localization.Language = "Chinese";
        Assert.Equal(1, heard);
        Assert.Equal(["Chinese"], _tablesRead);
        Assert.Equal("你好", Localization.Get("hello"));
        // The English table is empty, so "bye" gives itself, but the change still counts as the
        // second event.
        Localization.Language = "English";
        Assert.Equal("bye", Localization.Get("bye"));
        Assert.Equal(2, heard);
    }

    [Fact]
    public void From_Lua_the_language_is_set_and_its_change_heard()
    {
        // Lua subscribes through the event's add_ accessor. The repeated assignment must not call
        // the function twice, and the count arrives as a long.
        var result = WidgetWorld.Call("""
            function()
              local heard = 0
              CS.Localization.add_OnLanguageChangedEvent(function() heard = heard + 1 end)
              CS.Localization.Language = "Chinese"
              CS.Localization.Language = "Chinese"
              return heard, CS.Localization.Get("bye"), CS.Localization.Language
            end
            """);
        Assert.Equal([1L, "再见", "Chinese"], result);
    }

    private Label LocalizedLabel(string name, string key)
    {
        // Made inactive so the key is set before the component is created, as a template does.
        var go = SceneObject.CreateWithRect(name);
        go.SetActive(false);
        var label = go.AddComponent<Label>();
        label.Text = "before";
        go.AddComponent<Localized>().key = key;
        go.SetActive(true);
        return label;
    }

    [Fact]
    public void Only_enabled_labels_follow_a_change_and_one_enabled_again_catches_up()
    {
        var enabled = LocalizedLabel("enabled", "hello");
        var disabled = LocalizedLabel("disabled", "hello");
        var destroyed = LocalizedLabel("destroyed", "hello");
        // An empty key leaves the label alone, so it keeps "before" through activation and the
        // language change.
        var emptyKey = LocalizedLabel("empty", "");
        Assert.Equal("hello", enabled.Text);
        disabled.GetComponent<Localized>()!.Enabled = false;
        destroyed.SceneObject.GetComponent<Localized>()!.Enabled = true;
        // A destroyed label must drop out of the change event; if it were still called, it could
        // log an error and fail the empty-log check below.
        EngineObject.DestroyImmediate(destroyed.SceneObject);
        // A Localized without a Label beside it has to get through the change without an error.
        var bare = new SceneObject("no label").AddComponent<Localized>();
        bare.key = "hello";

        Localization.Language = "Chinese";
        Assert.Equal("你好", enabled.Text);
        Assert.Equal("hello", disabled.Text);
        Assert.Equal("before", emptyKey.Text);
        Assert.Empty(_world.Logs.Errors);

        // Enabling reads the current language at once; no frame runs before the check.
        disabled.GetComponent<Localized>()!.Enabled = true;
        Assert.Equal("你好", disabled.Text);
    }
}
