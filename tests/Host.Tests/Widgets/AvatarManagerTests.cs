/*
 * Checks how AvatarManager turns a number or an address into a picture, using a real local HTTP
 * server, resource files and the avatar folder on disk. Load returns a record at once, and the
 * caller sets onComplete on it afterwards; the manager calls it back in a later step. Every test
 * picture has its own size, so the text that Note adds to _delivered tells which picture came and
 * in what order. Requests for built-in avatars finish within one frame, while those for addresses
 * wait in a queue and are awaited with StepUntil.
 */
using Engine;
using UpdateServer;

namespace Host.Tests.Widgets;

public sealed class AvatarManagerTests : IDisposable
{
    private readonly WidgetWorld _world = new();
    private readonly string _served = Directory.CreateTempSubdirectory("avatars-").FullName;
    private readonly UpdateServerHost _server;
    private readonly List<string> _delivered = [];

    public AvatarManagerTests()
    {
        var resources = Path.Combine(AppFolders.PackagePath, Resources.FolderName);
        Directory.CreateDirectory(resources);
        // Avatar 0 is 1x1 and avatar 1 is 2x2, so "1x1" in the results means that avatar 0 was
        // delivered.
        foreach (var n in new[] { 0, 1 }) File.WriteAllBytes(Path.Combine(resources, $"UIUserInfoAvatar{n}.png"), Png(n + 1, n + 1));
        File.WriteAllBytes(Path.Combine(_served, "face.png"), Png(3, 2));
        // Served under a picture's name but holding HTML, as a sign-in page would answer in place
        // of the picture.
        File.WriteAllText(Path.Combine(_served, "page.png"), "<html><body>sign in first</body></html>");
        _server = UpdateServerHost.Start(_served);
        TaskManager.CreateInstance();
        AvatarManager.CreateInstance();
        _world.Step();
    }

    public void Dispose()
    {
        // Settings are static and one test shortens the fetch time-out, so they are emptied before
        // the next test runs.
        Settings.Load([]);
        _server.Dispose();
        _world.Dispose();
        Directory.Delete(_served, recursive: true);
    }

    private static AvatarManager Manager => AvatarManager.Instance;

    private string Url(string file) => _server.BaseUrl + "/" + file;

    private static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        t.SetPixels(Enumerable.Repeat(Color.Red, width * height).ToArray());
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Records a missing sprite as "null", so a callback without a picture still counts as a
    /// delivery.
    /// </summary>
    private void Note(Sprite? s) => _delivered.Add(s is null ? "null" : $"{s.Texture.Width}x{s.Texture.Height}");

    /// <summary>
    /// Fetches go over real sockets and take no fixed number of frames, so this steps until the
    /// condition holds or 20 seconds are over.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what) => _world.Lua.Harness.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20), what);

    [Fact]
    public void A_built_in_request_calls_back_at_the_end_of_its_frame_without_touching_the_record()
    {
        var empty = Manager.Load("");
        empty.onComplete = Note;
        var none = Manager.Load(null, -1);
        none.onComplete = Note;
        var one = Manager.Load(1);
        one.onComplete = Note;
        // Nothing may be delivered inside Load, because the callback is set after it returns and
        // would be missed.
        Assert.Empty(_delivered);
        _world.Step();
        // An empty address and a null one with number -1 both fall back to avatar 0.
        Assert.Equal(["1x1", "1x1", "2x2"], _delivered);
        // A built-in request leaves state, sprite and texture as they were; the callback is the
        // one way to get the picture, and it is cleared after use.
        Assert.All(new[] { empty, none, one }, m =>
        {
            Assert.Equal(AvatarLoadState.None, m.state);
            Assert.Null(m.sprite);
            Assert.Null(m.texture);
            Assert.Null(m.onComplete);
        });
        Assert.Equal(0, empty.avatarId);
    }

