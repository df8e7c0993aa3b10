namespace Engine;

/// <summary>
/// An HTTP GET or POST (or a read of a file:// URL), set up and then sent once with <see cref="Send"/>.
/// All requests share one HTTP client with no client-wide time-out; each has its own
/// <see cref="Timeout"/>. Results come back on the main thread through the returned operation.
/// </summary>
public sealed class WebRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private bool _sent;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (method is not ("GET" or "POST")) throw new ArgumentException($"The method '{method}' is not supported; use GET or POST.", nameof(method));
        if (!FileUrl.Is(url) && (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw new ArgumentException($"The URL '{url}' is not an absolute http, https or file URL.", nameof(url));
        if (FileUrl.Is(url))
        {
            if (method != "GET") throw new ArgumentException($"A file URL can only be read: '{url}'.", nameof(url));
            FileUrl.ToPath(url);
        }
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, "POST");
        request.SetForm(form);
        return request;
    }

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, "POST");
        request.SetRawBody(body, contentType);
        return request;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take, body included; 0 means no limit.</summary>
    public int Timeout
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(Timeout), value, "The time-out cannot be negative.");
    }

    /// <summary>
    /// The most body bytes taken; a longer body (announced or sent) fails the request with an error naming
    /// both sizes, so no server can fill the memory or the disk. 0 means no limit.
    /// </summary>
    public long MaxBodyBytes
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxBodyBytes), value, "The body limit cannot be negative.");
    }

    internal byte[]? RawBody { get; private set; }
    internal string? RawContentType { get; private set; }
    internal WebForm? Form { get; private set; }
    internal string? TargetFile { get; private set; }
    internal IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // A line break would let the value start a header of its own.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"The header '{name}' has a line break or a bad name.", nameof(name));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(KeyValuePair.Create(name, value));
    }

    public void SetRawBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        RequirePost();
        RawBody = (byte[])body.Clone();
        RawContentType = contentType;
        Form = null;
    }

    public void SetForm(WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        RequirePost();
        Form = form;
        RawBody = null;
        RawContentType = null;
    }

    /// <summary>
    /// Writes the body to a file instead of memory. It is written under a temporary name beside the file
    /// and moved into place only when the whole body arrived with a 2xx answer; otherwise the file is left as it was.
    /// </summary>
    public void DownloadToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        TargetFile = Path.GetFullPath(path);
    }

    /// <summary>Starts the request; a request is sent once. Call on the main thread.</summary>
    public WebRequestOperation Send()
    {
        if (_sent) throw new InvalidOperationException($"The request to '{Url}' was already sent.");
        _sent = true;
        return WebRequestOperation.Start(this);
    }

    private void RequirePost()
    {
        if (Method != "POST") throw new InvalidOperationException($"A {Method} request to '{Url}' has no body.");
    }
}
