/*
 * Checks the bridge between the speech plug-in and the host from both sides: the calls it makes
 * and how it sorts the messages it gets. For the outgoing side a fake Java class is registered
 * under the plug-in's name and writes its calls as text into _calls, which the tests compare.
 * Incoming messages are handed straight to the bridge. The configurations and result handlers are
 * static, so a test sets the ones it relies on before it calls. initRes must come before
 * StartEngine, FeedEngine and StopEngine, which otherwise only log an error.
 */
using Engine;
using Host.Tests.Audio;
using Platform.Java;
using Skegn;

namespace Host.Tests.Speech;

public sealed class LibskegnWrapperTests : IDisposable
{
    private readonly AudioFixture _audio = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _audio.Dispose();

    private static LibskegnWrapper Bridge => LibskegnWrapper.Instance;

    /// <summary>Stands in for the plug-in and writes down every call it gets.</summary>
    private void UseRecordingPlugin()
    {
        string Record(string call)
        {
            _calls.Add(call);
            return call;
        }
        JavaVM.Register(new JavaClassDefinition(LibskegnWrapper.PluginClassName)
            .Constructor([], _ => Record("new"))
            .Method("initCallback", JavaType.Void, [JavaType.Object], (_, a) => Record($"initCallback({((JavaInstance)a[0]!).ClassName})"))
            .Method("initEngine", JavaType.Void, [JavaType.String], (_, a) => Record($"initEngine({a[0]})"))
            .Method("startRecord", JavaType.Void, [JavaType.String, JavaType.String, JavaType.String], (_, a) => Record($"startRecord({a[0]},{a[1]},{a[2]})"))
            .Method("feedAudio", JavaType.Void, [JavaType.ByteArray], (_, a) => Record($"feedAudio({((byte[])a[0]!).Length})"))
            .Method("stopRecord", JavaType.Void, [], (_, _) => Record("stopRecord"))
            .Method("cancelEngine", JavaType.Void, [], (_, _) => Record("cancelEngine"))
            .Method("deleteEngine", JavaType.Void, [], (_, _) => Record("deleteEngine")));
    }

    [Fact]
    public void TheSessionCallsThePluginInOrder()
    {
        UseRecordingPlugin();
        LibskegnWrapper.InitConfig = "{\"appKey\":\"a\"}";
        LibskegnWrapper.StartConfig = "#coreType#|#refText#";
        var completed = 0;
        Bridge.OnCreateEngineComplete = () => completed++;

        Bridge.initRes();
        Bridge.StartEngine("word", "apple");
        // The array holds 2048 bytes but the length passed is 100. The record below expects
        // feedAudio(2048), so the plug-in gets the whole array whatever the second argument says.
        Bridge.FeedEngine(new byte[2048], 100);
        Bridge.StopEngine();
        Bridge.CancelEngine();
        Bridge.DeleteEngine();

        Assert.Equal(1, completed);
        // Comparing the full list fixes order and number together. The two names in startRecord
        // tell the plug-in which object and method to answer, and the filled template follows
        // them: "#coreType#|#refText#" becomes "word|apple".
        Assert.Equal(
            ["new", "initCallback(android.app.Activity)", "initEngine({\"appKey\":\"a\"})", "startRecord(LibskegnWrapper,SkegnCallback,word|apple)",
             "feedAudio(2048)", "stopRecord", "cancelEngine", "deleteEngine"],
            _calls);
    }

    [Theory]
    [InlineData("{\"a\":\"#refText#\",\"b\":\"#refText#\"}", "sent", "hi", "{\"a\":\"hi\",\"b\":\"hi\"}")]
    // The core type goes in first, so a placeholder inside it is filled by the second replacement.
    [InlineData("#coreType#", "x#refText#", "hi", "xhi")]
    // Quotes and backslashes stay inside their JSON string; other text goes in as it is.
    [InlineData("{\"refText\":\"#refText#\"}", "word", "say \"hi\" \\ 你好", "{\"refText\":\"say \\\"hi\\\" \\\\ 你好\"}")]
    public void StartParametersFillThePlaceholders(string template, string coreType, string refText, string param)
    {
        // Without the fake and initRes, StartEngine would log an error and record nothing. initRes
        // itself adds three calls, which is why only the last one is compared.
        UseRecordingPlugin();
        LibskegnWrapper.StartConfig = template;
        Bridge.initRes();

        Bridge.StartEngine(coreType, refText);

        Assert.Equal($"startRecord(LibskegnWrapper,SkegnCallback,{param})", _calls.Last());
    }

