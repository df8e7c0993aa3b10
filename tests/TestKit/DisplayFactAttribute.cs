using Xunit;

namespace TestKit;

/// <summary>A test that opens a window; skipped, saying why, where no display is set (run under scripts/with-display.sh).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // As the desktop window decides (RaylibWindow.DisplayAvailable), without the test kit carrying the backend.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: DISPLAY and WAYLAND_DISPLAY are not set. Run the tests under scripts/with-display.sh (it starts Xvfb).";
    }
}