    [Fact]
    public void A_missing_built_in_avatar_calls_back_with_null_and_is_not_looked_up_again()
    {
        Manager.Load(7).onComplete = Note;
        _world.Step();
        // The file appears after the first miss, yet the second request still gets null: the miss
        // itself is remembered.
        File.WriteAllBytes(Path.Combine(AppFolders.PackagePath, Resources.FolderName, "UIUserInfoAvatar7.png"), Png(5, 5));
        Manager.Load(7).onComplete = Note;
        _world.Step();
        Assert.Equal(["null", "null"], _delivered);
    }

    [Fact]
    public void A_url_is_fetched_once_then_served_from_memory_and_a_failure_gives_avatar_0_whatever_the_number()
    {
        var first = Manager.Load(Url("face.png"));
        first.onComplete = Note;
        StepUntil(() => _delivered.Count == 1, "the picture");
        Assert.Equal(AvatarLoadState.Complete, first.state);
        Assert.Equal("3x2", _delivered[0]);
        Assert.NotNull(first.texture);
        Assert.Equal(1, _server.GetCount("face.png"));

        var second = Manager.Load(Url("face.png"));
        second.onComplete = Note;
        StepUntil(() => _delivered.Count == 2, "the cached picture");
        Assert.Same(first.sprite, second.sprite);
        // An answer from memory shares the first sprite but leaves texture null, so callers must
        // take the picture from sprite.
        Assert.Null(second.texture);
        Assert.Equal(1, _server.GetCount("face.png"));

        // The number 1 is passed along, but a failed address gives avatar 0 (1x1) and not avatar 1
        // (2x2).
        var failed = Manager.Load(Url("gone.png"), 1);
        failed.onComplete = Note;
        StepUntil(() => _delivered.Count == 3, "the fallback");
        Assert.Equal("1x1", _delivered[2]);
        Assert.Equal(AvatarLoadState.Complete, failed.state);
        Assert.Contains(_world.Logs.Texts(LogType.Warning), w => w.StartsWith("Avatar Download Error: HTTP/1.1 404"));
        Assert.Contains("Error Url: " + Url("gone.png"), _world.Logs.Texts(LogType.Warning));
    }

    [Fact]
    public void A_picture_in_the_avatar_folder_is_read_from_there_and_a_head_still_loading_holds_back_the_rest()
    {
        var folder = AppFolders.PersistentDataPath + "/CacheAvatar/";
        var url = "http://127.0.0.1:9/never-fetched.png";
        // The stored file is named by the hash of the full address. Avatars are looked for here
        // before the network, so this address is never contacted.
        File.WriteAllBytes(folder + HashUtil.Get(url), Png(4, 4));
        Manager.Load(url).onComplete = Note;
        StepUntil(() => _delivered.Count == 1, "the stored picture");
        Assert.Equal("4x4", _delivered[0]);
        Assert.Contains(_world.Logs.Texts(LogType.Log), l => l == folder + HashUtil.Get(url) + "头像存在本地，直接下载本地头像！");

        // One second makes the stalled fetch give up soon instead of holding the queue for the
        // normal time.
        Settings.Load([KeyValuePair.Create("Avatars:FetchTimeoutSeconds", (string?)"1")]);
        // The stall is used up by the first request, so the second one for the same address gets
        // the real picture.
        _server.Faults.Arm("face.png", Fault.Stall());
        var stalled = Manager.Load(Url("face.png"));
        stalled.onComplete = Note;
        var behind = Manager.Load(Url("face.png"));
        behind.onComplete = Note;
        StepUntil(() => stalled.state == AvatarLoadState.Loading, "the fetch to start");
        _world.Step(10);
        // Ten frames into the stall the second request has not begun: the queue works on one
        // record at a time, in order.
        Assert.Equal(AvatarLoadState.None, behind.state);
        StepUntil(() => _delivered.Count == 3, "the time-out and the next request");
        Assert.Equal(["4x4", "1x1", "3x2"], _delivered);
        Assert.Contains(_world.Logs.Texts(LogType.Warning), w => w.StartsWith("Avatar Download Error: Request timeout"));
    }

