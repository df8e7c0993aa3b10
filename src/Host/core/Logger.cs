public sealed class Logger : SingletonComponent<Logger>
{
}
