/*
 * Checks how anchors, pivot, size and offsets of a rectangle turn into local and world corners,
 * and what stays fixed when a parent is resized, exchanged or the position is set directly. No
 * frame is run: values are set and read back at once. Most tests hang a child under a 400x200
 * parent whose lower-left corner is the world origin, so expected corners can be worked out by
 * hand.
 */
namespace Engine.Tests.UI;

public class RectTransformTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static RectTransform Parent()
    {
        // A 400x200 parent whose rectangle runs from (0, 0) to (400, 200) in world space.
        var o = SceneObject.CreateWithRect("Parent");
        var rt = (RectTransform)o.Transform;
        // With the pivot in the lower-left corner and no parent above, the anchored position is
        // where that corner lies in the world.
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(400, 200);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// In the first row both anchors are at the parent's centre (200, 100), and a 100x50 box
    /// centred there spans 150 to 250 and 75 to 125. In the third the anchors span the whole
    /// parent, so the size is added to the parent's: 400 - 20 = 380 wide, from 10 to 390. In the
    /// fourth the top-left corner hangs from (0, 200) and moves by (10, -10), giving left 10 and
    /// top 190.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> world corners BL.x, BL.y, TR.x, TR.y
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100, 50], [0, 0], [150, 75, 250, 125] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [0, 0, 400, 200] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [-20, -10], [0, 0], [10, 5, 390, 195] },
        { [0, 1], [0, 1], [0, 1], [60, 30], [10, -10], [10, 160, 70, 190] },
        { [1, 0], [1, 0], [1, 0], [60, 30], [0, 0], [340, 0, 400, 30] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 40], [0, 5], [0, 5, 400, 45] },
        { [0.25f, 0.5f], [0.75f, 0.5f], [0, 0], [0, 20], [0, 0], [100, 100, 300, 120] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizeGiveTheWorldCorners(float[] anchorMin, float[] anchorMax, float[] pivot, float[] size, float[] position, float[] expected)
    {
        var child = SceneObject.CreateWithRect("Child");
        child.Transform.SetParent(Parent(), false);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        rt.AnchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        rt.Pivot = new Vector2(pivot[0], pivot[1]);
        rt.SizeDelta = new Vector2(size[0], size[1]);
        rt.AnchoredPosition = new Vector2(position[0], position[1]);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners come in the order bottom left, top left, top right, bottom right.
        Assert.Equal(new Vector3(expected[0], expected[1], 0), corners[0]);
        Assert.Equal(new Vector3(expected[0], expected[3], 0), corners[1]);
        Assert.Equal(new Vector3(expected[2], expected[3], 0), corners[2]);
        Assert.Equal(new Vector3(expected[2], expected[1], 0), corners[3]);
        Assert.Equal(new Vector2(expected[2] - expected[0], expected[3] - expected[1]), rt.Rect.Size);
    }

    [Fact]
    public void StretchedChildFollowsItsParentsResizeAndKeepsItsOffsets()
    {
        var parent = Parent();
        var child = SceneObject.CreateWithRect("Child");
        child.Transform.SetParent(parent, false);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Offsets run from the anchors to the matching corners, so positive minimum and negative
        // maximum values inset the child.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The size is 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140. The rectangle is measured from
        // the pivot, by default the centre, hence -180 and -70.
        Assert.Equal(new Rect(-180, -70, 360, 140), rt.Rect);

        parent.SizeDelta = new Vector2(1000, 500);

        // The insets take 40 and 60 off the new parent size: 1000 - 40 = 960 and 500 - 60 = 440.
        Assert.Equal(new Vector2(960, 440), rt.Rect.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(970, 460, 0), corners[2]);
    }

    [Fact]
    public void LocalCornersAreAroundThePivotAndScaleAndRotationMoveTheWorldOnes()
    {
        var o = SceneObject.CreateWithRect("R");
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(100, 50);
        rt.Pivot = new Vector2(0, 0);
        var local = new Vector3[4];
        rt.GetLocalCorners(local);
        // Local corners are read before scale and rotation are set, and are relative to the pivot,
        // here the lower-left corner.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 50, 0), new Vector3(100, 50, 0), new Vector3(100, 0, 0)], local);

        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalRotation = Quaternion.Euler(0, 0, 90);
        rt.AnchoredPosition = new Vector2(10, 10);
        var world = new Vector3[4];
        rt.GetWorldCorners(world);
        Near.Equal(new Vector3(10, 10, 0), world[0]);
        // The corner (0, 50) is scaled to (0, 100), turned by 90 degrees to (-100, 0) and moved by
        // (10, 10), which gives (-90, 10). The rotation is inexact in floating point, so these are
        // compared with a tolerance.
        Near.Equal(new Vector3(-90, 10, 0), world[1]);
        Near.Equal(new Vector3(-90, 210, 0), world[2]);
    }

    [Fact]
    public void SettingThePositionKeepsTheAnchoredPositionInStep()
    {
        var parent = Parent();
        var child = SceneObject.CreateWithRect("Child");
        child.Transform.SetParent(parent, false);
        var rt = (RectTransform)child.Transform;
        rt.Position = new Vector3(300, 150, 0);
        // The default anchors are at the parent's centre (200, 100), so world (300, 150) is (100,
        // 50) from them.
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);

        // Without a camera the screen point is used as a world point: (310, 140) minus the pivot
        // at (300, 150) is (10, -10).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(310, 140), null, out var local));
        Assert.Equal(new Vector2(10, -10), local);
        // The default 100x100 size covers x 250 to 350 and y 100 to 200, so x 340 is inside and x
        // 360 is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(340, 190), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(360, 150), null));
    }

    [Fact]
    public void ReparentingWithoutWorldPlacementKeepsTheAnchoredValues()
    {
        var small = Parent();
        var big = SceneObject.CreateWithRect("Big");
        var bigRt = (RectTransform)big.Transform;
        bigRt.Pivot = Vector2.Zero;
        bigRt.SizeDelta = new Vector2(800, 600);
        var screen = SceneObject.CreateWithRect("Screen");
        var rt = (RectTransform)screen.Transform;
        rt.SetParent(small, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With the anchors at the parent's corners, a zero size means the child fills its parent
        // exactly.
        rt.SizeDelta = Vector2.Zero;

        // Passing false keeps the anchored values and not the world placement, so the child grows
        // from 400x200 to 800x600 to fill the new parent.
        rt.SetParent(bigRt, false);

        Assert.Equal(new Vector2(800, 600), rt.Rect.Size);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(Vector3.Zero, corners[0]);
    }
}
