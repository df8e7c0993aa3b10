using LuaBinding;

/// <summary>Audio-route hooks of phones that route sound to an earpiece; there is nothing to do here.</summary>
[LuaExport]
public static class iPhoneSpeaker
{
    public static void CheckiOSPrepare() { }

    public static void ForceToSpeaker() { }
}
