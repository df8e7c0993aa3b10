namespace Engine;

/// <summary>One immediate-mode label recorded during a frame's GUI pass.</summary>
public readonly record struct GuiLabel(Rect Rect, string Text, int FontSize, Color Color);

/// <summary>
/// The immediate-mode pass: behaviours record labels in their GUI callback; the window draws
/// them over the scene, headless they stay readable for tests until the next frame.
/// </summary>
public static class Gui
{
    private static readonly List<GuiLabel> s_labels = new();

    public static Color Color { get; set; } = Color.White;

    public static IReadOnlyList<GuiLabel> Labels => s_labels;

    /// <summary>A label in a rectangle whose origin is the top-left corner of the screen.</summary>
    public static void Label(Rect rect, string text, int fontSize = 14) => s_labels.Add(new GuiLabel(rect, text, fontSize, Color));

    internal static void BeginFrame()
    {
        s_labels.Clear();
        Color = Color.White;
    }
}
