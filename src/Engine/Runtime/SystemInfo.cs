namespace Engine;

/// <summary>Facts about the machine; injectable for tests.</summary>
public static class SystemInfo
{
    /// <summary>The machine's processors, unless the running boot was told otherwise.</summary>
    public static int ProcessorCount
    {
        get => EngineRuntime.Current.FactsState.ProcessorCount ?? Environment.ProcessorCount;
        set => EngineRuntime.Current.FactsState.ProcessorCount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(ProcessorCount), value, "Must be positive.");
    }
}
