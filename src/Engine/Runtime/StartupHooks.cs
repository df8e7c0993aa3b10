namespace Engine;

/// <summary>
/// Hooks run once per process, after the first scene is in memory and before any of its objects is created.
/// </summary>
public static class StartupHooks
{
    private static readonly List<Action> s_hooks = new();

    public static void Register(Action hook) => s_hooks.Add(hook);

    internal static void RunAll()
    {
        foreach (var h in s_hooks.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Clear() => s_hooks.Clear();
}
