namespace Engine;

/// <summary>Whether text that is too wide for its rectangle wraps to the next line.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// A text label: the text, its font (the default font when none), size in UI units, colour and
/// alignment in the rectangle. Rich-text tags ("b", "i", "color", "size") are not drawn.
/// </summary>
public class Label : MaskableGraphic
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment;

    public string Text
    {
        get => _text;
        set { _text = value ?? string.Empty; SetVerticesDirty(); }
    }

    /// <summary>The font drawn with; null draws with <see cref="Engine.Font.Default"/>, the renderer's.</summary>
    public Font? Font
    {
        get => _font;
        set { _font = value; SetVerticesDirty(); }
    }

    internal Font DrawnFont => IsLive(_font) ? _font! : Engine.Font.Default;

    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(FontSize), value, "A font size must be positive."); SetVerticesDirty(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { _alignment = value; SetVerticesDirty(); }
    }

    public HorizontalWrapMode HorizontalOverflow { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text command of the last frame that drew this label; handed back while nothing in it changes.</summary>
    internal TextDraw? LastTextDraw { get; set; }

    /// <summary>Text is drawn by the backend's font code, not from a mesh.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>The text laid out in the label's screen rectangle; nothing for an empty text.</summary>
    internal override DrawCommand? Draw(in UIDrawItem item, in Placement placement, Color tint) =>
        Text.Length == 0 ? null : Renderer.TextCommand(this, item, placement, tint);
}
