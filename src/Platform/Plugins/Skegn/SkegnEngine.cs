using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Java;
using Platform.Plugins.Skegn.Recognition;

namespace Platform.Plugins.Skegn;

/// <summary>
/// One simulated evaluation engine. While a record runs it measures the level of each 2048-byte PCM frame
/// (16-bit mono, 16 kHz), reports voice activity and intensity, and keeps the samples; when the record stops
/// a worker aligns the take with the reference text through the recogniser and scores it (<see cref="SkegnScorer"/>),
/// and the result is sent from the main thread. Messages go out through <see cref="SceneMessages.Post"/>, so they
/// arrive on the main thread at a later frame. Errors are sent as error records that echo the configuration's
/// credentials, as the real engine does.
/// </summary>
public sealed class SkegnEngine
{
    public const int FrameBytes = 2048;

    /// <summary>A take is scored on its first two minutes; later frames are measured and not kept.</summary>
    public const int MaxRecordFrames = 120 * 16000 * 2 / FrameBytes;

    public const int ErrConfigNotJson = 10001;
    public const int ErrConfigIncomplete = 10002;
    public const int ErrNotInitialised = 10003;
    public const int ErrParamNotJson = 10004;
    public const int ErrBadCoreType = 10005;
    public const int ErrNoRefText = 10006;
    public const int ErrFrameSize = 10007;
    public const int ErrNoRecord = 10008;
    public const int ErrNoSound = 10009;
    public const int ErrRecogniser = 10010;

    public const string NoRecordingText = "no recording: no take is running";
    public const string NoMicrophoneText = "no microphone: no sound reached the engine during the take";

    private enum State { Idle, Recording, Cancelled }

    private sealed record Credentials(string AppKey, string SecretKey, string Provision);

    private sealed class Record(string tokenId, string refText)
    {
        public string TokenId { get; } = tokenId;
        public string RefText { get; } = refText;
        public List<float> FrameLevels { get; } = [];
        public List<short> Samples { get; } = [];
        /// <summary>Whether any sample was not zero: a missing or muted device gives only zeros.</summary>
        public bool Heard { get; set; }
        /// <summary>Set on the main thread when the result must not be sent any more.</summary>
        public bool Dropped { get; set; }
    }

    private bool _initialised;
    private Credentials _credentials = new("", "", "");
    private (int Id, string Text)? _configError;
    private (string Object, string Method)? _target;
    private State _state;
    private Record? _record;
    private readonly List<Record> _scoring = [];
    private int _records;

    /// <summary>The activity given by the host, if any.</summary>
    public JavaInstance? Activity { get; private set; }

    public void InitCallback(JavaInstance? activity) => Activity = activity;

    /// <summary>Takes the configuration: a JSON object with non-empty "appKey" and "secretKey" and an optional "provision".
    /// A bad one is answered by an error record at the next <see cref="StartRecord"/>.</summary>
    public void InitEngine(string? config)
    {
        _initialised = true;
        _configError = null;
        _credentials = new Credentials("", "", "");
        JsonObject? json;
        try { json = config is null ? null : JsonNode.Parse(config) as JsonObject; }
        catch (JsonException) { json = null; }
        if (json is null)
        {
            _configError = (ErrConfigNotJson, "The engine configuration is not a JSON object.");
            return;
        }
        _credentials = new Credentials(Text(json, "appKey"), Text(json, "secretKey"), Text(json, "provision"));
        if (_credentials.AppKey.Length == 0 || _credentials.SecretKey.Length == 0)
            _configError = (ErrConfigIncomplete, "The engine configuration needs an appKey and a secretKey.");
    }

    /// <summary>Starts a record. <paramref name="param"/> is a JSON object with "coreType" ("word" or "sent", or a
    /// dotted type holding one of them) and a non-empty "refText", at its top or inside "request".</summary>
    public void StartRecord(string? target, string? method, string? param)
    {
        if (string.IsNullOrEmpty(target) || string.IsNullOrEmpty(method))
            throw new JavaException("java.lang.IllegalArgumentException", "startRecord needs the target object and method of the answers");
        _target = (target, method);
        _record = null;
        _state = State.Idle;
        var tokenId = NewTokenId();
        if (!_initialised) { SendError(ErrNotInitialised, "The engine is not initialised: call initEngine first.", tokenId); return; }
        if (_configError is { } bad) { SendError(bad.Id, bad.Text, tokenId); return; }

        JsonObject? request;
        try { request = param is null ? null : JsonNode.Parse(param) as JsonObject; }
        catch (JsonException) { request = null; }
        if (request is null) { SendError(ErrParamNotJson, "The start parameter is not a JSON object.", tokenId); return; }
        if (request["request"] is JsonObject inner) request = inner;
        var coreType = Text(request, "coreType").Split('.');
        if (!coreType.Contains("sent") && !coreType.Contains("word")) { SendError(ErrBadCoreType, "The coreType must be a word or a sentence type.", tokenId); return; }
        var refText = Text(request, "refText");
        if (ReferenceText.Words(refText).Count == 0) { SendError(ErrNoRefText, "The refText has no words.", tokenId); return; }

        _record = new Record(tokenId, refText);
        _state = State.Recording;
    }

