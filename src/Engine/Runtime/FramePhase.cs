namespace Engine;

/// <summary>Points of the frame where subsystems (input, audio, UI, drawing) plug in.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue: input and the event system.</summary>
    Input,
    /// <summary>After the late per-frame callbacks: layout and mesh rebuilds.</summary>
    Rebuild,
    /// <summary>Drawing; after the immediate-mode passes have been recorded.</summary>
    Render,
}
