using System.Text.Json;
using Engine;
using LuaBinding;
using Platform.Java;

/// <summary>
/// The scripts' bridge to WeChat through the plug-in <c>com.korvane.mossyharbor.WeixinPlugin</c>: sharing,
/// signing in, paying, mini-programs. The plug-in answers with messages to this object ("ShareManager").
/// A sign-in result counts only when a <see cref="GetUserInfo"/> waits for it and carries a code of 0; a
/// payment result counts only when a <see cref="Pay"/> waits for it. Sign-in, order and payment texts are
/// never logged. A payment reported here is only what the device was told: grant nothing before the
/// server has confirmed the order.
/// </summary>
[LuaExport]
public sealed class WeiXinSdkManager : SingletonComponent<WeiXinSdkManager>
{
    public const string WeiXinJavaClass = "com.korvane.mossyharbor.WeixinPlugin";

    private const string ObjectName = "ShareManager";

    /// <summary>The failure code of a sign-in result that has no code or is not JSON (WeChat's general error).</summary>
    public const int UnreadableResultCode = -1;

    public event Action? OnShareSuccEvent;
    public event Action? OnShareFailedEvent;
    public event Action<AuthorizeModel>? OnAuthorizeSuccEvent;
    public event Action<int>? OnAuthorFailedEvent;
    public event Action<string>? OnCreateOrderResultEvent;
    public event Action<bool>? OnPaymentResultEvent;

    private bool m_loginFlag;
    private bool m_payFlag;
    private JavaObject? m_weiXinJavaObject;

    /// <summary>Kept for the scripts; the bridge neither reads nor writes it.</summary>
    public AuthorizeModel? AuthorizeInfo { get; set; }

    public void ShareMedia(string title, string des, string url, string mediaUrl, int shareType, int scene)
    {
        Log.Info("######Begin ShareMedia");
        Plugin().Call("shareMedia", title, des, url, mediaUrl, shareType, scene);
    }

    public void ShareMedia(string title, string des, string url, string mediaUrl, ShareType type, WXScene scene) =>
        ShareMedia(title, des, url, mediaUrl, (int)type, (int)scene);

    public bool GetUserInfo()
    {
        Log.Info("####Begin Authorize");
        m_loginFlag = true;
        try { return Plugin().Call<bool>("getUserInfo"); }
        catch
        {
            // A request that never left cannot be answered; a stray result must not find the flag armed.
            m_loginFlag = false;
            throw;
        }
    }

    public bool IsInstalled()
    {
        if (m_weiXinJavaObject is null) return false;
        var installed = m_weiXinJavaObject.Call<bool>("isWXAppInstalled");
        Log.Info("WeiXin Install State : " + installed);
        return installed;
    }

    public void Pay(string json)
    {
        m_payFlag = true;
        try { Plugin().Call("pay", json); }
        catch
        {
            m_payFlag = false;
            throw;
        }
    }

    public void LaunchMiniApp(string userName, string path, string extData, int miniprogramType)
    {
        Log.Info("#tb#****微信SDK---->打开微信小程序");
        Plugin().Call("launchMiniApp", userName, path, extData, miniprogramType);
    }

    protected override void Awake() => SceneObject.Name = ObjectName;

    protected override void Start()
    {
        using (var plugin = new JavaClass(WeiXinJavaClass))
            m_weiXinJavaObject = plugin.CallStatic<JavaObject>("getInstance")
                ?? throw new InvalidOperationException($"{WeiXinJavaClass}.getInstance gave no object.");
        Log.Info("register : " + m_weiXinJavaObject.Call<bool>("register"));
    }

    private void OnShareResult(string code)
    {
        Log.Info("OnShareResult : " + code);
        UILoading.End();
        if (string.Equals(code, "0", StringComparison.Ordinal))
        {
            OnShareSuccEvent?.Invoke();
            Log.Info("Share Succ!!");
        }
        else
        {
            OnShareFailedEvent?.Invoke();
            Log.Info("Share Failed!!");
        }
    }

    private void OnAuthorizeResult(string json)
    {
        if (!m_loginFlag) return;
        m_loginFlag = false;
        UILoading.End();
        var model = ReadSignIn(json);
        if (model is null || model.code != 0)
        {
            OnAuthorFailedEvent?.Invoke(model?.code ?? UnreadableResultCode);
            Log.Info("Authorize Failed!!");
            return;
        }
        OnAuthorizeSuccEvent?.Invoke(model);
        Log.Info("Authorize Succ!!!");
    }

    private void OnCreateOrderResult(string text)
    {
        UILoading.End();
        OnCreateOrderResultEvent?.Invoke(text);
    }

    private void OnPaymentResult(string code)
    {
        Log.Info("OnPaymentResult : " + code);
        if (!m_payFlag)
        {
            Log.Warning("OnPaymentResult: no payment is waiting; the result is ignored.");
            return;
        }
        m_payFlag = false;
        UILoading.End();
        OnPaymentResultEvent?.Invoke(string.Equals(code, "0", StringComparison.Ordinal));
    }

    private void OnLaunchApp(string text) => Log.Info("OnLaunchApp: " + text);

    /// <summary>The result as a record whose code is to be believed, or null when it cannot be: not JSON, or no code.
    /// The error line names neither the text nor a part of it.</summary>
    private static AuthorizeModel? ReadSignIn(string? json)
    {
        try
        {
            using (var document = JsonDocument.Parse(json ?? ""))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("code", out var code)
                    || code.ValueKind != JsonValueKind.Number)
                {
                    Log.Error("OnAuthorizeResult: the sign-in result has no code; it is not a successful sign-in.");
                    return null;
                }
            }
            return JsonRecord.FromJson<AuthorizeModel>(json!);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("OnAuthorizeResult: the sign-in result is not valid JSON; it is not a successful sign-in.");
            return null;
        }
    }

    private JavaObject Plugin() =>
        m_weiXinJavaObject ?? throw new InvalidOperationException("WeiXinSdkManager: the WeChat plug-in object is not there (its start step has not run or failed).");
}
