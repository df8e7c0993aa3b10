namespace Engine;

/// <summary>
/// One frame, always in this order: the main-thread queue; input; first-frame callbacks; fixed steps;
/// per-frame callbacks, then routines; late callbacks; rebuild, immediate-mode passes and drawing;
/// end-of-frame routines; then destruction of what was destroyed during the frame.
/// </summary>
public static class Frame
{
    /// <summary>The hooks and deferred work of one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly List<Action>[] Hooks = [new(), new(), new()];
        public readonly List<Action> NextFrame = new();
    }

    private static readonly List<Action> s_running = new();

    private static readonly Action<Behaviour> s_update = static b => b.CallUpdate();
    private static readonly Action<Behaviour> s_lateUpdate = static b => b.CallLateUpdate();
    private static readonly Action<Behaviour> s_fixedUpdate = static b => b.CallFixedUpdate();
    private static readonly Action<Behaviour> s_onGui = static b => b.CallOnGui();
    private static readonly Action s_fixedStep = static () => Lifecycle.FixedUpdates.Run(s_fixedUpdate);

    private static State S => EngineRuntime.Current.FrameState;

    /// <summary>True while a frame runs.</summary>
    public static bool Running { get; private set; }

    public static void AddHook(FramePhase phase, Action hook) => S.Hooks[(int)phase].Add(hook);

    public static void RemoveHook(FramePhase phase, Action hook) => S.Hooks[(int)phase].Remove(hook);

    /// <summary>Runs the action at the start of the next frame, on the main thread.</summary>
    public static void AtNextFrame(Action action) => S.NextFrame.Add(action);

    /// <summary>Runs one frame after <paramref name="realDelta"/> real seconds.</summary>
    public static void Run(float realDelta)
    {
        if (Running) throw new InvalidOperationException("A frame is already running; frames cannot nest.");
        Running = true;
        try
        {
            Time.BeginFrame(realDelta);
            RunDeferred();
            MainThread.Drain();
            RunHooks(FramePhase.Input);
            Lifecycle.RunStarts();
            Time.RunFixedSteps(s_fixedStep);
            Lifecycle.Updates.Run(s_update);
            Routines.Run(endOfFrame: false);
            Lifecycle.LateUpdates.Run(s_lateUpdate);
            RunHooks(FramePhase.Rebuild);
            Gui.BeginFrame();
            Lifecycle.Guis.Run(s_onGui);
            RunHooks(FramePhase.Render);
            Routines.Run(endOfFrame: true);
            Destruction.Flush();
        }
        finally
        {
            Running = false;
        }
    }

    private static void RunDeferred()
    {
        if (S.NextFrame.Count == 0) return;
        s_running.AddRange(S.NextFrame);
        S.NextFrame.Clear();
        foreach (var a in s_running)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_running.Clear();
    }

    private static void RunHooks(FramePhase phase)
    {
        var hooks = S.Hooks[(int)phase];
        for (var i = 0; i < hooks.Count; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
