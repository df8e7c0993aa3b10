using Engine;

using Xunit;

namespace TestKit;

/// <summary>A test that opens a window; skipped, saying why, where no display is set (run under scripts/with-display.sh).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!RaylibWindow.DisplayAvailable)
            Skip = "No display: DISPLAY and WAYLAND_DISPLAY are not set. Run the tests under scripts/with-display.sh (it starts Xvfb).";
    }
}
