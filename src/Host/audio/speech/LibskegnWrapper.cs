namespace Skegn;

public sealed class LibskegnWrapper : SingletonComponent<LibskegnWrapper>
{
}
