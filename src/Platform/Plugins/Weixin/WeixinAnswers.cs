using Engine;

namespace Platform.Plugins.Weixin;

/// <summary>
/// What the simulated WeChat answers, filled by tests and the sample app: per request kind a queue of
/// outcomes (success when empty), the signed-in user, whether WeChat counts as installed, and answers sent
/// without any request. Every answer is a message to "ShareManager", arriving at the next frame.
/// </summary>
public static class WeixinAnswers
{
    public const string TargetObject = "ShareManager";

    /// <summary>Most outcomes queued per request kind.</summary>
    public const int MaxQueued = 64;

    /// <summary>The answers of one process, a part of the engine runtime: every boot starts from the defaults.</summary>
    internal sealed class State
    {
        public readonly Dictionary<WeixinRequest, Queue<(WeixinOutcome Outcome, string? Text)>> Queues = [];
        public bool Installed = true;
        public string OpenId = "o-sim-7f3a9c";
        public string UnionId = "u-sim-2b81de";
        public string Nick = "小海豹";
        public string AvatarUrl = "http://127.0.0.1/avatar/sim.png";
    }

    private static State S => EngineRuntime.Current.Part<State>();

    public static bool Installed { get => S.Installed; set => S.Installed = value; }

    public static string OpenId { get => S.OpenId; set => S.OpenId = value; }

    public static string UnionId { get => S.UnionId; set => S.UnionId = value; }

    public static string Nick { get => S.Nick; set => S.Nick = value; }

    public static string AvatarUrl { get => S.AvatarUrl; set => S.AvatarUrl = value; }

    public static void Enqueue(WeixinRequest request, WeixinOutcome outcome) => Add(request, (outcome, null));

    /// <summary>Queues an answer given word for word: the code or JSON text the next such request gets.</summary>
    public static void EnqueueText(WeixinRequest request, string? text) => Add(request, (WeixinOutcome.Success, text ?? ""));

    /// <summary>Sends a message that no request asked for, as a confused or hostile plug-in might.</summary>
    public static void SendUnsolicited(string handler, string? text) => Send(handler, text);

    /// <summary>The next answer: an outcome, or a text given word for word.</summary>
    internal static (WeixinOutcome Outcome, string? Text) Next(WeixinRequest request) =>
        S.Queues.TryGetValue(request, out var queue) && queue.Count > 0 ? queue.Dequeue() : (WeixinOutcome.Success, null);

    private static void Add(WeixinRequest request, (WeixinOutcome, string?) answer)
    {
        var queues = S.Queues;
        if (!queues.TryGetValue(request, out var queue)) queues[request] = queue = new Queue<(WeixinOutcome, string?)>();
        if (queue.Count >= MaxQueued) throw new InvalidOperationException($"{MaxQueued} answers are already queued for {request}.");
        queue.Enqueue(answer);
    }

    internal static void Send(string handler, string? text) => SceneMessages.Post(TargetObject, handler, text);
}
