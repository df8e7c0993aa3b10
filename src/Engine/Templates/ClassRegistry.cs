using System.Reflection;

// The class registry is the one place that turns names into classes (BannedSymbols.txt).
#pragma warning disable RS0030

namespace Engine;

/// <summary>
/// The app's own classes in declaration order, given by the app at start, and lookups by name:
/// the app's classes first, then every loaded assembly.
/// </summary>
public static class ClassRegistry
{
    private static Type[] s_appTypes = [];
    private static Dictionary<string, Type> s_appByName = new();

    public static IReadOnlyList<Type> AppTypes => s_appTypes;

    public static void SetAppTypes(IEnumerable<Type> types)
    {
        s_appTypes = types.ToArray();
        var byName = new Dictionary<string, Type>();
        foreach (var t in s_appTypes)
        {
            byName.TryAdd(t.FullName ?? t.Name, t);
            byName.TryAdd(t.Name, t);
        }
        s_appByName = byName;
    }

    /// <summary>A class by simple, full or assembly-qualified name; null when nothing has it.</summary>
    public static Type? FindType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_appByName.TryGetValue(name, out var t)) return t;
        if (name.Contains(',')) return Guarded(() => Type.GetType(name, throwOnError: false));
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(name, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>
    /// Like <see cref="FindType"/>, except that an assembly-qualified name is looked up only in the assemblies
    /// already loaded: a name from data never makes the process load an assembly.
    /// </summary>
    public static Type? FindLoadedType(string? name)
    {
        if (string.IsNullOrEmpty(name) || !name.Contains(',')) return FindType(name);
        return Guarded(() => Type.GetType(name, LoadedAssembly, null, throwOnError: false));
    }

    // Even without throwing on a missing class, a malformed assembly part of a name throws.
    private static Type? Guarded(Func<Type?> find)
    {
        try { return find(); }
        catch (Exception e) when (e is FileLoadException or BadImageFormatException or ArgumentException) { return null; }
    }

    private static Assembly? LoadedAssembly(AssemblyName wanted) =>
        AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(wanted, a.GetName()));

    public static string SimpleName(Type t) => t.Name;

    public static string FullName(Type t) => t.FullName ?? t.Name;

    public static bool IsStrictSubclass(Type t, Type of) => t != of && t.IsSubclassOf(of);

    public static bool ImplementsInterfaceNamed(Type t, string interfaceName) =>
        t.GetInterfaces().Any(i => i.Name == interfaceName || i.FullName == interfaceName);

    /// <summary>Invokes a public static method without arguments; failures come back as the method's exception.</summary>
    public static object? InvokeStatic(Type t, string methodName)
    {
        var m = t.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, Type.EmptyTypes)
            ?? throw new MissingMethodException($"{t.FullName} has no public static method {methodName}().");
        try { return m.Invoke(null, null); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
