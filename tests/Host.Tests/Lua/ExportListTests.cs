/*
 * Checks which C# types and members Lua code can reach through the CS table: listed types work end
 * to end, while unlisted types and hidden members end in a LuaException. The fixture in _host
 * boots a fresh host before each test and Dispose takes it down again. The tests reach that host
 * through the static members of LuaHostFixture, so no chunk can run before the fixture exists.
 */
using Engine;

namespace Host.Tests.Lua;

public sealed class ExportListTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_use_the_engine_types_on_the_list()
    {
        var go = new SceneObject("button");
        var button = go.AddComponent<Button>();
        // The chunk gets no arguments here, so the Replace turns its "..." into a lookup of the
        // button by name.
        LuaHostFixture.Lua.DoString("""
            local button = ...
            button.OnClick:AddListener(function()
              local t = button.Transform
              t.LocalPosition = CS.Engine.Vector3(1, 2, 3)
              clicked = t.LocalPosition.Y + CS.Engine.Time.FrameCount
            end)
            """.Replace("...", "CS.Engine.SceneObject.Find('button'):GetComponent(CS.Engine.Button)"), "=t");

        button.OnClick.Invoke();

        // The listener adds Y, which is 2, to the frame count. The sum matches only because no
        // frame is stepped between Invoke and this line.
        Assert.Equal(2.0 + Time.FrameCount, LuaHostFixture.Eval("return clicked"));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("CS.ExtendUtility")]
    [InlineData("CS.LuaRunBehaviour")]
    [InlineData("CS.Engine.ClassRegistry.FindType('LuaManager')")]
    [InlineData("CS.Engine.Resources.Load('x')")]
    [InlineData("CS.AppClasses.Managers")]
    public void Host_and_engine_classes_off_the_list_are_out_of_reach(string expression)
    {
        var e = Assert.Throws<LuaBinding.LuaException>(() => LuaHostFixture.Eval("return " + expression));

        Assert.Contains("is not an exported type or namespace", e.Message);
    }

    [Theory]
    [InlineData("CS.Engine.BundleArchive.LoadFromFile('/etc/passwd')")]
    [InlineData("CS.Engine.WebRequest.Get('http://127.0.0.1/'):DownloadToFile('/tmp/x')")]
    public void Engine_members_that_reach_files_behind_the_host_are_hidden(string expression)
    {
        var e = Assert.Throws<LuaBinding.LuaException>(() => LuaHostFixture.Eval("return " + expression));

        // The type itself resolves and the lookup fails one step later, at the member, hence a
        // different message from the one for unlisted types.
        Assert.Contains("is not a member of", e.Message);
    }

    [Fact]
    public void A_singleton_manager_is_reached_through_its_Instance()
    {
        Assert.Same(LuaManager.Instance, LuaHostFixture.Eval("return CS.LuaManager.Instance"));
        Assert.Equal(1.0, LuaHostFixture.Eval("return CS.LuaManager.GCInterval"));
    }
}
