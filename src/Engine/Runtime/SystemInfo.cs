namespace Engine;

/// <summary>Facts about the machine; injectable for tests.</summary>
public static class SystemInfo
{
    private static int? s_processorCount;

    public static int ProcessorCount
    {
        get => s_processorCount ?? Environment.ProcessorCount;
        set => s_processorCount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(ProcessorCount), value, "Must be positive.");
    }

    internal static void Reset() => s_processorCount = null;
}
