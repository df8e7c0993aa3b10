public sealed class PersistentManager : SingletonComponent<PersistentManager>
{
}
