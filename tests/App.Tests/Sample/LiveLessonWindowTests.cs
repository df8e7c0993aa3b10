using Engine;
using TestKit;

namespace App.Tests.Sample;

/// <summary>The live-lesson screen in a window: once the class is joined, the teacher's and the classmate's frames are on screen.</summary>
public sealed class LiveLessonWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("live-window-").FullName;

    public void Dispose()
    {
        StartupHooks.Clear();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Opens the live lesson from the home state and presses its join button, as soon as each is there.</summary>
    private sealed class LessonDriver : Behaviour
    {
        private bool _opened;
        private bool _joined;

        protected override void Update()
        {
            if (!UIManager.IsCreate || _joined) return;
            if (!_opened && UIManager.Instance.CurrentStatusUI == "HomeState")
            {
                UIManager.Instance.Open(0, "LiveLessonState");
                _opened = true;
            }
            else if (_opened && SceneObject.Find("JoinButton") is { } join)
            {
                join.GetComponent<Button>()!.OnClick.Invoke();
                _joined = true;
            }
        }
    }

    [DisplayFact]
    public void The_teachers_frame_shows_in_its_place()
    {
        StartupHooks.Register(() => SceneManager.DontDestroyOnLoad(new SceneObject("LessonDriver").AddComponent<LessonDriver>().SceneObject));
        var shot = Path.Combine(_folder, "shot.png");
        var config = SettingsLoader.Build(["Window:Width=960", "Window:Height=540", $"Folders:PersistentData={_folder}/data", $"Folders:TemporaryCache={_folder}/cache"]);

        Assert.Equal(0, AppRunner.Run(new AppOptions(Headless: false, Frames: 180, Screenshot: shot), config));

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        // The 1280x720 layout at 0.75: the teacher's 320x240 picture fills 420x315 pixels from (82, 135): its
        // background and its face. A light bar sweeps across it, so one point of three may miss.
        AssertMostly(image, new Color(0.2f, 0.6f, 0.6f), (100, 430), (470, 430), (470, 160));
        AssertMostly(image, new Color(0.95f, 0.78f, 0.61f), (292, 300), (260, 320), (320, 280));
    }

    private static void AssertMostly(Texture2D image, Color expected, params (int X, int Y)[] points)
    {
        var colours = points.Select(p => image.GetPixel(p.X, p.Y)).ToArray();
        var matching = colours.Count(c => MathF.Abs(c.R - expected.R) < 0.04f && MathF.Abs(c.G - expected.G) < 0.04f && MathF.Abs(c.B - expected.B) < 0.04f);
        Assert.True(matching >= points.Length - 1, $"Expected {expected} at {string.Join(", ", points)}; found {string.Join(", ", colours)}.");
    }
}
