using Engine;
using Host.Tests.Audio;
using Host.Tests.TestSupport;
using Platform.Java;
using Platform.Plugins.AgoraLive;
using TestKit;

namespace Host.Tests.Live;

/// <summary>
/// A fresh host with a small live room of two peers written to a temporary folder: the teacher (uid 1001,
/// a 64x48 teal picture, 1 s of a 440 Hz tone) and the classmate (uid 3000000000, 32x24 orange, 1 s at
/// 330 Hz), on the timeline the test gives. Frames are 1/64 s, so a frame is 250 samples at 16 kHz.
/// </summary>
public sealed class LiveFixture : IDisposable
{
    public const int Teacher = 1001;
    public const uint Classmate = 3000000000;
    public static readonly int ClassmateBits = unchecked((int)Classmate);
    public static readonly Color Teal = new(0.2f, 0.6f, 0.6f);
    public static readonly Color Orange = new(0.8f, 0.53f, 0.2f);

    public LiveFixture(string timeline)
    {
        Folder = Directory.CreateTempSubdirectory("live-room-").FullName;
        ScriptPath = WriteRoom(Folder, timeline);
        Harness = new HostHarness(settings: new Dictionary<string, string?> { [LiveEngine.ScriptSetting] = ScriptPath });
        Harness.Host.Delta = 1f / 64;
    }

    public HostHarness Harness { get; }

    /// <summary>Writes the room's script and media into <paramref name="folder"/>; gives the script's path.</summary>
    public static string WriteRoom(string folder, string timeline)
    {
        File.WriteAllBytes(Path.Combine(folder, "teacher.png"), Picture(64, 48, Teal));
        File.WriteAllBytes(Path.Combine(folder, "classmate.png"), Picture(32, 24, Orange));
        File.WriteAllBytes(Path.Combine(folder, "teacher.wav"), AudioFixture.FloatWav(AudioFixture.Tone(AudioFixture.Rate, 0.5f, 440), AudioFixture.Rate));
        File.WriteAllBytes(Path.Combine(folder, "classmate.wav"), AudioFixture.FloatWav(AudioFixture.Tone(AudioFixture.Rate, 0.5f, 330), AudioFixture.Rate));
        var script = Path.Combine(folder, "room.json");
        File.WriteAllText(script, $$"""
            { "peers": [
                { "uid": {{Teacher}}, "name": "teacher", "image": "teacher.png", "speech": "teacher.wav" },
                { "uid": {{Classmate}}, "name": "classmate", "image": "classmate.png", "speech": "classmate.wav" } ],
              "timeline": [ {{timeline}} ] }
            """);
        return script;
    }

    public LogCapture Logs => Harness.Logs;

    public string Folder { get; }

    public string ScriptPath { get; }

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>A new plug-in object and its engine.</summary>
    public static (JavaObject Plugin, LiveEngine Engine) NewPlugin()
    {
        var plugin = new JavaObject(LiveManager.ClassName);
        return (plugin, LiveManager.LastCreated!);
    }

    public static byte[] Picture(int w, int h, Color color)
    {
        var t = new Texture2D(w, h);
        t.SetPixels(Enumerable.Repeat(color, w * h).ToArray());
        var png = t.EncodeToPNG();
        Asset.Unload(t);
        return png;
    }

    /// <summary>A 64 ms microphone frame: 1024 samples of 16-bit PCM at <paramref name="amplitude"/> (a 220 Hz tone).</summary>
    public static byte[] PcmFrame(float amplitude) => AudioFixture.Pcm(AudioFixture.Tone(1024, amplitude));

    public void Dispose()
    {
        Harness.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>Stands in for the bridge's object: keeps every message the plug-in sends to "AgoraSDKManager", with its frame.</summary>
public sealed class MessageCatcher : Behaviour
{
    public List<(int Frame, string Method, string Text)> Messages { get; } = [];

    public static MessageCatcher Create() => new SceneObject(LiveEngine.Target).AddComponent<MessageCatcher>();

    public IEnumerable<string> Of(string method) => Messages.Where(m => m.Method == method).Select(m => m.Text);

    private void Keep(string method, string text) => Messages.Add((Time.FrameCount, method, text));
    private void LoginRoomSuccess(string t) => Keep(nameof(LoginRoomSuccess), t);
    private void OnOtherJoinRoom(string t) => Keep(nameof(OnOtherJoinRoom), t);
    private void OnOtherExitRoom(string t) => Keep(nameof(OnOtherExitRoom), t);
    private void onUserMuteVideo(string t) => Keep(nameof(onUserMuteVideo), t);
    private void onUserMuteAudio(string t) => Keep(nameof(onUserMuteAudio), t);
    private void onAudioVolumeIndication(string t) => Keep(nameof(onAudioVolumeIndication), t);
    private void VolumeChange(string t) => Keep(nameof(VolumeChange), t);
}
