using Engine;
using LuaBinding;

/// <summary>One avatar request: what was asked for, how far it is, and the picture once it is there.</summary>
[LuaExport]
public class AvatarLoadModel
{
    public string? avatar;
    public int avatarId;
    public AvatarLoadState state;
    public Action<Sprite?>? onComplete;
    public Texture2D? texture;
    public Sprite? sprite;
}
