using Engine;
using LuaBinding;

/// <summary>A two-trigger switch on an animation state machine: the last of Open and Close wins, even within one frame.</summary>
[LuaExport]
public class BotAnimationControl : Behaviour
{
    public Animator? anim;

    protected override void Start() => Resolve();

    public void Open() => Switch("Open", "Close");

    public void Close() => Switch("Close", "Open");

    private void Switch(string on, string off)
    {
        if (Resolve() is not { } animator) return;
        animator.ResetTrigger(off);
        animator.ResetTrigger(on);
        animator.SetTrigger(on);
    }

    private Animator? Resolve()
    {
        if (!IsLive(anim)) anim = GetComponent<Animator>();
        if (anim is null) Log.Error($"BotAnimationControl on '{RawName}' has no animator.");
        return anim;
    }
}
