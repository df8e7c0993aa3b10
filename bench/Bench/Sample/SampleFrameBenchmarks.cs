using App;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Sample;

/// <summary>
/// One headless frame of the sample app on its home screen: steady (nothing changes: the goal is 0 B),
/// and with one label's text changing every frame (only what that label needs). The frames run the
/// whole pass, input, callbacks and the drawing pass's frame record, as the program does.
/// </summary>
[MemoryDiagnoser]
public class SampleFrameBenchmarks
{
    private string _folder = "";
    private Label? _status;
    private readonly string[] _texts = ["叮咚！", "欢迎！"];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bench-frame-").FullName;
        AppRunner.Boot(SettingsLoader.Build([
            $"Folders:PersistentData={_folder}/data",
            $"Folders:TemporaryCache={_folder}/cache",
        ]), soundDevice: false);
        for (var i = 0; i < 600 && UIManager.Instance.CurrentStatusUI != "HomeState"; i++) EngineHost.RunFrame(1f / 60f);
        // Past the switch's second step and the first draws of every graphic.
        for (var i = 0; i < 10; i++) EngineHost.RunFrame(1f / 60f);
        _status = SceneObject.Find("Status")?.GetComponent<Label>() ?? throw new InvalidOperationException("The home screen has no label \"Status\".");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => EngineHost.RunFrame(1f / 60f);

    [Benchmark]
    public void OneLabelChanges()
    {
        _status!.Text = _texts[_frame++ & 1];
        EngineHost.RunFrame(1f / 60f);
    }
}
