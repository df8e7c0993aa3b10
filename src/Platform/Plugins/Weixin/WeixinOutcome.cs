namespace Platform.Plugins.Weixin;

/// <summary>The requests the simulated WeChat answers.</summary>
public enum WeixinRequest
{
    Share,
    SignIn,
    Pay,
    LaunchMiniApp,
}

/// <summary>How WeChat answers a request.</summary>
public enum WeixinOutcome
{
    Success,
    /// <summary>The user backed out: code -2.</summary>
    Cancel,
    /// <summary>WeChat failed: -3 for a share, -1 for a payment, -4 (denied) for a sign-in.</summary>
    Error,
    /// <summary>The success answer, sent twice.</summary>
    Duplicate,
    /// <summary>A sign-in answer that is not JSON.</summary>
    Malformed,
}
