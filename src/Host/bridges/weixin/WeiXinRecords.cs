using LuaBinding;

/// <summary>The kind of content shared.</summary>
[LuaExport]
public enum ShareType
{
    Text = 0,
    News = 1,
    Image = 2,
    Video = 3,
    Music = 4,
}

/// <summary>Where shared content goes.</summary>
[LuaExport]
public enum WXScene
{
    WXSceneSession = 0,
    WXSceneTimeline = 1,
    WXSceneFavorite = 2,
}

/// <summary>The sign-in result: <see cref="code"/> 0 is success. It carries the user's identity: never logged.</summary>
[LuaExport]
public sealed class AuthorizeModel
{
    public int code;
    public string? openid;
    public string? unionid;
    public string? url;
    public string? nick;
}

/// <summary>An order's result, for the scripts' use.</summary>
[LuaExport]
public sealed class OrderResultModel
{
    public string? err_code;
    public string? err_code_des;
}
