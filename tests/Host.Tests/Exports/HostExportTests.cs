/*
 * Runs small Lua chunks against the exported host classes and checks both sides of the boundary:
 * what scripts can reach, and which error they get for the rest. Chunks go through Eval into the
 * Lua environment of the fixture, which is set up before each test and disposed after it, and host
 * values are found under the global CS by namespace and class. The last test leaves Lua aside and
 * checks the JSON form of the request and response envelopes.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Host.Tests.Lua;
using LuaBinding;

namespace Host.Tests.Exports;

/// <summary>What scripts reach of the host's core, resource, network, update, audio and build classes, and what they do not.</summary>
public sealed class HostExportTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private static object? Eval(string chunk) => LuaHostFixture.Eval(chunk);

    /// <summary>
    /// Each row is a chunk and the value it must return. Lua integers arrive as long and floats as
    /// double, hence 128L and 0.0. The HashUtil row returns the hash only if both class paths
    /// agree, otherwise false. The bundle name is hashed in lower case, so Ui/Login.Bytes gives the
    /// hash of ui/login.bytes. In the countdown row 93725 seconds are 26 hours (93600) plus 125
    /// seconds, so 26:02:05.
    /// </summary>
    public static TheoryData<string, object> Reachable => new()
    {
        { "local k = CS.EncryptHelper.AESKey return CS.EncryptHelper.AESDecrypt(CS.EncryptHelper.AESEncrypt('学习 ok', k), k)", "学习 ok" },
        { "return CS.EncryptHelper.DESDecrypt(CS.EncryptHelper.DESEncrypt('x', CS.EncryptHelper.DESKey, CS.EncryptHelper.DESIVs), CS.EncryptHelper.DESKey, CS.EncryptHelper.DESIVs)", "x" },
        { "return CS.Utility.CombineUrl('http://h/a//', '//b')", "http://h/a/b" },
        { "return CS.Utility.ColorToHex(CS.Utility.HexToColor('FFEB04FF'))", "FFEB04FF" },
        { "return CS.Halvic.ABSystem.HashUtil.Get('ui/login.bytes') == CS.HashUtil.Get('ui/login.bytes') and CS.HashUtil.Get('ui/login.bytes')", Sha1("ui/login.bytes") },
        { "return CS.Halvic.ABSystem.AssetBundleManager.HashedBundleName('Ui/Login.Bytes')", Sha1("ui/login.bytes") + ".ab" },
        { "return CS.AppChannel.Platform .. '/' .. CS.AppChannel.AssetBundleFolder .. '/' .. tostring(CS.AppChannel.IsRelease)", "Android/android/true" },
        { "return CS.TimeManager.Instance:TimeCountDownForLaterTime(93725)", "26:02:05" },
        { "return CS.BaseRequest.Token", "" },
        { "return #CS.ExtendAudioClip.buffer", 128L },
        { "return CS.UIMicrophoneCtl.device", "" },
        { "local d = CS.Halvic.ABSystem.AssetBundleData() d.fullName = 'a.ab' d.dependencies = { 'b.ab' } return d.fullName .. #d.dependencies", "a.ab1" },
        { "return CS.DownloadSourceModel().priority == CS.DownloadPriority.Lower and CS.DownloadSourceModel().state == CS.SourceDownloadState.None", true },
        { "return CS.Skegn.SoundIntensity().sound_intensity + CS.Skegn.SpeechMessageModel().result.overall", 0.0 },
        { "return CS.Skegn.SoundType.sent ~= nil and CS.UrlAudioState.PlayEnd ~= nil and CS.Halvic.ABSystem.LoadState.State_Complete ~= nil", true },
        { "local r = CS.RequestDataModel() r.id = '7' r.t = 'login' r.d = '{}' return r.id .. r.t .. r.d", "7login{}" },
        { "local r = CS.ResponseDataModel() r.s = 3 r.err = 'expired' return r.err .. r.s", "expired3" },
        { "return type(CS.LameUtils.WaveToMP3) .. type(CS.Korvane.TextureScale.Bilinear) .. type(CS.iPhoneSpeaker.ForceToSpeaker)", "functionfunctionfunction" },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void Scripts_reach_the_exported_statics_records_and_enums(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// The Lua path includes the namespace when the class has one; the type beside it lets the test
    /// look up the same manager in C#.
    /// </summary>
    [Theory]
    [InlineData("CS.Halvic.ABSystem.AssetBundleManager", typeof(Halvic.ABSystem.AssetBundleManager))]
    [InlineData("CS.LoadAssetBundleManager", typeof(LoadAssetBundleManager))]
    [InlineData("CS.UpdateAssetBundleManager", typeof(UpdateAssetBundleManager))]
    [InlineData("CS.AudioManager", typeof(AudioManager))]
    [InlineData("CS.BgMusicManager", typeof(BgMusicManager))]
    [InlineData("CS.MicrophoneManager", typeof(MicrophoneManager))]
    [InlineData("CS.TaskManager", typeof(TaskManager))]
    [InlineData("CS.Skegn.SpeechManager", typeof(Skegn.SpeechManager))]
    [InlineData("CS.Skegn.LibskegnWrapper", typeof(Skegn.LibskegnWrapper))]
    public void A_manager_is_the_same_object_through_its_Instance(string luaClass, Type manager)
    {
        var viaLua = Eval($"return {luaClass}.Instance");

        // The manager type is known only at run time, so the closed generic base is built by
        // reflection and its static Instance read. Assert.Same compares references, so a copy or a
        // second instance coming back from Lua would fail.
        Assert.Same(typeof(SingletonComponent<>).MakeGenericType(manager).GetProperty("Instance")!.GetValue(null), viaLua);
    }

    [Fact]
    public void Extensions_are_methods_of_the_objects_they_extend_and_take_Lua_callbacks()
    {
        // Names without local become Lua globals, which is how the separate Eval chunks below can
        // read them; root and child are local and end with this chunk. The component is asked for
        // twice to show that the second call returns the first one. A wait of 0 frames runs its
        // callback at once, while WaitOneFrame must leave its callback for a later frame.
        LuaHostFixture.Lua.DoString("""
            local root = CS.Engine.SceneObject('A')
            local child = CS.Engine.SceneObject('B')
            child.Transform:SetParent(root.Transform)
            child.Transform:SetLP_x(4)
            hierarchy = child.Transform:GetFullHierarchy()
            x = child.Transform.LocalPosition.X
            frame = child:GetOrAddComponent(CS.DebuggerFrame)
            again = child:GetOrAddComponent(CS.DebuggerFrame)
            frame:WaitFrames(function() now = true end, 0)
            frame:WaitOneFrame(function() later = true end)
            """, "=t");

        Assert.Equal("A/B", Eval("return hierarchy"));
        Assert.Equal(4.0, Eval("return x"));
        // This has to be read before the host steps: later is still nil only while no frame has
        // passed.
        Assert.Equal(true, Eval("return frame == again and now == true and later == nil"));
        _host.Step(2);
        Assert.Equal(true, Eval("return later"));
    }

    /// <summary>
    /// Two kinds of miss are told apart by their message: a member missing from an exported class,
    /// and a class missing from CS altogether. The expected text is a fragment that stops before
    /// the class name. A new row must name something that exists in the host, since a misspelt name
    /// would give the same error and pass.
    /// </summary>
    [Theory]
    // Members the host keeps to itself.
    [InlineData("return CS.EncryptHelper.DESKeySetting", "'DESKeySetting' is not a member of")]
    [InlineData("return CS.Logger.LogCallback", "'LogCallback' is not a member of")]
    [InlineData("return CS.TaskManager.Instance.YieldTask", "'YieldTask' is not a member of")]
    [InlineData("return CS.Halvic.ABSystem.AssetBundleManager.Instance.Enqueue", "'Enqueue' is not a member of")]
    [InlineData("return CS.Halvic.ABSystem.AssetBundleManager.Instance.CreateBundleInfo", "'CreateBundleInfo' is not a member of")]
    [InlineData("return CS.Halvic.ABSystem.AssetBundleManager.Instance.ChooseBundleFile", "'ChooseBundleFile' is not a member of")]
    [InlineData("return CS.UpdateAssetBundleManager.Instance.BundleCacheDir", "'BundleCacheDir' is not a member of")]
    [InlineData("return CS.UpdateAssetBundleManager.Instance.WriterCacheDepAll", "'WriterCacheDepAll' is not a member of")]
    [InlineData("return CS.UpdateAssetBundleManager.Instance.UpdateDownloadSourceQueue", "'UpdateDownloadSourceQueue' is not a member of")]
    [InlineData("return CS.Skegn.LibskegnWrapper.skegn_new", "'skegn_new' is not a member of")]
    [InlineData("return CS.Skegn.LibskegnWrapper.callback", "'callback' is not a member of")]
    [InlineData("return CS.Engine.SceneObject.Find('request'):GetComponent(CS.BaseRequest).StopRequest", "'StopRequest' is not a member of")]
    [InlineData("return CS.Engine.SceneObject.Find('request'):GetComponent(CS.BaseRequest).CheckCanRequest", "'CheckCanRequest' is not a member of")]
    // Generic members are never exported.
    [InlineData("return CS.Utility.ArrayToJson", "'ArrayToJson' is not a member of")]
    // Classes the scripts do not use.
    [InlineData("return CS.Main", "'Main' is not an exported type or namespace")]
    [InlineData("return CS.ExtendUtility", "'ExtendUtility' is not an exported type or namespace")]
    [InlineData("return CS.ExtendDictionary", "'ExtendDictionary' is not an exported type or namespace")]
    [InlineData("return CS.DownloadFileRequeset", "'DownloadFileRequeset' is not an exported type or namespace")]
    [InlineData("return CS.AssetBundleDataWriter", "'AssetBundleDataWriter' is not an exported type or namespace")]
    [InlineData("return CS.AudioClipExtension", "'AudioClipExtension' is not an exported type or namespace")]
    [InlineData("return CS.ButtonAudio", "'ButtonAudio' is not an exported type or namespace")]
    [InlineData("return CS.Skegn.AudioSave", "'Skegn.AudioSave' is not an exported type or namespace")]
    public void Host_side_members_and_classes_are_out_of_reach(string chunk, string error)
    {
        // The BaseRequest rows find this object by its name. Without it they would fail on a
        // missing object and not on the hidden member.
        new SceneObject("request").AddComponent<BaseRequest>();
        // The request's exported members are there, so a miss below is the member's own.
        Assert.Equal("function", Eval("return type(CS.Engine.SceneObject.Find('request'):GetComponent(CS.BaseRequest).Request)"));

        // Assert.Throws accepts exactly LuaException, not a subclass, and the text check then ties
        // the failure to the expected cause.
        var e = Assert.Throws<LuaException>(() => Eval(chunk));
        Assert.Contains(error, e.Message);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("file:///proc/self/environ")]
    public void Scripts_cannot_read_files_outside_the_app_folders(string url)
    {
        // The chunk includes Send, so the refusal counts whether it comes when the request is made
        // or when it is sent.
        var e = Assert.Throws<LuaException>(() => Eval($"return CS.Engine.WebRequest.Get('{url}'):Send()"));
        Assert.Contains("outside the app's folders", e.Message);
        // Inside them, a file URL still reads.
        File.WriteAllText(Path.Combine(AppFolders.PersistentDataPath, "note.txt"), "kept");
        // Lua reports a host object as userdata, so this shows that Send returned one and did not
        // raise an error. The folder path is absolute, and its leading slash completes the file
        // URL.
        Assert.Equal("userdata", Eval($"return type(CS.Engine.WebRequest.Get('file://{AppFolders.PersistentDataPath}/note.txt'):Send())"));
    }

    [Fact]
    public void The_request_and_response_envelopes_go_to_and_from_JSON_by_their_field_names()
    {
        // The whole text is compared, so field order and the absence of spaces matter too. The
        // field d is itself a string: its braces stay quoted text and do not become a nested
        // object.
        Assert.Equal("""{"id":"7","t":"login","d":"{}"}""", JsonRecord.ToJson(new RequestDataModel { id = "7", t = "login", d = "{}" }));
        var response = JsonRecord.FromJson<ResponseDataModel>("""{"s":401,"err":"expired"}""");
        // The status is written as a JSON number and must arrive as an int; comparing tuples
        // checks both fields at once.
        Assert.Equal((401, "expired"), (response.s, response.err));
    }

    /// <summary>
    /// Works out the expected hash with the platform's SHA-1 over UTF-8 bytes, independently of the
    /// host's HashUtil. The hex must be lower case, because the strings are compared with case.
    /// </summary>
    private static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
