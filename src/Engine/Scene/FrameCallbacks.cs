namespace Engine;

/// <summary>The per-frame callbacks a behaviour may take, as flags.</summary>
[Flags]
public enum FrameCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    OnGui = 8,
    All = Update | LateUpdate | FixedUpdate | OnGui,
}
