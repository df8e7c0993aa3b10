/*
 * Tests how UIBaseInit finds a template by name and makes a copy under a parent, at once or
 * through a callback, with or without a Lua module bound to it. Put stores a template in one of
 * the searched places, either as a JSON file in the package's resource folder or as an asset in
 * the fixture's bundle. The tests then check the copy's parent and placement, or the warnings and
 * silence that follow a miss.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

public sealed class UITemplateTests : IDisposable
{
    private const string Missing = "Clone UI Is Null!! Name : Panel";

    private readonly LuaHostFixture _host = new();
    private readonly SceneObject _parent = new("parent");

    public UITemplateTests()
    {
        // An offset and scaled parent makes a kept local placement differ from a kept world
        // placement.
        _parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        _parent.Transform.LocalScale = new Vector3(2, 2, 2);
    }

    public void Dispose() => _host.Dispose();

    public enum Place { BuiltInBare, BuiltInUI, BuiltInItem, Bundle, Nowhere }

    private static ObjectTemplate Template()
    {
        var original = new SceneObject("Panel");
        original.Transform.LocalPosition = new Vector3(5, 6, 7);
        original.Tag = "UIObject";
        var template = ObjectTemplate.FromSceneObject(original);
        // The template outlives its source object. Removing the source leaves the copy as the one
        // object made from it in the scene.
        EngineObject.DestroyImmediate(original);
        return template;
    }

    private void Put(Place place, string name = "Panel")
    {
        var template = Template();
        // Bundle and Nowhere have no file path. Null sends the first to the in-memory bundle and
        // stores nothing for the second.
        var path = place switch
        {
            Place.BuiltInBare => name,
            Place.BuiltInUI => UIBaseInit.UITemplatePath + name,
            Place.BuiltInItem => UIBaseInit.UIItemPath + name,
            _ => null,
        };
        if (path is not null)
        {
            var file = Path.Combine(AppFolders.PackagePath, Resources.FolderName, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, template.ToJson());
        }
        else if (place == Place.Bundle) _host.AddAsset(name + ".prefab", template);
    }

    [Theory]
    [InlineData(Place.BuiltInBare, 0)]
    [InlineData(Place.BuiltInUI, 0)]
    [InlineData(Place.BuiltInItem, 1)]
    [InlineData(Place.Bundle, 0)]
    [InlineData(Place.Nowhere, 2)]
    public void CreateUI_searches_built_in_then_under_the_path_then_the_bundles_and_keeps_local_placement(Place place, int warnings)
    {
        Put(place);

        var copy = UIBaseInit.CreateUI("Panel", _parent.Transform);

        // A template found only in the item folder costs one warning before the search succeeds,
        // and a name found nowhere logs the same text twice.
        Assert.Equal(warnings, _host.Logs.Texts(LogType.Warning).Count(t => t == Missing));
        if (place == Place.Nowhere)
        {
            Assert.Null(copy);
            return;
        }
        Assert.NotNull(copy);
        Assert.Same(_parent.Transform, copy.Transform.Parent);
        // Keeping the world placement instead would give position (-47.5, 3, 3.5), since (5 - 100)
        // / 2 = -47.5, and scale 0.5.
        Assert.Equal(new Vector3(5, 6, 7), copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_parent_the_copy_is_a_root_object()
    {
        Put(Place.BuiltInBare, "Cell");

        var copy = UIBaseInit.CreateUI("Cell", null, "");

        Assert.NotNull(copy);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void CreateUIAsync_calls_back_with_a_copy_of_a_bundle_template_and_never_on_a_miss()
    {
        Put(Place.Bundle);
        var copies = new List<SceneObject>();

        UIBaseInit.CreateUIAsync(copies.Add, "Panel", _parent.Transform);
        UIBaseInit.CreateUIAsync(copies.Add, "Nowhere", _parent.Transform);
        // The fixture hands over async assets at the next frame, so no copy can exist before the
        // first step.
        Assert.Empty(copies);
        // Both requests have had time to finish after two frames, so a callback for the missing
        // name would show up as a second copy.
        _host.Step(2);

        var copy = Assert.Single(copies);
        Assert.Same(_parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void CreateLAsync_binds_the_module_of_the_same_name_to_the_copy()
    {
        var template = Template();
        _host.AddAsset("Screen.prefab", template);
        _host.AddModule("Screen", "local C = {} C.__index = C function C.new() return setmetatable({ made = true }, C) end return C");
        var owner = new SceneObject("owner").AddComponent<UIBaseInit>();
        LuaTable? got = null;

        // CreateLAsync needs a component to be called on, unlike the static CreateUI. The given
        // type decides which bridge is added, and the name serves for both the template and the
        // module.
        owner.CreateLAsync(t => got = t, "Screen", typeof(LuaUIPopupBehaviour), _parent.Transform);
        _host.Step(2);

        Assert.NotNull(got);
        var bridge = got.Get<LuaUIPopupBehaviour>("CS")!;
        Assert.Equal("Screen", bridge.LuaName);
        Assert.Same(_parent.Transform, bridge.Transform.Parent);
        // The field is set in the module's new function, so reading it proves that the instance
        // came from there.
        Assert.True(got.Get<bool>("made"));
    }
}
