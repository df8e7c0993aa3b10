using System.Reflection;
using LuaBinding.Marshalling;

namespace LuaBinding.Exports;

/// <summary>Runs one compiled member with its arguments on the Lua stack; returns the number of results pushed.</summary>
internal delegate int Invoker(IntPtr L, LuaEnv env, int top);

/// <summary>Makes a member's invoker: interpreted or compiled as asked, or one that is <paramref name="final"/> either way.</summary>
internal delegate Invoker InvokerFactory(bool interpret, out bool final);

/// <summary>One parameter as Lua sees it (the receiver of an instance method counts as the first).</summary>
internal sealed record LuaParam(Type Type, bool Optional, bool IsParams)
{
    /// <summary>What one Lua argument converts to: the element type for a params array.</summary>
    public Type ArgType { get; } = IsParams ? Type.GetElementType()! : Type;

    public TypeKind Kind { get; } = TypeKinds.Of(IsParams ? Type.GetElementType()! : Type);
}

/// <summary>
/// One callable signature of a member group. Registration records only its signature. A member of a common
/// shape is called through a typed delegate from its first call on; the others run their invoker
/// interpreted first, which is quick to make, and once called <see cref="CompileAfter"/> times compiled on a
/// pool thread, the interpreted one serving until the compiled one takes over. Compiling costs a millisecond
/// or more a member (the first one ten), which a start-up that calls hundreds of members once or twice, or
/// one of them a few dozen times, would otherwise wait for.
/// </summary>
internal sealed class Overload
{
    public const int CompileAfter = 16;

    private readonly InvokerFactory _build;
    private Invoker _invoke;
    private Invoker? _interpreted;
    private Invoker? _compiled;
    private int _interpretedCalls;
    private static int s_compiling;

    /// <param name="build">Makes the invoker: interpreted when its argument is true, compiled otherwise, unless final.</param>
    public Overload(MethodBase? method, LuaParam[] parameters, int first, InvokerFactory build, bool returnsValue, bool accessor = false)
    {
        Method = method;
        ReturnsValue = returnsValue;
        Params = parameters;
        First = first;
        _build = build;
        _invoke = InterpretFirst;
        // Accessors are reached through __index/__newindex, which pass the key (and value) as well.
        Required = accessor ? 0 : parameters.Count(p => !p.Optional && !p.IsParams);
        Max = accessor || (parameters.Length > 0 && parameters[^1].IsParams) ? int.MaxValue : parameters.Length;
    }

    /// <summary>The method behind it, for telling overrides apart when bases merge.</summary>
    public MethodBase? Method { get; }

    public LuaParam[] Params { get; }

    /// <summary>Stack index of the first parameter: 1, or 2 for constructors called on the class table.</summary>
    public int First { get; }

    /// <summary>Runs the member with its arguments on the stack: typed, or interpreted for its first calls and then compiled.</summary>
    public Invoker Invoke => _invoke;

    public bool ReturnsValue { get; }

    public int Required { get; }

    public int Max { get; }

    public bool Accepts(int count) => count >= Required && count <= Max;

    /// <summary>Whether some invoker is being compiled on a pool thread.</summary>
    internal static bool Compiling => Volatile.Read(ref s_compiling) > 0;

    /// <summary>Sum of per-argument fits, or 0 when some argument does not fit.</summary>
    public int Score(IntPtr L, LuaEnv env, int top)
    {
        var count = top - First + 1;
        if (!Accepts(count)) return 0;
        var total = 1;
        if (count > 0 && count == Params.Length && Params[^1] is { IsParams: true } last
            && LuaMarshal.IsArrayForParams(L, env, First + count - 1, last.ArgType, last.Kind))
        {
            // The params array given as one table: its fit is that of an array, the others as usual.
            count--;
            total += 2;
        }
        for (var i = 0; i < count; i++)
        {
            var p = Params[Math.Min(i, Params.Length - 1)];
            var s = LuaMarshal.Score(L, env, First + i, p.ArgType, p.Kind);
            if (s == 0) return 0;
            total += s;
        }
        return total;
    }

    // Groups are shared by every state of the process, so making an invoker takes the registry's lock;
    // a caller that read a stub before the swap makes nothing twice.
    private int InterpretFirst(IntPtr L, LuaEnv env, int top)
    {
        Invoker first;
        lock (LuaExports.Lock)
        {
            if (_compiled is null && _interpreted is null)
            {
                var made = _build(true, out var final);
                if (final) _compiled = made;
                else _interpreted = made;
            }
            first = _compiled ?? _interpreted!;
            Volatile.Write(ref _invoke, _compiled ?? RunInterpreted);
        }
        return first(L, env, top);
    }

    private int RunInterpreted(IntPtr L, LuaEnv env, int top)
    {
        if (Volatile.Read(ref _compiled) is { } done) return done(L, env, top);
        if (Interlocked.Increment(ref _interpretedCalls) == CompileAfter)
        {
            Interlocked.Increment(ref s_compiling);
            ThreadPool.UnsafeQueueUserWorkItem(static o => o.CompileAhead(), this, preferLocal: false);
        }
        return _interpreted!(L, env, top);
    }

    private void CompileAhead()
    {
        try
        {
            var compiled = _build(false, out _);
            Volatile.Write(ref _compiled, compiled);
            Volatile.Write(ref _invoke, compiled);
        }
        catch (Exception)
        {
            // The same expression already runs interpreted; it goes on doing so.
        }
        finally
        {
            Interlocked.Decrement(ref s_compiling);
        }
    }

    public override string ToString() =>
        "(" + string.Join(", ", Params.Select(p => (p.IsParams ? "params " : "") + TypeKinds.Describe(p.Type))) + ")";
}
