using Engine;
using LuaBinding;

/// <summary>A named set of sprites chosen on the template, so a screen can swap an image by name; the map is built on first lookup, for good.</summary>
[LuaExport]
public class WidgetSprites : Behaviour
{
    public List<Sprite?> m_spritesList = new();

    private Dictionary<string, Sprite>? m_dicSprites;

    public Dictionary<string, Sprite> DicSprites
    {
        get
        {
            if (m_dicSprites is not null) return m_dicSprites;
            m_dicSprites = new Dictionary<string, Sprite>();
            foreach (var sprite in m_spritesList)
            {
                if (EngineObject.IsNull(sprite))
                {
                    Log.Error("UGUISprites Exist Null Sprite!!! Please Check!!!");
                    continue;
                }
                if (!m_dicSprites.TryAdd(sprite!.Name, sprite)) Log.Error("Contain Same Name Sprite : " + sprite.Name);
            }
            m_spritesList.Clear();
            return m_dicSprites;
        }
    }

    public Sprite? Get(string spriteName)
    {
        if (spriteName is not null && DicSprites.TryGetValue(spriteName, out var sprite)) return sprite;
        Log.Warning("The Sprite : " + spriteName + " Is Not Exist");
        return null;
    }
}
