/*
 * Checks WebRequest from the script's side: what is refused when the request is built, what an
 * operation reports when it ends, and what is left on disk. Requests go to a LoopbackServer or to
 * files in a temporary folder configured as the app's persistent folder. Most tests use Run, which
 * sends a request and steps the host until it is done, because results only appear as frames pass.
 * Bad URLs and headers throw at once, while failures after Send are reported in the operation's
 * Error with response code 0, or the server's code if it answered.
 */
using System.Text;
using Engine.Tests.Storage;
using TestKit;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Must stay well above the time-out set in ATimeOutEndsAStalledRequest, or the wait would give
    /// up before the request does.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    private readonly TempFolder _dir = new();

    // The files the tests read lie in the app's persistent folder.
    public WebRequestTests() => AppFolders.Configure("WebTests", persistentDataPath: _dir.Path, temporaryCachePath: _dir.File("cache"));

    /// <summary>
    /// ForceUnreachable is static and would make the HTTP requests of later tests fail.
    /// </summary>
    public void Dispose()
    {
        Network.ForceUnreachable = false;
        _server.Dispose();
        _dir.Dispose();
        _host.Dispose();
    }

    private WebRequestOperation Run(WebRequest request)
    {
        var operation = request.Send();
        // Holds for requests bound to fail as well: even a refused connection or a forced
        // unreachable network is reported after Send has returned, never from within it.
        Assert.False(operation.IsDone);
        _host.StepUntilReal(() => operation.IsDone, Patience, request.Url);
        return operation;
    }

    [Fact]
    public void GetSendsHeadersAndHandsTheAnswerToTheMainThreadOnALaterFrame()
    {
        var request = WebRequest.Get(_server.Url("/hello"));
        request.SetRequestHeader("X-Test", "abc");
        var startFrame = Time.FrameCount;
        var operation = request.Send();
        // Stays -1 if Completed is never raised, which fails the comparison with startFrame below.
        var finishedOn = -1;
        var onMain = false;
        operation.Completed += _ => (finishedOn, onMain) = (Time.FrameCount, MainThread.IsMainThread);
        // Long enough for the local server to answer, yet no frame has been stepped, so the
        // operation must still look untouched.
        Thread.Sleep(100);
        Assert.Equal((false, 0L, null, ""), (operation.IsDone, operation.ResponseCode, operation.Error, operation.Text));

        _host.StepUntilReal(() => operation.IsDone, Patience);

        Assert.Equal((200L, null, "hello"), (operation.ResponseCode, operation.Error, operation.Text));
        // The server sends X-Echo and the lookup uses lower case, so header names are matched
        // without regard to case.
        Assert.Equal("abc", operation.GetResponseHeader("x-echo"));
        Assert.True(finishedOn > startFrame && onMain);
        // A request can be sent only once, even after it has finished.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void ANon2xxAnswerGivesTheStatusLineAsErrorAndKeepsTheBody()
    {
        var operation = Run(WebRequest.Get(_server.Url("/missing")));
        // An error status still hands over code and body; only Error marks it as failed.
        Assert.Equal((404L, "HTTP/1.1 404 Not Found", "no such page"), (operation.ResponseCode, operation.Error, operation.Text));
    }

    [Fact]
    public void PostCarriesARawBody()
    {
        var operation = Run(WebRequest.Post(_server.Url("/echo"), [1, 2, 3], "application/octet-stream"));
        Assert.Equal([.. "POST\napplication/octet-stream\n"u8, 1, 2, 3], operation.DownloadedBytes);
    }

    [Fact]
    public void ATextFormIsUrlEncodedAndABinaryFieldMakesItMultipart()
    {
        var form = new WebForm();
        form.AddField("name", "a b&c");
        form.AddField("n", "中");
        var plain = Run(WebRequest.Post(_server.Url("/echo"), form));
        // The space becomes + and the & becomes %26, so it does not start a new field. The Chinese
        // character is written as its three UTF-8 bytes, E4 B8 AD.
        Assert.Equal("POST\napplication/x-www-form-urlencoded\nname=a+b%26c&n=%E4%B8%AD", plain.Text);

        // The same form goes on being used, so the text fields added earlier must reappear as
        // parts, now with their values unescaped.
        form.AddBinaryData("file", "PNGDATA"u8.ToArray(), "pic.png", "image/png");
        var multi = Run(WebRequest.Post(_server.Url("/echo"), form)).Text;
        // The boundary's value is left open, so the test checks the start and the single parts
        // rather than the whole body.
        Assert.StartsWith("POST\nmultipart/form-data; boundary=", multi);
        Assert.Contains("Content-Type: image/png\r\nContent-Disposition: form-data; name=\"file\"; filename=\"pic.png\"\r\n\r\nPNGDATA\r\n", multi);
        Assert.Contains("Content-Disposition: form-data; name=\"name\"\r\n\r\na b&c\r\n", multi);
    }

    [Fact]
    public void ATimeOutEndsAStalledRequest()
    {
        // This route sends nothing until the server stops, so only the time-out can end the
        // request.
        var request = WebRequest.Get(_server.Url("/stall"));
        request.Timeout = 1;
        var operation = Run(request);
        Assert.Equal((0L, "Request timeout"), (operation.ResponseCode, operation.Error));
    }

    [Fact]
    public void AbortEndsARequest()
    {
        var operation = WebRequest.Get(_server.Url("/stall")).Send();
        // Two frames pass first, so the abort meets a request that is already under way.
        _host.Step(2);
        operation.Abort();
        _host.StepUntilReal(() => operation.IsDone, Patience);
        Assert.Equal((0L, "Request aborted"), (operation.ResponseCode, operation.Error));
    }

    [Fact]
    public void TransportFailuresGiveCodeZeroAndAMessage()
    {
        // Nothing listens on the port any more, but Url still builds the address from it. The
        // message's wording is left open, so the test only asks that there is one.
        _server.Dispose();
        var refused = Run(WebRequest.Get(_server.Url("/hello")));
        Assert.Equal(0L, refused.ResponseCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Empty(refused.DownloadedBytes);
    }

    [Fact]
    public void ForcedUnreachableFailsHttpButNotFiles()
    {
        var path = _dir.File("local.txt");
        File.WriteAllText(path, "local");
        Network.ForceUnreachable = true;

        Assert.Equal(NetworkReachability.NotReachable, Network.Reachability);
        // "is var r" matches whatever Run returns, so it merely names the operation and both
        // values come from a single request.
        Assert.Equal((0L, "Network is unreachable"), (Run(WebRequest.Get(_server.Url("/hello"))) is var r ? (r.ResponseCode, r.Error) : default));
        Assert.Equal("local", Run(WebRequest.Get("file://" + path)).Text);
    }

    [Fact]
    public void FileUrlsInEveryWrittenFormReadTheFile()
    {
        var path = _dir.File("a b.txt");
        File.WriteAllText(path, "content");
        // The path begins with a slash, so the first form has three slashes and the second four.
        // The space is accepted both as it stands and as %20, and a file that was read reports
        // code 200 like a web answer.
        foreach (var url in new[] { "file://" + path, "file:///" + path, "file://" + path.Replace(" ", "%20") })
        {
            var operation = Run(WebRequest.Get(url));
            Assert.Equal((200L, null, "content"), (operation.ResponseCode, operation.Error, operation.Text));
        }
        // A missing file is no reason for Get to throw; it shows up as a failed operation.
        var missing = Run(WebRequest.Get("file://" + _dir.File("none.txt")));
        Assert.Equal(0L, missing.ResponseCode);
        Assert.Contains("does not exist", missing.Error);
    }

    [Fact]
    public void ProgressRisesAndADownloadToFileAppearsWhole()
    {
        var target = _dir.File("big.bin");
        var request = WebRequest.Get(_server.Url("/big"));
        request.DownloadToFile(target);
        var operation = request.Send();
        var seen = new List<float>();
        // Notes the progress at every check, including the one that finds the operation done.
        _host.StepUntilReal(() => { seen.Add(operation.Progress); return operation.IsDone; }, Patience);

        Assert.Null(operation.Error);
        Assert.Equal(LoopbackServer.Big, File.ReadAllBytes(target));
        // The count covers the whole body although DownloadedBytes stays empty, since the data
        // went to the file and not to memory.
        Assert.Equal(LoopbackServer.BigLength, operation.DownloadedByteCount);
        Assert.Empty(operation.DownloadedBytes);
        // Equal to its own sorted copy means that progress never fell; repeated values are
        // allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, operation.Progress);
        // The target is the only file left, so no partial or temporary one remains beside it.
        Assert.Equal(["big.bin"], _dir.Files());
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/cut")]
    public void AFailedDownloadLeavesTheTargetFileAlone(string path)
    {
        // The two routes fail differently: /missing delivers a complete answer with an error
        // status, /cut breaks off after 10 of 1000 bytes. In both cases the earlier content has to
        // survive.
        var target = _dir.File("keep.bin");
        File.WriteAllText(target, "previous");
        var request = WebRequest.Get(_server.Url(path));
        request.DownloadToFile(target);
        var operation = Run(request);

        Assert.NotNull(operation.Error);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.Equal(["keep.bin"], _dir.Files());
    }

    [Fact]
    public void ADiskFullDownloadReportsTheErrorAndLeavesNoFile()
    {
        var previous = FileSystem.Current;
        var faulty = new FaultyFileSystem(previous);
        // The fault strikes after 1000 of the 300000 bytes, so there is a partly written file to
        // clear away.
        faulty.FailWritesUnder(_dir.Path, WriteFault.DiskFull, afterBytes: 1000);
        FileSystem.Current = faulty;
        try
        {
            var request = WebRequest.Get(_server.Url("/big"));
            request.DownloadToFile(_dir.File("big.bin"));
            var operation = Run(request);
            Assert.StartsWith("No space left on device", operation.Error);
            Assert.Empty(_dir.Files());
        }
        finally
        {
            // The file system is static, so the real one has to return even when an assertion
            // fails.
            FileSystem.Current = previous;
        }
    }

    [Theory]
    [InlineData("ftp://host/x")]
    [InlineData("file://server/share/x")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void OnlyAbsoluteHttpAndFileUrlsAreAccepted(string url)
    {
        // The refusal comes from Get itself, before there is anything to send. ThrowsAny also
        // accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => WebRequest.Get(url));
    }

    [Theory]
    [InlineData("/big", 1000, "300000 bytes is larger than the 1000 bytes allowed")]
    [InlineData("/endless", 1 << 20, "larger than the 1048576 bytes allowed")]
    public void ABodyPastItsLimitFailsTheRequest(string path, long cap, string error)
    {
        // /big announces its length, so the message can name all 300000 bytes. /endless announces
        // none, so the limit, 1 << 20 = 1048576, can only be noticed while reading. Both are tried
        // in memory and to a file.
        var inMemory = WebRequest.Get(_server.Url(path));
        inMemory.MaxBodyBytes = cap;
        var toFile = WebRequest.Get(_server.Url(path));
        toFile.MaxBodyBytes = cap;
        toFile.DownloadToFile(_dir.File("body.bin"));

        foreach (var operation in new[] { Run(inMemory), Run(toFile) })
        {
            Assert.Contains(error, operation.Error);
            Assert.Empty(operation.DownloadedBytes);
        }
        // Searches for the name within each file name, so a leftover partial file with something
        // added to "body.bin" is caught too.
        Assert.DoesNotContain(_dir.Files(), f => f.Contains("body.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void FileUrlsOutsideTheAppFoldersAreRefused()
    {
        // A sibling whose path begins with the app folder's full path, so comparing the two as
        // plain text prefixes would wrongly count it as inside.
        var outside = Directory.CreateDirectory(_dir.Path + "-outside").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            File.CreateSymbolicLink(_dir.File("link.txt"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(_dir.File("linked-dir"), outside);
            // Ways out of the folder: direct paths, ".." written plainly and as %2e%2e, a link to
            // a file, a link to a folder, and the sibling that shares the prefix.
            foreach (var url in new[]
            {
                "file:///etc/hostname", "file:///proc/self/environ", "file://" + outside + "/secret.txt",
                "file://" + _dir.Path + "/../" + Path.GetFileName(outside) + "/secret.txt",
                "file://" + _dir.Path + "/%2e%2e/" + Path.GetFileName(outside) + "/secret.txt",
                "file://" + _dir.File("link.txt"), "file://" + _dir.File("linked-dir") + "/secret.txt",
                "file://" + _dir.Path + "-outside/secret.txt",
            })
            {
                var e = Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
                Assert.Contains("outside the app's folders", e.Message);
            }
        }
        finally
        {
            // This folder lies beside the temporary one, so the fixture's own clean-up would not
            // remove it.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void AFileUrlChangedIntoALinkOutAfterTheCheckFailsAsItIsRead()
    {
        var outside = _dir.Path + "-secret.txt";
        File.WriteAllText(outside, "secret");
        try
        {
            File.WriteAllText(_dir.File("plain.txt"), "plain");
            // The order matters: Get checks the URL while it is an ordinary file, and the link
            // takes its place before Send. The location must therefore be checked again when the
            // file is opened.
            var request = WebRequest.Get("file://" + _dir.File("plain.txt"));
            File.Delete(_dir.File("plain.txt"));
            File.CreateSymbolicLink(_dir.File("plain.txt"), outside);

            var operation = Run(request);
            Assert.Equal(0L, operation.ResponseCode);
            // By now the request has been accepted, so the refusal arrives as the operation's
            // error and not as an exception.
            Assert.Contains("outside the app's folders", operation.Error);
            Assert.Empty(operation.DownloadedBytes);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void AHeaderWithALineBreakIsRefused()
    {
        var request = WebRequest.Get(_server.Url("/hello"));
        // A line break ends a header in HTTP, so this value would add a second header, X-Injected,
        // to the request. It is refused as it is set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-Injected: 2"));
    }
}
