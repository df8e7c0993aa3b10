/*
 * Checks which UI graphics lie in front, both for hits and for drawing, and how canvases map to
 * the screen. UiFixture builds canvases and images; RaycastAt lists hits front to back, while the
 * frame rendered by Host.Step lists draw commands back to front, so one order is the other
 * reversed. Tests that depend on the screen size or a camera step the host before they measure.
 */
namespace Engine.Tests.UI;

public class CanvasOrderTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static string[] Names(IEnumerable<RaycastResult> hits) => hits.Select(h => h.SceneObject!.Name).ToArray();

    [Fact]
    public void HitsRunFrontToBackByLayerThenOrderThenTree()
    {
        // Popup has order 1 and StateHigh 5, yet Popup must win: the layer is compared before the
        // order, which counts only within one layer.
        var popup = _ui.Canvas("Popup", "UIPopup", 1);
        var stateHigh = _ui.Canvas("StateHigh", "StateLayer", 5);
        var stateLow = _ui.Canvas("StateLow", "StateLayer", 1);
        var plain = _ui.Canvas("Plain");
        foreach (var c in new[] { popup, stateHigh, stateLow, plain }) UiFixture.Image(c, c.Name + "Image", 0, 0, 200, 200);
        // Shares a canvas with PlainImage and is added later, so it lies in front. Its square runs
        // from 50 to 150 and so contains the point (100, 100).
        UiFixture.Image(plain, "PlainLater", 50, 50, 100, 100);

        var hits = _ui.RaycastAt(100, 100);

        Assert.Equal(["PopupImage", "StateHighImage", "StateLowImage", "PlainLater", "PlainImage"], Names(hits));
        // Depth must fall along the list, so that sorting hits by it gives the same order.
        Assert.Equal(hits.Select(h => h.Depth).OrderDescending(), hits.Select(h => h.Depth));
        _ui.Host.Step();
        var drawn = Renderer.LastFrame!.Commands.Select(c => c.Source.Name).ToArray();
        Assert.Equal(["PlainImage", "PlainLater", "StateLowImage", "StateHighImage", "PopupImage"], drawn);
    }

    [Fact]
    public void NestedCanvasDrawsInItsParentUnlessItOverridesTheSorting()
    {
        var root = _ui.Canvas("Root");
        var screen = UiFixture.Image(root, "Screen", 0, 0, 400, 400);
        UiFixture.Image(root, "Above", 0, 0, 400, 400);
        var nested = screen.SceneObject.AddComponent<Canvas>();
        screen.SceneObject.AddComponent<GraphicRaycaster>();
        // Without an override the nested canvas keeps its place in the tree, so the later sibling
        // Above covers it.
        Assert.Equal(["Above", "Screen"], Names(_ui.RaycastAt(10, 10)));

        // From here the nested canvas sorts by its own layer and order. StateLayer lies in front
        // of Root's layer, so Screen passes Above although the tree is unchanged.
        nested.OverrideSorting = true;
        nested.SortingLayerName = "StateLayer";
        nested.SortingOrder = 1;

        Assert.Equal(["Screen", "Above"], Names(_ui.RaycastAt(10, 10)));
        Assert.Same(nested, nested.SortingCanvas);
        // Overriding the sorting makes it its own sorting canvas but not a root: it still hangs
        // below Root.
        Assert.False(nested.IsRootCanvas);
        Assert.Same(root, nested.RootCanvas);
    }

    [Fact]
    public void GraphicsWithoutAHitTargetOrARaycasterOrTurnedAwayAreNotHit()
    {
        var canvas = _ui.Canvas();
        var quiet = UiFixture.Image(canvas, "Quiet", 0, 0, 100, 100);
        quiet.RaycastTarget = false;
        var turned = UiFixture.Image(canvas, "Turned", 0, 0, 100, 100);
        // Half a turn about the vertical axis shows the image's back to the viewer.
        turned.Transform.LocalRotation = Quaternion.Euler(0, 180, 0);
        // The pivot goes to the middle of the lower edge, at x = 50, so the turned image still
        // covers 0 to 100. Turned about a side edge it would swing away from the point and be
        // missed for the wrong reason.
        turned.RectTransform.Pivot = new Vector2(0.5f, 0);
        turned.RectTransform.AnchoredPosition = new Vector2(50, 0);
        var group = UiFixture.Image(canvas, "Group", 0, 0, 100, 100);
        group.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.Image(canvas, "Base", 0, 0, 100, 100);
        // This canvas has no GraphicRaycaster. Its order of 10 would put Unhit first in the list
        // if it were hit at all.
        var bare = SceneObject.CreateWithRect("Bare").AddComponent<Canvas>();
        bare.SortingOrder = 10;
        UiFixture.Image(bare, "Unhit", 0, 0, 100, 100);

        Assert.Equal(["Base"], Names(_ui.RaycastAt(50, 50)));

        // Only Turned comes back, behind the later sibling Base; Quiet, Group and Unhit are left
        // out for other reasons.
        canvas.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal(["Base", "Turned"], Names(_ui.RaycastAt(50, 50)));
    }

    [Fact]
    public void RootCanvasTakesTheScreenThroughItsScaler()
    {
        var canvas = _ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // A match of 1 scales by height alone. The factor of 2/3 below is a screen height of 720
        // over 1080.
        scaler.MatchWidthOrHeight = 1;
        _ui.Host.Step();
        Assert.Equal(new Vector2(1920, 1080), canvas.RectTransform.Rect.Size);
        Assert.Equal(2f / 3f, canvas.ScaleFactor, 4);

        // At height 1080 the factor becomes 1, so the canvas is as wide as the screen, 1000, and
        // not the reference 1920.
        Screen.Width = 1000;
        Screen.Height = 1080;
        _ui.Host.Step();
        Assert.Equal(new Vector2(1000, 1080), canvas.RectTransform.Rect.Size);
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right; at factor 1 they match the
        // screen in pixels.
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(1000, 1080, 0), corners[2]);
    }

    [Fact]
    public void CameraCanvasMapsScreenPointsThroughItsCamera()
    {
        var canvas = _ui.Canvas();
        var cameraObject = new SceneObject("UICamera");
        // The camera stands 100 units before the plane z = 0, which is why the depth passed to
        // ScreenToWorldPoint below is 100.
        cameraObject.Transform.Position = new Vector3(0, 0, -100);
        var camera = cameraObject.AddComponent<Camera>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var image = UiFixture.Image(canvas, "Image", 0, 0, 100, 100);
        _ui.Host.Step();

        Assert.Equal(camera, canvas.EventCamera);
        Assert.Equal(["Image"], Names(_ui.RaycastAt(50, 50)));
        // The image ends at x = 100, so a point at 150 misses it.
        Assert.Empty(_ui.RaycastAt(150, 50));
        var world = camera.ScreenToWorldPoint(new Vector3(50, 50, 100));
        // Goes from screen to world and back into the image's own space; screen point (50, 50)
        // must land on the same spot of the image, on its plane.
        Near.Equal(new Vector3(50, 50, 0), image.RectTransform.InverseTransformPoint(world));
        var mesh = (MeshDraw)Renderer.LastFrame!.Commands.Single();
        Assert.Equal(new Vector2(100, 100), mesh.Vertices[2].Position);
    }
}
