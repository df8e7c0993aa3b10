using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using LuaBinding;
using Platform.Java;

namespace Skegn;

/// <summary>
/// The bridge to the offline speech-evaluation engine inside the plug-in <c>com.korvane.offlineSkegn.SkegnManager</c>.
/// The plug-in answers with JSON texts sent to this object ("LibskegnWrapper") through "SkegnCallback";
/// each is read into an error, a result or a level report and handed to its callback. The configuration
/// texts carry the engine's credentials and the messages carry the user's answer: neither is ever logged.
/// </summary>
[LuaExport]
public sealed class LibskegnWrapper : SingletonComponent<LibskegnWrapper>
{
    public const string PluginClassName = "com.korvane.offlineSkegn.SkegnManager";
    public const string CallbackObjectName = "LibskegnWrapper";
    public const string CallbackMethodName = "SkegnCallback";

    public const int SKEGN_MESSAGE_TYPE_JSON = 1;
    public const int SKEGN_MESSAGE_TYPE_BIN = 2;

    public const int SKEGN_OPT_GET_VERSION = 1;
    public const int SKEGN_OPT_GET_MODULES = 2;
    public const int SKEGN_OPT_GET_TRAFFIC = 3;
    public const int SKEGN_OPT_WIFI_STATUS = 4;
    public const int SKEGN_OPT_GET_PROVISION = 5;

    private const string LogPrefix = "17kouyu离线语音识别->";
    private const string LevelKey = "sound_intensity";

    // Escapes what would end or break the JSON string a placeholder stands in, and keeps other text as it is.
    private static readonly JavaScriptEncoder s_placeholderEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Receives evaluation results; assigning replaces the handler.</summary>
    public static Action<SpeechMessageModel>? OnResultSucc;

    /// <summary>Receives engine errors, with the secret key of the echoed configuration blanked.</summary>
    public static Action<SpeechErrorModel>? OnResultFailed;

    /// <summary>Receives voice-level reports.</summary>
    public static Action<SoundIntensity>? LibskegonSoundIntensity;

    /// <summary>The engine's initialisation configuration, set by the scripts before <see cref="initRes"/>.</summary>
    public static string InitConfig = "";

    /// <summary>The per-evaluation parameters with the placeholders "#coreType#" and "#refText#".</summary>
    public static string StartConfig = "";

    private static string mMessage = "";

    /// <summary>Free text of the scripts; setting it writes it to the log.</summary>
    public static string Message
    {
        get => mMessage;
        set
        {
            mMessage = value;
            Log.Info(value);
        }
    }

    /// <summary>Raised once the plug-in has been created and initialised.</summary>
    public Action? OnCreateEngineComplete;

    /// <summary>Kept for the scripts; the host does not read it.</summary>
    public string PathURL = "";

    private JavaObject? m_skegn;

    // The engine library's own entry points. The plug-in drives the engine, so the host never calls them
    // and the library is never loaded.

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int skegn_callback(IntPtr usrdata, string id, int type, string message, int size);

    /// <summary>Ready to be handed to <see cref="skegn_start"/>: passes JSON messages to the dispatch.</summary>
    [LuaHidden]
    public static readonly skegn_callback callback = OnNativeMessage;

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr skegn_new(string cfg);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_delete(IntPtr engine);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_start(IntPtr engine, string param, byte[] id, skegn_callback callback, IntPtr usrdata);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_feed(IntPtr engine, byte[] data, int size);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_stop(IntPtr engine);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_get_device_id(byte[] device_id);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_cancel(IntPtr engine);

    [LuaHidden]
    [DllImport("skegn", CallingConvention = CallingConvention.Cdecl)]
    public static extern int skegn_opt(IntPtr engine, int opt, byte[] data, int size);

    private static int OnNativeMessage(IntPtr usrdata, string id, int type, string message, int size)
    {
        if (type != SKEGN_MESSAGE_TYPE_JSON) return 0;
        Log.Info("SpeechEngine record id: " + id);
        Log.Info("SpeechEngine CallBackData size: " + size);
        Instance.HandleSpeechResultData(message);
        return 0;
    }

