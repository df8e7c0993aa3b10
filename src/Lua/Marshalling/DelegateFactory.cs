using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding.Marshalling;

/// <summary>
/// Makes a delegate of any type that calls a Lua function. Up to three parameters the delegate is bound
/// straight to the function's typed call (no boxing, no closure between the caller and the call); beyond
/// that a maker compiled once per delegate type passes an argument array.
/// </summary>
internal static class DelegateFactory
{
    private const int TypedArity = 3;
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_makers = new();

    public static Delegate Create(Type delegateType, LuaFunction fn) => s_makers.GetOrAdd(delegateType, Compile)(fn);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType.Name} is not a delegate type.");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Cannot make a {TypeKinds.Describe(delegateType)} from a Lua function: it has ref or out parameters.");
        var ret = invoke.ReturnType;
        if (ps.Length <= TypedArity)
        {
            var isAction = ret == typeof(void);
            var name = isAction ? nameof(LuaFunction.InvokeAction) : nameof(LuaFunction.InvokeFunc);
            var generics = ps.Select(p => p.ParameterType).Concat(isAction ? [] : [ret]).ToArray();
            var method = typeof(LuaFunction).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic)
                .Single(m => m.Name == name && m.GetGenericArguments().Length == generics.Length);
            if (generics.Length > 0) method = method.MakeGenericMethod(generics);
            return f => Delegate.CreateDelegate(delegateType, f, method);
        }
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var array = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        var call = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.InvokeArray), BindingFlags.Instance | BindingFlags.NonPublic)!,
            array, Expression.Constant(ret, typeof(Type)));
        Expression body = ret == typeof(void) ? call : Expression.Convert(call, ret);
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
