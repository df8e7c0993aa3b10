using Engine;
using LuaBinding;
using Platform.Packages.Tweening;

/// <summary>Press feedback by size: down tweens the scale to <see cref="scale"/>, up back to 1, each over 0.1 s; a running tween is not stopped.</summary>
[LuaExport]
public class ButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float Duration = 0.1f;

    public Vector3 scale = new(0.85f, 0.85f, 0.85f);

    public void OnPointerDown(PointerEventData eventData) => Transform.TweenLocalScale(scale, Duration);

    public void OnPointerUp(PointerEventData eventData) => Transform.TweenLocalScale(Vector3.One, Duration);
}
