public sealed class RecognizeQRcodeManager : SingletonComponent<RecognizeQRcodeManager>
{
}
