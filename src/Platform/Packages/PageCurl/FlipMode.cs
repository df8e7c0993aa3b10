namespace Platform.Packages.PageCurl;

/// <summary>Which way a page turns: right to left goes forward.</summary>
public enum FlipMode
{
    RightToLeft = 0,
    LeftToRight = 1,
}
