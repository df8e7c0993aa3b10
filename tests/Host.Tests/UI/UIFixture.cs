using Engine;
using Host.Tests.Lua;
using Host.Tests.TestSupport;

namespace Host.Tests.UI;

/// <summary>
/// A fresh host with the Lua host and the app's built-in UI templates in its package folder. Test screens'
/// templates and Lua modules go into the in-memory bundle. The UI manager is made on first use, so a test
/// may change the built-in templates before it touches <see cref="Manager"/>.
/// </summary>
public sealed class UIFixture : IDisposable
{
    public static readonly string[] BuiltInTemplates = ["UIRootHorizontal", "UIStartLoading", "UILoading"];

    public UIFixture()
    {
        Lua = new LuaHostFixture();
        ScreenLog.Clear();
        Directory.CreateDirectory(ResourcesFolder);
        foreach (var name in BuiltInTemplates)
            File.Copy(Path.Combine(SourceResources, name + ".json"), TemplateFile(name));
    }

    public LuaHostFixture Lua { get; }

    public TestKit.LogCapture Logs => Lua.Logs;

    public static UIManager Manager => UIManager.Instance;

    public static string ResourcesFolder => Path.Combine(AppFolders.PackagePath, Resources.FolderName);

    public static string TemplateFile(string name) => Path.Combine(ResourcesFolder, name + ".json");

    /// <summary>The package's resource folder in the source tree.</summary>
    private static string SourceResources
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "App", "Package", Resources.FolderName);
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("No src/App/Package/Resources above " + AppContext.BaseDirectory);
        }
    }

    public void Step(int frames = 1) => Lua.Step(frames);

    /// <summary>Puts a full-screen template (an image of <paramref name="colour"/>) into the bundle as "name.prefab".</summary>
    public void AddScreenTemplate(string name, Color colour, bool active = true, Vector2? size = null)
    {
        var original = SceneObject.CreateWithRect(name);
        var rt = (RectTransform)original.Transform;
        if (size is { } s)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = s;
        }
        else
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
        }
        original.AddComponent<Image>().Color = colour;
        original.SetActive(active);
        Lua.AddAsset(name + ".prefab", ObjectTemplate.FromSceneObject(original));
        EngineObject.DestroyImmediate(original);
    }

    /// <summary>The screens on a layer that are shown, by the state they were first refreshed for, in sibling order.</summary>
    public static string[] Shown(Transform layer) =>
        Enumerable.Range(0, layer.ChildCount).Select(layer.GetChild).Where(t => t.SceneObject.ActiveSelf)
            .Select(t => ScreenLog.NameOf(t.SceneObject.GetComponent<UIBaseInit>()!)).ToArray();

    public static string[] StackNames() => Manager.StatusUIStack.Reverse().Select(e => e.Value.Key).ToArray();

    public static SceneObject[] AllObjects() =>
        HostHarness.RootObjects().SelectMany(o => o.Descendants().Prepend(o)).ToArray();

    public void Dispose()
    {
        Lua.Dispose();
        ScreenLog.Clear();
    }
}
