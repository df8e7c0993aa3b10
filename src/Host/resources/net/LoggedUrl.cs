/// <summary>
/// URLs as they go into the log: without user info, query or fragment, which may carry secrets
/// (sign-in codes, signed download keys). The log file is kept and sent with bug reports.
/// </summary>
internal static class LoggedUrl
{
    public static string Of(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile) return url;
        var hidden = uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0;
        return uri.GetLeftPart(UriPartial.Path).Replace(uri.UserInfo + "@", "") + (hidden ? "?…" : "");
    }
}
