using Engine;
using LuaBinding;

/// <summary>When created, anchors its rectangle to the whole parent; the offsets are left as they are.</summary>
[LuaExport]
public class AspectRatioFitterHelper : Behaviour
{
    protected override void Awake()
    {
        if (Transform is not RectTransform rect)
        {
            Log.Error($"AspectRatioFitterHelper on '{RawName}' needs a rectangle transform.");
            return;
        }
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
    }
}
