using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBinding.Marshalling;

namespace LuaBinding.Exports;

/// <summary>
/// A member called through a typed delegate bound to its method: the arguments are read off the stack with
/// typed readers and the result pushed as its declared type, with no code generated for the member, so its
/// first call costs no more than its hundredth. Covers methods, property getters and setters with up to four
/// parameters (the receiver counting as one, optional and params ones too) of a class or of no instance; the
/// other shapes are compiled.
/// </summary>
internal abstract class TypedCall
{
    private const int MaxParameters = 4;

    private static readonly Type[] s_funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>)];
    private static readonly Type[] s_funcCalls = [typeof(FuncCall<>), typeof(FuncCall<,>), typeof(FuncCall<,,>), typeof(FuncCall<,,,>), typeof(FuncCall<,,,,>)];
    private static readonly Type[] s_actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>)];
    private static readonly Type[] s_actionCalls = [typeof(ActionCall), typeof(ActionCall<>), typeof(ActionCall<,>), typeof(ActionCall<,,>), typeof(ActionCall<,,,>)];

    private static readonly MethodInfo s_readParams = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadParams))!;

    private bool _hasSelf, _checkAlive;
    private int _base;

    // Parameters from _required on are optional (their defaults boxed as their types) or the params array.
    private int _required = int.MaxValue, _paramsAt = -1;
    private object?[]? _defaults;
    private Type[] _types = [];
    private Func<IntPtr, LuaEnv, int, int, Array>? _params;

    /// <summary>
    /// The invoker of <paramref name="m"/>, or null for a shape it does not cover. Its receiver (when it is an
    /// instance method) is at 1 and its other parameters from <paramref name="firstArgument"/> on.
    /// </summary>
    public static Invoker? For(MethodInfo m, int firstArgument)
    {
        var ps = m.GetParameters();
        var declaring = m.DeclaringType!;
        var self = !m.IsStatic;
        if (self && (declaring.IsValueType || declaring.IsInterface)) return null;
        var offset = self ? 1 : 0;
        if (ps.Length + offset > MaxParameters || !Pushable(m.ReturnType)) return null;
        int required = int.MaxValue, paramsAt = -1;
        object?[]? defaults = null;
        for (var i = 0; i < ps.Length; i++)
        {
            if (ps[i].IsDefined(typeof(ParamArrayAttribute))) paramsAt = i + offset;
            else if (ps[i].IsOptional)
            {
                defaults ??= new object?[ps.Length + offset];
                if (!TryDefault(ps[i], out defaults[i + offset])) return null;
            }
            else continue;
            required = Math.Min(required, i + offset);
        }

        var types = new List<Type>(MaxParameters + 1);
        if (self) types.Add(declaring);
        foreach (var p in ps) types.Add(p.ParameterType);
        var returns = m.ReturnType != typeof(void);
        if (returns) types.Add(m.ReturnType);
        var arity = types.Count - (returns ? 1 : 0);
        var (delegates, calls) = returns ? (s_funcs, s_funcCalls) : (s_actions, s_actionCalls);
        var delegateType = types.Count == 0 ? delegates[0] : delegates[arity].MakeGenericType([.. types]);
        var callType = types.Count == 0 ? calls[0] : calls[arity].MakeGenericType([.. types]);
        var call = (TypedCall)Activator.CreateInstance(callType)!;
        call._types = [.. types.Take(arity)];
        call._required = required;
        call._paramsAt = paramsAt;
        call._defaults = defaults;
        if (paramsAt >= 0)
            call._params = s_readParams.MakeGenericMethod(types[paramsAt].GetElementType()!).CreateDelegate<Func<IntPtr, LuaEnv, int, int, Array>>();
        call._hasSelf = self;
        call._checkAlive = declaring != typeof(Engine.EngineObject) && typeof(Engine.EngineObject).IsAssignableFrom(declaring);
        call._base = firstArgument - (self ? 1 : 0);
        call.Bind(Delegate.CreateDelegate(delegateType, null, m));
        return call.Invoke;
    }

    /// <summary>An optional parameter's default as a boxed value of its type; false for one that is not of its type.</summary>
    private static bool TryDefault(ParameterInfo p, out object? value)
    {
        var t = p.ParameterType;
        value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value is Missing)
        {
            value = t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
            return true;
        }
        var underlying = Nullable.GetUnderlyingType(t) ?? t;
        if (underlying.IsEnum) value = Enum.ToObject(underlying, value);
        return value.GetType() == underlying || (!underlying.IsValueType && underlying.IsInstanceOfType(value));
    }

    /// <summary>Results that reach Lua as their boxed value does; arrays and lists are pushed by their element type, so compiled.</summary>
    private static bool Pushable(Type t) =>
        t == typeof(byte[]) || (!t.IsArray && TypeKinds.PushedListElement(t) is null && !TypeKinds.IsSequenceInterface(t));

    protected abstract void Bind(Delegate target);

    public abstract int Invoke(IntPtr L, LuaEnv env, int top);

    /// <summary>
    /// Parameter <paramref name="i"/>: the receiver, an argument read as its declared type, a default or the params
    /// array. Objects are read untyped and cast here: a generic method over a shared type, called from shared code,
    /// costs a dictionary look-up on every call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T Get<T>(IntPtr L, LuaEnv env, int top, int i) =>
        typeof(T).IsValueType ? GetValue<T>(L, env, top, i) : (T)GetObject(L, env, top, i)!;

    private T GetValue<T>(IntPtr L, LuaEnv env, int top, int i)
    {
        var idx = _base + i;
        if (i >= _required && idx > top) return (T)_defaults![i]!;
        return LuaMarshal.ReadArgument<T>(L, env, idx);
    }

    private object? GetObject(IntPtr L, LuaEnv env, int top, int i)
    {
        if (i == 0 && _hasSelf) return LuaMarshal.ReadReceiver(L, env, _types[0], _checkAlive);
        var idx = _base + i;
        if (i >= _required)
        {
            if (i == _paramsAt) return _params!(L, env, idx, top);
            if (idx > top) return _defaults![i];
        }
        return LuaMarshal.ReadBoxed(L, env, idx, _types[i]);
    }

    protected static int Result<T>(IntPtr L, LuaEnv env, T value)
    {
        LuaMarshal.Push(L, env, value);
        return 1;
    }
}

