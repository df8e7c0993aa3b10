/*
 * Tests the name registry that UIBaseInit keeps of tagged objects below its own object, and the
 * lookups that read it. The constructor builds one tree with a hidden branch, an item branch, a
 * repeated name and a child tagged later, then adds the component. The registry is filled at the
 * first use, so what a test changes before its first lookup still counts.
 */
using Engine;

namespace Host.Tests.Lua;

public sealed class UIRegistryTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    private readonly SceneObject _screen = new("Screen");
    private readonly SceneObject _title, _hidden, _item, _itemLabel, _repeat, _late;
    private readonly UIBaseInit _ui;

    public UIRegistryTests()
    {
        _title = Child(_screen, "Title", "UIObject");
        var panel = Child(_screen, "Panel", "Untagged");
        _hidden = Child(panel, "Hidden", "UIObject");
        // Hiding the untagged panel also hides its tagged child, which must be registered all the
        // same.
        panel.SetActive(false);
        _item = Child(_screen, "Item", "UIObjectItem");
        _itemLabel = Child(_item, "ItemLabel", "UIObjectItem");
        var group = Child(_screen, "Group", "Untagged");
        _repeat = Child(group, "Title", "UIObject");
        _late = Child(_screen, "Late", "Untagged");
        _ui = _screen.AddComponent<UIBaseInit>();
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(SceneObject parent, string name, string tag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void The_registry_holds_the_own_object_and_its_tagged_descendants_hidden_ones_included_first_name_winning()
    {
        // Panel and Group carry no tag and are left out, yet their children are searched. The
        // second Title, under Group, loses to the direct child and causes the error checked below.
        Assert.Equal(["Hidden", "Screen", "Title"], _ui.UI.Keys.Order());
        Assert.Same(_title, _ui.Get("Title"));
        Assert.Same(_hidden, _ui.Get("Hidden"));
        // The tree never tagged the screen, so this tag comes from adding the component.
        Assert.Equal("UIObject", _screen.Tag);
        Assert.Equal(
            ["Find repeat object name is : Title! Please check! The error detail is : The Exist object parent is : Screen. The Repeat object parent is : Group"],
            _host.Logs.Errors);
    }

    [Fact]
    public void An_item_registers_its_own_tag_apart_from_the_screen()
    {
        var item = _item.AddComponent<UIBaseInitItem>();

        Assert.Equal(["Item", "ItemLabel"], item.UI.Keys.Order());
        Assert.Same(_itemLabel, item.Get("ItemLabel"));
        Assert.DoesNotContain("ItemLabel", _ui.UI.Keys);
    }

    [Fact]
    public void A_miss_logs_the_name_and_gives_nothing_to_every_lookup()
    {
        // Filling the registry logs the repeated Title. Doing it before the Clear keeps that error
        // out of the counts below.
        _ui.UIInit();
        _host.Logs.Clear();

        Assert.Null(_ui.Get("Nope"));
        Assert.Null(_ui.GetT("Nope"));
        Assert.Null(_ui.Get(typeof(Collider), "Nope"));
        Assert.Null(_ui.GetL("Nope"));
        Assert.Empty(_ui.GetCLs("Nope", "Any"));

        Assert.Equal(5, _host.Logs.Errors.Count(e => e == "Nope is not found! Please check!"));
        Assert.Equal(5, _host.Logs.Errors.Count());
    }

    [Fact]
    public void Set_renames_and_replaces_and_a_child_tagged_later_is_known_only_through_Set()
    {
        // This lookup fills the registry while Late is still untagged. The tag set next comes too
        // late, and Set is what makes the object known.
        Assert.Same(_title, _ui.Get("Title"));
        _late.Tag = "UIObject";
        Assert.Null(_ui.Get("Late"));

        _ui.Set("Title", _late);

        Assert.Equal("Title", _late.Name);
        Assert.Same(_late, _ui.Get("Title"));
    }

    [Fact]
    public void Typed_lookups_give_the_transform_and_fail_on_a_plain_one_as_a_rectangle()
    {
        // The rectangle joins the tree after the component was added but before the first lookup,
        // so it is still registered.
        var rect = SceneObject.CreateWithRect("Rect");
        rect.Tag = "UIObject";
        rect.Transform.SetParent(_screen.Transform, false);
        var collider = _title.AddComponent<Collider>();

        Assert.Same(rect.Transform, _ui.GetR("Rect"));
        Assert.Same(_title.Transform, _ui.GetT("Title"));
        Assert.Same(collider, _ui.Get(typeof(Collider), "Title"));
        Assert.Same(collider, _ui.Get("Title", typeof(Collider)));
        // Title has a plain transform, so the lookup fails with a cast error where an unknown name
        // would give null.
        Assert.Throws<InvalidCastException>(() => _ui.GetR("Title"));
    }
}
