public sealed class TimeManager : SingletonComponent<TimeManager>
{
}