    /// <summary>Takes one frame and answers with its voice activity and intensity.</summary>
    public void FeedAudio(byte[]? frame)
    {
        if (_state == State.Cancelled) return;
        if (_record is null) { SendError(ErrNoRecord, NoRecordingText, ""); return; }
        if (frame is null || frame.Length != FrameBytes)
        {
            SendError(ErrFrameSize, $"A frame must be {FrameBytes} bytes, not {frame?.Length ?? 0}.", _record.TokenId);
            return;
        }
        var level = VoiceLevel.Of(frame);
        if (_record.FrameLevels.Count < MaxRecordFrames)
        {
            _record.FrameLevels.Add(level);
            for (var i = 0; i < FrameBytes; i += 2)
            {
                var sample = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(i));
                _record.Samples.Add(sample);
                _record.Heard |= sample != 0;
            }
        }
        var report = new JsonObject
        {
            ["vad_status"] = VoiceLevel.IsVoiced(level) ? 1 : 0,
            ["sound_intensity"] = VoiceLevel.Intensity(level),
        };
        Send(report);
    }

    /// <summary>Ends the record; its result follows once a worker has scored it. A record that heard nothing but
    /// zeros (no frames, or a device that gives no sound) is answered with an error, not scored.</summary>
    public void StopRecord()
    {
        if (_state == State.Cancelled) return;
        if (_record is not { } record) { SendError(ErrNoRecord, NoRecordingText, ""); return; }
        _record = null;
        _state = State.Idle;
        if (!record.Heard) { SendError(ErrNoSound, NoMicrophoneText, record.TokenId); return; }
        _scoring.Add(record);
        var stoppedAt = Time.Clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss:fff", CultureInfo.InvariantCulture);
        Task.Run(() => Evaluate(record, stoppedAt)).ContinueWith(done => MainThread.Post(() => Finish(record, done)), TaskScheduler.Default);
    }

    /// <summary>Drops the record and any result still being scored; nothing more is sent for them.</summary>
    public void CancelEngine()
    {
        DropScoring();
        _record = null;
        _state = State.Cancelled;
    }

    /// <summary>Releases the engine: it must be initialised again.</summary>
    public void DeleteEngine()
    {
        DropScoring();
        _record = null;
        _state = State.Idle;
        _initialised = false;
        _configError = null;
        _credentials = new Credentials("", "", "");
    }

    private static JsonObject Evaluate(Record record, string stoppedAt)
    {
        var samples = record.Samples.ToArray();
        var (words, aligned) = SharedRecogniser.Use(recognisers =>
        {
            var words = ReferenceText.Read(record.RefText, recognisers.Aligner.Pronounce);
            return (words, TakeAligner.Align(recognisers, words, samples));
        });
        return new JsonObject
        {
            ["applicationId"] = "skegn-simulated",
            ["tokenId"] = record.TokenId,
            ["recordId"] = record.TokenId,
            ["dtLastResponse"] = stoppedAt,
            ["eof"] = 1,
            ["refText"] = record.RefText,
            ["result"] = SkegnScorer.Score(words, aligned, record.FrameLevels),
        };
    }

    private void Finish(Record record, Task<JsonObject> scored)
    {
        _scoring.Remove(record);
        if (record.Dropped) return;
        if (scored.IsCompletedSuccessfully) { Send(scored.GetAwaiter().GetResult()); return; }
        var cause = scored.Exception?.GetBaseException().Message ?? "scoring was stopped";
        Log.Error("Speech scoring failed: " + cause);
        SendError(ErrRecogniser, "the take could not be scored: " + cause, record.TokenId);
    }

    private void DropScoring()
    {
        foreach (var record in _scoring) record.Dropped = true;
        _scoring.Clear();
    }

    private string NewTokenId() => $"sim{++_records:x8}";

    private void SendError(int id, string text, string tokenId)
    {
        var error = new JsonObject
        {
            ["errId"] = id,
            ["error"] = text,
            ["tokenId"] = tokenId,
            ["cfg"] = new JsonObject
            {
                ["appKey"] = _credentials.AppKey,
                ["secretKey"] = _credentials.SecretKey,
                ["provision"] = _credentials.Provision,
            },
        };
        Send(error);
    }

    private void Send(JsonObject message)
    {
        if (_target is not { } target)
            throw new JavaException("java.lang.IllegalStateException", "the engine has nowhere to send its answer: startRecord was never called");
        SceneMessages.Post(target.Object, target.Method, message.ToJsonString());
    }

    private static string Text(JsonObject json, string key) =>
        json[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
