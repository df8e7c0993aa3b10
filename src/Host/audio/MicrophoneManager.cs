using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// Records the default microphone at 16 kHz into a looping clip and, while open, cuts what was recorded
/// into PCM frames of 1024 samples (2048 bytes, mono, 16-bit little-endian) for the subscribers of
/// <see cref="OnFeedRecordData"/>. The one frame array is reused: a subscriber copies what it keeps.
/// </summary>
[LuaExport]
public sealed class MicrophoneManager : SingletonComponent<MicrophoneManager>
{
    public const int Frequency = 16000;
    public const int FrameSamples = 1024;

    private const string CaptureRoutine = "YieldLoopGetRecordData";
    private const float CaptureInterval = 0.01f;

    public event Action<byte[]>? OnFeedRecordData;

    private readonly float[] getDataPool = new float[1];
    private readonly float[] feedDataPool = new float[FrameSamples];
    private readonly byte[] recordData = new byte[FrameSamples * 2];
    private int fillDataCount;
    private bool isOpened;
    private Action<byte[]>? _testCollector;

    public AudioClip? MicRecordClip { get; private set; }

    /// <summary>Samples of the recording clip (channels x samples); 0 while closed.</summary>
    public int MicLength { get; private set; }

    /// <summary>Starts capture of <paramref name="micTime"/> seconds of looping clip; does nothing when already open.</summary>
    public void OpenMicrophone(int micTime = 5)
    {
        if (isOpened) return;
        iPhoneSpeaker.CheckiOSPrepare();
        AudioClip? clip;
        try
        {
            clip = Microphone.Start(null, true, micTime, Frequency);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error("OpenMicrophone, Error: " + e.Message);
            return;
        }
        // The engine has said why when no clip comes back.
        if (clip is null) return;
        isOpened = true;
        MicRecordClip = clip;
        MicLength = clip.Channels * clip.Samples;
        // A new capture never begins with samples left over from an earlier one.
        fillDataCount = 0;
        StartRoutine(CaptureRoutine);
    }

    /// <summary>Stops capture. Subscribers stay: a consumer that subscribed (the live push among them) receives the
    /// frames of the next open without subscribing again, and its own unsubscribe keeps its count right.</summary>
    public void CloseMicrophone()
    {
        if (!isOpened) return;
        isOpened = false;
        Microphone.End(null);
        MicLength = 0;
        MicRecordClip = null;
        StopRoutine(CaptureRoutine);
        fillDataCount = 0;
    }

    /// <summary>
    /// Developer check of the frame cutter: plays the built-in clip "RecordFile" through it as if it were the
    /// microphone, in random steps of 300 to 1999 samples every 10 ms, and writes the frames, raw, to
    /// "test.wav" in the persistent-data folder. The subscribers and an open capture are left alone.
    /// </summary>
    public void RunTest()
    {
        if (isOpened)
        {
            Log.Warning("RunTest: close the microphone first.");
            return;
        }
        var clip = Resources.Load<AudioClip>("RecordFile");
        if (clip is null)
        {
            Log.Warning("RunTest: there is no built-in clip \"RecordFile\".");
            return;
        }
        StartRoutine(RunTestRoutine(clip));
    }

    private IEnumerator RunTestRoutine(AudioClip clip)
    {
        var frames = new MemoryStream();
        _testCollector = frame => frames.Write(frame);
        var length = clip.Channels * clip.Samples;
        var start = 0;
        var wait = new WaitForSecondsRealtime(CaptureInterval);
        try
        {
            while (true)
            {
                var next = start + Random.Shared.Next(300, 2000);
                if (next >= length) break;
                start = Feed(clip, length, start, next);
                yield return wait;
            }
        }
        finally
        {
            _testCollector = null;
            fillDataCount = 0;
        }
        var path = Path.Combine(AppFolders.PersistentDataPath, "test.wav");
        try { FileSystem.WriteAllBytes(path, frames.ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("RunTest, Error: " + e); }
    }

    private IEnumerator YieldLoopGetRecordData()
    {
        var start = Microphone.GetPosition(null);
        var wait = new WaitForSecondsRealtime(CaptureInterval);
        yield return wait;
        while (true)
        {
            var clip = MicRecordClip;
            var c = Microphone.GetPosition(null);
            if (c != start && clip is not null) start = Feed(clip, MicLength, start, c);
            yield return wait;
        }
    }

    /// <summary>Feeds the samples from <paramref name="start"/> up to <paramref name="end"/> (wrapping at
    /// <paramref name="length"/>); gives the position after the last sample fed.</summary>
    private int Feed(AudioClip clip, int length, int start, int end)
    {
        var at = start;
        try
        {
            while (at != end)
            {
                FeedSample(clip, at);
                at = at + 1 == length ? 0 : at + 1;
            }
        }
        catch (Exception e)
        {
            Log.Error("YieldLoopGetRecordData, Error: " + e);
            at = at + 1 == length ? 0 : at + 1;
        }
        return at;
    }

    private void FeedSample(AudioClip clip, int offset)
    {
        clip.GetData(getDataPool, offset);
        feedDataPool[fillDataCount++] = getDataPool[0];
        if (fillDataCount < FrameSamples) return;
        Pcm16.Convert(feedDataPool, recordData);
        fillDataCount = 0;
        if (_testCollector is not null) _testCollector(recordData);
        else EachHandler.Raise(OnFeedRecordData, recordData, "OnFeedRecordData, Error: ");
    }

    protected override void OnDestroy() => CloseMicrophone();
}
