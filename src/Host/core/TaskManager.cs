using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// Runs queued main-thread routines one at a time, in queue order. A task runs only if its owner is alive,
/// active and enabled when its turn comes; a task that fails is logged and the queue goes on.
/// </summary>
[LuaExport]
public sealed class TaskManager : SingletonComponent<TaskManager>
{
    /// <summary>The queue of one process of the host, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public readonly List<TaskModel> Tasks = new();
    }

    /// <summary>The queued tasks, in order (those of the running boot).</summary>
    public static List<TaskModel> m_taskList => EngineRuntime.Current.Part<State>().Tasks;

    public static void Push(TaskModel task) => m_taskList.Add(task);

    public static TaskModel? Pop()
    {
        if (m_taskList.Count == 0) return null;
        var head = m_taskList[0];
        m_taskList.RemoveAt(0);
        return head;
    }

    public static void Remove(TaskModel? task)
    {
        if (task is not null) m_taskList.Remove(task);
    }

    protected override void Start() => StartRoutine(YieldTask());

    [LuaHidden]
    public IEnumerator YieldTask()
    {
        while (true)
        {
            var task = Pop();
            if (task is not null && task.mb is { IsAlive: true, IsActiveAndEnabled: true })
            {
                IEnumerator? routine = null;
                try { routine = task.work!(task.args ?? []); }
                catch (Exception e) { Log.Exception(e); }
                // A failing step of the nested routine ends that routine alone (the engine logs it), not this loop.
                yield return routine;
            }
            else yield return null;
        }
    }
}
