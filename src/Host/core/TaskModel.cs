using System.Collections;
using Engine;

/// <summary>One entry of the task queue: the owner that must be alive and active at its turn, the work and its arguments.</summary>
public class TaskModel
{
    public Behaviour? mb;
    public Func<object[], IEnumerator?>? work;
    public object[]? args;
}
