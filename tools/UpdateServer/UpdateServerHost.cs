using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace UpdateServer;

/// <summary>
/// A file server for an update set on 127.0.0.1 and a free port. GET serves the files of the folder
/// (sub-folders included, nothing outside it); POST answers 200 with the request's own body and
/// content type, so request tests can see what was sent. <see cref="Faults"/> bends answers on demand;
/// <see cref="Requests"/> and the counters tell what arrived.
/// </summary>
public sealed class UpdateServerHost : IDisposable
{
    private const string HtmlPage = "<!DOCTYPE html><html><head><title>Sign in</title></head><body>Sign in to use this network.</body></html>";

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _lock = new();
    private readonly List<ServedRequest> _requests = [];
    private int _inFlight;
    private int _maxInFlight;
    private int _stalled;

    private UpdateServerHost(string folder, int port, bool logToConsole)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException($"The folder to serve '{folder}' does not exist.");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logToConsole) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        _app = builder.Build();
        _app.Run(HandleAsync);
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing '/'.</summary>
    public string BaseUrl { get; private set; } = "";

    public FaultSwitchboard Faults { get; } = new();

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<ServedRequest> Requests
    {
        get { lock (_lock) return [.. _requests]; }
    }

    /// <summary>GETs of one file so far.</summary>
    public int GetCount(string file)
    {
        lock (_lock) return _requests.Count(r => r.Method == "GET" && r.File == file);
    }

    /// <summary>The most GETs that were being answered at one time.</summary>
    public int MaxGetsInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Answers that have reached a stall so far.</summary>
    public int StalledCount => Volatile.Read(ref _stalled);

    /// <summary>Starts serving <paramref name="folder"/>; port 0 takes a free one.</summary>
    public static UpdateServerHost Start(string folder, int port = 0, bool logToConsole = false)
    {
        var host = new UpdateServerHost(folder, port, logToConsole);
        host._app.StartAsync().GetAwaiter().GetResult();
        host.BaseUrl = host._app.Urls.First().TrimEnd('/');
        return host;
    }

    public void ClearRequests()
    {
        lock (_lock) _requests.Clear();
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _app.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var file = Uri.UnescapeDataString(request.Path.Value ?? "").TrimStart('/');
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted);
        var headers = request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        lock (_lock) _requests.Add(new ServedRequest(request.Method, file, headers, body.ToArray(), request.ContentType));

        var isGet = HttpMethods.IsGet(request.Method);
        if (isGet) CountIn();
        try
        {
            await AnswerAsync(context, file, isGet ? null : body.ToArray());
        }
        finally
        {
            if (isGet) Interlocked.Decrement(ref _inFlight);
        }
    }

    private void CountIn()
    {
        var now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
    }

    private async Task AnswerAsync(HttpContext context, string file, byte[]? echo)
    {
        var response = context.Response;
        var fault = Faults.Take(file);
        switch (fault)
        {
            case Fault.ResetFault:
                context.Abort();
                return;
            case Fault.StatusFault s:
                response.StatusCode = s.Code;
                if (s.Code != StatusCodes.Status204NoContent) await response.WriteAsync($"{s.Code}\n");
                return;
            case Fault.HtmlFault:
                response.ContentType = "text/html; charset=utf-8";
                await response.WriteAsync(HtmlPage);
                return;
            case Fault.EndlessBodyFault:
                await SendEndlessAsync(context);
                return;
            case Fault.NoAnswerFault silent:
                Interlocked.Increment(ref _stalled);
                await WaitForClientAsync(context, silent.AtMost);
                context.Abort();
                return;
        }

        byte[] bytes;
        if (echo is not null)
        {
            bytes = echo;
            response.ContentType = context.Request.ContentType ?? "application/octet-stream";
        }
        else if (FindFile(file) is { } path)
        {
            bytes = await File.ReadAllBytesAsync(path);
            response.ContentType = "application/octet-stream";
        }
        else
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            await response.WriteAsync("404\n");
            return;
        }

        response.ContentLength = bytes.Length;
        switch (fault)
        {
            case Fault.ChangeByteFault c when bytes.Length > 0:
                bytes = (byte[])bytes.Clone();
                bytes[c.Offset % bytes.Length] ^= 0xFF;
                break;
            case Fault.CutFault cut:
                // Ending short of the announced length makes the server close the connection after what was sent;
                // an abort instead could reset it before the client read the part.
                await SendPartAsync(response, bytes, cut.Bytes);
                return;
            case Fault.StallFault stall:
                await SendPartAsync(response, bytes, stall.AfterBytes);
                Interlocked.Increment(ref _stalled);
                await WaitForClientAsync(context, stall.AtMost);
                context.Abort();
                return;
        }
        await response.Body.WriteAsync(bytes);
    }

    /// <summary>Until the client gives up, the server stops, or the time is up.</summary>
    private async Task WaitForClientAsync(HttpContext context, TimeSpan atMost)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try { await Task.Delay(atMost, wait.Token); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Bytes for as long as the client reads them; the server's own stop ends it too.</summary>
    private async Task SendEndlessAsync(HttpContext context)
    {
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'0');
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            while (true) await response.Body.WriteAsync(chunk, wait.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            context.Abort();
        }
    }

    private static async Task SendPartAsync(HttpResponse response, byte[] bytes, long count)
    {
        var part = (int)Math.Clamp(count, 0, bytes.Length);
        if (part > 0) await response.Body.WriteAsync(bytes.AsMemory(0, part));
        await response.Body.FlushAsync();
    }

    /// <summary>The file under the served folder, or null for a missing file or a path that leaves the folder.</summary>
    private string? FindFile(string file)
    {
        if (file.Length == 0 || file.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(_root, file));
        return full.StartsWith(_root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
