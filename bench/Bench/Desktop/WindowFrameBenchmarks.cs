using App;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Bench.Desktop;

/// <summary>
/// The sample's home screen in a window of the layout's 1280x720, and in a small one where the device's
/// filling of pixels weighs less beside the calls that draw them. The baseline is bare Raylib-cs drawing
/// the same rectangles, textures and texts from a list made once; beside it our renderer draws the same
/// frame record. "Frame" shows it (under Xvfb the software device's showing is most of it); "Drawing"
/// draws it into a texture of the window's size and leaves out the showing. The whole window frame
/// (input, the engine's pass, drawing, showing) is measured steady (the goal is 0 B) and with one
/// label's text changing every frame (only what that label needs). Needs a display: run under
/// scripts/with-display.sh.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WindowFrameBenchmarks
{
    private string _folder = "";
    private RaylibWindow? _window;
    private RenderFrame? _frame;
    private RaylibRenderer? _renderer;
    private RenderTexture2D _target;
    private BareRaylibFrame? _bare;
    private Label? _status;
    private readonly string[] _texts = ["叮咚！", "欢迎！"];
    private int _count;

    [Params("1280x720", "320x240")]
    public string Window = "1280x720";

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibWindow.DisplayAvailable) throw new InvalidOperationException("The window benchmarks need a display: run them under scripts/with-display.sh.");
        _folder = Directory.CreateTempSubdirectory("bench-window-").FullName;
        AppRunner.Boot(SettingsLoader.Build([
            $"Folders:PersistentData={_folder}/data",
            $"Folders:TemporaryCache={_folder}/cache",
        ]), soundDevice: false);
        var size = Window.Split('x').Select(int.Parse).ToArray();
        _window = RaylibWindow.Open(size[0], size[1], "window frame benchmark");
        for (var i = 0; i < 600 && UIManager.Instance.CurrentStatusUI != "HomeState"; i++) Frame();
        // Past the switch's second step and the first draws of every graphic.
        for (var i = 0; i < 10; i++) Frame();
        if (UIManager.Instance.CurrentStatusUI != "HomeState") throw new InvalidOperationException("The home screen did not open.");
        _status = SceneObject.Find("Status")?.GetComponent<Label>() ?? throw new InvalidOperationException("The home screen has no label \"Status\".");
        _frame = Renderer.LastFrame!;
        _renderer = (RaylibRenderer)Renderer.Backend!;
        _target = Raylib.LoadRenderTexture(size[0], size[1]);
        _bare = new BareRaylibFrame(_frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        Raylib.UnloadRenderTexture(_target);
        EngineHost.Shutdown();
        _window?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Frame()
    {
        _window!.PollInput();
        EngineHost.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public void BareRaylib() => _bare!.Render();

    [Benchmark, BenchmarkCategory("Frame")]
    public void OurRenderer() => _renderer!.Render(_frame!);

    [Benchmark(Baseline = true), BenchmarkCategory("Drawing")]
    public void BareRaylibDrawing()
    {
        Raylib.BeginTextureMode(_target);
        _bare!.Draw();
        Raylib.EndTextureMode();
    }

    [Benchmark, BenchmarkCategory("Drawing")]
    public void OurDrawing()
    {
        Raylib.BeginTextureMode(_target);
        _renderer!.Draw(_frame!);
        Raylib.EndTextureMode();
    }

    [Benchmark, BenchmarkCategory("Frame")]
    public void SteadyWindowFrame() => Frame();

    [Benchmark, BenchmarkCategory("Frame")]
    public void OneLabelChangesWindowFrame()
    {
        _status!.Text = _texts[_count++ & 1];
        Frame();
    }
}
