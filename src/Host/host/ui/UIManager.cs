public sealed class UIManager : SingletonComponent<UIManager>
{
}