    /// <summary>
    /// The rows fix which field decides. A non-empty "error" wins even beside a "sound_intensity",
    /// while an empty "error" counts as none, so the second row is a success.
    /// </summary>
    public static TheoryData<string, string> DispatchCases => new()
    {
        { "{\"errId\":1,\"error\":\"bad\",\"sound_intensity\":3}", "failed" },
        { "{\"error\":\"\",\"tokenId\":\"t\",\"result\":{\"overall\":5}}", "succ" },
        { "{\"vad_status\":1,\"sound_intensity\":37.5}", "level" },
        // Only a top-level "sound_intensity" makes a level report, not the word in an answer.
        { "{\"tokenId\":\"t\",\"refText\":\"sound_intensity\",\"result\":{\"words\":[{\"word\":\"sound_intensity\"}]}}", "succ" },
    };

    [Theory]
    [MemberData(nameof(DispatchCases))]
    public void EachMessageReachesOneCallback(string message, string expected)
    {
        // The handlers share one list, so a message that reached two of them, or one of them
        // twice, would fail the comparison with a single entry.
        var heard = new List<string>();
        LibskegnWrapper.OnResultFailed = _ => heard.Add("failed");
        LibskegnWrapper.OnResultSucc = _ => heard.Add("succ");
        LibskegnWrapper.LibskegonSoundIntensity = _ => heard.Add("level");

        Bridge.HandleSpeechResultData(message);

        Assert.Equal([expected], heard);
    }

    [Fact]
    public void TextThatIsNotJsonThrowsAndDispatchesNothing()
    {
        var heard = 0;
        LibskegnWrapper.OnResultSucc = _ => heard++;
        LibskegnWrapper.OnResultFailed = _ => heard++;

        // The exception comes out of the callback itself. The valid message after it proves that
        // the handlers work and that the bridge still dispatches, so a count of 1 means the bad
        // text added nothing.
        Assert.Throws<FormatException>(() => Bridge.SkegnCallback("{not json"));
        Bridge.SkegnCallback("{\"result\":{\"overall\":9}}");

        Assert.Equal(1, heard);
    }

    [Fact]
    public void AMessageWithNoHandlerIsDroppedButLogged()
    {
        // No handler is set here, so a call through a null handler would throw and fail the test
        // at this point.
        Bridge.HandleSpeechResultData("{\"result\":{\"overall\":9}}");
        Bridge.HandleSpeechResultData("{\"error\":\"x\"}");

        Assert.Contains("Speech Callback Success!!!", _audio.Logs.Texts(LogType.Log));
        Assert.Contains("Speech Callback Failed!!!", _audio.Logs.Texts(LogType.Log));
    }

    [Fact]
    public void CallsBeforeTheEngineExistsAreLoggedAndIgnored()
    {
        // The fake is registered but initRes is left out. The list stays empty down to "new", so
        // these calls do not create the plug-in object either; each logs one error, three in all.
        UseRecordingPlugin();

        Bridge.StartEngine("word", "a");
        Bridge.FeedEngine(new byte[2048], 2048);
        Bridge.StopEngine();

        Assert.Empty(_calls);
        Assert.Equal(3, _audio.Logs.Errors.Count(e => e.Contains("the engine has not been created")));
    }

    [Fact]
    public void TheCredentialsNeverReachTheLogNorTheScripts()
    {
        LibskegnWrapper.InitConfig = "{\"appKey\":\"app-1\",\"secretKey\":\"SECRET-42\",\"provision\":\"p\"}";
        LibskegnWrapper.StartConfig = "{\"coreType\":\"#coreType#\",\"refText\":\"#refText#\"}";
        SpeechErrorModel? error = null;
        LibskegnWrapper.OnResultFailed = e => error = e;
        // This note must turn up in the log. That shows the log is being captured, so finding no
        // secret in it below means something.
        LibskegnWrapper.Message = "scripts' note";

        Bridge.initRes();
        Bridge.StartEngine("poem", "roses are red");
        // The core type "poem" is answered with an error, and this step lets it arrive.
        _audio.Step();

        Assert.NotNull(error);
        // The error carries the configuration back to the scripts with the key and provision
        // intact and the secret blanked.
        Assert.Equal(("app-1", "", "p"), (error.cfg.appKey, error.cfg.secretKey, error.cfg.provision));
        Assert.Contains("scripts' note", _audio.Logs.Texts(LogType.Log));
        Assert.Contains("Speech Callback Failed!!!", _audio.Logs.Texts(LogType.Log));
        // Stack traces are searched as well as texts, since a logged exception could carry the
        // configuration there.
        Assert.DoesNotContain(_audio.Logs.Entries, e => e.Text.Contains("SECRET-42") || e.Stack.Contains("SECRET-42"));
    }
}
