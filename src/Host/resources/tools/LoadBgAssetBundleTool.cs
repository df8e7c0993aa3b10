using Engine;
using LuaBinding;

/// <summary>Fills its images with sprites from the bundles named in the parallel list, once, when it is created.</summary>
[LuaExport]
public sealed class LoadBgAssetBundleTool : LoadAssetBundleToolBase
{
    public List<Image> m_bgs = [];
    public List<string> m_bgsName = [];

    protected override void Awake()
    {
        if (m_bgsName.Count != m_bgs.Count)
            Log.Error($"The background tool on '{SceneObject.Name}' has {m_bgs.Count} images and {m_bgsName.Count} bundle names: the lists must be as long as each other; only the pairs fill.");
        for (var i = 0; i < Math.Min(m_bgs.Count, m_bgsName.Count); i++)
        {
            var name = m_bgsName[i];
            var sprite = Cache(name).Load<Sprite>();
            Hold(name, sprite);
            if (EngineObject.IsLive(m_bgs[i])) m_bgs[i].Sprite = sprite;
        }
    }
}
