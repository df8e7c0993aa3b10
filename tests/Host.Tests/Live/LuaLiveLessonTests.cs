/*
 * Sets up a timeline script, a Lua module and a WAV-fed microphone, then runs one lesson from join
 * to leave and compares what the Lua handlers noted with the timeline. The constructor has to
 * finish the script first, because the host receives its path as a setting. The test calls the
 * module's functions and steps the host in turn; the module keeps the lists and results that are
 * read back at the end.
 */
using System.Runtime.CompilerServices;
using Engine;
using Host.Tests.Audio;
using Host.Tests.Lua;
using Platform.Java;
using Platform.Plugins.AgoraLive;

namespace Host.Tests.Live;

/// <summary>A whole live lesson driven by a Lua module (Fixtures/LiveLesson.lua) against the simulated room, with the file-fed microphone.</summary>
public sealed class LuaLiveLessonTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("live-lua-").FullName;
    private readonly LuaHostFixture _host;

    public LuaLiveLessonTests()
    {
        var script = LiveFixture.WriteRoom(_folder, """
            { "at": 0, "uid": 1001, "do": "join" }, { "at": 0, "uid": 1001, "do": "speak" },
            { "at": 0.25, "uid": 3000000000, "do": "join" }, { "at": 0.5, "uid": 1001, "do": "muteVideo" },
            { "at": 0.6, "uid": 3000000000, "do": "muteAudio" }, { "at": 0.7, "do": "volumeKey" },
            { "at": 0.9, "uid": 3000000000, "do": "leave" }
            """);
        _host = new LuaHostFixture(new Dictionary<string, string?> { [LiveEngine.ScriptSetting] = script });
        // Each step is 1/64 s, so the test's 8 + 64 steps after the join last 1.125 s and pass the
        // last event at 0.9 s.
        _host.Harness.Host.Delta = 1f / 64;
        _host.AddModule("LiveLesson", File.ReadAllText(FixturePath("LiveLesson.lua")));
        var mic = Path.Combine(_folder, "mic.wav");
        // Three seconds of tone outlast the lesson, so the microphone does not run dry.
        File.WriteAllBytes(mic, AudioFixture.FloatWav(AudioFixture.Tone(AudioFixture.Rate * 3), AudioFixture.Rate));
        Microphone.UseFileDevice(mic);
    }

    public void Dispose()
    {
        // The host uses files in the folder, so it is shut down before the folder is deleted.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_notice_reaches_the_Lua_handlers_and_the_operations_answer_to_Lua()
    {
        // The bridge's start step makes the plug-in object, a frame after the bridge was made.
        _ = AgoraSDKManager.Instance;
        _host.Step();
        Run("require('LiveLesson').join('class-1', '42', '1001')");
        // Only 0.125 s, so that the picture is fetched before the teacher mutes his video at 0.5
        // s.
        _host.Step(8);
        var size = LuaHostFixture.Lua.DoString("return require('LiveLesson').watch('1001')", "=test");
        _host.Step(64);

        Assert.Equal([64L, 48L], size);
        Assert.Equal("login({\"channel\":\"class-1\",\"uid\":42})", List("login"));
        Assert.Equal("join(1001) join(-1294967296)", List("join"));
        Assert.Equal("muteVideo(1001,true)", List("muteVideo"));
        Assert.Equal("muteAudio(-1294967296,true)", List("muteAudio"));
        Assert.Equal("exit(-1294967296)", List("exit"));
        Assert.Equal("volumeKeys()", List("volumeKeys"));
        Assert.Equal("", List("publishQuality"));
        // The local report (one speaker) reaches the script; the pushed tone of 0.3 is -13.5 dBFS.
        var volumes = List("volume").Split(' ');
        // Splitting an empty list still gives one element, so the count also catches reports that
        // never came.
        Assert.True(volumes.Length >= 8, List("volume"));
        // The slice drops "volume(" and ")", so "volume(198)" becomes 198. The first two reports
        // are left out of the range check.
        Assert.All(volumes.Skip(2), v => Assert.InRange(int.Parse(v[7..^1]), 150, 230));

        var results = LuaHostFixture.Lua.DoString("local r = require('LiveLesson').results return r.indication, r.external, r.effects, r.badMix", "=test");
        Assert.Equal([0L, 0L, 100.0, -2L], results);
        Assert.Equal([0L, 0L], LuaHostFixture.Lua.DoString("return require('LiveLesson').mute('1001')", "=test"));

        var record = LuaHostFixture.Lua.DoString("return require('LiveLesson').leave('class-1')", "=test");
        // About 1.1 s recorded at 16 kHz, 16-bit mono; Base64 takes 4 characters for 3 bytes.
        var samples = (long)record[0]!;
        Assert.InRange(samples, 16000, 19000);
        // Rounding up to whole groups of three: 16001 samples are 32002 bytes, (32002 + 2) / 3 =
        // 10668 groups, 42672 characters.
        Assert.Equal([2L, 1L, 16000L, (samples * 2 + 2) / 3 * 4], record[1..]);
        Assert.Empty(_host.Logs.Errors);
    }

    private string List(string what) => (string)LuaHostFixture.Lua.DoString($"return require('LiveLesson').list('{what}')", "=test")[0]!;

    private void Run(string chunk) => LuaHostFixture.Lua.DoString(chunk, "=test");

    /// <summary>
    /// The compiler fills in this source file's path, so Fixtures is found beside the source and
    /// not in the build output.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);
}
