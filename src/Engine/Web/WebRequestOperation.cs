using System.Net;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// A request on its way. The transfer runs off the main thread; <see cref="Progress"/> moves at the start
/// of frames, and the results appear all at once, on the main thread, when <see cref="AsyncOperation.IsDone"/> turns true.
/// <see cref="Error"/> is null on a 2xx answer, "HTTP/1.1 404 Not Found" for other codes, and the
/// transport's message otherwise ("Request timeout", "Request aborted", a connection failure...),
/// with <see cref="ResponseCode"/> 0 when no answer came.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly Dictionary<string, string> s_noHeaders = [];

    private readonly WebRequest _request;
    private Outcome? _outcome;
    private string? _text;
    private readonly CancellationTokenSource _abort = new();
    private long _received;
    private long _expected = -1;
    private int _progressPosted;
    private volatile bool _aborted;
    private bool _completed;

    private sealed record Outcome(long Code, string? Error, byte[] Body, Dictionary<string, string> Headers);

    private WebRequestOperation(WebRequest request)
    {
        _request = request;
    }

    public string Url => _request.Url;

    // The results appear together, when the operation is done.
    private Outcome? Result => IsDone ? _outcome : null;

    public long ResponseCode => Result?.Code ?? 0;

    public string? Error => Result?.Error;

    /// <summary>The body; empty until done, when nothing came, or when it went to a file.</summary>
    public byte[] DownloadedBytes => Result?.Body ?? [];

    /// <summary>The body as UTF-8 text (a byte-order mark skipped); empty until done.</summary>
    public string Text => Result is { } r ? _text ??= FileSystem.DecodeText(r.Body) : "";

    /// <summary>Body bytes received so far, also when they go to a file.</summary>
    public long DownloadedByteCount { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => Result?.Headers ?? s_noHeaders;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Stops the transfer; the operation then finishes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_completed) return;
        _aborted = true;
        _abort.Cancel();
    }

    internal static WebRequestOperation Start(WebRequest request)
    {
        var operation = new WebRequestOperation(request);
        if (request.Timeout > 0) operation._abort.CancelAfter(TimeSpan.FromSeconds(request.Timeout));
        _ = Task.Run(operation.RunAsync);
        return operation;
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = FileUrl.Is(_request.Url) ? await ReadFileAsync() : await FetchAsync();
        }
        catch (Exception e) when (_abort.IsCancellationRequested && e is OperationCanceledException or HttpRequestException or IOException)
        {
            outcome = Failed(_aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            outcome = Failed(e.Message);
        }
        catch (Exception e)
        {
            // Anything else is a fault of ours; it is logged, and the operation still finishes.
            MainThread.Post(() => Log.Exception(e));
            outcome = Failed(e.Message);
        }
        MainThread.Post(() => Complete(outcome));
    }

    private async Task<Outcome> ReadFileAsync()
    {
        string path;
        try
        {
            // Checked again as it is read: a link may have changed since the request was made.
            path = FileUrl.ToPath(_request.Url);
        }
        catch (ArgumentException e)
        {
            return Failed(e.Message);
        }
        if (!FileSystem.FileExists(path)) return Failed($"Cannot open the file '{path}': it does not exist");
        await using var source = FileSystem.OpenRead(path);
        var body = await ReceiveAsync(source, source.Length, success: true);
        return new Outcome(200, null, body, []);
    }

    private async Task<Outcome> FetchAsync()
    {
        if (Network.ForceUnreachable) return Failed("Network is unreachable");
        using var message = new HttpRequestMessage(_request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, _request.Url);
        if (_request.RawBody is not null)
        {
            message.Content = new ByteArrayContent(_request.RawBody);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_request.RawContentType!);
        }
        else if (_request.Form is not null) message.Content = _request.Form.ToContent();
        foreach (var (name, value) in _request.Headers)
            if (!message.Headers.TryAddWithoutValidation(name, value) && !(message.Content?.Headers.TryAddWithoutValidation(name, value) ?? false))
                throw new HttpRequestException($"The header '{name}' cannot be sent with this request.");

        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _abort.Token);
        var code = (long)response.StatusCode;
        var success = code is >= 200 and < 300;
        var headers = response.Headers.Concat(response.Content.Headers)
            .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);
        await using var body = await response.Content.ReadAsStreamAsync(_abort.Token);
        try
        {
            var bytes = await ReceiveAsync(body, response.Content.Headers.ContentLength ?? -1, success);
            var error = success ? null : $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(code, error, bytes, headers);
        }
        catch (Exception e) when (e is HttpRequestException or IOException && !_abort.IsCancellationRequested)
        {
            // The answer came but its body did not: keep the code, report the cut.
            return new Outcome(code, e.Message, [], headers);
        }
    }

    /// <summary>Reads the body into memory, or into the target file when the answer is a success.</summary>
    private async Task<byte[]> ReceiveAsync(Stream source, long expected, bool success)
    {
        Interlocked.Exchange(ref _expected, expected);
        var cap = _request.MaxBodyBytes;
        if (cap > 0 && expected > cap) throw new IOException($"The body of {expected} bytes is larger than the {cap} bytes allowed.");
        var target = success ? _request.TargetFile : null;
        if (target is null)
        {
            using var memory = expected > 0 ? new MemoryStream((int)Math.Min(expected, Array.MaxLength)) : new MemoryStream();
            await CopyAsync(source, memory);
            // An error answer's body is kept in memory even when a file was asked for, so the file is never replaced by it.
            return memory.ToArray();
        }
        var temp = FileSystem.TemporaryNameBeside(target);
        try
        {
            await using (var file = FileSystem.OpenWrite(temp))
                await CopyAsync(source, file);
            FileSystem.MoveFile(temp, target);
        }
        catch
        {
            FileSystem.TryDelete(temp);
            throw;
        }
        return [];
    }

    private async Task CopyAsync(Stream source, Stream destination)
    {
        var buffer = new byte[ChunkSize];
        var cap = _request.MaxBodyBytes;
        long copied = 0;
        int n;
        while ((n = await source.ReadAsync(buffer, _abort.Token)) > 0)
        {
            copied += n;
            if (cap > 0 && copied > cap) throw new IOException($"The body is larger than the {cap} bytes allowed.");
            await destination.WriteAsync(buffer.AsMemory(0, n), _abort.Token);
            Interlocked.Add(ref _received, n);
            PostProgress();
        }
    }

    // At most one progress update waits in the main-thread queue at a time.
    private void PostProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) != 0) return;
        MainThread.Post(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            if (IsDone) return;
            DownloadedByteCount = Interlocked.Read(ref _received);
            var expected = Interlocked.Read(ref _expected);
            if (expected > 0) Progress = Math.Min(0.999f, (float)DownloadedByteCount / expected);
        });
    }

    private Outcome Failed(string error) => new(0, error, [], []);

    private void Complete(Outcome outcome)
    {
        _outcome = outcome;
        DownloadedByteCount = Interlocked.Read(ref _received);
        _completed = true;
        _abort.Dispose();
        Finish();
    }
}
