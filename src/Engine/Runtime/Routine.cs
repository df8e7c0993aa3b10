/*
 * Wraps an iterator and turns each value it yields into a wait that the frame can poll. Routines
 * calls Step once at start, then asks IsReady on each pass and calls Step again when the answer is
 * true. Step advances the iterator and passes its current value to SetWait, which records the kind
 * of wait and whatever that kind needs. IsDone ends the cycle for good, whether the body finished,
 * threw or was stopped.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A routine owned by a behaviour: an iterator stepped by the frame. Each yielded value says what it
/// waits for; <c>null</c> is the next frame. It dies with its owner's object (destroyed or deactivated).
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, ScaledSeconds, RealSeconds, Until, While, Operation, Nested }

    private readonly IEnumerator _body;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        _body = body;
        Name = name;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name it was started by, or null.</summary>
    public string? Name { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Wait { get; private set; }
    /// <summary>
    /// Frame count at the last yield. The kinds that compare against it cannot resume in the same
    /// frame: a yield in frame 10 holds until frame 11, even for a wait of 0 seconds.
    /// </summary>
    internal int YieldFrame { get; private set; }
    private double _until;
    private Func<bool>? _condition;
    private AsyncOperation? _operation;
    private Routine? _nested;

    /// <summary>
    /// Only sets the flag, so it can be called while the list of routines is being walked; Routines
    /// drops the entry at the end of a pass.
    /// </summary>
    internal void Stop() => IsDone = true;

    /// <summary>Whether the thing it waits on is over; called once per pass.</summary>
    internal bool IsReady(bool endOfFramePass)
    {
        if (IsDone) return false;
        if (endOfFramePass) return Wait == WaitKind.EndOfFrame;
        // Until, While, Operation and Nested have no frame check, so a routine that yields one
        // before the regular pass can resume in that same frame.
        return Wait switch
        {
            WaitKind.None => true,
            WaitKind.NextFrame => Time.FrameCount > YieldFrame,
            WaitKind.EndOfFrame => false,
            WaitKind.ScaledSeconds => Time.FrameCount > YieldFrame && Time.ElapsedAsDouble >= _until,
            WaitKind.RealSeconds => Time.FrameCount > YieldFrame && Time.RealtimeSinceStartup >= _until,
            WaitKind.Until => _condition!(),
            WaitKind.While => !_condition!(),
            WaitKind.Operation => _operation!.IsDone,
            WaitKind.Nested => _nested!.IsDone,
            _ => false,
        };
    }

    /// <summary>Runs up to the next yield. An exception ends this routine alone, logged.</summary>
    internal void Step()
    {
        bool more;
        try { more = _body.MoveNext(); }
        catch (Exception e)
        {
            IsDone = true;
            Log.Exception(e);
            return;
        }
        if (!more) { IsDone = true; return; }
        SetWait(_body.Current);
    }

    private void SetWait(object? current)
    {
        YieldFrame = Time.FrameCount;
        _condition = null;
        _operation = null;
        _nested = null;
        switch (current)
        {
            case null:
                Wait = WaitKind.NextFrame;
                break;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case WaitForSeconds s:
                Wait = WaitKind.ScaledSeconds;
                // The deadline is fixed at the yield: 0.5 seconds yielded at 2.0 ends on the first
                // later frame at 2.5 or beyond.
                _until = Time.ElapsedAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealSeconds;
                _until = Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitUntil u:
                Wait = WaitKind.Until;
                _condition = u.Condition;
                break;
            case WaitWhile w:
                Wait = WaitKind.While;
                _condition = w.Condition;
                break;
            case AsyncOperation op:
                Wait = WaitKind.Operation;
                _operation = op;
                break;
            case Routine r:
                Wait = WaitKind.Nested;
                _nested = r;
                break;
            case IEnumerator inner:
                Wait = WaitKind.Nested;
                // The inner iterator runs its first segment here and sits after the outer one in
                // the list, so if it ends in frame 8's regular pass, the outer one resumes in
                // frame 9.
                _nested = Routines.Start(Owner, inner, null);
                break;
            default:
                // Any other value counts as a frame, as engines usually do.
                Wait = WaitKind.NextFrame;
                break;
        }
    }
}

public sealed class WaitForEndOfFrame;

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A null condition is refused at construction, so IsReady can call it unchecked.
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
