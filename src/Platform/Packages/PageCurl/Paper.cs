using Engine;

namespace Platform.Packages.PageCurl;

/// <summary>One sheet of a book: the page seen on the right before it is turned, and the one seen on the left after.</summary>
public sealed class Paper(Texture2D? front, Texture2D? back)
{
    public Texture2D? Front { get; } = front;

    public Texture2D? Back { get; } = back;
}
