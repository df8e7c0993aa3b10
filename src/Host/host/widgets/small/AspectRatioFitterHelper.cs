using Engine;
using LuaBinding;

/// <summary>Stretches its object over the parent by the anchors alone, so margins set on the object survive.</summary>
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
