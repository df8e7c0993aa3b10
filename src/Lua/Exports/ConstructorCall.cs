using System.Reflection;
using LuaBinding.Marshalling;

namespace LuaBinding.Exports;

/// <summary>
/// A constructor's first calls, through reflection with its arguments read as their declared types (constructors
/// cannot be bound to delegates): no code is generated for them, so scripts that make values from their first
/// line on (vectors, colours) do not wait for a compiler. Those with optional or params parameters are interpreted.
/// </summary>
internal sealed class ConstructorCall
{
    private readonly Type _type;
    private readonly ConstructorInfo? _constructor;
    private readonly Type[] _parameters;

    private ConstructorCall(Type type, ConstructorInfo? constructor, Type[] parameters)
    {
        _type = type;
        _constructor = constructor;
        _parameters = parameters;
    }

    /// <summary>The invoker of <paramref name="c"/> (null: a value type's default), arguments from 2; null for a shape it does not cover.</summary>
    public static Invoker? For(Type type, ConstructorInfo? c)
    {
        var ps = c?.GetParameters() ?? [];
        foreach (var p in ps)
            if (p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute))) return null;
        return new ConstructorCall(type, c, [.. ps.Select(p => p.ParameterType)]).Invoke;
    }

    private int Invoke(IntPtr L, LuaEnv env, int top)
    {
        object? made;
        if (_constructor is null) made = Activator.CreateInstance(_type);
        else
        {
            var args = new object?[_parameters.Length];
            for (var i = 0; i < args.Length; i++) args[i] = LuaMarshal.ReadBoxed(L, env, 2 + i, _parameters[i]);
            made = _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        LuaMarshal.PushObject(L, env, made);
        return 1;
    }
}
