using Engine;
using LuaBinding;

/// <summary>The level probe the scripts use on a clip.</summary>
[LuaExport]
public static class ExtendAudioClip
{
    private const int Window = 128;

    /// <summary>Shared by every probe; must hold at least 128 values.</summary>
    public static float[] buffer = new float[Window];

    /// <summary>
    /// The signed mean of the 128 values from <paramref name="offsetSamples"/> (samples of both signs cancel),
    /// or 0 when the clip cannot be read.
    /// </summary>
    public static float GetMaxValue(this AudioClip clip, int offsetSamples)
    {
        var values = buffer;
        if (EngineObject.IsNull(clip) || values is null || values.Length < Window) return 0f;
        if (!clip.GetData(values, offsetSamples)) return 0f;
        var sum = 0f;
        for (var i = 0; i < Window; i++) sum += values[i];
        return sum * (1f / Window);
    }
}
