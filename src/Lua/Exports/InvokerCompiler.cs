using System.Linq.Expressions;
using System.Reflection;
using Engine;
using LuaBinding.Marshalling;

namespace LuaBinding.Exports;

/// <summary>
/// Compiles members into <see cref="Invoker"/> delegates once, at registration: each reads its arguments
/// straight off the Lua stack with typed readers and pushes its result, with no reflection per call.
/// </summary>
internal static class InvokerCompiler
{
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression Top = Expression.Parameter(typeof(int), "top");

    private static MethodInfo M(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaMarshal), name);

    /// <summary>False for members Lua cannot call: ref/out, pointers, spans, open generics.</summary>
    public static bool CanBind(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    public static bool CanBind(MethodBase m) =>
        !m.IsGenericMethodDefinition && m.GetParameters().All(p => CanBind(p.ParameterType))
        && (m is not MethodInfo mi || mi.ReturnType == typeof(void) || CanBind(mi.ReturnType));

    /// <summary>An instance method (receiver at 1), a static method, or an extension method (receiver is its first parameter).</summary>
    public static Overload Method(MethodInfo m)
    {
        var ps = m.GetParameters();
        var luaParams = new List<LuaParam>();
        var args = new List<Expression>();
        Expression? self = null;
        if (!m.IsStatic)
        {
            luaParams.Add(new LuaParam(m.DeclaringType!, false, false));
            self = Self(m.DeclaringType!, m.DeclaringType != typeof(EngineObject));
        }
        args.AddRange(Arguments(ps, luaParams.Count + 1));
        var call = Expression.Call(self, m, args);
        return new Overload(m, [.. luaParams, .. ps.Select(ToLuaParam)], 1, Compile(call), m.ReturnType != typeof(void));
    }

    public static Overload Constructor(Type type, ConstructorInfo? c)
    {
        var ps = c?.GetParameters() ?? [];
        var args = Arguments(ps, 2);
        Expression body = c is null ? Expression.New(type) : Expression.New(c, args);
        return new Overload(c, [.. ps.Select(ToLuaParam)], 2, Compile(body), true);
    }

    public static Overload Getter(MemberInfo member)
    {
        var (isStatic, type, declaring) = Describe(member);
        var self = isStatic ? null : Self(declaring, declaring != typeof(EngineObject));
        Expression value = member is FieldInfo { IsLiteral: true } f
            ? Expression.Constant(type.IsEnum ? Enum.ToObject(type, f.GetRawConstantValue()!) : f.GetRawConstantValue(), type)
            : Expression.MakeMemberAccess(self, member);
        LuaParam[] luaParams = isStatic ? [] : [new LuaParam(declaring, false, false)];
        return new Overload(null, luaParams, 1, Compile(value), true, accessor: true);
    }

    /// <summary>Called from <c>__newindex(self, key, value)</c>: the value is at 3.</summary>
    public static Overload Setter(MemberInfo member)
    {
        var (isStatic, type, declaring) = Describe(member);
        var self = isStatic ? null : Self(declaring, declaring != typeof(EngineObject));
        var assign = Expression.Assign(Expression.MakeMemberAccess(self, member), Read(type, 3));
        LuaParam[] luaParams = isStatic ? [] : [new LuaParam(declaring, false, false)];
        return new Overload(null, luaParams, 1, Compile(Expression.Block(typeof(void), assign)), false, accessor: true);
    }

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
            if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args.Add(Expression.Call(M(nameof(LuaMarshal.ReadParams)).MakeGenericMethod(p.ParameterType.GetElementType()!), L, Env, Expression.Constant(idx), Top));
                continue;
            }
            var read = Read(p.ParameterType, idx);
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
        if (value is null || value is DBNull || value is Missing) return Expression.Default(t);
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
        if (t == typeof(int)) return Expression.Call(M(nameof(LuaMarshal.ReadInt32)), L, i);
        if (t == typeof(long)) return Expression.Call(M(nameof(LuaMarshal.ReadInt64)), L, i);
        if (t == typeof(double)) return Expression.Call(M(nameof(LuaMarshal.ReadDouble)), L, i);
        if (t == typeof(float)) return Expression.Call(M(nameof(LuaMarshal.ReadSingle)), L, i);
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.ReadBool)), L, i);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.ReadString)), L, Env, i);
        return Expression.Call(M(nameof(LuaMarshal.ReadAs)).MakeGenericMethod(t), L, Env, i);
    }

    private static Invoker Compile(Expression body)
    {
        Expression block;
        if (body.Type == typeof(void))
            block = Expression.Block(body, Expression.Constant(0));
        else
        {
            var result = Expression.Variable(body.Type, "result");
            block = Expression.Block(typeof(int), [result], Expression.Assign(result, body), Push(result), Expression.Constant(1));
        }
        return Expression.Lambda<Invoker>(block, L, Env, Top).Compile();
    }

    private static Expression Push(Expression value)
    {
        var t = value.Type;
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.PushBool)), L, value);
        if (t == typeof(double) || t == typeof(float))
            return Expression.Call(M(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
        if (t.IsEnum) return Expression.Call(M(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (TypeKinds.IsInteger(t)) return Expression.Call(M(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.PushString)), L, value);
        return Expression.Call(M(nameof(LuaMarshal.PushObject)), L, Env, Expression.Convert(value, typeof(object)));
    }
}
