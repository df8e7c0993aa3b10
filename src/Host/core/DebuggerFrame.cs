using Engine;
using LuaBinding;

/// <summary>
/// Measures the frame rate about once a second and shows it top left, green above 50, yellow down to 41,
/// red below. It reads the monotonic clock, so a change of the wall clock neither freezes nor spikes it.
/// </summary>
[LuaExport]
public class DebuggerFrame : Behaviour
{
    private static readonly Rect s_labelRect = new(50, 32, 64, 24);

    /// <summary>The rate last measured in one process of the host, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public long LastFps;
    }

    private static State S => EngineRuntime.Current.Part<State>();

    private long m_FrameCount;
    private long m_LastFrameTime;

    protected override void Update() => UpdateTick();

    protected override void OnGUI() => DrawFps();

    private void UpdateTick()
    {
        m_FrameCount++;
        var now = NowMilliseconds();
        if (m_LastFrameTime == 0) m_LastFrameTime = NowMilliseconds();
        if (now - m_LastFrameTime < 1000) return;
        S.LastFps = (long)(m_FrameCount / ((now - m_LastFrameTime) / 1000f));
        m_FrameCount = 0;
        m_LastFrameTime = now;
    }

    private static void DrawFps()
    {
        Gui.Color = S.LastFps > 50 ? new Color(0, 1, 0, 1) : S.LastFps > 40 ? new Color(1, 1, 0, 1) : new Color(1, 0, 0, 1);
        Gui.Label(s_labelRect, "fps: " + S.LastFps, 30);
    }

    public static long TickToMilliSec(long tick) => tick / 10000;

    private static long NowMilliseconds() => TickToMilliSec(Time.Clock.GetElapsedTime(0).Ticks);
}