    /// <summary>
    /// The first case is answered with success but holds no picture, the next two are turned down
    /// for their address, and the last finds nothing listening on its port.
    /// </summary>
    [Theory]
    [InlineData("page.png", "is not a PNG or JPG picture")]
    [InlineData("file:///etc/passwd", "outside the app's folders")]
    [InlineData("ftp://127.0.0.1/x.png", "only http(s) addresses")]
    [InlineData("http://127.0.0.1:1/unreachable.png", "refused")]
    public void An_answer_that_is_no_picture_or_an_address_outside_the_app_gives_avatar_0(string address, string why)
    {
        // A colon marks a full address; a bare name is a file on the test server.
        var url = address.Contains(':') ? address : Url(address);
        var model = Manager.Load(url, 1);
        model.onComplete = Note;
        StepUntil(() => _delivered.Count == 1, "the fallback");
        Assert.Equal(["1x1"], _delivered);
        Assert.Contains(_world.Logs.Texts(LogType.Warning), w => w.StartsWith("Avatar Download Error: ") && w.Contains(why));
    }

    [Fact]
    public void A_throwing_callback_is_logged_once_and_the_queue_goes_on()
    {
        // The exception must neither stop the queue nor be repeated in later frames: the second
        // request still arrives and the log has one entry.
        Manager.Load(Url("face.png")).onComplete = _ => throw new InvalidOperationException("avatar view gone");
        Manager.Load(Url("face.png")).onComplete = Note;
        StepUntil(() => _delivered.Count == 1, "the second request");
        Assert.Single(_world.Logs.Errors, e => e.Contains("avatar view gone"));
    }

    [Fact]
    public void Without_avatar_0_a_failure_completes_with_no_picture_and_an_error_line()
    {
        // Deleting the file after the manager was created still counts, because the avatar is
        // looked up when the fallback needs it.
        File.Delete(Path.Combine(AppFolders.PackagePath, Resources.FolderName, "UIUserInfoAvatar0.png"));
        var model = Manager.Load(Url("gone.png"));
        model.onComplete = Note;
        StepUntil(() => _delivered.Count == 1, "the empty fallback");
        Assert.Equal(["null"], _delivered);
        // Complete means that the request is finished, not that there is a picture, so callbacks
        // must be ready for null.
        Assert.Equal(AvatarLoadState.Complete, model.state);
        Assert.Contains(_world.Logs.Errors, e => e.Contains("UIUserInfoAvatar0 is missing"));
    }

    [Fact]
    public void Scripts_load_by_url_by_number_and_by_both_with_a_Lua_callback()
    {
        // The table got is a Lua global so that the later Eval calls can read it. The fourth
        // callback raises an error before adding to it, so three entries are expected.
        WidgetWorld.Call("""
            function(url)
              got = {}
              local m = CS.AvatarManager.Instance
              m:Load(url).onComplete = function(s) got[#got + 1] = "url " .. s.Texture.Width end
              m:Load(1).onComplete = function(s) got[#got + 1] = "one " .. s.Texture.Width end
              m:Load(nil).onComplete = function(s) got[#got + 1] = "none " .. s.Texture.Width end
              m:Load("", 1).onComplete = function(s) error("callback broke") end
            end
            """, Url("face.png"));
        StepUntil(() => (long)WidgetWorld.Eval("return #got")! == 3, "three callbacks");
        // The built-in avatars come at the end of the frame in request order; the address was
        // asked for first but arrives last.
        Assert.Equal("one 2,none 1,url 3", (string)WidgetWorld.Eval("return table.concat(got, ',')")!);
        // The log entry must carry the Lua stack, or a script author could not find the failing
        // callback.
        Assert.Contains(_world.Logs.Entries, e => e.Text.Contains("callback broke") && e.Stack.Contains("stack traceback"));
    }
}
