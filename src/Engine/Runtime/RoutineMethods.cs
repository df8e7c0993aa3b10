/*
 * Turns a method name into an iterator for Behaviour.StartRoutine, using reflection once per
 * runtime class and name and a cached result after that.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Routine methods found by name on a behaviour class, looked up once per class and name.</summary>
internal static class RoutineMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static IEnumerator Invoke(Behaviour target, string name, object? argument)
    {
        // A failed search is cached as null too, so a wrong name throws on each call without
        // searching again.
        var method = s_methods.GetOrAdd((target.GetType(), name), static key => Find(key.Item1, key.Item2))
            ?? throw new MissingMethodException($"{target.GetType().FullName} has no routine method '{name}' returning IEnumerator.");
        var parameters = method.GetParameters();
        // A method without parameters ignores the argument.
        var args = parameters.Length == 0 ? null : new[] { argument };
        return (IEnumerator)method.Invoke(target, args)!;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Walks up one class at a time because reflection on a derived class leaves out private
        // methods of its bases; the most derived match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    return m;
        }
        return null;
    }
}
