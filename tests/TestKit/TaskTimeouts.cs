namespace TestKit;

/// <summary>Waiting on tasks with a time-out, as BannedSymbols.txt asks of every wait.</summary>
public static class TaskTimeouts
{
    /// <summary>The task's result once it has finished within <paramref name="timeout"/>; its exception if it failed.</summary>
    /// <exception cref="TimeoutException">The task did not finish in time.</exception>
    public static T ResultWithin<T>(this Task<T> task, TimeSpan timeout, string what = "the task") =>
        task.Wait(timeout) ? task.GetAwaiter().GetResult() : throw new TimeoutException($"{what} did not finish within {timeout.TotalSeconds} s.");
}
