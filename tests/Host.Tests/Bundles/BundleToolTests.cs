/*
 * Exercises LoadBgAssetBundleTool together with the static s_cache of its base class, in a
 * BundleWorld that counts opened files. Activating a tool's object loads the named backgrounds
 * into its images; destroying it, or disabling it with the flag set, gives them back. Loading and
 * disabling act at once, while a destroyed object is dealt with in the next Step, so the tests
 * step a frame before they look.
 */
using Engine;
using Host.Tests.Lua;

namespace Host.Tests.Bundles;

/// <summary>Background tools sharing bundles: holders counted per asset, bundles unloaded with their sprites when the last lets go.</summary>
public sealed class BundleToolTests : IDisposable
{
    private readonly BundleWorld _world = new();

    /// <summary>
    /// The bundles must be added before Boot, which writes the index from the records added so far
    /// and clears the list of opened files, so the counts start at zero.
    /// </summary>
    public BundleToolTests()
    {
        _world.Add("Bg/Sky.png");
        _world.Add("Bg/Sea.png");
        _world.Boot();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An archive carries the hashed file name as its name, so the asset path has to be hashed
    /// before comparing.
    /// </summary>
    private static bool IsOpen(string path) =>
        BundleArchive.AllLoaded.Any(b => b.Name == Halvic.ABSystem.AssetBundleManager.HashedBundleName(path));

    /// <summary>A tool made as a template makes it: fields set on an inactive object, created on activation.</summary>
    private static (SceneObject Object, LoadBgAssetBundleTool Tool, Image[] Images) Tool(bool unloadOnDisable, params string[] names)
    {
        var o = new SceneObject("Tool");
        o.SetActive(false);
        // The images sit on objects of their own, so destroying the tool's object does not take
        // them along.
        var images = names.Select(n => new SceneObject(n).AddComponent<Image>()).ToArray();
        var tool = o.AddComponent<LoadBgAssetBundleTool>();
        tool.m_isOnDisableUnload = unloadOnDisable;
        tool.m_bgs = [.. images];
        tool.m_bgsName = [.. names];
        o.SetActive(true);
        return (o, tool, images);
    }

    [Fact]
    public void Two_tools_share_a_background_until_the_second_is_destroyed()
    {
        var first = Tool(false, "sky.png");
        var second = Tool(false, "sky.png");
        var sprite = first.Images[0].Sprite!;

        Assert.Same(sprite, second.Images[0].Sprite);
        Assert.Equal(1, _world.OpenCount("Bg/Sky.png"));
        // The cache counts holders, not files: the bundle was opened once and has two holders.
        Assert.Equal(2, LoadAssetBundleToolBase.s_cache["sky.png"].assets.Count);

        EngineObject.Destroy(first.Object);
        _world.Step();
        Assert.True(sprite.IsAlive);
        Assert.True(IsOpen("Bg/Sky.png"));

        EngineObject.Destroy(second.Object);
        _world.Step();
        Assert.False(sprite.IsAlive);
        Assert.False(IsOpen("Bg/Sky.png"));
        Assert.Empty(LoadAssetBundleToolBase.s_cache);
    }

    [Fact]
    public void With_the_flag_disabling_gives_back_and_enabling_again_does_not_reload()
    {
        var tool = Tool(true, "sea.png");
        var sprite = tool.Images[0].Sprite!;

        tool.Object.SetActive(false);
        Assert.False(sprite.IsAlive);
        Assert.False(IsOpen("Bg/Sea.png"));

        // The open count stays at 1 and the cache stays empty, so nothing is loaded again.
        // Destroying the object afterwards must cope with sprites already given back.
        tool.Object.SetActive(true);
        Assert.Equal(1, _world.OpenCount("Bg/Sea.png"));
        Assert.Empty(LoadAssetBundleToolBase.s_cache);
        EngineObject.Destroy(tool.Object);
        _world.Step();
        Assert.Empty(LoadAssetBundleToolBase.s_cache);
    }

    [Fact]
    public void Without_the_flag_disabling_keeps_the_sprites()
    {
        var tool = Tool(false, "sea.png");

        tool.Object.SetActive(false);

        Assert.True(tool.Images[0].Sprite!.IsAlive);
        Assert.True(IsOpen("Bg/Sea.png"));
    }

    [Fact]
    public void A_name_listed_twice_counts_two_holders_and_both_go_back_together()
    {
        var tool = Tool(false, "sky.png", "sky.png", "sea.png");

        Assert.Equal(2, LoadAssetBundleToolBase.s_cache["sky.png"].assets.Count);
        // The tool's own list matches the cache's count. Giving back one holder for a doubled name
        // would leave the other behind and keep the bundle open.
        Assert.Equal(2, tool.Tool.m_temporary["sky.png"].Count);

        EngineObject.Destroy(tool.Object);
        _world.Step();
        Assert.Empty(LoadAssetBundleToolBase.s_cache);
        Assert.Empty(BundleArchive.AllLoaded);
    }

    [Fact]
    public void An_unknown_name_leaves_its_image_empty_and_lists_of_unequal_length_fill_the_pairs_with_a_line()
    {
        var unknown = Tool(false, "nowhere.png");
        Assert.Null(unknown.Images[0].Sprite);
        Assert.Contains("Load AB Is Null : ", _world.Logs.Texts(LogType.Warning).First());
        EngineObject.Destroy(unknown.Object);
        _world.Step();
        Assert.Empty(LoadAssetBundleToolBase.s_cache);

        var o = new SceneObject("Uneven");
        o.SetActive(false);
        var tool = o.AddComponent<LoadBgAssetBundleTool>();
        // Built by hand because Tool makes both lists equally long. With two images and one name,
        // the first pair is filled, the second image stays empty and an error is logged.
        tool.m_bgs = [new SceneObject("a").AddComponent<Image>(), new SceneObject("b").AddComponent<Image>()];
        tool.m_bgsName = ["sky.png"];
        o.SetActive(true);

        Assert.NotNull(tool.m_bgs[0].Sprite);
        Assert.Null(tool.m_bgs[1].Sprite);
        Assert.Contains(_world.Logs.Errors, e => e.Contains("has 2 images and 1 bundle names", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tool_added_from_a_script_fills_its_images_when_its_object_is_activated()
    {
        // image and filled are left global so that the later Eval calls can read them; filled is
        // set before the object is destroyed.
        LuaHostFixture.Lua.DoString("""
            local o = CS.Engine.SceneObject('FromLua')
            o:SetActive(false)
            image = CS.Engine.SceneObject('Picture'):AddComponent(CS.Engine.Image)
            local tool = o:AddComponent(CS.LoadBgAssetBundleTool)
            tool.m_bgs = { image }
            tool.m_bgsName = { 'sky.png' }
            o:SetActive(true)
            filled = image.Sprite ~= nil
            CS.Engine.EngineObject.Destroy(o)
            """, "=t");
        Assert.Equal(true, LuaHostFixture.Eval("return filled"));

        _world.Step();
        // False both when the image has lost its sprite and when it still points to a dead one.
        Assert.Equal(false, LuaHostFixture.Eval("return image.Sprite ~= nil and image.Sprite.IsAlive"));
    }
}
