using LuaBinding;

// The live-lesson records: the plug-in's JSON payloads, field names as it writes them, and the recorded audio handed to the scripts.

/// <summary>A remote user muted or unmuted a stream.</summary>
[LuaExport]
public sealed class MuteData
{
    public int uid;
    public bool muted;
}

/// <summary>One speaker of a volume report.</summary>
[LuaExport]
public sealed class AudioVolumeInfo
{
    public int uid;
    public int volume;
}

/// <summary>A volume report.</summary>
[LuaExport]
public sealed class DefineAudioVolumeIndication
{
    public AudioVolumeInfo[] speakers = [];
    public int totalVolume;
}

/// <summary>Recorded audio: the sample bytes in standard Base64, and their format.</summary>
[LuaExport]
public sealed class AudioData
{
    public string samples = "";
    public int numOfSamples;
    public int bytesPerSample;
    public int channels;
    public int samplesPerSec;
}
