using Engine;

/// <summary>Raises an event handler by handler, so one that throws is logged and the others still hear it.</summary>
internal static class EachHandler
{
    public static void Raise<T>(Action<T>? handlers, T value, string errorPrefix)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(value); }
            catch (Exception e) { Log.Error(errorPrefix + e); }
        }
    }
}
