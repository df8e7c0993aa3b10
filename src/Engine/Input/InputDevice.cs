namespace Engine;

/// <summary>
/// The raw state of the keyboard and mouse, written by the window from the machine's devices or by
/// tests. A press and a release are both seen by the next frame even when they come between two frames.
/// Screen positions have their origin at the bottom-left corner.
/// </summary>
public static class InputDevice
{
    /// <summary>The devices' state in one boot (<see cref="EngineRuntime"/>); read and written under the lock.</summary>
    internal sealed class State
    {
        public readonly HashSet<KeyCode> Held = new();
        public readonly HashSet<KeyCode> Pressed = new();
        public readonly HashSet<KeyCode> Released = new();
        public Vector2 Mouse;
        public Vector2 Scroll;
    }

    private static readonly Lock s_lock = new();

    private static State S => EngineRuntime.Current.InputDeviceState;

    public static void SetKey(KeyCode key, bool down)
    {
        lock (s_lock)
        {
            if (down ? !S.Held.Add(key) : !S.Held.Remove(key)) return;
            (down ? S.Pressed : S.Released).Add(key);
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
        lock (s_lock) S.Mouse = screen;
    }

    /// <summary>Wheel movement since the last frame; positive Y is away from the user.</summary>
    public static void AddScroll(Vector2 delta)
    {
        lock (s_lock) S.Scroll += delta;
    }

    /// <summary>Everything up, no movement: the state of a fresh start.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            S.Held.Clear();
            S.Pressed.Clear();
            S.Released.Clear();
            S.Mouse = Vector2.Zero;
            S.Scroll = Vector2.Zero;
        }
    }

    /// <summary>Hands the frame's state to <see cref="Input"/> and starts collecting the next one.</summary>
    internal static void TakeFrame(HashSet<KeyCode> held, HashSet<KeyCode> pressed, HashSet<KeyCode> released, out Vector2 mouse, out Vector2 scroll)
    {
        lock (s_lock)
        {
            held.Clear();
            held.UnionWith(S.Held);
            pressed.Clear();
            pressed.UnionWith(S.Pressed);
            released.Clear();
            released.UnionWith(S.Released);
            S.Pressed.Clear();
            S.Released.Clear();
            mouse = S.Mouse;
            scroll = S.Scroll;
            S.Scroll = Vector2.Zero;
        }
    }
}
