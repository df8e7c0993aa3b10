using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages by method name: delivered to the components of an object, found by name on each
/// component's class (private methods too) and cached per class and name.
/// </summary>
public static class SceneMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();

    /// <summary>From any thread: at the start of the next frame, sends <paramref name="text"/> to the
    /// method of that name on the first active object named <paramref name="objectName"/>.</summary>
    public static void Post(string objectName, string methodName, string? text)
    {
        MainThread.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Log.Error($"SendMessage {methodName}: no active scene object named '{objectName}'.");
                return;
            }
            target.SendMessage(methodName, text);
        });
    }

    /// <summary>True when some component had the method.</summary>
    internal static bool Deliver(SceneObject target, string methodName, object? argument)
    {
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            var candidates = s_methods.GetOrAdd((c.GetType(), methodName), static key => Find(key.Item1, key.Item2));
            var method = Pick(candidates, argument);
            if (method is null) continue;
            delivered = true;
            try { method.Invoke(c, method.GetParameters().Length == 0 ? null : [argument]); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        return delivered;
    }

    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && found.All(f => f.GetBaseDefinition() != m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    }

    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? noArgs = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArgs ??= m; continue; }
            var pt = ps[0].ParameterType;
            if (argument is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(argument))
                return m;
        }
        return noArgs;
    }
}
