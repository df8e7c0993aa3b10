using Engine;
using LuaBinding;

/// <summary>
/// An estimate of the server's clock from the time it gave at sign-in, and countdown texts for the screens.
/// Times are Unix seconds; differences are taken in Unix seconds, so a daylight-saving change does not shift them.
/// </summary>
[LuaExport]
public sealed class TimeManager : SingletonComponent<TimeManager>
{
    public long mServerTime;
    public float mCurTime;

    public void Init(long loginTime)
    {
        mServerTime = loginTime;
        mCurTime = Time.RealtimeSinceStartup;
    }

    public long GetCurrentServerTime() => mServerTime + (int)(Time.RealtimeSinceStartup - mCurTime);

    public DateTime GetCurrentServerLocalTime() => GetServerLocalTime(GetCurrentServerTime());

    public DateTime GetServerLocalTime(long sertime) => Utility.GetLocalTimeFromSecond(sertime);

    /// <summary>The time left until <paramref name="sertime"/> in its largest unit: 天, 时, 分 or 秒.</summary>
    public string CountDown(long sertime)
    {
        if (sertime <= 0) return string.Empty;
        var r = Math.Max(0, sertime - GetCurrentServerTime());
        if (r > 86400) return r / 86400 + "天";
        if (r > 3600) return r / 3600 + "时";
        if (r > 60) return r / 60 + "分";
        return r + "秒";
    }

    public string TimeCountDown(long sertime)
    {
        if (sertime <= 0) return string.Empty;
        var d = sertime - GetCurrentServerTime();
        return d <= 0 ? "0" : ClockText(d);
    }

    /// <summary>What is left of a cool-down of <paramref name="cd"/> seconds that began at <paramref name="sertime"/>.</summary>
    public string TimeDistance(long sertime, int cd)
    {
        var left = sertime > 0 ? cd - (GetCurrentServerTime() - sertime) : 0;
        return left <= 0 ? "0" : ClockText(left);
    }

    public string TimeCountDownForLaterTime(float resTime) => resTime <= 0 ? "0" : ClockText((long)resTime);

    /// <summary>HH:mm:ss with the hours counted whole, so a wait of more than a day shows all of it (26:00:00).</summary>
    private static string ClockText(long seconds) => $"{seconds / 3600:00}:{seconds / 60 % 60:00}:{seconds % 60:00}";
}
