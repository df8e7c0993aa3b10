using Engine;

namespace Platform.Java;

/// <summary>
/// Our stand-in for the device's Java runtime: the simulated Java classes by name and the calls into them.
/// The plug-ins of <see cref="JavaPlugins"/> are there from the first use (and again after <see cref="Reset"/>);
/// <see cref="Register"/> adds a class or replaces one of the same name. Host code reaches classes
/// through <see cref="JavaClass"/> and objects through <see cref="JavaObject"/>.
/// </summary>
public static class JavaVM
{
    /// <summary>The engine's main Java class on the device; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.korvane.engine.Player";

    public const string ActivityClassName = "android.app.Activity";

    private static readonly Lock s_lock = new();
    private static int s_openHandles;

    /// <summary>The class table and the activity of one process, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public Dictionary<string, JavaClassDefinition>? Classes;
        public JavaInstance CurrentActivity = new(ActivityClassName);
    }

    private static State S => EngineRuntime.Current.Part<State>();

    /// <summary>The activity the player class reports.</summary>
    public static JavaInstance CurrentActivity
    {
        get => S.CurrentActivity;
        private set => S.CurrentActivity = value;
    }

    /// <summary>Handles made and not yet disposed, so tests can see that callers release what they take.</summary>
    public static int OpenHandleCount => Volatile.Read(ref s_openHandles);

    public static void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (s_lock) Classes()[definition.ClassName] = definition;
    }

    /// <summary>Back to the built-in classes alone, with a new activity; registrations made since are dropped.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            S.Classes = null;
            CurrentActivity = new JavaInstance(ActivityClassName);
        }
    }

    internal static JavaClassDefinition FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (s_lock)
        {
            return Classes().TryGetValue(className, out var d)
                ? d
                : throw new JavaException("java.lang.ClassNotFoundException", className);
        }
    }

    internal static void HandleOpened() => Interlocked.Increment(ref s_openHandles);

    internal static void HandleClosed() => Interlocked.Decrement(ref s_openHandles);

    private static Dictionary<string, JavaClassDefinition> Classes()
    {
        if (S.Classes is not null) return S.Classes;
        var classes = new Dictionary<string, JavaClassDefinition>(StringComparer.Ordinal);
        foreach (var d in BuiltIn().Concat(JavaPlugins.All.Select(make => make()))) classes[d.ClassName] = d;
        return S.Classes = classes;
    }

    private static IEnumerable<JavaClassDefinition> BuiltIn()
    {
        yield return new JavaClassDefinition(ActivityClassName);
        yield return new JavaClassDefinition(PlayerClassName).StaticField("currentActivity", JavaType.Object, () => CurrentActivity);
    }
}
