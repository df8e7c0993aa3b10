/*
 * Checks Resources against a package laid out on disk. The constructor builds Package/Resources in
 * a temporary folder and points AppFolders at it; the tests then write files there and load them
 * by relative path without extension. The requested type decides what a file becomes, and loaded
 * assets are shared until unloaded. A HeadlessHost with the UI installed surrounds each test and
 * is disposed before the folder is deleted.
 */
using TestKit;

namespace Engine.Tests.Templates;

public sealed class ResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new(install: UIRuntime.Install);
    private readonly string _folder = Directory.CreateTempSubdirectory("resources-").FullName;

    public ResourcesTests()
    {
        var package = Path.Combine(_folder, "Package");
        // CreateDirectory makes the parents too, so tests can write straight into Resources or
        // into Prefab/UIPrefab.
        Directory.CreateDirectory(Path.Combine(package, "Resources", "Prefab", "UIPrefab"));
        AppFolders.Configure("ResourcesTests", package, Path.Combine(_folder, "data"), Path.Combine(_folder, "cache"));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string ResourceFile(string relative) => Path.Combine(_folder, "Package", "Resources", relative);

    [Fact]
    public void MissingResourcesGiveNull()
    {
        Assert.Null(Resources.Load("Nothing"));
        Assert.Null(Resources.Load<ObjectTemplate>("Prefab/UIPrefab/Nothing"));
        File.WriteAllText(ResourceFile("Notes.txt"), "hello");
        // The file exists but is text, and a wrong kind gives null just as a missing path does.
        Assert.Null(Resources.Load<ObjectTemplate>("Notes"));
        // A path that climbs out of Resources throws instead of giving null.
        Assert.Throws<ArgumentException>(() => Resources.Load("../outside"));
    }

    [Fact]
    public void ResourcesLoadByPathAndKindAndStayTheSameWhileLoaded()
    {
        File.WriteAllText(ResourceFile("Prefab/UIPrefab/UILoading.json"), """{ "name": "UILoading", "rect": {} }""");
        File.WriteAllText(ResourceFile("Notes.txt"), "hello");
        var picture = new Texture2D(2, 3);
        // In a picture 2 wide and 3 high, (1, 2) is a corner, so swapped axes or flipped rows
        // would move the red pixel.
        picture.SetPixel(1, 2, Color.Red);
        File.WriteAllBytes(ResourceFile("Avatar.png"), picture.EncodeToPNG());

        var template = Resources.Load<ObjectTemplate>("Prefab/UIPrefab/UILoading")!;
        Assert.Equal("UILoading", template.RootName);
        // The untyped load returns the very same instance, so callers share one template per path.
        Assert.Same(template, Resources.Load("Prefab/UIPrefab/UILoading"));
        Assert.Equal("hello", Resources.Load<TextAsset>("Notes")!.Text);
        var texture = Resources.Load<Texture2D>("Avatar")!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(1, 2));
        // The file already loaded as a texture also loads as a sprite, whose rectangle covers the
        // whole 2 by 3 picture.
        var sprite = Resources.Load<Sprite>("Avatar")!;
        Assert.Equal(new Rect(0, 0, 2, 3), sprite.Rect);

        Resources.UnloadAsset(template);
        Assert.False(template.IsAlive);
        var reloaded = Resources.Load<ObjectTemplate>("Prefab/UIPrefab/UILoading");
        // Unloading must also drop the shared instance, or this load would return the dead
        // template.
        Assert.NotSame(template, reloaded);
        Assert.True(reloaded!.IsAlive);
        Assert.NotNull(Resources.UnloadUnusedAssets());
    }

    [Fact]
    public void TemplatesNameBuiltInSpritesByDefault()
    {
        File.WriteAllBytes(ResourceFile("Dot.png"), new Texture2D(1, 1).EncodeToPNG());
        // No AssetResolver is set here, so the name "Dot" goes through the default one, which must
        // give the same sprite instance as Resources.
        File.WriteAllText(ResourceFile("Icon.json"), """{ "name": "Icon", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "Dot" } } } ] }""");

        var icon = Resources.Load<ObjectTemplate>("Icon")!.Instantiate();

        Assert.Same(Resources.Load<Sprite>("Dot"), icon.GetComponent<Image>()!.Sprite);
    }
}
