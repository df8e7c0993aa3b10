/*
 * Starts an UpdateServerHost inside the test process over a small temp folder and talks to it with
 * real HTTP requests. A test usually arms one or more faults for a file, requests that file, and
 * compares the answer with s_body or with the server's own record in Requests and StalledCount.
 * Armed faults are used up by requests, so the order of arming and requesting matters. The
 * constructor fills the folder before the server starts, and Dispose stops the server before it
 * deletes the folder.
 */
using System.Net;
using System.Text;
using UpdateServer;

namespace Host.Tests.Update;

/// <summary>The loopback server itself: plain answers, each fault, and what it records.</summary>
public sealed class UpdateServerTests : IDisposable
{
    /// <summary>
    /// Sixteen different bytes, so a cut after 5, a stall after 4 or a change at index 3 all fall
    /// inside the body.
    /// </summary>
    private static readonly byte[] s_body = Encoding.ASCII.GetBytes("0123456789abcdef");

    private readonly string _folder = Directory.CreateTempSubdirectory("update-server-").FullName;
    private readonly UpdateServerHost _server;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public UpdateServerTests()
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.ab"), s_body);
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        File.WriteAllText(Path.Combine(_folder, "sub", "b.txt"), "b");
        // This file lies one level above the served folder, as the target for the request that
        // tries to climb out.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.txt"), "secret");
        _server = UpdateServerHost.Start(_folder);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// GetAsync returns here once the whole body is buffered, so tests of a body that breaks off or
    /// never ends call the client directly and ask for the headers alone.
    /// </summary>
    private Task<HttpResponseMessage> Get(string file) => _client.GetAsync(_server.BaseUrl + "/" + file);

    [Fact]
    public async Task Serves_the_folder_on_loopback_and_nothing_outside_it()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
        Assert.Equal(s_body, await (await Get("a.ab")).Content.ReadAsByteArrayAsync());
        Assert.Equal("b", await (await Get("sub/b.txt")).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await Get("missing.ab")).StatusCode);
        // The slash is sent as %2F because the client would resolve a plain "../" itself and the
        // server would never see the climb.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("..%2Foutside.txt")).StatusCode);
        // The three are a.ab, sub/b.txt and the climbing request: a request answered with 404 is
        // recorded too, and missing.ab is left out by the filter.
        Assert.Equal(3, _server.Requests.Count(r => r.Method == "GET" && r.File != "missing.ab"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(201)]
    [InlineData(204)]
    public async Task A_status_fault_answers_that_code_the_given_number_of_times(int code)
    {
        // Two requests use up the fault, so the third gets the real file.
        _server.Faults.Arm("a.ab", Fault.Status(code), times: 2);

        Assert.Equal((HttpStatusCode)code, (await Get("a.ab")).StatusCode);
        Assert.Equal((HttpStatusCode)code, (await Get("a.ab")).StatusCode);
        var third = await Get("a.ab");
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        Assert.Equal(s_body, await third.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_cut_body_announces_the_whole_length_and_ends_early()
    {
        _server.Faults.Arm("a.ab", Fault.CutAfter(5));

        // Returning at the headers lets the test read the announced length of 16 before reading
        // the body fails after 5 bytes.
        using var response = await _client.GetAsync(_server.BaseUrl + "/a.ab", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(s_body.Length, response.Content.Headers.ContentLength);
        await Assert.ThrowsAnyAsync<Exception>(() => response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Html_and_a_changed_byte_come_with_200()
    {
        _server.Faults.Arm("a.ab", Fault.HtmlPage());
        // Faults on one file wait in the order they were armed: the first request gets the page,
        // the second the changed byte.
        _server.Faults.Arm("a.ab", Fault.ChangeByte(3));

        var html = await Get("a.ab");
        Assert.Equal(HttpStatusCode.OK, html.StatusCode);
        Assert.StartsWith("<!DOCTYPE html>", await html.Content.ReadAsStringAsync());
        var changed = await (await Get("a.ab")).Content.ReadAsByteArrayAsync();
        Assert.Equal(s_body.Length, changed.Length);
        // Collects the indexes where the answer differs from the file; the list must be exactly
        // index 3, so the rest of the body is intact.
        Assert.Equal([3], Enumerable.Range(0, s_body.Length).Where(i => changed[i] != s_body[i]));
    }

    [Fact]
    public async Task A_stall_holds_the_body_until_the_client_gives_up_and_reset_drops_the_connection()
    {
        _server.Faults.Arm("a.ab", Fault.Stall(afterBytes: 4));
        // A client of its own gives up after 300 ms, where the shared one would hold the test for
        // 10 seconds.
        using var shortClient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<Exception>(() => shortClient.GetByteArrayAsync(_server.BaseUrl + "/a.ab"));
        // The server counts the stalled request, which shows that the client's failure came from
        // the stall and not from a refused connection.
        Assert.Equal(1, _server.StalledCount);

        _server.Faults.Arm("a.ab", Fault.Reset());
        await Assert.ThrowsAsync<HttpRequestException>(() => Get("a.ab"));
    }

    [Fact]
    public async Task An_endless_body_has_no_length_and_keeps_coming()
    {
        _server.Faults.Arm("a.ab", Fault.EndlessBody());

        // Without the headers-only option this call would try to buffer a body that has no end.
        using var response = await _client.GetAsync(_server.BaseUrl + "/a.ab", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        // 16 << 20 is 16,777,216 bytes, about a million times the length of the real file, so the
        // data cannot come from the file alone.
        long read = 0;
        while (read < 16 << 20) read += await body.ReadAsync(buffer);
        Assert.True(read >= 16 << 20);
    }

    [Fact]
    public async Task No_answer_sends_not_even_a_status_until_the_client_gives_up()
    {
        _server.Faults.Arm("a.ab", Fault.NoAnswer());
        using var shortClient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        // Even a call that waits just for headers must time out, since no status line arrives.
        // HttpClient reports its time-out as a TaskCanceledException.
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => shortClient.GetAsync(_server.BaseUrl + "/a.ab", HttpCompletionOption.ResponseHeadersRead));
        Assert.Equal(1, _server.StalledCount);
        // A fault armed without a count serves one request, so the next one is answered normally.
        Assert.Equal(s_body, await (await Get("a.ab")).Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_post_is_echoed_and_recorded_with_its_headers()
    {
        using var post = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "/api/login")
        {
            Content = new StringContent("{\"a\":1}", Encoding.UTF8, "application/json"),
        };
        post.Headers.Add("token", "t-1");

        var response = await _client.SendAsync(post);

        Assert.Equal("{\"a\":1}", await response.Content.ReadAsStringAsync());
        var seen = Assert.Single(_server.Requests);
        // The header was sent as "token" and is looked up as "Token", so the lookup must ignore
        // case. The recorded file has no leading slash.
        Assert.Equal(("POST", "api/login", "t-1"), (seen.Method, seen.File, seen.Header("Token")));
        // StringContent adds a charset to the media type, so the beginning alone is compared.
        Assert.StartsWith("application/json", seen.ContentType);
    }
}
