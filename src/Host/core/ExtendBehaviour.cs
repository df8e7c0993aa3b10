using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// Delayed calls on the main thread. Each wait is a routine of the component it was started on, so it
/// dies silently when that component's object is destroyed or deactivated before the wait is over.
/// </summary>
[LuaExport]
public static class ExtendBehaviour
{
    public delegate void InvokeAction();

    /// <summary>Calls <paramref name="action"/> once <paramref name="delay"/> seconds of scaled game time have passed; never inside this call.</summary>
    public static void WaitSecond(this Behaviour component, InvokeAction action, float delay) =>
        component.StartRoutine(DelayAction(action, delay));

    public static void WaitOneFrame(this Behaviour component, InvokeAction action) => WaitFrames(component, action, 1);

    /// <summary>Calls <paramref name="action"/> after <paramref name="frames"/> frames; at once, inside this call, for 0 or fewer.</summary>
    public static void WaitFrames(this Behaviour component, InvokeAction action, int frames) =>
        component.StartRoutine(DelayOneFrameAction(action, frames));

    private static IEnumerator DelayAction(InvokeAction action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator DelayOneFrameAction(InvokeAction action, int frames)
    {
        for (var counter = 0; counter < frames; counter++) yield return null;
        action();
    }
}
