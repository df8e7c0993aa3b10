using System.Collections;
using Engine;
using LuaBinding;

/// <summary>One entry of the task queue: the owner that must be alive and active at its turn, the work and its arguments.</summary>
[LuaExport]
public class TaskModel
{
    public Behaviour? mb;
    public Func<object[], IEnumerator?>? work;
    public object[]? args;
}
