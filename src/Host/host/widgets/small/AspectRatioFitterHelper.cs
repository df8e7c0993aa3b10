using Engine;
using LuaBinding;

/// <summary>
/// Pins the rectangle's anchors to the parent's corners so it grows and shrinks with the parent; the offsets a
/// screen was laid out with stay, so its margins do too.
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
