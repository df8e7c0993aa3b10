/*
 * Serves canned answers to the sound download tests from a loop on a background task, one request
 * at a time. A test registers bodies with Answer and reads Requests afterwards; a path that was
 * not registered gets a 404. The test thread and the loop share the answers and the request list,
 * hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Host.Tests.Audio;

/// <summary>An HTTP server on 127.0.0.1 that answers each path with a set status and body and counts the requests.</summary>
public sealed class SoundServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    private readonly ConcurrentQueue<string> _requests = new();

    public SoundServer()
    {
        // Port 0 lets the system choose a free port. HttpListener needs a number in its prefix, so
        // the probe learns one and must let go of it before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Raw request targets (path and query, as sent), in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void Answer(string path, int status, byte[] body) => _answers[path] = (status, body);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Close in Dispose makes the pending wait throw, which is the normal way out of the
            // loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var target = context.Request.RawUrl ?? "";
            // Recorded before the answer is sent, so a test may see the request while its reply is
            // still on the way.
            _requests.Enqueue(target);
            // Answers are keyed by the plain path: "/sounds/a%20b.mp3?t=1" loses its query and
            // becomes "/sounds/a b.mp3".
            var path = Uri.UnescapeDataString(target.Split('?')[0]);
            var (status, body) = _answers.TryGetValue(path, out var a) ? a : (404, "missing"u8.ToArray());
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
