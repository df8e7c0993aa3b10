public sealed class MuteSwitchDetector : SingletonComponent<MuteSwitchDetector>
{
}
