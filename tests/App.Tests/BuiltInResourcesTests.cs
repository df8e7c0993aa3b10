/*
 * Checks the shipped UI root template and the template search path on a headless host with the UI
 * runtime installed. The constructor points the app folders at the Package folder beside the tests
 * and puts data and cache in a temporary folder. The host is created by a field initializer, so it
 * already exists when the folders are configured and when a test loads a resource.
 */
using Engine;
using TestKit;

namespace App.Tests;

/// <summary>The resources shipped beside the program, as the host's UI manager uses them.</summary>
public sealed class BuiltInResourcesTests : IDisposable
{
    /// <summary>
    /// The order matters: the root test compares it with the order of the children in the template.
    /// </summary>
    private static readonly string[] Layers = ["StateLayer", "FixedLayer", "PopupLayer", "LoadingLayer", "TipsLayer"];

    private readonly HeadlessHost _host = new(install: UIRuntime.Install);
    private readonly string _folder = Directory.CreateTempSubdirectory("app-resources-").FullName;

    public BuiltInResourcesTests() =>
        AppFolders.Configure("AppTests", Path.Combine(AppContext.BaseDirectory, "Package"), Path.Combine(_folder, "data"), Path.Combine(_folder, "cache"));

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void RootTemplateHasItsCanvasCameraEventSystemAndFiveFullScreenLayers()
    {
        // The screen size is set before the template is instantiated, because the expected canvas
        // size below follows from it.
        Screen.Width = 1920;
        Screen.Height = 1080;
        var manager = new SceneObject("UIManager");

        var root = Resources.Load<ObjectTemplate>("UIRootHorizontal")!.Instantiate(manager.Transform);
        _host.Step();

        var canvas = root.GetComponent<Canvas>()!;
        Assert.True(canvas.IsRootCanvas);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        // Same object, not just an equal one: the canvas must render through the camera inside its
        // own template.
        Assert.Same(root.Transform.Find("UICamera")!.GetComponent<Camera>(), canvas.WorldCamera);
        Assert.NotNull(root.GetComponent<GraphicRaycaster>());
        Assert.Same(EventSystem.Current, root.GetComponentInChildren<EventSystem>());
        var size = canvas.RectTransform.Rect.Size;
        // The canvas is 720 units high, so a 1080-pixel screen is scaled by 1.5 and 1920 pixels
        // become 1280 units.
        Assert.Equal(720f, size.Y, 3);
        Assert.Equal(1280f, size.X, 3);
        foreach (var name in Layers)
        {
            var layer = (RectTransform)root.Transform.Find(name)!;
            Assert.Equal(size, layer.Rect.Size);
        }
        // Children that are not layers, such as UICamera, are filtered out, so they may stand
        // anywhere among the layers.
        var order = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name).Where(Layers.Contains);
        Assert.Equal(Layers, order);
    }

    [Fact]
    public void The_template_folders_of_ConfigLoadPath_find_the_built_in_templates()
    {
        // One entry with an empty folder and the .prefab type is the whole search path; the next
        // line shows a bare name resolving through it.
        Assert.Equal([("", ".prefab")], ResourcesManager.LoadPath.Select(p => (p.path, p.type)));
        Assert.Same(Resources.Load<ObjectTemplate>("UILoading"), ResourcesManager.Load<ObjectTemplate>("UILoading"));
        // A name that yields no ObjectTemplate gives null instead of throwing.
        Assert.Null(ResourcesManager.Load<ObjectTemplate>("ConfigLoadPath"));
    }
}
