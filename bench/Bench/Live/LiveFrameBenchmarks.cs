/*
 * Measures copying two remote video frames through the live bridge into textures, beside a plain
 * byte copy of the same size. Setup writes a small scripted room to a temporary folder, boots the
 * engine, points the settings at the script, joins the channel and pulls both streams, so the
 * room's data must exist before the bridge starts. The benchmark methods then reuse the textures
 * and arrays made up front, which keeps their creation out of the measured time.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Plugins.AgoraLive;

namespace Bench.Live;

/// <summary>
/// One frame of a live lesson's video: two remote peers' 640x480 RGBA frames read through the bridge's
/// <c>GetLiveData</c> into their textures (the plug-in call, three field reads, a resize to the same size,
/// the raw load and the apply), against a plain copy of the same bytes into two arrays (the baseline).
/// The room's pictures are drawn at 15 frames a second, not each call, so drawing is not measured.
/// </summary>
[MemoryDiagnoser]
public class LiveFrameBenchmarks
{
    private const int Width = 640;
    private const int Height = 480;

    private string _folder = "";
    private readonly Texture2D[] _textures = new Texture2D[2];
    /// <summary>
    /// Four bytes per RGBA pixel: 640 * 480 * 4 = 1,228,800 bytes a frame, so one baseline call
    /// copies 2,457,600 bytes.
    /// </summary>
    private readonly byte[][] _sources = [new byte[Width * Height * 4], new byte[Width * Height * 4]];
    private readonly byte[][] _copies = [new byte[Width * Height * 4], new byte[Width * Height * 4]];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "live-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The folders are set before the engine boots, which keeps the run's cache and data under
        // the temporary folder that Cleanup deletes.
        AppFolders.Configure("LiveBench", temporaryCachePath: Path.Combine(_folder, "cache"), persistentDataPath: Path.Combine(_folder, "data"));
        EngineHost.Boot("Main");
        // Both peers join at time 0, and their uids 1 and 2 are the ones passed below as the
        // strings "1" and "2". They share one sound file.
        File.WriteAllText(Path.Combine(_folder, "room.json"), """
            { "peers": [
                { "uid": 1, "name": "a", "image": "a.png", "speech": "a.wav" },
                { "uid": 2, "name": "b", "image": "b.png", "speech": "a.wav" } ],
              "timeline": [ { "at": 0, "uid": 1, "do": "join" }, { "at": 0, "uid": 2, "do": "join" } ] }
            """);
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), Picture(new Color(0.2f, 0.6f, 0.6f)));
        File.WriteAllBytes(Path.Combine(_folder, "b.png"), Picture(new Color(0.8f, 0.5f, 0.2f)));
        File.WriteAllBytes(Path.Combine(_folder, "a.wav"), Silence());
        Settings.Load(new Dictionary<string, string?> { [LiveEngine.ScriptSetting] = Path.Combine(_folder, "room.json") });

        var bridge = AgoraSDKManager.Instance;
        EngineHost.RunFrame(1f / 60f);
        bridge.Init();
        bridge.JoinChannel("bench", "42");
        bridge.StartPullStream("1");
        bridge.StartPullStream("2");
        EngineHost.RunFrame(1f / 60f);
        for (var i = 0; i < 2; i++)
        {
            _textures[i] = new Texture2D(Width, Height);
            // Peer uids start at 1 while the array starts at 0, so index 0 reads stream "1".
            // Reading here also keeps the first read of each stream out of the measurement.
            bridge.GetLiveData((i + 1).ToString(), _textures[i]);
            if (_textures[i].Width != Width) throw new InvalidOperationException("The live room gave no frame to read.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy()
    {
        for (var i = 0; i < 2; i++) Buffer.BlockCopy(_sources[i], 0, _copies[i], 0, _sources[i].Length);
    }

    [Benchmark]
    public void GetLiveDataIntoTextures()
    {
        AgoraSDKManager.Instance.GetLiveData("1", _textures[0]);
        AgoraSDKManager.Instance.GetLiveData("2", _textures[1]);
    }

    private static byte[] Picture(Color color)
    {
        var t = new Texture2D(Width, Height);
        // SetPixels takes one colour for each pixel, here 307,200 copies of the same one.
        t.SetPixels(Enumerable.Repeat(color, Width * Height).ToArray());
        return t.EncodeToPNG();
    }

    private static byte[] Silence()
    {
        // A 44-byte WAV header followed by 3200 data bytes left at zero. At 16-bit mono and 16,000
        // Hz that is 1600 samples, or 0.1 seconds.
        var wav = new byte[44 + 3200];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes: 3244 - 8 = 3236.
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(24), 16000);
        // Bytes per second: 16,000 samples * 1 channel * 2 bytes.
        BitConverter.TryWriteBytes(wav.AsSpan(28), 32000);
        BitConverter.TryWriteBytes(wav.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), 3200);
        return wav;
    }
}
