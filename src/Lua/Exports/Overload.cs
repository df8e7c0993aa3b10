using System.Reflection;
using LuaBinding.Marshalling;

namespace LuaBinding.Exports;

/// <summary>Runs one compiled member with its arguments on the Lua stack; returns the number of results pushed.</summary>
internal delegate int Invoker(IntPtr L, LuaEnv env, int top);

/// <summary>One parameter as Lua sees it (the receiver of an instance method counts as the first).</summary>
internal sealed record LuaParam(Type Type, bool Optional, bool IsParams)
{
    /// <summary>What one Lua argument converts to: the element type for a params array.</summary>
    public Type ArgType { get; } = IsParams ? Type.GetElementType()! : Type;

    public TypeKind Kind { get; } = TypeKinds.Of(IsParams ? Type.GetElementType()! : Type);
}

/// <summary>One callable signature of a member group, compiled once at registration.</summary>
internal sealed class Overload
{
    public Overload(MethodBase? method, LuaParam[] parameters, int first, Invoker invoke, bool returnsValue, bool accessor = false)
    {
        Method = method;
        ReturnsValue = returnsValue;
        Params = parameters;
        First = first;
        Invoke = invoke;
        // Accessors are reached through __index/__newindex, which pass the key (and value) as well.
        Required = accessor ? 0 : parameters.Count(p => !p.Optional && !p.IsParams);
        Max = accessor || (parameters.Length > 0 && parameters[^1].IsParams) ? int.MaxValue : parameters.Length;
    }

    /// <summary>The method behind it, for telling overrides apart when bases merge.</summary>
    public MethodBase? Method { get; }

    public LuaParam[] Params { get; }

    /// <summary>Stack index of the first parameter: 1, or 2 for constructors called on the class table.</summary>
    public int First { get; }

    public Invoker Invoke { get; }

    public bool ReturnsValue { get; }

    public int Required { get; }

    public int Max { get; }

    public bool Accepts(int count) => count >= Required && count <= Max;

    /// <summary>Sum of per-argument fits, or 0 when some argument does not fit.</summary>
    public int Score(IntPtr L, LuaEnv env, int top)
    {
        var count = top - First + 1;
        if (!Accepts(count)) return 0;
        var total = 1;
        for (var i = 0; i < count; i++)
        {
            var p = Params[Math.Min(i, Params.Length - 1)];
            var s = LuaMarshal.Score(L, env, First + i, p.ArgType, p.Kind);
            if (s == 0) return 0;
            total += s;
        }
        return total;
    }

    public override string ToString() =>
        "(" + string.Join(", ", Params.Select(p => (p.IsParams ? "params " : "") + TypeKinds.Describe(p.Type))) + ")";
}
