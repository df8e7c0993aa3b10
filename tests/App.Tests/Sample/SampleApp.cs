using Engine;
using TestKit;

namespace App.Tests.Sample;

/// <summary>
/// The program booted headless on a package, as the run command boots it, with the host's process-wide
/// state fresh and the app folders in a temporary folder. Frames are stepped by hand; clicks are injected
/// at the screen point of a button.
/// </summary>
public sealed class SampleApp : IDisposable
{
    public const float Delta = 1f / 60f;

    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <param name="package">The package folder; the one built beside the tests when null.</param>
    public SampleApp(string? package = null, params string[] settings)
    {
        Folder = Directory.CreateTempSubdirectory("sample-app-").FullName;
        Logs = new LogCapture();
        var config = SettingsLoader.Build([
            $"Folders:Package={package ?? BuiltPackage}",
            $"Folders:PersistentData={Folder}/data",
            $"Folders:TemporaryCache={Folder}/cache",
            .. settings,
        ]);
        AppRunner.Boot(config, soundDevice: false);
    }

    /// <summary>The package the app's build made beside these tests: its resources and the sample's bundles.</summary>
    public static string BuiltPackage => Path.Combine(AppContext.BaseDirectory, "Package");

    public string Folder { get; }

    public LogCapture Logs { get; }

    public static UIManager UI => UIManager.Instance;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) EngineHost.RunFrame(Delta);
    }

    /// <summary>Steps frames until the condition holds, giving I/O threads real time between them.</summary>
    public void StepUntil(Func<bool> condition, string what, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"Not within {seconds} s: {what}. Errors logged: {string.Join(" | ", Logs.Errors)}");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Boots until the entry module has opened the home state and its screen is in place.</summary>
    public void StepToHome()
    {
        StepUntil(() => UI.CurrentStatusUI == "HomeState", "the home state is current");
        Step(2);
    }

    /// <summary>The active object of that name; there must be one.</summary>
    public static SceneObject Active(string name) =>
        SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active object named '{name}'.");

    public static string Text(string labelName) => Active(labelName).GetComponent<Label>()!.Text;

    /// <summary>The screen point at the centre of an object's rectangle, as the UI camera shows it.</summary>
    public static Vector2 ScreenPointOf(SceneObject o)
    {
        ((RectTransform)o.Transform).GetWorldCorners(s_corners);
        var centre = (s_corners[0] + s_corners[2]) * 0.5f;
        return RectTransformUtility.WorldToScreenPoint(UI.WorldCamera, centre);
    }

    /// <summary>Presses and releases the left button over the button of that name, a frame each, then lets a state switch finish.</summary>
    public void Click(string buttonName)
    {
        InputDevice.SetMousePosition(ScreenPointOf(Active(buttonName)));
        InputDevice.SetMouseButton(0, true);
        Step();
        InputDevice.SetMouseButton(0, false);
        Step(3);
    }

    /// <summary>A steady 220 Hz voice for the whole file, 16 kHz mono 16-bit: what the lesson's microphone hears.</summary>
    public static byte[] Voice(int seconds)
    {
        const int rate = 16000;
        var samples = new float[rate * seconds];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(8000 * Math.Sin(2 * Math.PI * 220 * i / rate) / 32768);
        return WavBytes.Make(samples, channels: 1, rate, bits: 16, isFloat: false);
    }

    /// <summary>The launch's log file in the temporary cache, as written so far.</summary>
    public string LogFile()
    {
        var file = Directory.GetFiles(Path.Combine(Folder, "cache"), "Logger*.log").Single();
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose()
    {
        Logs.Dispose();
        EngineHost.Shutdown();
        StartupHooks.Clear();
        Directory.Delete(Folder, recursive: true);
    }
}
