using Engine;

/// <summary>
/// A request that fetches one URL into one file. The file is replaced in one step, and only by a whole
/// body that passed <see cref="AcceptBody"/>: a failed, cut, empty or refused download leaves it as it was.
/// The outcome arrives in a later frame through <see cref="OnSuccEvent"/> or <see cref="OnErrorEvent"/>.
/// </summary>
public class DownloadFileRequeset : BaseRequest
{
    private string m_saveFilePath = "";

    /// <summary>Raised with the save path once the file is written.</summary>
    public event Action<string>? OnSuccEvent;

    /// <summary>Raised with the save path when the download failed; the file is untouched.</summary>
    public event Action<string>? OnErrorEvent;

    /// <summary>Checks a body before it is written: null takes it, any other text is the reason it is refused.</summary>
    public Func<byte[], string?>? AcceptBody { get; set; }

    /// <summary>Seconds the download may take; the setting "Net:DownloadTimeoutSeconds" when not set.</summary>
    public int? DownloadTimeOut { get; set; }

    /// <summary>The most bytes the body may have; 0 for no limit.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Why the download failed: the status, the transport's message or the refusal. Null until it failed.</summary>
    public string? ErrorText { get; private set; }

    public void Send(string saveFilePath, string? downloadUrl)
    {
        TimeOut = DownloadTimeOut ?? Settings.Section<NetSettings>().DownloadTimeoutSeconds;
        m_saveFilePath = saveFilePath;
        Log.Info("DownloadFileRequeset Begin, Url : " + LoggedUrl.Of(downloadUrl));
        Request(downloadUrl, url =>
        {
            var request = WebRequest.Get(url);
            request.MaxBodyBytes = MaxBodyBytes;
            return request;
        });
    }

    /// <summary>A file server needs no sign-in, and download hosts are often not ours: the token stays home.</summary>
    protected override bool SendsToken(string url) => false;

    protected override void HandleSucc(WebRequestOperation request)
    {
        var body = request.DownloadedBytes;
        var refusal = body.Length == 0 ? "Download Data Is Null!" : AcceptBody?.Invoke(body);
        if (refusal is not null)
        {
            Log.Warning(string.Format("Response Url: {0}, error: {1}", LoggedUrl.Of(request.Url), refusal));
            Fail(refusal);
            return;
        }
        Log.Info("DownloadFileRequeset Succ, SavePath : " + m_saveFilePath);
        try
        {
            FileSystem.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(m_saveFilePath))!);
            FileSystem.WriteAtomically(m_saveFilePath, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DownloadFileRequeset Save Failed, SavePath : " + m_saveFilePath + ", Error Info: " + e.Message);
            Fail("the file could not be written: " + e.Message);
            return;
        }
        OnSuccEvent?.Invoke(m_saveFilePath);
    }

    protected override void HandleError(WebRequestOperation request) =>
        Fail(string.IsNullOrEmpty(request.Error) ? "HTTP " + request.ResponseCode : request.Error);

    private void Fail(string cause)
    {
        ErrorText = cause;
        OnErrorEvent?.Invoke(m_saveFilePath);
    }

    protected override void HandleEnd() => OnSuccEvent = null;
}
