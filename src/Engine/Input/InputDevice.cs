namespace Engine;

/// <summary>
/// The raw state of the keyboard and mouse, written by the window from the machine's devices or by
/// tests. A press and a release are both seen by the next frame even when they come between two frames.
/// Screen positions have their origin at the bottom-left corner.
/// </summary>
public static class InputDevice
{
    private static readonly HashSet<KeyCode> s_held = new();
    private static readonly HashSet<KeyCode> s_pressed = new();
    private static readonly HashSet<KeyCode> s_released = new();
    private static readonly Lock s_lock = new();
    private static Vector2 s_mouse;
    private static Vector2 s_scroll;

    public static void SetKey(KeyCode key, bool down)
    {
        lock (s_lock)
        {
            if (down ? !s_held.Add(key) : !s_held.Remove(key)) return;
            (down ? s_pressed : s_released).Add(key);
        }
    }

    /// <summary>Mouse buttons 0 (left), 1 (right) and 2 (middle).</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        SetKey(KeyCode.Mouse0 + button, down);
    }

    public static void SetMousePosition(Vector2 screen)
    {
        lock (s_lock) s_mouse = screen;
    }

    /// <summary>Wheel movement since the last frame; positive Y is away from the user.</summary>
    public static void AddScroll(Vector2 delta)
    {
        lock (s_lock) s_scroll += delta;
    }

    /// <summary>Everything up, no movement: the state of a fresh start.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_held.Clear();
            s_pressed.Clear();
            s_released.Clear();
            s_mouse = Vector2.Zero;
            s_scroll = Vector2.Zero;
        }
    }

    /// <summary>Hands the frame's state to <see cref="Input"/> and starts collecting the next one.</summary>
    internal static void TakeFrame(HashSet<KeyCode> held, HashSet<KeyCode> pressed, HashSet<KeyCode> released, out Vector2 mouse, out Vector2 scroll)
    {
        lock (s_lock)
        {
            held.Clear();
            held.UnionWith(s_held);
            pressed.Clear();
            pressed.UnionWith(s_pressed);
            released.Clear();
            released.UnionWith(s_released);
            s_pressed.Clear();
            s_released.Clear();
            mouse = s_mouse;
            scroll = s_scroll;
            s_scroll = Vector2.Zero;
        }
    }
}
