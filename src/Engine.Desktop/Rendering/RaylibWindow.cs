/*
 * Ties the raylib window to the engine's static state, and leaves the drawing itself to the
 * renderer it owns. Open creates the native window first, then the renderer, then registers that
 * renderer as drawing backend and its uploader for textures. The caller then repeats PollInput
 * before each frame and watches CloseRequested. Dispose undoes the steps of Open in reverse, so
 * the renderer is gone before the native window closes.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The program's window: opens only where a display exists, feeds the keyboard and mouse to
/// <see cref="InputDevice"/> between frames, keeps <see cref="Screen"/> at its size, and draws every frame.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    /// <summary>
    /// Built once per process; a key without a pair here is not passed on by PollInput.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeys();

    private readonly RaylibRenderer _renderer;
    private bool _disposed;

    private RaylibWindow(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Whether an X11 or Wayland display is named in the environment.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens a resizable window and makes it the drawing backend, drawing texts that name no font with the
    /// font file at <paramref name="fontPath"/> (null: the setting "UI:FontPath").
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title, string? fontPath = null)
    {
        // Size and display are checked before the first raylib call, so a refused Open leaves no
        // window or registration behind.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width}x{height} cannot be opened.");
        if (!DisplayAvailable)
            throw new InvalidOperationException("No display to open a window on: DISPLAY and WAYLAND_DISPLAY are not set. Run with --headless, or under scripts/with-display.sh.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        // InitWindow returns nothing, so a failure shows only here.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException($"The window could not be opened on the display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        // By default raylib treats Escape as a request to close; clearing the exit key leaves
        // Escape as ordinary input.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 90);
        // Made after InitWindow because raylib needs the window's graphics context to load
        // textures. Only a null path falls back to the setting; an empty one is passed on.
        var window = new RaylibWindow(new RaylibRenderer(fontPath ?? Settings.Section<UISettings>().FontPath));
        Renderer.Backend = window._renderer;
        Texture2D.Uploader = window._renderer.Uploader;
        // Gives Screen and InputDevice real values before the first frame.
        window.PollInput();
        return window;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Writes the next frame drawn to a PNG file.</summary>
    public void CaptureNextFrame(string path) => _renderer.CaptureNextFrame(Path.GetFullPath(path));

    /// <summary>Hands the devices' state to the engine; call before each frame.</summary>
    public void PollInput()
    {
        // The size comes first because the mouse position below is computed from Screen.Height.
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        // Sends the current state of both held and released keys, so a release arrives as false on
        // the next poll.
        foreach (var (key, raylib) in s_keys) InputDevice.SetKey(key, Raylib.IsKeyDown(raylib));
        InputDevice.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        InputDevice.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        InputDevice.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var mouse = Raylib.GetMousePosition();
        // raylib measures y from the top, the engine from the bottom: in a window 720 high, y =
        // 700 becomes 20.
        InputDevice.SetMousePosition(new Vector2(mouse.X, Screen.Height - mouse.Y));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) InputDevice.AddScroll(new Vector2(wheel.X, wheel.Y));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Clears the registration only if it is still this window's, so a backend set later by
        // another stays in place.
        if (ReferenceEquals(Renderer.Backend, _renderer)) Renderer.Backend = null;
        if (ReferenceEquals(Texture2D.Uploader, _renderer.Uploader)) Texture2D.Uploader = null;
        // Freeing device resources needs the graphics context, which CloseWindow destroys.
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        // Relies on both enums numbering these runs consecutively: i = 3 pairs Alpha0 + 3 with
        // Zero + 3, the key 3.
        for (var i = 0; i < 10; i++) keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. keys];
    }
}