internal sealed class ActionCall : TypedCall
{
    private Action _f = null!;
    protected override void Bind(Delegate target) => _f = (Action)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) { _f(); return 0; }
}

internal sealed class ActionCall<TA> : TypedCall
{
    private Action<TA> _f = null!;
    protected override void Bind(Delegate target) => _f = (Action<TA>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) { _f(Get<TA>(L, env, top, 0)); return 0; }
}

internal sealed class ActionCall<TA, TB> : TypedCall
{
    private Action<TA, TB> _f = null!;
    protected override void Bind(Delegate target) => _f = (Action<TA, TB>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) { _f(Get<TA>(L, env, top, 0), Get<TB>(L, env, top, 1)); return 0; }
}

internal sealed class ActionCall<TA, TB, TC> : TypedCall
{
    private Action<TA, TB, TC> _f = null!;
    protected override void Bind(Delegate target) => _f = (Action<TA, TB, TC>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) { _f(Get<TA>(L, env, top, 0), Get<TB>(L, env, top, 1), Get<TC>(L, env, top, 2)); return 0; }
}

internal sealed class ActionCall<TA, TB, TC, TD> : TypedCall
{
    private Action<TA, TB, TC, TD> _f = null!;
    protected override void Bind(Delegate target) => _f = (Action<TA, TB, TC, TD>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top)
    {
        _f(Get<TA>(L, env, top, 0), Get<TB>(L, env, top, 1), Get<TC>(L, env, top, 2), Get<TD>(L, env, top, 3));
        return 0;
    }
}

internal sealed class FuncCall<TR> : TypedCall
{
    private Func<TR> _f = null!;
    protected override void Bind(Delegate target) => _f = (Func<TR>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) => Result(L, env, _f());
}

internal sealed class FuncCall<TA, TR> : TypedCall
{
    private Func<TA, TR> _f = null!;
    protected override void Bind(Delegate target) => _f = (Func<TA, TR>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) => Result(L, env, _f(Get<TA>(L, env, top, 0)));
}

internal sealed class FuncCall<TA, TB, TR> : TypedCall
{
    private Func<TA, TB, TR> _f = null!;
    protected override void Bind(Delegate target) => _f = (Func<TA, TB, TR>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) => Result(L, env, _f(Get<TA>(L, env, top, 0), Get<TB>(L, env, top, 1)));
}

internal sealed class FuncCall<TA, TB, TC, TR> : TypedCall
{
    private Func<TA, TB, TC, TR> _f = null!;
    protected override void Bind(Delegate target) => _f = (Func<TA, TB, TC, TR>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) =>
        Result(L, env, _f(Get<TA>(L, env, top, 0), Get<TB>(L, env, top, 1), Get<TC>(L, env, top, 2)));
}

internal sealed class FuncCall<TA, TB, TC, TD, TR> : TypedCall
{
    private Func<TA, TB, TC, TD, TR> _f = null!;
    protected override void Bind(Delegate target) => _f = (Func<TA, TB, TC, TD, TR>)target;
    public override int Invoke(IntPtr L, LuaEnv env, int top) =>
        Result(L, env, _f(Get<TA>(L, env, top, 0), Get<TB>(L, env, top, 1), Get<TC>(L, env, top, 2), Get<TD>(L, env, top, 3)));
}
