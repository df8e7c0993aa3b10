/*
 * Tests the life of a BaseRequest component against a local HTTP server: it sends one request,
 * runs its hooks, raises OnPostEnd and then removes itself from its owner. Recorder overrides the
 * hooks to write down their order and the response text, and RunToEnd steps frames until the
 * component is gone. Server faults are armed before the request is sent. The base class supplies
 * the server, the host and the stepping, and the server's record of requests shows what was really
 * sent.
 */
using System.Text;
using Engine;
using UpdateServer;

namespace Host.Tests.Net;

public sealed class BaseRequestTests : LoopbackTest
{
    /// <summary>Writes down the hooks in the order they run.</summary>
    public sealed class Recorder : BaseRequest
    {
        /// <summary>
        /// Static, because the component that fills it is destroyed by the time the tests look at
        /// the result. The test constructor therefore has to reset all three fields, or one test
        /// would see the calls of another.
        /// </summary>
        public static readonly List<string> Calls = [];
        public static string? Body;
        public static bool FailInRequest;

        protected override void HandleRequest(WebRequestOperation request)
        {
            Calls.Add($"request {request.ResponseCode} progress {Progress}");
            Body = request.Text;
            // Throws after the call is recorded, so the list shows that the hook ran and what was
            // left out after it.
            if (FailInRequest) throw new InvalidOperationException("script error");
        }

        protected override void HandleSucc(WebRequestOperation request) => Calls.Add("succ");

        protected override void HandleError(WebRequestOperation request) => Calls.Add("error");

        protected override void HandleEnd() => Calls.Add("end");
    }

    private readonly SceneObject _owner;

    public BaseRequestTests()
    {
        _owner = new SceneObject("Requests");
        Recorder.Calls.Clear();
        Recorder.Body = null;
        Recorder.FailInRequest = false;
        File.WriteAllText(Path.Combine(Served, "data.txt"), "hello");
        // The value that requests are expected to send in their "version" header.
        Application.Version = "2.3.4";
    }

    private Recorder NewRequest()
    {
        var request = _owner.AddComponent<Recorder>();
        request.OnPostEnd += () => Recorder.Calls.Add("script-end");
        return request;
    }

    /// <summary>
    /// The component destroys itself at its end, so its death is the sign that all hooks have run.
    /// </summary>
    private void RunToEnd(Recorder request) => StepUntil(() => !request.IsAlive, "the request ends");

