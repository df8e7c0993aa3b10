using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Host.Tests.Lua;
using LuaBinding;

namespace Host.Tests.Exports;

/// <summary>
/// Every member of every exported host class, called from Lua as a script would: statics on the class table,
/// the rest on an object of the class, each argument a Lua value of the type the member takes (a table for a
/// list or a dictionary, a function for a callback, a class table for a type). A member may fail on its
/// own terms with such arguments; what must not happen is that the binding cannot reach it or convert them.
/// </summary>
public sealed class ExportWalkTests : IDisposable
{
    private static readonly string[] s_bindingFailures = ["is not an exported type", "is not a member", "bad argument", "' takes (", "cannot assign", "Cannot export"];

    // Members whose call ends what the walk runs in: the Lua environment or the process.
    private static readonly HashSet<string> s_notCalled = ["LuaManager.LoadMain", "LuaManager.set_LuaEnv", "Utility.Quit", "AppInitManager.Quit"];

    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> ExportedClasses()
    {
        var data = new TheoryData<string>();
        foreach (var t in HostTypes()) data.Add(t.FullName!);
        return data;
    }

    private static IEnumerable<Type> HostTypes() =>
        typeof(UIManager).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(LuaExportAttribute), false) && !t.IsEnum && !t.IsInterface)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(ExportedClasses))]
    public void Every_member_is_reachable_from_Lua_with_arguments_of_its_Lua_types(string className)
    {
        var type = HostTypes().Single(t => t.FullName == className);
        var luaClass = "CS." + className.Replace('+', '.');
        var receiver = Receiver(type);
        // Only a static class has no object whose members a script would call.
        Assert.True(receiver is not null || type is { IsAbstract: true, IsSealed: true }, $"no object of {className} to walk its members on");
        using (var setWalked = (LuaFunction)LuaHostFixture.Lua.DoString("return function(o) walked = o end", "=walk")[0]!) setWalked.Call(receiver);
        var failures = new List<string>();

        foreach (var (name, call) in Calls(type, luaClass, receiver is not null))
        {
            if (s_notCalled.Contains(type.Name + "." + name)) continue;
            var chunk = $"local ok, e = pcall(function() {call} end) return ok and '' or tostring(e)";
            var error = LuaHostFixture.Lua.DoString(chunk, "=walk") is [string text, ..] ? text : "";
            if (s_bindingFailures.Any(f => error.Contains(f, StringComparison.Ordinal))) failures.Add($"{call}\n    -> {error}");
        }

        Assert.True(failures.Count == 0, $"{failures.Count} member(s) of {className} out of reach:\n" + string.Join("\n", failures));
    }

    /// <summary>One Lua statement per member and overload.</summary>
    private static IEnumerable<(string Name, string Call)> Calls(Type type, string luaClass, bool haveInstance)
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var owners = new List<Type> { type };
        for (var b = type.BaseType; b is { IsConstructedGenericType: true }; b = b.BaseType) owners.Add(b);
        foreach (var owner in owners)
        {
            foreach (var m in owner.GetMethods(declared))
            {
                if (m.IsGenericMethodDefinition || Hidden(m) || m.GetParameters().Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)) continue;
                if (m.IsSpecialName && !(m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal))) continue;
                if (m.IsSpecialName && owner.GetEvents(declared).FirstOrDefault(e => m.Name.EndsWith("_" + e.Name, StringComparison.Ordinal)) is { } ev && Hidden(ev)) continue;
                var args = string.Join(", ", m.GetParameters().Select(p => Literal(p.ParameterType)));
                if (m.IsStatic)
                {
                    yield return (m.Name, $"return {luaClass}['{m.Name}']({args})");
                    var extension = m.IsDefined(typeof(ExtensionAttribute), false);
                    if (haveInstance && !extension) yield return (m.Name, $"return walked['{m.Name}'](walked{(args.Length > 0 ? ", " : "")}{args})");
                    // An extension method is also a method of the objects it extends.
                    if (extension && ExtendedObject(m.GetParameters()[0].ParameterType) is { } extended)
                    {
                        var rest = string.Join("", m.GetParameters().Skip(1).Select(p => ", " + Literal(p.ParameterType)));
                        yield return (m.Name, $"local o = {extended} return o['{m.Name}'](o{rest})");
                    }
                }
                else if (haveInstance) yield return (m.Name, $"return walked['{m.Name}'](walked{(args.Length > 0 ? ", " : "")}{args})");
            }
            foreach (var p in owner.GetProperties(declared))
            {
                if (Hidden(p) || p.GetIndexParameters().Length > 0) continue;
                var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                var on = isStatic ? luaClass : "walked";
                if (!isStatic && !haveInstance) continue;
                if (p.GetMethod is { IsPublic: true }) yield return ("get_" + p.Name, $"return {on}['{p.Name}']");
                if (p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true } && !type.IsValueType) yield return ("set_" + p.Name, $"{on}['{p.Name}'] = {on}['{p.Name}']");
                if (isStatic && haveInstance && p.GetMethod is { IsPublic: true }) yield return ("get_" + p.Name, $"return walked['{p.Name}']");
            }
            foreach (var f in owner.GetFields(declared))
            {
                if (Hidden(f) || f.IsSpecialName) continue;
                var on = f.IsStatic ? luaClass : "walked";
                if (!f.IsStatic && !haveInstance) continue;
                yield return ("get_" + f.Name, $"return {on}['{f.Name}']");
                if (!f.IsInitOnly && !f.IsLiteral) yield return ("set_" + f.Name, $"{on}['{f.Name}'] = {on}['{f.Name}']");
            }
        }
    }

    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHiddenAttribute), false);

    /// <summary>A Lua expression of the Lua type a script passes for a parameter of type <paramref name="t"/>.</summary>
    private static string Literal(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return Literal(inner);
        if (t == typeof(string) || t == typeof(object)) return "'a.txt'";
        if (t == typeof(bool)) return "false";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "0.5";
        if (t.IsEnum || t.IsPrimitive) return "0";
        if (t == typeof(byte[])) return "'ab'";
        if (t == typeof(Type)) return "CS.Engine.TextAsset";
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction)) return "function() end";
        if (t == typeof(LuaTable) || t.IsInterface && !t.IsGenericType) return "{}";
        if (t.IsArray) return "{ " + Literal(t.GetElementType()!) + " }";
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 1 } one && typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return "{ " + Literal(one[0]) + " }";
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 2 } two && t.Name.Contains("Dictionary", StringComparison.Ordinal))
            return "{ [" + Literal(two[0]) + "] = " + Literal(two[1]) + " }";
        if (t == typeof(DateTime)) return "CS.System.DateTime.UtcNow";
        if (t.IsValueType) return "CS." + t.FullName + "()";
        if (t == typeof(SceneObject)) return "CS.Engine.SceneObject('walk-arg')";
        if (t == typeof(Transform) || t == typeof(Component) || t == typeof(EngineObject)) return "CS.Engine.SceneObject('walk-arg').Transform";
        if (t == typeof(RectTransform)) return "CS.Engine.SceneObject.CreateWithRect('walk-arg').Transform";
        if (t == typeof(TextAsset) || t == typeof(Asset)) return "CS.Engine.TextAsset('walk-arg', 'x')";
        if (t == typeof(Texture2D)) return "CS.Engine.Texture2D(2, 2)";
        return "nil";
    }

    /// <summary>A host object a script has of the extended type, as a Lua expression; null for Lua's own values (strings, numbers).</summary>
    private static string? ExtendedObject(Type t)
    {
        if (t == typeof(string) || t == typeof(object) || t.IsPrimitive || t.IsEnum || t.IsArray || t.IsInterface) return null;
        var literal = Literal(t);
        return literal.StartsWith("CS.", StringComparison.Ordinal) ? literal : null;
    }

    /// <summary>
    /// An object of the class for its instance members: the singleton, a component on a new object, an
    /// instance made with the fewest arguments (host objects for host types, else null), or for an abstract
    /// class one of its first concrete subclass. Null for a static class.
    /// </summary>
    private static object? Receiver(Type type)
    {
        if (type.IsAbstract && type.IsSealed) return null;
        if (type.IsAbstract)
            return type.Assembly.GetTypes().Where(t => !t.IsAbstract && type.IsAssignableFrom(t)).OrderBy(t => t.FullName, StringComparer.Ordinal)
                .Select(Receiver).FirstOrDefault(r => r is not null);
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SingletonComponent<>))
                return b.GetProperty("Instance")!.GetValue(null);
        if (typeof(Component).IsAssignableFrom(type)) return new SceneObject("walked").AddComponent(type);
        var ctor = type.GetConstructors().OrderBy(c => c.GetParameters().Length).FirstOrDefault();
        return ctor?.Invoke(ctor.GetParameters().Select(p => p.ParameterType.Assembly == type.Assembly ? Receiver(p.ParameterType) : null).ToArray());
    }
}
