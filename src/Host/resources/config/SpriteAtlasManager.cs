using Engine;
using LuaBinding;

/// <summary>Sprite atlases and single sprites by name: the built-in resources first, then the bundles.</summary>
[LuaExport]
public sealed class SpriteAtlasManager : SingletonComponent<SpriteAtlasManager>
{
    public const string AtlasExtension = ".spriteatlas";

    public static SpriteAtlas? LoadAtlas(string atlasName)
    {
        var atlas = Resources.Load<SpriteAtlas>(atlasName) ?? LoadAssetBundleManager.Load<SpriteAtlas>(atlasName + AtlasExtension);
        if (atlas is null) Log.Warning(string.Format("*****The atlas : {0}, is not found!!!*******", atlasName));
        return atlas;
    }

    public static Sprite? Load(string atlasName, string spriteName)
    {
        var sprite = LoadAtlas(atlasName)?.GetSprite(spriteName);
        if (sprite is null) Log.Warning(string.Format("*****The atlas : {0},sprite : {1}, is not found!!!*******", atlasName, spriteName));
        return sprite;
    }

    public static Sprite? Load(string spriteName)
    {
        var sprite = Resources.Load<Sprite>(spriteName)
            ?? LoadAssetBundleManager.Load<Sprite>(spriteName + ".png")
            ?? LoadAssetBundleManager.Load<Sprite>(spriteName + ".jpg");
        if (sprite is null) Log.Warning(string.Format("*****The sprite : {0}, is not found!!!*******", spriteName));
        return sprite;
    }
}
