/// <summary>
/// Inherits its whole behaviour from SingletonComponent, adding no members.
/// </summary>
public sealed class AvatarManager : SingletonComponent<AvatarManager>
{
}