    public void initRes()
    {
        Log.Info(LogPrefix + "initRes Start");
        CreateEngineInstance();
    }

    /// <summary>Creates and initialises a new plug-in object (an earlier one is let go).</summary>
    public void CreateEngineInstance()
    {
        var skegn = new JavaObject(PluginClassName);
        m_skegn?.Dispose();
        m_skegn = skegn;
        using (var player = new JavaClass(JavaVM.PlayerClassName))
        using (var activity = player.GetStatic<JavaObject?>("currentActivity"))
        {
            if (activity is not null) skegn.Call("initCallback", activity);
        }
        skegn.Call("initEngine", InitConfig);
        OnCreateEngineComplete?.Invoke();
    }

    /// <summary>Starts an evaluation; the texts fill "#coreType#" and then "#refText#" of <see cref="StartConfig"/>,
    /// escaped so they stay inside the JSON strings they stand in.</summary>
    public void StartEngine(string coreType, string refText)
    {
        if (Plugin("StartEngine") is not { } skegn) return;
        var param = StartConfig.Replace("#coreType#", Escape(coreType)).Replace("#refText#", Escape(refText));
        skegn.Call("startRecord", CallbackObjectName, CallbackMethodName, param);
        Log.Info(LogPrefix + "StartEngine Success!!!");
    }

    /// <summary>Passes one PCM frame, the whole array (<paramref name="size"/> is not used).</summary>
    public void FeedEngine(byte[] data, int size)
    {
        if (Plugin("FeedEngine") is not { } skegn) return;
        skegn.Call("feedAudio", data);
        Log.Info(LogPrefix + "FeedEngine Success!!!");
    }

    public void StopEngine() => Send("StopEngine", "stopRecord");

    public void CancelEngine() => Send("CancelEngine", "cancelEngine");

    public void DeleteEngine() => Send("DeleteEngine", "deleteEngine");

    /// <summary>The plug-in's messages arrive here.</summary>
    public void SkegnCallback(string message) => HandleSpeechResultData(message);

    /// <summary>
    /// An error when its "error" is not empty; else a level report when the message has a top-level
    /// "sound_intensity"; else a result. Text that is not JSON throws and dispatches nothing.
    /// </summary>
    public void HandleSpeechResultData(string message)
    {
        var error = JsonRecord.FromJson<SpeechErrorModel>(message);
        if (!string.IsNullOrEmpty(error.error))
        {
            if (OnResultFailed is { } failed)
            {
                if (error.cfg is not null) error.cfg.secretKey = "";
                failed(error);
            }
            Log.Info("Speech Callback Failed!!!");
            return;
        }
        if (!IsLevelReport(message))
        {
            var result = JsonRecord.FromJson<SpeechMessageModel>(message);
            OnResultSucc?.Invoke(result);
            Log.Info("Speech Callback Success!!!");
            return;
        }
        var level = JsonRecord.FromJson<SoundIntensity>(message);
        if (LibskegonSoundIntensity is { } heard)
        {
            heard(level);
            Log.Info("传递声音强弱soundIntensityModel值为:" + level.sound_intensity);
        }
    }

    private static bool IsLevelReport(string message)
    {
        using var document = JsonDocument.Parse(message);
        return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(LevelKey, out _);
    }

    private static string Escape(string text) => JsonEncodedText.Encode(text ?? "", s_placeholderEncoder).Value;

    private void Send(string operation, string javaMethod)
    {
        if (Plugin(operation) is not { } skegn) return;
        skegn.Call(javaMethod);
        Log.Info(LogPrefix + operation);
    }

    private JavaObject? Plugin(string operation)
    {
        if (m_skegn is null) Log.Error(LogPrefix + operation + " Error: the engine has not been created; call initRes first.");
        return m_skegn;
    }
}
