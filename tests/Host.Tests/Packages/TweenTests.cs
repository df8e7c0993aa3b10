/*
 * Scale tweens are stepped by hand in frames of 0.03 seconds, and the transform is read between
 * steps. With a length of 0.1 a tween is under way after two steps and over after four. The tests
 * cover the easing curve, two tweens on one transform, and a target that is destroyed.
 */
using Engine;
using Platform.Packages.Tweening;
using TestKit;

namespace Host.Tests.Packages;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Delta = 0.03f };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_scale_tween_eases_out_from_its_start_and_ends_exactly_on_the_target_then_stops()
    {
        var t = new SceneObject("button").Transform;
        t.LocalScale = new Vector3(2, 2, 2);
        var tween = t.TweenLocalScale(Vector3.One, 0.1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        _host.Step(2);
        // 60 % of the time: OutQuad has covered 84 % of the way.
        Assert.Equal(1.16f, t.LocalScale.X, 3);
        // Now 0.15 seconds have passed; the overshoot is cut off, so the scale equals the target
        // exactly.
        _host.Step(3);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(tween.IsComplete);
        // A finished tween that still wrote would pull this value back to one.
        t.LocalScale = new Vector3(3, 3, 3);
        _host.Step(3);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
    }

    [Fact]
    public void Of_two_tweens_on_one_scale_neither_is_stopped_and_the_later_writes_last()
    {
        var t = new SceneObject("button").Transform;
        var down = t.TweenLocalScale(new Vector3(0.5f, 0.5f, 0.5f), 0.1f);
        _host.Step(2);
        var up = t.TweenLocalScale(Vector3.One, 0.1f);
        // The first tween reaches its end at 0.12 and writes exactly 0.5, while the second is at
        // 0.06. A value above 0.5 therefore shows whose write came last.
        _host.Step(2);
        Assert.True(down.IsComplete);
        Assert.False(up.IsComplete);
        Assert.True(t.LocalScale.X > 0.5f, "the later tween wrote after the earlier one's last step");
        _host.Step(2);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_tween_ends_when_its_object_is_destroyed()
    {
        var go = new SceneObject("gone");
        var tween = go.Transform.TweenLocalScale(Vector3.Zero, 1f);
        EngineObject.DestroyImmediate(go);
        // Only 0.03 of the 1 second has passed, so the tween can be complete only because its
        // object is gone.
        _host.Step();
        Assert.True(tween.IsComplete);
        Assert.Empty(_host.Logs.Errors);
    }
}
