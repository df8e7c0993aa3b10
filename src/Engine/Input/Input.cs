namespace Engine;

/// <summary>
/// The keyboard and mouse as seen during this frame: what is held, what went down or up since the
/// last frame, the mouse position (origin at the bottom-left corner) and the wheel.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> s_held = new();
    private static readonly HashSet<KeyCode> s_down = new();
    private static readonly HashSet<KeyCode> s_up = new();
    private static Vector2 s_mouse;
    private static Vector2 s_scroll;

    public static bool GetKey(KeyCode key) => s_held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => s_up.Contains(key);

    public static bool AnyKey => s_held.Count > 0;

    public static bool AnyKeyDown => s_down.Count > 0;

    public static Vector3 MousePosition => new(s_mouse.X, s_mouse.Y, 0);

    public static Vector2 MouseScrollDelta => s_scroll;

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2
        ? KeyCode.Mouse0 + button
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");

    /// <summary>The input pass: takes what the devices did since the last frame.</summary>
    internal static void BeginFrame() => InputDevice.TakeFrame(s_held, s_down, s_up, out s_mouse, out s_scroll);

    internal static void Reset()
    {
        InputDevice.Reset();
        s_held.Clear();
        s_down.Clear();
        s_up.Clear();
        s_mouse = Vector2.Zero;
        s_scroll = Vector2.Zero;
    }
}
