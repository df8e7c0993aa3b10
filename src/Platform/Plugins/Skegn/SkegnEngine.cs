using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Java;

namespace Platform.Plugins.Skegn;

/// <summary>
/// One simulated evaluation engine. It recognises no words: while a record runs it measures the level of
/// each 2048-byte PCM frame (16-bit mono, 16 kHz) and reports voice activity and intensity; when the record
/// stops it scores how much steady voice covered the span of the reference text's words (<see cref="SkegnScorer"/>).
/// Messages go out through <see cref="SceneMessages.Post"/>, so they arrive on the main thread at the next frame.
/// Errors are sent as error records that echo the configuration's credentials, as the real engine does.
/// </summary>
public sealed class SkegnEngine
{
    public const int FrameBytes = 2048;

    public const int ErrConfigNotJson = 10001;
    public const int ErrConfigIncomplete = 10002;
    public const int ErrNotInitialised = 10003;
    public const int ErrParamNotJson = 10004;
    public const int ErrBadCoreType = 10005;
    public const int ErrNoRefText = 10006;
    public const int ErrFrameSize = 10007;
    public const int ErrNoRecord = 10008;

    private enum State { Idle, Recording, Cancelled }

    private sealed record Credentials(string AppKey, string SecretKey, string Provision);

    private sealed class Record(string tokenId, string refText, bool sentence)
    {
        public string TokenId { get; } = tokenId;
        public string RefText { get; } = refText;
        public bool Sentence { get; } = sentence;
        public List<float> FrameLevels { get; } = [];
    }

    private bool _initialised;
    private Credentials _credentials = new("", "", "");
    private (int Id, string Text)? _configError;
    private (string Object, string Method)? _target;
    private State _state;
    private Record? _record;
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
        var sentence = coreType.Contains("sent");
        if (!sentence && !coreType.Contains("word")) { SendError(ErrBadCoreType, "The coreType must be a word or a sentence type.", tokenId); return; }
        var refText = Text(request, "refText");
        if (SkegnScorer.Words(refText).Count == 0) { SendError(ErrNoRefText, "The refText has no words.", tokenId); return; }

        _record = new Record(tokenId, refText, sentence);
        _state = State.Recording;
    }

    /// <summary>Takes one frame and answers with its voice activity and intensity.</summary>
    public void FeedAudio(byte[]? frame)
    {
        if (_state == State.Cancelled) return;
        if (_record is null) { SendError(ErrNoRecord, "No record is running: call startRecord first.", ""); return; }
        if (frame is null || frame.Length != FrameBytes)
        {
            SendError(ErrFrameSize, $"A frame must be {FrameBytes} bytes, not {frame?.Length ?? 0}.", _record.TokenId);
            return;
        }
        var level = SkegnScorer.FrameLevel(frame);
        _record.FrameLevels.Add(level);
        var report = new JsonObject
        {
            ["vad_status"] = SkegnScorer.IsVoiced(level) ? 1 : 0,
            ["sound_intensity"] = SkegnScorer.Intensity(level),
        };
        Send(report);
    }

    /// <summary>Ends the record and sends its result.</summary>
    public void StopRecord()
    {
        if (_state == State.Cancelled) return;
        if (_record is not { } record) { SendError(ErrNoRecord, "No record is running: call startRecord first.", ""); return; }
        _record = null;
        _state = State.Idle;
        var result = new JsonObject
        {
            ["applicationId"] = "skegn-simulated",
            ["tokenId"] = record.TokenId,
            ["recordId"] = record.TokenId,
            ["dtLastResponse"] = Time.Clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss:fff", System.Globalization.CultureInfo.InvariantCulture),
            ["eof"] = 1,
            ["refText"] = record.RefText,
            ["result"] = SkegnScorer.Score(record.FrameLevels, record.RefText, record.Sentence),
        };
        Send(result);
    }

    /// <summary>Drops the record; nothing more is sent for it.</summary>
    public void CancelEngine()
    {
        _record = null;
        _state = State.Cancelled;
    }

    /// <summary>Releases the engine: it must be initialised again.</summary>
    public void DeleteEngine()
    {
        _record = null;
        _state = State.Idle;
        _initialised = false;
        _configError = null;
        _credentials = new Credentials("", "", "");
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
