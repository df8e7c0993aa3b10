using Engine;
using LuaBinding;

/// <summary>
/// Makes a part of a screen fill its parent whatever the window's shape, keeping the margins its template
/// gave it: a backdrop or a panel that must cover the screen on any aspect ratio.
/// </summary>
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
