namespace Engine;

/// <summary>
/// The keyboard and mouse as seen during this frame: what is held, what went down or up since the
/// last frame, the mouse position (origin at the bottom-left corner) and the wheel.
/// </summary>
public static class Input
{
    /// <summary>The frame's input in one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly HashSet<KeyCode> Held = new();
        public readonly HashSet<KeyCode> Down = new();
        public readonly HashSet<KeyCode> Up = new();
        public Vector2 Mouse;
        public Vector2 Scroll;
    }

    private static State S => EngineRuntime.Current.InputState;

    public static bool GetKey(KeyCode key) => S.Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => S.Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => S.Up.Contains(key);

    public static bool AnyKey => S.Held.Count > 0;

    public static bool AnyKeyDown => S.Down.Count > 0;

    public static Vector3 MousePosition => new(S.Mouse.X, S.Mouse.Y, 0);

    public static Vector2 MouseScrollDelta => S.Scroll;

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2
        ? KeyCode.Mouse0 + button
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");

    /// <summary>The input pass: takes what the devices did since the last frame.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        InputDevice.TakeFrame(s.Held, s.Down, s.Up, out s.Mouse, out s.Scroll);
    }
}
