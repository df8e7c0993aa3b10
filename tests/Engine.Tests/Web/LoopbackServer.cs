/*
 * Answers real HTTP requests on the loopback address so that the client is tested over a true
 * connection, including answers that break off or never come. The constructor picks a port, starts
 * the listener and then the accept loop, which hands every request to a task of its own; a stalled
 * request therefore does not block others. One cancellation token, set by Dispose, releases the
 * loop and the routes that would otherwise run on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A small HTTP server on 127.0.0.1 for web request tests. Routes:
/// /hello (echoes the X-Test header back as X-Echo), /echo (answers with the request's method, content type and body),
/// /missing (404), /big (300 KB), /cut (promises 1000 bytes, sends 10, closes), /stall (never answers until stopped).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// A test of the body limit spells this number out in its expected message, so the two change
    /// together.
    /// </summary>
    public const int BigLength = 300_000;

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        // HttpListener needs a definite port in its prefix, so one is found first. The listener
        // must be started before the loop, since GetContextAsync throws on one that is not.
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// The cast keeps the low 8 bits, so byte 9 is 279 - 256 = 23. The values repeat only every 256
    /// bytes, so most lost or misplaced pieces show up in a comparison.
    /// </summary>
    public static byte[] Big { get; } = Enumerable.Range(0, BigLength).Select(i => (byte)(i * 31)).ToArray();

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe has to stop before the real
        // listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is how the loop normally
            // ends; the token is only looked at between requests.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext c)
    {
        var response = c.Response;
        try
        {
            switch (c.Request.Url!.AbsolutePath)
            {
                case "/hello":
                    response.Headers["X-Echo"] = c.Request.Headers["X-Test"] ?? "";
                    await Write(response, "hello"u8.ToArray());
                    break;
                case "/echo":
                    using (var body = new MemoryStream())
                    {
                        await c.Request.InputStream.CopyToAsync(body);
                        // The method and the content type take a line each, then the body follows
                        // byte for byte, so binary bodies can be compared too.
                        var head = Encoding.UTF8.GetBytes($"{c.Request.HttpMethod}\n{c.Request.ContentType}\n");
                        await Write(response, [.. head, .. body.ToArray()]);
                    }
                    break;
                case "/missing":
                    response.StatusCode = 404;
                    await Write(response, "no such page"u8.ToArray());
                    break;
                case "/big":
                    await Write(response, Big);
                    break;
                case "/cut":
                    // The flush sends the headers and the 10 bytes before the abort drops the
                    // connection, so the client sees a body that breaks off, not a refused
                    // request. Returning skips the Close below.
                    response.ContentLength64 = 1000;
                    await response.OutputStream.WriteAsync(new byte[10]);
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    return;
                case "/endless":
                    // No length, and bytes until the client goes away.
                    response.SendChunked = true;
                    // The client normally ends this by disconnecting, which makes the write throw
                    // into the catch below.
                    var chunk = new byte[64 * 1024];
                    while (!_stop.IsCancellationRequested) await response.OutputStream.WriteAsync(chunk, _stop.Token);
                    return;
                case "/stall":
                    // Cancellation is the expected way out; the connection is then dropped without
                    // an answer.
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                    catch (OperationCanceledException) { }
                    response.Abort();
                    return;
                // A mistyped route gives a test a clear 500 instead of a wait.
                default:
                    response.StatusCode = 500;
                    break;
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    private static async Task Write(HttpListenerResponse response, byte[] body)
    {
        // The length goes out with the headers, so it has to be set before the first body byte is
        // written.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        // Cancelling first releases stalled requests, and closing wakes the accept loop. A test
        // may call this early to get a dead port; the second call from its own clean-up does no
        // harm.
        _stop.Cancel();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
