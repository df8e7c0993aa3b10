/*
 * Downloads from a loopback server are checked end to end here: which event is raised, what lies
 * on disk afterwards and what is logged. The constructor puts a full and an empty file in the
 * served folder, and most tests go through Download, which sends the request and steps frames
 * until it has ended. Events are collected as text in _events, so their kind, path and number are
 * compared at once. Faults are armed, and settings or the file system changed, before the request
 * is sent.
 */
using Engine;
using UpdateServer;

namespace Host.Tests.Net;

public sealed class DownloadFileRequesetTests : LoopbackTest
{
    private static readonly byte[] s_new = [1, 2, 3, 4, 5, 6, 7, 8];
    private static readonly byte[] s_old = [9, 9, 9];

    private readonly SceneObject _owner;
    private readonly List<string> _events = [];
    private readonly string _target;

    public DownloadFileRequesetTests()
    {
        _owner = new SceneObject("Downloads");
        File.WriteAllBytes(Path.Combine(Served, "file.bin"), s_new);
        File.WriteAllBytes(Path.Combine(Served, "empty.bin"), []);
        // Neither "deep" nor "er" exists yet, so a test that needs an old file there has to create
        // the folders itself.
        _target = Path.Combine(AppFolders.PersistentDataPath, "deep", "er", "file.bin");
    }

    /// <summary>
    /// Use it once per test, because the list must still be empty after Send. The handlers are
    /// attached only after Send, so the outcome has to be raised later, during the stepped frames,
    /// to be seen here.
    /// </summary>
    private DownloadFileRequeset Download(string file, Func<byte[], string?>? accept = null)
    {
        var request = _owner.AddComponent<DownloadFileRequeset>();
        request.AcceptBody = accept;
        request.Send(_target, Url(file));
        Assert.Empty(_events);
        request.OnSuccEvent += path => _events.Add("succ " + path);
        request.OnErrorEvent += path => _events.Add("error " + path);
        StepUntil(() => !request.IsAlive, "the download ends");
        return request;
    }

    /// <summary>
    /// Listing the whole folder shows a leftover partial or temporary file as an extra name beside
    /// file.bin.
    /// </summary>
    private string[] FilesBesideTarget() => Directory.GetFiles(Path.GetDirectoryName(_target)!).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void A_download_creates_missing_folders_and_writes_the_file()
    {
        Download("file.bin");

        Assert.Equal(["succ " + _target], _events);
        Assert.Equal(s_new, File.ReadAllBytes(_target));
        Assert.Equal(["file.bin"], FilesBesideTarget());
    }

    /// <summary>
    /// Each row holds a label, the fault to arm and a piece of the expected warning. A null fault
    /// stands for the empty file, which needs no fault to fail.
    /// </summary>
    public static TheoryData<string, Fault?, string> Failures() => new()
    {
        { "404", Fault.Status(404), "HTTP/1.1 404 Not Found" },
        { "500", Fault.Status(500), "HTTP/1.1 500 Internal Server Error" },
        { "cut body", Fault.CutAfter(3), "Response Url: " },
        { "reset", Fault.Reset(), "Response Url: " },
        { "stall past the time-out", Fault.Stall(afterBytes: 2), "error: Request timeout" },
        { "empty body", null, "Download Data Is Null!" },
        { "refused body", Fault.ChangeByte(), "changed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_raises_the_error_event_once_and_leaves_the_file_as_it_was(string _, Fault? fault, string logged)
    {
        // The one-second limit has to be loaded before the send; it ends the stalled transfer well
        // within the 20 seconds StepUntil allows.
        UseSettings(("Net:DownloadTimeoutSeconds", "1"));
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, s_old);
        if (fault is not null) Server.Faults.Arm("file.bin", fault);

        // The callback returns null to accept a body, or a reason that ends up in the log. With
        // one byte changed the sequences differ, so "changed" is logged.
        Download(fault is null ? "empty.bin" : "file.bin", body => body.SequenceEqual(s_new) ? null : "changed");

        Assert.Equal(["error " + _target], _events);
        Assert.Equal(s_old, File.ReadAllBytes(_target));
        Assert.Equal(["file.bin"], FilesBesideTarget());
        Assert.Contains(Host.Logs.Texts(LogType.Warning), t => t.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// The faults strike before the first byte and after 5 of the 8 bytes, so the second case
    /// leaves a write cut in the middle. The old file and a folder without extra names are expected
    /// both times.
    /// </summary>
    [Theory]
    [InlineData(WriteFault.DiskFull, 0)]
    [InlineData(WriteFault.IoError, 5)]
    public void A_failed_write_is_an_error_and_keeps_the_old_file(WriteFault fault, long afterBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, s_old);
        var disk = new FaultyFileSystem(new DiskFileSystem());
        disk.FailWritesUnder(Path.GetDirectoryName(_target)!, fault, afterBytes);
        FileSystem.Current = disk;

        Download("file.bin");

        Assert.Equal(["error " + _target], _events);
        Assert.Equal(s_old, File.ReadAllBytes(_target));
        Assert.Equal(["file.bin"], FilesBesideTarget());
        Assert.Contains(Host.Logs.Errors, e => e.StartsWith("DownloadFileRequeset Save Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Downloads_carry_the_version_but_never_the_token()
    {
        BaseRequest.Token = "tok-123";

        Download("file.bin");

        var seen = Assert.Single(Server.Requests);
        Assert.NotNull(seen.Header("version"));
        Assert.Null(seen.Header("token"));
    }

    [Fact]
    public void A_refused_download_raises_no_event()
    {
        Network.ForceUnreachable = true;
        var request = _owner.AddComponent<DownloadFileRequeset>();
        // These handlers are attached before Send, unlike in Download, so even an event raised
        // inside Send would be noted.
        request.OnSuccEvent += path => _events.Add("succ");
        request.OnErrorEvent += path => _events.Add("error");

        request.Send(_target, Url("file.bin"));
        Host.Step(3);

        Assert.Empty(_events);
        Assert.False(request.IsRequesting);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void SaveToFile_writes_inside_the_app_folders_only()
    {
        var request = _owner.AddComponent<Recorder>();
        request.Request(WebRequest.Get(Url("file.bin")));
        StepUntil(() => Recorder.Last is not null, "the request ends");
        var inside = Path.Combine(AppFolders.PersistentDataPath, "saved.bin");
        // Root is the parent of the persistent folder, so this path is close by but not within it.
        var outside = Path.Combine(Root, "outside.bin");

        Recorder.Last!.SaveToFile(inside);
        // The refusal does not throw: it shows only as one logged error and a file that is not
        // there.
        Recorder.Last!.SaveToFile(outside);

        Assert.Equal(s_new, File.ReadAllBytes(inside));
        Assert.False(File.Exists(outside));
        Assert.Single(Host.Logs.Errors, e => e.StartsWith("DownloadHandler SaveToFile Failed!!!! Error Info: ", StringComparison.Ordinal));
    }

    public sealed class Recorder : BaseRequest
    {
        public static WebRequestOperation? Last;

        protected override void Awake()
        {
            base.Awake();
            // The static outlives a test, so a new component clears it; otherwise StepUntil could
            // end at once on an earlier request.
            Last = null;
        }

        protected override void HandleSucc(WebRequestOperation request) => Last = request;
    }
}
