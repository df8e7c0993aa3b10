using LuaBinding;

namespace Skegn;

// The records the speech engine's JSON messages are read into, field names as the engine writes them.

/// <summary>An evaluation result.</summary>
[LuaExport]
public sealed class SpeechMessageModel
{
    public string applicationId = "";
    public string tokenId = "";
    public string recordId = "";
    public string dtLastResponse = "";
    public ResultModel result = new();
    public int eof;
    public string refText = "";
}

[LuaExport]
public sealed class ResultModel
{
    public int fluency;
    public List<WordModel> words = new();
    public string duration = "";
    public string kernel_version = "";
    public string rear_tone = "";
    public int integrity;
    public string resource_version = "";
    public int rhythm;
    public int overall;
    public int pronunciation;
}

[LuaExport]
public sealed class WordModel
{
    public ScoreModel scores = new();
    public int charType;
    public SpanModel span = new();
    public string word = "";
    public PhonemeModel phonemes = new();
}

[LuaExport]
public sealed class ScoreModel
{
    public int prominence;
    public int overall;
    public int pronunciation;
    public List<StressModel> stress = new();
}

[LuaExport]
public sealed class SpanModel
{
    public int end;
    public int start;
}

[LuaExport]
public sealed class PhonemeModel
{
    public string phoneme = "";
    public string pronunciation = "";
    public List<SpanModel> span = new();
}

[LuaExport]
public sealed class StressModel
{
    public string phonetic = "";
    public string spell = "";
    public int stress;
}

/// <summary>A voice-level report.</summary>
[LuaExport]
public sealed class SoundIntensity
{
    public int vad_status;
    public float sound_intensity;
}

/// <summary>An engine error; its <see cref="cfg"/> echoes the engine's credentials, so it is never logged.</summary>
[LuaExport]
public sealed class SpeechErrorModel
{
    public int errId;
    public CfgModel cfg = new();
    public string error = "";
    public string tokenId = "";
}

[LuaExport]
public sealed class CfgModel
{
    public string appKey = "";
    public string secretKey = "";
    public string provision = "";
}

/// <summary>The kind of evaluation; the member's name is the engine's core type.</summary>
[LuaExport]
public enum SoundType
{
    word = 0,
    sent = 1,
}
