/*
 * Turns methods, constructors, properties and fields into Overloads that scripts can call. The
 * factory methods only record the Lua parameters and a delegate; expression bodies are built
 * later, when the InvokerFactory from Deferred or Constructor runs. A body is put together from
 * Self, Arguments and Read, which take values from fixed stack indexes, and Compile then adds Push
 * and wraps it in a lambda returning the number of results. ExportedType filters members through
 * CanBind before it asks for an Overload, so the code here relies on bindable types.
 */
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using LuaBinding.Marshalling;

namespace LuaBinding.Exports;

/// <summary>
/// Describes members as <see cref="Overload"/>s from their reflection data, and makes each one's
/// <see cref="Invoker"/> when it is called: a <see cref="TypedCall"/> where the member's shape allows,
/// else an expression interpreted first and compiled once it is called often. Either reads its arguments
/// straight off the Lua stack with typed readers and pushes its result.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name. The bodies and the lambda
    /// in Compile must therefore share these three nodes; a second parameter also called "L" would
    /// be undefined inside the lambda.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression Top = Expression.Parameter(typeof(int), "top");

    /// <summary>
    /// The lookup is by name alone, so a LuaMarshal helper used here must stay public, static and
    /// without overloads: a second overload makes GetMethod throw an ambiguity error.
    /// </summary>
    private static MethodInfo M(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaMarshal), name);

    /// <summary>False for members Lua cannot call: ref/out, pointers, spans, open generics.</summary>
    public static bool CanBind(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    /// <summary>
    /// A generic method definition is refused even if its signature never mentions the type
    /// parameter, because a Lua call has nothing to close it with. Constructors have no return type
    /// and are judged by their parameters only.
    /// </summary>
    public static bool CanBind(MethodBase m) =>
        !m.IsGenericMethodDefinition && m.GetParameters().All(p => CanBind(p.ParameterType))
        && (m is not MethodInfo mi || mi.ReturnType == typeof(void) || CanBind(mi.ReturnType));

    /// <summary>An instance method (receiver at 1), a static method, or an extension method (receiver is its first parameter).</summary>
    public static Overload Method(MethodInfo m)
    {
        var ps = m.GetParameters();
        // The receiver is a parameter of its own, so that the count in MemberGroup works out:
        // obj:Add(a, b) has top 3, and 3 - 1 + 1 = 3 matches receiver, a and b.
        LuaParam[] luaParams = m.IsStatic
            ? [.. ps.Select(ToLuaParam)]
            : [new LuaParam(m.DeclaringType!, false, false), .. ps.Select(ToLuaParam)];
        return new Overload(m, luaParams, 1, Deferred(m.DeclaringType!, m.Name, () => TypedCall.For(m, m.IsStatic ? 1 : 2), () =>
        {
            // Members declared on EngineObject itself skip the alive check, so they can still be
            // reached when the check would refuse the object.
            var self = m.IsStatic ? null : Self(m.DeclaringType!, m.DeclaringType != typeof(EngineObject));
            return Expression.Call(self, m, Arguments(ps, m.IsStatic ? 1 : 2));
        }), m.ReturnType != typeof(void));
    }

    /// <summary>A static method called on an instance (<c>obj:Static(a)</c>): the receiver is checked for its type, then left out.</summary>
    public static Overload StaticOnInstance(MethodInfo m, Type receiver)
    {
        var ps = m.GetParameters();
        // The receiver type is passed in because a static folded in from a generic base has a
        // different DeclaringType. Arguments start at 2, so the call itself does not read the
        // receiver.
        return new Overload(m, [new LuaParam(receiver, false, false), .. ps.Select(ToLuaParam)], 1,
            Deferred(m.DeclaringType!, m.Name, () => TypedCall.For(m, 2), () => Expression.Call(null, m, Arguments(ps, 2))), m.ReturnType != typeof(void));
    }

    public static Overload Constructor(Type type, ConstructorInfo? c)
    {
        // A null constructor means a value type's default, which takes no arguments. Counting
        // starts at 2, so New(x, y) with top 3 has 3 - 2 + 1 = 2 arguments.
        var ps = c?.GetParameters() ?? [];
        var compile = Deferred(type, ".ctor", null, () => c is null ? Expression.New(type) : Expression.New(c, Arguments(ps, 2)));
        // Reflection makes the first calls without generating code; a constructor called often (a vector in an
        // Update) is then compiled like the other members, and allocates nothing more than what it makes.
        return new Overload(c, [.. ps.Select(ToLuaParam)], 2, (bool interpret, out bool final) =>
        {
            // Stays false on the reflection path, so the caller knows this invoker may be replaced
            // by a compiled one. If ConstructorCall declines (optional or params parameters),
            // compile still gets interpret and gives an interpreted expression.
            final = false;
            return interpret && ConstructorCall.For(type, c) is { } call ? call : compile(interpret, out final);
        }, true);
    }

    public static Overload Getter(MemberInfo member)
    {
        var (isStatic, type, declaring) = Describe(member);
        LuaParam[] luaParams = isStatic ? [] : [new LuaParam(declaring, false, false)];
        var typed = member is PropertyInfo { GetMethod: { } get } ? () => TypedCall.For(get, 2) : (Func<Invoker?>?)null;
        return new Overload(null, luaParams, 1, Deferred(declaring, member.Name, typed, () =>
        {
            var self = isStatic ? null : Self(declaring, declaring != typeof(EngineObject));
            // A constant's raw value is its underlying number, and Expression.Constant rejects a
            // plain int where an enum type is declared. Enum.ToObject turns the 2 back into the
            // enum value first.
            return member is FieldInfo { IsLiteral: true } f
                ? Expression.Constant(type.IsEnum ? Enum.ToObject(type, f.GetRawConstantValue()!) : f.GetRawConstantValue(), type)
                : Expression.MakeMemberAccess(self, member);
        }), true, accessor: true);
    }

    /// <summary>Called from <c>__newindex(self, key, value)</c>: the value is at 3.</summary>
    public static Overload Setter(MemberInfo member)
    {
        var (isStatic, type, declaring) = Describe(member);
        // The value to assign is not listed as a parameter; the accessor flag passed below is what
        // tells Overload about this different call shape.
        LuaParam[] luaParams = isStatic ? [] : [new LuaParam(declaring, false, false)];
        var typed = member is PropertyInfo { SetMethod: { } set } ? () => TypedCall.For(set, 3) : (Func<Invoker?>?)null;
        return new Overload(null, luaParams, 1, Deferred(declaring, member.Name, typed, () =>
        {
            var self = isStatic ? null : Self(declaring, declaring != typeof(EngineObject));
            // An assignment expression yields the assigned value. Typing the block as void drops
            // it, so Compile pushes nothing and returns 0.
            return Expression.Block(typeof(void), Expression.Assign(Expression.MakeMemberAccess(self, member), Read(type, 3)));
        }), false, accessor: true);
    }

    /// <summary>
    /// <c>add_Name(fn)</c> or <c>remove_Name(fn)</c> of a delegate property or field: reads it, combines or
    /// removes the one callback (the same Lua function gives the same delegate), writes the result back.
    /// </summary>
    public static Overload CombineAccessor(MemberInfo member, bool remove)
    {
        var (_, type, declaring) = Describe(member);
        return new Overload(null, [new LuaParam(declaring, false, false), new LuaParam(type, false, false)], 1,
            Deferred(declaring, (remove ? "remove_" : "add_") + member.Name, null, () =>
            {
                // Holding the receiver in a variable reads it from the stack once, though the
                // member is both read and written.
                var self = Expression.Variable(declaring, "self");
                var value = Expression.MakeMemberAccess(self, member);
                // The parameter types are spelled out because Combine also has an overload taking
                // an array.
                var combine = typeof(Delegate).GetMethod(remove ? nameof(Delegate.Remove) : nameof(Delegate.Combine), [typeof(Delegate), typeof(Delegate)])!;
                // Combine accepts a null current value, and Remove gives null when the last
                // callback goes; the cast back to the member's delegate type lets null through.
                return Expression.Block(typeof(void), [self],
                    Expression.Assign(self, Self(declaring, declaring != typeof(EngineObject))),
                    Expression.Assign(value, Expression.Convert(Expression.Call(combine, value, Read(type, 2)), type)));
            }), false);
    }

    /// <summary>
    /// Makes a member's invoker: the typed one when <paramref name="typed"/> covers the member, else interpreted or
    /// compiled; a member the binding cannot express fails naming it.
    /// </summary>
    private static InvokerFactory Deferred(Type owner, string member, Func<Invoker?>? typed, Func<Expression> body) =>
        (bool interpret, out bool final) =>
    {
        // Covers building the invoker only. Exceptions thrown by the member itself come later,
        // when the invoker runs, and are not renamed here.
        try
        {
            if (typed?.Invoke() is { } call)
            {
                // A typed call needs no later compilation, so it is final whatever interpret says.
                final = true;
                return call;
            }
            final = false;
            return Compile(body(), interpret);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new InvalidOperationException($"Cannot export {owner.Name}.{member} to Lua: {ex.Message}", ex);
        }
    };

    /// <summary>
    /// A property may lack a getter, so the setter then tells whether it is static.
    /// </summary>
    private static (bool IsStatic, Type Type, Type Declaring) Describe(MemberInfo member) => member switch
    {
        PropertyInfo p => ((p.GetMethod ?? p.SetMethod)!.IsStatic, p.PropertyType, p.DeclaringType!),
        FieldInfo f => (f.IsStatic, f.FieldType, f.DeclaringType!),
        _ => throw new ArgumentException($"{member.Name} is not a property or field"),
    };

    private static LuaParam ToLuaParam(ParameterInfo p) =>
        new(p.ParameterType, p.IsOptional, p.IsDefined(typeof(ParamArrayAttribute)));

    private static List<Expression> Arguments(ParameterInfo[] ps, int firstIndex)
    {
        var args = new List<Expression>();
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var idx = firstIndex + i;
            // Tested before the optional case: this one parameter takes the arguments from idx up
            // to top, so with idx 2 and top 4 it covers three values.
            if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args.Add(Expression.Call(M(nameof(LuaMarshal.ReadParams)).MakeGenericMethod(p.ParameterType.GetElementType()!), L, Env, Expression.Constant(idx), Top));
                continue;
            }
            var read = Read(p.ParameterType, idx);
            // The choice depends on the argument count, not on nil. For obj:M(a) with an optional
            // b at 3, top is 2 and b gets its default; an explicit nil raises top to 3 and goes to
            // the reader.
            args.Add(p.IsOptional
                ? Expression.Condition(Expression.GreaterThanOrEqual(Top, Expression.Constant(idx)), read, Default(p))
                : read);
        }
        return args;
    }

    private static Expression Default(ParameterInfo p)
    {
        var t = p.ParameterType;
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        // A struct parameter declared "= default" reports null here, so it gets its zeroed value
        // instead of a null constant.
        if (value is null || value is DBNull || value is Missing) return Expression.Default(t);
        // A constant cannot be typed as Nullable directly: for int? x = 3 the constant is an int
        // 3, and the conversion below lifts it to int?.
        var underlying = Nullable.GetUnderlyingType(t) ?? t;
        if (underlying.IsEnum) value = Enum.ToObject(underlying, value);
        return Expression.Convert(Expression.Constant(value, value.GetType()), t);
    }

    private static Expression Self(Type t, bool checkAlive) =>
        Expression.Call(M(nameof(LuaMarshal.ReadSelf)).MakeGenericMethod(t), L, Env,
            Expression.Constant(checkAlive && typeof(EngineObject).IsAssignableFrom(t)));

    private static Expression Read(Type t, int idx)
    {
        var i = Expression.Constant(idx);
        // Expression trees do no implicit numeric widening, so a reader must return exactly the
        // type asked for. Types without a reader of their own go through the generic ReadAs.
        if (t == typeof(int)) return Expression.Call(M(nameof(LuaMarshal.ReadInt32)), L, i);
        if (t == typeof(long)) return Expression.Call(M(nameof(LuaMarshal.ReadInt64)), L, i);
        if (t == typeof(double)) return Expression.Call(M(nameof(LuaMarshal.ReadDouble)), L, i);
        if (t == typeof(float)) return Expression.Call(M(nameof(LuaMarshal.ReadSingle)), L, i);
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.ReadBool)), L, i);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.ReadString)), L, Env, i);
        return Expression.Call(M(nameof(LuaMarshal.ReadAs)).MakeGenericMethod(t), L, Env, i);
    }

    private static Invoker Compile(Expression body, bool interpret)
    {
        Expression block;
        // The lambda's int is the number of Lua results: 0 for void, otherwise 1, even when the
        // value is null.
        if (body.Type == typeof(void))
            block = Expression.Block(body, Expression.Constant(0));
        else
        {
            var result = Expression.Variable(body.Type, "result");
            block = Expression.Block(typeof(int), [result], Expression.Assign(result, body), Push(result), Expression.Constant(1));
        }
        return Expression.Lambda<Invoker>(block, L, Env, Top).Compile(preferInterpretation: interpret);
    }

    private static Expression Push(Expression value)
    {
        // The push is picked from the declared type, not the runtime value: a method declared to
        // return object goes to PushObject even if it returns an int.
        var t = value.Type;
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.PushBool)), L, value);
        if (t == typeof(double) || t == typeof(float))
            return Expression.Call(M(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
        // Goes through the underlying type first, so a byte enum's 3 becomes byte 3, then long 3.
        // The conversion is unchecked: a ulong value above long.MaxValue turns negative.
        if (t.IsEnum) return Expression.Call(M(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (TypeKinds.IsInteger(t)) return Expression.Call(M(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.PushString)), L, value);
        // byte[] and multi-dimensional arrays skip this branch and continue to the tests below.
        if (t.IsSZArray && t != typeof(byte[]))
            return Expression.Call(M(nameof(LuaMarshal.PushArray)).MakeGenericMethod(t.GetElementType()!), L, Env, value);
        if (TypeKinds.PushedListElement(t) is { } element)
            return Expression.Call(M(nameof(LuaMarshal.PushList)).MakeGenericMethod(element), L, Env, value);
        if (TypeKinds.IsSequenceInterface(t))
            return Expression.Call(M(nameof(LuaMarshal.PushEnumerable)), L, Env, Expression.Convert(value, typeof(System.Collections.IEnumerable)));
        // The conversion to object boxes a struct result, so this branch allocates for value
        // types.
        return Expression.Call(M(nameof(LuaMarshal.PushObject)), L, Env, Expression.Convert(value, typeof(object)));
    }
}