    /// <summary>
    /// Only status 200 counts as a success. 201 and 204 take the error path like 404, 500 and a
    /// broken connection. A null fault lets the server deliver the file normally.
    /// </summary>
    public static TheoryData<string, Fault?, string> Outcomes() => new()
    {
        { "200", null, "succ" },
        { "201", Fault.Status(201), "error" },
        { "204", Fault.Status(204), "error" },
        { "404", Fault.Status(404), "error" },
        { "500", Fault.Status(500), "error" },
        { "connection reset", Fault.Reset(), "error" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Hooks_run_once_in_order_and_the_component_then_goes(string _, Fault? fault, string outcome)
    {
        if (fault is not null) Server.Faults.Arm("data.txt", fault);
        var request = NewRequest();

        request.Request(WebRequest.Get(Url("data.txt")));
        Assert.True(request.IsRequesting);
        RunToEnd(request);

        // Only the first word of each record is compared, so "request 200 progress 1" becomes
        // "request" and the same list fits every status.
        Assert.Equal(["request", outcome, "end", "script-end"], Recorder.Calls.Select(c => c.Split(' ')[0]));
        // Progress reads 1 by the time the first hook runs, for failed requests too.
        Assert.EndsWith("progress 1", Recorder.Calls[0]);
        Assert.Equal(outcome == "error" ? 1 : 0, Host.Logs.Texts(LogType.Warning).Count(t => t.StartsWith("Response Url: ", StringComparison.Ordinal)));
        // Just the component goes, while the object that carried it stays. The single GET below
        // shows that a failure is not retried.
        Assert.True(_owner.IsAlive);
        Assert.Equal(1, Server.GetCount("data.txt"));
    }

    [Fact]
    public void A_failing_hook_still_ends_the_request()
    {
        Recorder.FailInRequest = true;
        var request = NewRequest();

        request.Request(WebRequest.Get(Url("data.txt")));
        RunToEnd(request);

        // An exception in HandleRequest skips both the success and the error hook, but HandleEnd
        // and OnPostEnd still run and the component is still removed.
        Assert.Equal(["request", "end", "script-end"], Recorder.Calls.Select(c => c.Split(' ')[0]));
        Assert.Contains(Host.Logs.Errors, e => e.Contains("script error"));
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { "empty url", "Url Is Null! Please Check!" },
        { "no network", "No Internet!! Please Check!" },
        { "busy", " Is Requesting, Please Wait To End!!" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_logs_one_line_runs_no_hook_and_keeps_the_component(string refusal, string line)
    {
        var request = NewRequest();
        WebRequest? running = null;
        switch (refusal)
        {
            case "empty url":
                request.Request("", "{}");
                break;
            case "no network":
                Network.ForceUnreachable = true;
                request.Request(Url("data.txt"), new Dictionary<string, string> { ["a"] = "1" });
                break;
            case "busy":
                running = WebRequest.Get(Url("data.txt"));
                request.Request(running);
                var second = WebRequest.Get(Url("other.txt"));
                request.Request(second);
                // The property already shows the refused request, so it does not tell which one is
                // running.
                Assert.Same(second, request.WebRequest);
                break;
        }

        Assert.Single(Host.Logs.Entries, e => e.Text.Contains(line, StringComparison.Ordinal));
        if (running is null)
        {
            // Some frames pass first, so that a request started by mistake would have time to run
            // a hook or reach the server.
            Host.Step(3);
            Assert.Empty(Recorder.Calls);
            Assert.True(request.IsAlive);
            Assert.False(request.IsRequesting);
            Assert.Empty(Server.Requests);
            return;
        }
        // The running request still ends with its own request; the refused one was never sent.
        RunToEnd(request);
        Assert.Equal(["request", "succ", "end", "script-end"], Recorder.Calls.Select(c => c.Split(' ')[0]));
        Assert.Equal(["data.txt"], Server.Requests.Select(r => r.File));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("tok-123", "tok-123")]
    public void Every_request_carries_the_version_and_a_set_token(string token, string? sent)
    {
        // The token is static and is read when a request is sent, so it is set first. An empty one
        // sends no header at all, which is the null expected here.
        BaseRequest.Token = token;
        var request = NewRequest();

        request.Request(Url("api/ping"), "{}");
        RunToEnd(request);

        var seen = Assert.Single(Server.Requests);
        Assert.Equal("2.3.4", seen.Header("version"));
        Assert.Equal(sent, seen.Header("token"));
        // Every string contains the empty string, so this check would always fail for the case
        // without a token.
        if (token.Length > 0) Assert.DoesNotContain(Host.Logs.Entries, e => e.Text.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a body type with a part that must arrive. The form row shows the escaping:
    /// the space in "Li Lei" becomes "+" and the "&amp;" in "p&amp;w" becomes "%26", so it cannot
    /// split the field.
    /// </summary>
    public static TheoryData<string, string, string> Posts() => new()
    {
        { "form", "application/x-www-form-urlencoded", "name=Li+Lei&secret=p%26w" },
        { "json", "application/json", "{\"secret\":\"p&w\"}" },
        { "multipart", "multipart/form-data", "Content-Disposition: form-data; name=\"file\"; filename=\"a.bin\"" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void Posts_send_their_body_which_stays_out_of_the_log(string kind, string contentType, string bodyPart)
    {
        var request = NewRequest();
        var url = Url("api/submit?sign=abc");
        switch (kind)
        {
            case "form":
                request.Request(url, new Dictionary<string, string> { ["name"] = "Li Lei", ["secret"] = "p&w" });
                break;
            case "json":
                request.Request(url, "{\"secret\":\"p&w\"}");
                break;
            case "multipart":
                var form = new WebForm();
                form.AddField("secret", "p&w");
                // These three bytes are valid UTF-8, so the comparison of the body as text further
                // down also holds for this case.
                form.AddBinaryData("file", [1, 2, 3], "a.bin");
                request.Request(url, form);
                break;
        }
        RunToEnd(request);

        var seen = Assert.Single(Server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith(contentType, seen.ContentType);
        Assert.Contains(bodyPart, Encoding.UTF8.GetString(seen.Body));
        // The server sends the received body back, so the response text must equal what was
        // posted.
        Assert.Equal(Encoding.UTF8.GetString(seen.Body), Recorder.Body);
        // The secret is looked for both plain and escaped, since the form body carries the second
        // spelling. The query string must stay out too, and the log line below shows "…" in its
        // place.
        Assert.DoesNotContain(Host.Logs.Entries, e => e.Text.Contains("p&w") || e.Text.Contains("p%26w") || e.Text.Contains("sign=abc"));
        Assert.Contains("********Send Request URL Is :" + Server.BaseUrl + "/api/submit?…", Host.Logs.Texts(LogType.Log));
    }

    [Fact]
    public void A_script_posts_a_form_from_a_Lua_table()
    {
        var request = _owner.AddComponent<BaseRequest>();
        // The table constructor in Lua has to become the string dictionary that Request takes. The
        // function handle is released right after the call, while the request runs on without it.
        using (var send = (LuaBinding.LuaFunction)LuaManager.LuaEnv.DoString("return function(r, url) r:Request(url, { name = 'Li Lei', city = '北京' }) end", "=form")[0]!)
            send.Call(request, Url("api/form"));
        StepUntil(() => !request.IsAlive, "the request ends");

        var body = Encoding.UTF8.GetString(Assert.Single(Server.Requests).Body);
        // A Lua table has no fixed order of keys, so the fields are sorted before they are
        // compared.
        Assert.Equal(["city=%E5%8C%97%E4%BA%AC", "name=Li+Lei"], body.Split('&').Order());
    }

    /// <summary>
    /// Zero selects the default of 60 seconds, which the property then reports as well. A negative
    /// value is sent as 0 while the property keeps -1, and a positive value passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 0)]
    [InlineData(5, 5)]
    public void The_time_out_goes_to_the_request(int timeOut, int sent)
    {
        var request = NewRequest();
        request.TimeOut = timeOut;

        request.Request(WebRequest.Get(Url("data.txt")));

        Assert.Equal(sent, request.WebRequest!.Timeout);
        Assert.Equal(timeOut == 0 ? 60 : timeOut, request.TimeOut);
        RunToEnd(request);
    }

    [Fact]
    public void A_stall_past_the_time_out_takes_the_error_path()
    {
        // The file holds the five bytes of "hello", so a stall after two leaves a response that
        // has begun but cannot finish, and only the one-second limit ends it.
        Server.Faults.Arm("data.txt", Fault.Stall(afterBytes: 2));
        var request = NewRequest();
        request.TimeOut = 1;

        request.Request(WebRequest.Get(Url("data.txt")));
        RunToEnd(request);

        Assert.Equal(["request", "error", "end", "script-end"], Recorder.Calls.Select(c => c.Split(' ')[0]));
        Assert.Contains(Host.Logs.Texts(LogType.Warning), t => t.EndsWith("error: Request timeout", StringComparison.Ordinal));
    }
}
