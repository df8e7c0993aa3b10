public sealed class TaskManager : SingletonComponent<TaskManager>
{
}
