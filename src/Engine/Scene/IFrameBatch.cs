namespace Engine;

/// <summary>
/// Runs one per-frame callback for a run of consecutive behaviours at once, in their order, each one's
/// failure reported on its own: a script environment makes one call into its scripts for all of them.
/// </summary>
public interface IFrameBatch
{
    /// <summary>Calls <paramref name="callback"/> of each behaviour of <paramref name="run"/>, in order.</summary>
    void Run(FrameCallbacks callback, ReadOnlySpan<Behaviour> run);

    /// <summary>A behaviour of the running batch left the frame's list: if its turn has not come, it is not called.</summary>
    void Left(Behaviour behaviour);

    /// <summary>A behaviour that left the running batch joined the list again: if its turn has not come, it is called.</summary>
    void Rejoined(Behaviour behaviour);
}
