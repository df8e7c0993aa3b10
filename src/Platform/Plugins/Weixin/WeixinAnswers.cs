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

    private static readonly Dictionary<WeixinRequest, Queue<(WeixinOutcome Outcome, string? Text)>> s_queues = [];

    public static bool Installed { get; set; } = true;

    public static string OpenId { get; set; } = DefaultOpenId;

    public static string UnionId { get; set; } = DefaultUnionId;

    public static string Nick { get; set; } = DefaultNick;

    public static string AvatarUrl { get; set; } = DefaultAvatarUrl;

    private const string DefaultOpenId = "o-sim-7f3a9c";
    private const string DefaultUnionId = "u-sim-2b81de";
    private const string DefaultNick = "小海豹";
    private const string DefaultAvatarUrl = "http://127.0.0.1/avatar/sim.png";

    public static void Enqueue(WeixinRequest request, WeixinOutcome outcome) => Add(request, (outcome, null));

    /// <summary>Queues an answer given word for word: the code or JSON text the next such request gets.</summary>
    public static void EnqueueText(WeixinRequest request, string? text) => Add(request, (WeixinOutcome.Success, text ?? ""));

    /// <summary>Sends a message that no request asked for, as a confused or hostile plug-in might.</summary>
    public static void SendUnsolicited(string handler, string? text) => Send(handler, text);

    /// <summary>Back to the defaults: nothing queued, installed, the simulated user.</summary>
    public static void Reset()
    {
        s_queues.Clear();
        Installed = true;
        OpenId = DefaultOpenId;
        UnionId = DefaultUnionId;
        Nick = DefaultNick;
        AvatarUrl = DefaultAvatarUrl;
    }

    /// <summary>The next answer: an outcome, or a text given word for word.</summary>
    internal static (WeixinOutcome Outcome, string? Text) Next(WeixinRequest request) =>
        s_queues.TryGetValue(request, out var queue) && queue.Count > 0 ? queue.Dequeue() : (WeixinOutcome.Success, null);

    private static void Add(WeixinRequest request, (WeixinOutcome, string?) answer)
    {
        if (!s_queues.TryGetValue(request, out var queue)) s_queues[request] = queue = new Queue<(WeixinOutcome, string?)>();
        if (queue.Count >= MaxQueued) throw new InvalidOperationException($"{MaxQueued} answers are already queued for {request}.");
        queue.Enqueue(answer);
    }

    internal static void Send(string handler, string? text) => SceneMessages.Post(TargetObject, handler, text);
}
