public sealed class AppInitManager : SingletonComponent<AppInitManager>
{
}
