namespace UpdateServer;

/// <summary>What the server does instead of a plain answer, for one file and a bounded number of requests.</summary>
public abstract record Fault
{
    private Fault() { }

    /// <summary>Answers with this status code and a short text body (none for 204).</summary>
    public static Fault Status(int code) => new StatusFault(code);

    /// <summary>Announces the whole length, sends <paramref name="bytes"/> bytes of the body and drops the connection.</summary>
    public static Fault CutAfter(long bytes) => new CutFault(bytes);

    /// <summary>
    /// Announces the whole length, sends <paramref name="afterBytes"/> bytes and then sends nothing more until the
    /// client gives up, the server stops, or <paramref name="atMost"/> (30 s when not given) has passed.
    /// </summary>
    public static Fault Stall(long afterBytes = 0, TimeSpan? atMost = null) => new StallFault(afterBytes, atMost ?? TimeSpan.FromSeconds(30));

    /// <summary>Answers 200 with an HTML page, as a captive portal does.</summary>
    public static Fault HtmlPage() => new HtmlFault();

    /// <summary>Answers 200 with the body, one byte of it inverted (at <paramref name="offset"/>, wrapped to the length).</summary>
    public static Fault ChangeByte(long offset = 0) => new ChangeByteFault(offset);

    /// <summary>Drops the connection before any answer.</summary>
    public static Fault Reset() => new ResetFault();

    /// <summary>Answers 200 with no length and a body that never ends, until the client gives up or the server stops.</summary>
    public static Fault EndlessBody() => new EndlessBodyFault();

    /// <summary>
    /// Takes the request and answers nothing, not even a status, until the client gives up, the server stops,
    /// or <paramref name="atMost"/> (30 s when not given) has passed; then drops the connection.
    /// </summary>
    public static Fault NoAnswer(TimeSpan? atMost = null) => new NoAnswerFault(atMost ?? TimeSpan.FromSeconds(30));

    internal sealed record StatusFault(int Code) : Fault;
    internal sealed record CutFault(long Bytes) : Fault;
    internal sealed record StallFault(long AfterBytes, TimeSpan AtMost) : Fault;
    internal sealed record HtmlFault : Fault;
    internal sealed record ChangeByteFault(long Offset) : Fault;
    internal sealed record ResetFault : Fault;
    internal sealed record EndlessBodyFault : Fault;
    internal sealed record NoAnswerFault(TimeSpan AtMost) : Fault;
}
