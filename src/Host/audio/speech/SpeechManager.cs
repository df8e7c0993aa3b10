using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using LuaBinding;
using Platform.Plugins.Skegn;

namespace Skegn;

/// <summary>
/// One spoken answer at a time (a take): while it runs, every microphone frame goes to the engine and
/// into the take's buffer; when it ends the take is saved as "RecordFile.wav" in the persistent-data
/// folder. The engine's latest result and latest level report are handed to the scripts once per frame.
/// </summary>
[LuaExport]
public sealed class SpeechManager : SingletonComponent<SpeechManager>
{
    public const string SaveRecordName = "RecordFile.wav";

    private const string DeliveryRoutine = "LoopWaitSpeechResult";
    private const string TimerRoutine = "WaitSpeechEnd";
    private const int MicrophoneSeconds = 5;

    /// <summary>The latest result not yet delivered.</summary>
    public SpeechMessageModel? speechModel;

    /// <summary>The latest level report not yet delivered.</summary>
    public SoundIntensity? soundIntensity;

    /// <summary>The PCM frames of the current take, in order.</summary>
    public List<byte> waitConvertMp3 = new();

    public event Action<ResultModel>? OnResultEvent;

    public event Action<float>? SpeechSoundIntensity;

    // A take runs from its start until it is ended (and saved) or cancelled; it is saved at most once.
    private bool _takeRunning;

    public bool IsListening { get; set; }

    public string RecordPath => string.Format("{0}/{1}", AppFolders.PersistentDataPath, SaveRecordName);

    /// <summary>Starts the delivery, takes the bridge's results and level reports, and creates the engine.</summary>
    public void Init(Action? initComplete = null)
    {
        StopRoutine(DeliveryRoutine);
        StartRoutine(DeliveryRoutine);
        var bridge = LibskegnWrapper.Instance;
        if (initComplete is not null) bridge.OnCreateEngineComplete = initComplete;
        LibskegnWrapper.OnResultSucc = result => speechModel = result;
        LibskegnWrapper.LibskegonSoundIntensity = level => soundIntensity = level;
        bridge.initRes();
    }

    /// <summary>Starts a take of at most <paramref name="time"/> seconds; refused while another take runs.</summary>
    public void StartSpeech(int time, SoundType coreType, string refText)
    {
        if (_takeRunning)
        {
            Log.Warning("StartSpeech: a take is already running; end or cancel it first.");
            return;
        }
        MicrophoneManager.Instance.OpenMicrophone(MicrophoneSeconds);
        Log.Warning("#rk#-->开始语音评测");
        IsListening = true;
        waitConvertMp3 = new List<byte>();
        _takeRunning = true;
        StartRoutine(TimerRoutine, time);
        try
        {
            LibskegnWrapper.Instance.StartEngine(coreType.ToString(), refText);
        }
        catch
        {
            // A take the engine refused does not go on listening with its timer running.
            StopRoutine(TimerRoutine);
            IsListening = false;
            _takeRunning = false;
            throw;
        }
        MicrophoneManager.Instance.OnFeedRecordData += OnRecordFrame;
    }

    /// <summary>Ends the running take, asks the engine for its result and saves the take. Without a take nothing is
    /// saved and the bridge's failure handler hears "no recording" at the next frame, as it would hear the engine.</summary>
    public void EndSpeech()
    {
        StopRoutine(TimerRoutine);
        if (!_takeRunning)
        {
            ReportNoTake();
            return;
        }
        _takeRunning = false;
        StopFeed();
        try
        {
            LibskegnWrapper.Instance.StopEngine();
        }
        finally
        {
            SaveRecordDataToFile();
        }
    }

    /// <summary>Drops the take: nothing is saved and the engine is told to forget it.</summary>
    public void CancelSpeech()
    {
        StopFeed();
        StopRoutine(TimerRoutine);
        _takeRunning = false;
        LibskegnWrapper.Instance.CancelEngine();
    }

    /// <summary>Stops the take without saving it and deletes the engine; a new <see cref="Init"/> creates it again.</summary>
    public void Dispose()
    {
        StopFeed();
        StopRoutine(TimerRoutine);
        _takeRunning = false;
        LibskegnWrapper.Instance.DeleteEngine();
    }

    protected override void OnDestroy()
    {
        StopFeed();
        _takeRunning = false;
        // At shutdown the bridge may be gone already; it is not made again for this.
        if (LibskegnWrapper.IsCreate && EngineObject.IsLive(LibskegnWrapper.Instance)) LibskegnWrapper.Instance.DeleteEngine();
    }

    private static void ReportNoTake()
    {
        var error = new JsonObject { ["errId"] = SkegnEngine.ErrNoRecord, ["error"] = SkegnEngine.NoRecordingText, ["tokenId"] = "" };
        SceneMessages.Post(LibskegnWrapper.CallbackObjectName, LibskegnWrapper.CallbackMethodName, error.ToJsonString());
    }

    private IEnumerator LoopWaitSpeechResult()
    {
        while (true)
        {
            yield return null;
            if (speechModel is { } result)
            {
                speechModel = null;
                EachHandler.Raise(OnResultEvent, result.result, "OnResultEvent, Error: ");
            }
            if (soundIntensity is { } level)
            {
                soundIntensity = null;
                EachHandler.Raise(SpeechSoundIntensity, level.sound_intensity, "SpeechSoundIntensity, Error: ");
            }
        }
    }

    private IEnumerator WaitSpeechEnd(int time)
    {
        yield return new WaitForSeconds(time);
        EndSpeech();
    }

    private void OnRecordFrame(byte[] frame)
    {
        waitConvertMp3.AddRange(frame);
        LibskegnWrapper.Instance.FeedEngine(frame, frame.Length);
    }

    private void StopFeed()
    {
        IsListening = false;
        if (MicrophoneManager.IsCreate && EngineObject.IsLive(MicrophoneManager.Instance))
            MicrophoneManager.Instance.OnFeedRecordData -= OnRecordFrame;
    }

    /// <summary>The take as a mono 16 kHz WAV file. On a failure the file is removed and the take's bytes are kept.</summary>
    private void SaveRecordDataToFile()
    {
        var path = RecordPath;
        Stream file;
        try
        {
            file = FileSystem.OpenWrite(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileSystem.TryDelete(path);
            Log.Error("SaveRecordDataToFile, new fileStream Error: " + e);
            return;
        }
        try
        {
            using (file)
            {
                var bytes = new byte[WavHeader.Size + waitConvertMp3.Count];
                WavHeader.Write(bytes, 1, MicrophoneManager.Frequency, (uint)waitConvertMp3.Count);
                waitConvertMp3.CopyTo(bytes, WavHeader.Size);
                file.Write(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileSystem.TryDelete(path);
            Log.Error("SaveRecordDataToFile, fileStream Write Error: " + e);
            return;
        }
        waitConvertMp3.Clear();
    }
}
