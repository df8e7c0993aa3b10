using System.Collections;
using System.Text;
using Engine;
using LuaBinding;

/// <summary>
/// One HTTP exchange as a short-lived component: it adds the app's headers, sends the request, reports
/// progress every frame, hands the finished request to the hooks and then destroys itself. A request the
/// guard refuses (no URL, no network, one already running here) leaves the component as it was and runs
/// no hook. Request bodies and the token never go into the log.
/// </summary>
[LuaExport]
public class BaseRequest : UIBaseInit
{
    private const int DefaultTimeOut = 60;

    /// <summary>The signed-in user's token, sent as the header "token" when not empty.</summary>
    public static string Token = "";

    private bool m_isShowLoading = true;
    private int m_timeOut;

    /// <summary>A setting for the scripts; the host does not read it.</summary>
    public bool IsShowLoading
    {
        get => m_isShowLoading;
        set => m_isShowLoading = value;
    }

    /// <summary>Seconds the request may take; 0 reads as 60 (and stays so), a negative value means no limit.</summary>
    public int TimeOut
    {
        get
        {
            if (m_timeOut == 0) m_timeOut = DefaultTimeOut;
            return m_timeOut;
        }
        set => m_timeOut = value;
    }

    /// <summary>Progress of the running request, 0 to 1, written every frame.</summary>
    public float Progress { get; private set; }

    /// <summary>Raised once when the request ends, <see cref="HandleEnd"/> first.</summary>
    public event Action? OnPostEnd;

    /// <summary>The request last passed to <see cref="Request(WebRequest)"/>, refused ones included.</summary>
    public WebRequest? WebRequest { get; private set; }

    public bool IsRequesting { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        OnPostEnd += HandleEnd;
    }

    /// <summary>Posts the fields as a URL-encoded form.</summary>
    public void Request(string? url, Dictionary<string, string> dic)
    {
        Log.Info("********Send Request URL Is :" + LoggedUrl.Of(url));
        Request(url, u =>
        {
            var form = new WebForm();
            foreach (var (name, value) in dic) form.AddField(name, value);
            return WebRequest.Post(u, form);
        });
    }

    /// <summary>Posts the form (multipart when it holds binary fields).</summary>
    public void Request(string? url, WebForm form)
    {
        Log.Info("********Send Request URL Is :" + LoggedUrl.Of(url));
        Request(url, u => WebRequest.Post(u, form));
    }

    /// <summary>Posts JSON text as "application/json".</summary>
    public void Request(string? url, string d)
    {
        Log.Info("********Send Request URL Is :" + LoggedUrl.Of(url));
        Request(url, u => WebRequest.Post(u, Encoding.UTF8.GetBytes(d), "application/json"));
    }

    /// <summary>Sends a prepared request: headers, time-out, then the routine that waits for it.</summary>
    public void Request(WebRequest request)
    {
        WebRequest = request;
        if (!CheckCanRequest(request.Url)) return;
        request.SetRequestHeader("version", Application.Version);
        if (!string.IsNullOrEmpty(Token) && SendsToken(request.Url)) request.SetRequestHeader("token", Token);
        request.Timeout = Math.Max(TimeOut, 0);
        // The routine sends at once; an inactive object cannot run it, and then nothing was sent.
        IsRequesting = StartRoutine(nameof(YieldRequest), request) is { IsDone: false };
    }

    /// <summary>Builds the request for a URL given by the scripts; an empty or unusable URL is refused with a log line.</summary>
    private protected void Request(string? url, Func<string, WebRequest> build)
    {
        if (string.IsNullOrEmpty(url))
        {
            CheckCanRequest(url);
            return;
        }
        WebRequest request;
        try
        {
            request = build(url);
        }
        catch (ArgumentException)
        {
            // The engine's message would carry the whole URL, query included.
            Log.Error("The Request For Url : " + LoggedUrl.Of(url) + " Cannot Be Made! An http, https or file URL and named fields are needed.");
            return;
        }
        Request(request);
    }

    /// <summary>The guard: false, with one log line, for an empty URL, no network, or a request already running here.</summary>
    [LuaHidden]
    public bool CheckCanRequest(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("Url Is Null! Please Check!");
            return false;
        }
        if (Network.Reachability == NetworkReachability.NotReachable)
        {
            Log.Warning("No Internet!! Please Check!");
            UILoading.End();
            return false;
        }
        if (IsRequesting)
        {
            Log.Info("The Url : " + LoggedUrl.Of(url) + " Is Requesting, Please Wait To End!!");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the token goes with a request to this URL: only over HTTPS, or to this machine, so it never
    /// crosses a network in clear text.
    /// </summary>
    protected virtual bool SendsToken(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback) return true;
        Log.Warning("The token is not sent over plain http to " + uri.Host);
        return false;
    }

    private IEnumerator YieldRequest(WebRequest request)
    {
        var operation = request.Send();
        while (!operation.IsDone)
        {
            Progress = operation.Progress;
            yield return null;
        }
        Progress = 1f;
        yield return null;
        try
        {
            HandleRequest(operation);
            if (!string.IsNullOrEmpty(operation.Error) || operation.ResponseCode != 200)
            {
                LogRequestError(operation, operation.Error ?? "");
                HandleError(operation);
            }
            else
            {
                HandleSucc(operation);
            }
        }
        finally
        {
            // A failing hook still ends the request, so the component never stays busy.
            StopRequest(operation);
        }
    }

    /// <summary>Ends the request: runs the end handlers once, stops a transfer still running, destroys the component.</summary>
    [LuaHidden]
    public void StopRequest(WebRequestOperation? request)
    {
        IsRequesting = false;
        StopAllRoutines();
        var handlers = OnPostEnd;
        OnPostEnd = null;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try { ((Action)handler)(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        UILoading.Close();
        request?.Abort();
        EngineObject.DestroyImmediate(this);
    }

    [LuaHidden]
    public void LogRequestError(WebRequestOperation request, string error) =>
        Log.Warning(string.Format("Response Url: {0}, responseCode: {1}, error: {2}", LoggedUrl.Of(request.Url), request.ResponseCode, error));

    /// <summary>The request has finished (either way); runs first.</summary>
    protected virtual void HandleRequest(WebRequestOperation request) { }

    /// <summary>Code 200 and no transport error.</summary>
    protected virtual void HandleSucc(WebRequestOperation request) { }

    protected virtual void HandleError(WebRequestOperation request) { }

    protected virtual void HandleEnd() { }
}
