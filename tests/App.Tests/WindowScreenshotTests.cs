using Engine;
using TestKit;

namespace App.Tests;

/// <summary>The program in a real window: what a canvas draws reaches the screenshot's pixels where it should.</summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app-window-").FullName;

    public void Dispose()
    {
        StartupHooks.Clear();
        Directory.Delete(_folder, recursive: true);
    }

    [DisplayFact]
    public void ScreenshotShowsTheImagesOfTheBuiltInRootAtTheirPlaces()
    {
        StartupHooks.Register(() =>
        {
            var root = Resources.Load<ObjectTemplate>("UIRootHorizontal")!.Instantiate();
            // Drawn over the app's own screens, which the start-up hook opens too, on a backdrop of the camera's colour.
            root.GetComponent<Canvas>()!.SortingLayerName = "UIPopup";
            var state = root.Transform.Find("StateLayer")!;
            AddImage(state, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.1f, 0.1f, 0.12f));
            // Left half red; a green square of 200x200 reference units centred in the right half; a label in the middle.
            AddImage(state, "Red", new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, Color.Red);
            AddImage(state, "Green", new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.Green);
            // A 4x4 texture in four colours, one per quadrant, drawn 200 units wide at the centre of the left half.
            var texture = new Texture2D(4, 4);
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 4; x++)
                    texture.SetPixel(x, y, (x < 2, y < 2) switch { (true, true) => Color.Blue, (false, true) => Color.Yellow, (true, false) => Color.White, _ => new Color(1, 0, 1) });
            var picture = SceneObject.CreateWithRect("Picture");
            picture.Transform.SetParent(state, false);
            var pictureRect = (RectTransform)picture.Transform;
            pictureRect.AnchorMin = pictureRect.AnchorMax = new Vector2(0.25f, 0.5f);
            pictureRect.SizeDelta = new Vector2(200, 200);
            picture.AddComponent<RawImage>().Texture = texture;
            var label = SceneObject.CreateWithRect("Title");
            label.Transform.SetParent(state, false);
            var text = label.AddComponent<Label>();
            text.Text = "你好 Halvic";
            text.FontSize = 40;
            text.Color = Color.White;
        });
        var shot = Path.Combine(_folder, "shot.png");
        var config = SettingsLoader.Build(["Window:Width=960", "Window:Height=540", $"Folders:PersistentData={_folder}/data", $"Folders:TemporaryCache={_folder}/cache"]);

        Assert.Equal(0, AppRunner.Run(new AppOptions(Headless: false, Frames: 3, Screenshot: shot), config));

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((960, 540), (image.Width, image.Height));
        // Pixels from the bottom-left corner. The 1280x720 reference is scaled by 0.75: the square is 150 pixels wide at (720, 270).
        AssertColour(image, 100, 100, Color.Red);
        AssertColour(image, 470, 500, Color.Red);
        AssertColour(image, 720, 270, Color.Green);
        AssertColour(image, 720 + 70, 270 - 70, Color.Green);
        AssertColour(image, 720 + 80, 270, new Color(0.1f, 0.1f, 0.12f));
        // The texture keeps its orientation: its bottom-left quadrant at the bottom left.
        AssertColour(image, 240 - 37, 270 - 37, Color.Blue);
        AssertColour(image, 240 + 37, 270 - 37, Color.Yellow);
        AssertColour(image, 240 - 37, 270 + 37, Color.White);
        AssertColour(image, 240 + 37, 270 + 37, new Color(1, 0, 1));
        AssertColour(image, 900, 500, new Color(0.1f, 0.1f, 0.12f));
    }

    private static void AddImage(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var o = SceneObject.CreateWithRect(name);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        o.AddComponent<Image>().Color = color;
    }

    private static void AssertColour(Texture2D image, int x, int y, Color expected)
    {
        var c = image.GetPixel(x, y);
        var close = MathF.Abs(c.R - expected.R) < 0.03f && MathF.Abs(c.G - expected.G) < 0.03f && MathF.Abs(c.B - expected.B) < 0.03f;
        Assert.True(close, $"The pixel at ({x}, {y}) is {c}, expected {expected}.");
    }
}
