/*
 * Boots the host with its startup code and checks which managers it makes, in what order, and what
 * it logs. Boot sets the editor flag and first scene; the tests then read the survivor scene's
 * root objects and the captured log. The editor flag and log filter are static.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Startup;

public sealed class GameMainTests : IDisposable
{
    private HostHarness? _host;

    public void Dispose()
    {
        // Boot may not have run, so the host can be null. The editor flag is reset because it
        // outlives the host.
        _host?.Dispose();
        Application.IsEditor = false;
    }

    private HostHarness Boot(string scene = "Main", bool editor = false)
    {
        // The flag must be set first: startup runs inside the harness constructor and picks the
        // log filter by it.
        Application.IsEditor = editor;
        return _host = new HostHarness(scene, runStartup: true);
    }

    /// <summary>
    /// Single throws unless exactly one loaded scene has the survivor name.
    /// </summary>
    private static string[] SurvivorNames() =>
        SceneManager.LoadedScenes.Single(s => s.Name == SceneManager.SurvivorSceneName).GetRootObjects().Select(o => o.Name).ToArray();

    [Fact]
    public void In_the_editor_every_manager_is_made_in_order_and_each_creation_is_logged()
    {
        var host = Boot(editor: true);

        // The WeChat bridge takes the name the plug-in sends its messages to.
        Assert.Equal(AppClasses.Managers.Select(t => t == typeof(WeiXinSdkManager) ? "ShareManager" : t.Name), SurvivorNames());
        Assert.Equal(AppClasses.Managers.Select(t => t.FullName + " CreateInstance"), host.Logs.Texts(LogType.Log).Where(t => t.EndsWith(" CreateInstance")));
        // Names the first manager outright, so a reordering of AppClasses.Managers that moves it
        // fails here even though the two assertions above follow the list.
        Assert.Equal("Halvic.ABSystem.AssetBundleManager CreateInstance", host.Logs.Texts(LogType.Log).First(t => t.EndsWith(" CreateInstance")));
        Assert.Equal(LogType.Log, Log.FilterLogType);
    }

    [Fact]
    public void On_a_device_build_the_filter_drops_all_but_errors()
    {
        var host = Boot();

        // Creation messages are filtered out on a device, so the managers are counted in the scene
        // instead.
        Assert.Equal(21, SurvivorNames().Length);
        Assert.Equal(LogType.Error, Log.FilterLogType);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Type is LogType.Log or LogType.Warning);
        Log.Warning("dropped");
        Assert.DoesNotContain(host.Logs.Entries, e => e.Text == "dropped");
    }

    [Fact]
    public void Each_manager_is_made_once_and_a_second_walk_makes_nothing()
    {
        Boot(editor: true);
        // Copied to an array before the second walk, so objects added later would show as a
        // difference.
        var objects = HostHarness.RootObjects().ToArray();

        global::Main.GameMain();

        Assert.Equal(objects, HostHarness.RootObjects());
        Assert.Same(objects.Single(o => o.Name == "Logger").GetComponent<Logger>(), Logger.Instance);
        Assert.Same(objects.Single(o => o.Name == "SpeechManager").GetComponent<Skegn.SpeechManager>(), Skegn.SpeechManager.Instance);
        Assert.Equal(21, SurvivorNames().Length);
    }

    [Fact]
    public void Another_first_scene_makes_no_manager_and_logs_nothing()
    {
        var host = Boot(scene: "Splash", editor: true);

        Assert.Empty(SurvivorNames());
        Assert.Empty(host.Logs.Entries);
        Assert.Equal(LogType.Log, Log.FilterLogType);
        // IsCreate is asked instead of Instance, which could make the very object that must be
        // absent.
        Assert.False(SingletonComponent<Logger>.IsCreate);
    }
}
