using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// A screen's camera: shows the live picture in one raw image, turned and mirrored the way the camera
/// reports, switches between front and back cameras, and on request freezes the camera and shows a
/// centred square of the picture, the right way round, in a second raw image. Nothing is saved.
/// A snapshot's texture is released when the next one replaces it and when the tool goes.
/// </summary>
[LuaExport]
public sealed class TakePictureTool : UIBaseInit
{
    private const int PictureWidth = 960;
    private const int PictureHeight = 720;

    public Vector3 rotationVector = new(0, 0, 0);
    public Rect defaultRect = new(0, 0, 1, 1);
    public Rect fixedRect = new(0, 1, 1, -1);
    public Vector3 defaultScale = new(1, 1, 1);
    public Vector3 fixedScale = new(-1, 1, 1);

    private UIWebCameraTexture? m_webCamTex;
    private RawImage? m_cameraTexture;
    private RawImage? m_picturePreview;
    private Texture2D? m_snapshot;

    /// <summary>The live picture's and the snapshot's raw images; before the camera's first picture.</summary>
    public void Init(RawImage cameraPicture, RawImage picturePreview)
    {
        m_cameraTexture = cameraPicture;
        m_picturePreview = picturePreview;
    }

    public void CameraPlay() => m_webCamTex?.Play();

    public void CameraPause() => m_webCamTex?.Pause();

    public void CameraStop() => m_webCamTex?.Stop();

    public void ChangeCamera()
    {
        if (m_webCamTex is null || !m_webCamTex.isInited()) return;
        var texture = m_webCamTex.GetWebCamTexture()!;
        m_webCamTex.Init(null, texture.Width, texture.Height, !m_webCamTex.requestIsFrontFacing);
    }

    public void TakePicture() => StartRoutine(GetTexture());

    /// <summary>The snapshot routine, not started.</summary>
    public IEnumerator GetTexture()
    {
        var camera = m_webCamTex?.GetWebCamTexture();
        if (camera is null)
        {
            Log.Error("TakePicture: the camera is not open, there is no picture to take.");
            yield break;
        }
        camera.Pause();
        yield return new WaitForEndOfFrame();

        var width = camera.Width;
        var height = camera.Height;
        var side = width < height ? width : height;
        var x = (width - side) / 2;
        var y = (height - side) / 2;
        var landscapeLeft = Screen.Orientation == ScreenOrientation.LandscapeLeft;
        Texture2D picture;
        if (m_webCamTex!.GetWebCamDevice().IsFrontFacing)
            picture = landscapeLeft ? HorizontalFlipPic(camera.Texture, side, side, x, y) : VerticalFlipPic(camera.Texture, side, side, x, y);
        else if (landscapeLeft)
        {
            picture = new Texture2D(side, side, TextureFormat.ARGB32);
            picture.SetPixels(camera.GetPixels(x, y, side, side));
            picture.Apply();
        }
        else
        {
            var upsideDown = VerticalFlipPic(camera.Texture, side, side, x, y);
            picture = HorizontalFlipPic(upsideDown, side, side, 0, 0);
            Asset.Unload(upsideDown);
        }
        Show(picture);
    }

    protected override void Start()
    {
        m_webCamTex = SceneObject.AddComponent<UIWebCameraTexture>();
        m_webCamTex.OnInitedEvent = new UIEvent();
        m_webCamTex.OnInitedEvent.AddListener(OnWebCamTexInited);
        m_webCamTex.requestWidth = PictureWidth;
        m_webCamTex.requestHeight = PictureHeight;
        m_webCamTex.Init();
    }

    protected override void Update()
    {
        if (m_webCamTex is null || !m_webCamTex.isInited() || m_cameraTexture is null) return;
        var camera = m_webCamTex.GetWebCamTexture()!;
        rotationVector.Z = -camera.VideoRotationAngle;
        m_cameraTexture.Transform.LocalEulerAngles = rotationVector;
        m_cameraTexture.UVRect = camera.VideoVerticallyMirrored ? fixedRect : defaultRect;
        if (m_cameraTexture.Transform.Parent is { } parent)
            parent.LocalScale = m_webCamTex.GetWebCamDevice().IsFrontFacing ? fixedScale : defaultScale;
    }

    protected override void OnDestroy() => Destroy();

    private void Destroy()
    {
        m_webCamTex?.Dispose();
        Asset.Unload(m_snapshot);
        m_snapshot = null;
    }

    private void OnWebCamTexInited()
    {
        if (m_cameraTexture is null) return;
        m_cameraTexture.Texture = m_webCamTex!.GetWebCamTexture()!.Texture;
        ((RectTransform)m_cameraTexture.Transform).SizeDelta = new Vector2(PictureWidth, PictureHeight);
    }

    private void Show(Texture2D picture)
    {
        if (m_picturePreview is not null) m_picturePreview.Texture = picture;
        Asset.Unload(m_snapshot);
        m_snapshot = picture;
    }

    /// <summary>The block at the offset, mirrored left to right, read one column at a time.</summary>
    private static Texture2D HorizontalFlipPic(Texture2D source, float width, float height, float offsetX, float offsetY)
    {
        int w = (int)width, h = (int)height, ox = (int)offsetX, oy = (int)offsetY;
        var result = new Texture2D(w, h, TextureFormat.RGBA32);
        for (var i = 0; i < w; i++) result.SetPixels(w - 1 - i, 0, 1, h, source.GetPixels(ox + i, oy, 1, h));
        result.Apply();
        return result;
    }

    /// <summary>The block at the offset, flipped top to bottom, read one row at a time.</summary>
    private static Texture2D VerticalFlipPic(Texture2D source, float width, float height, float offsetX, float offsetY)
    {
        int w = (int)width, h = (int)height, ox = (int)offsetX, oy = (int)offsetY;
        var result = new Texture2D(w, h, TextureFormat.RGBA32);
        for (var i = 0; i < h; i++) result.SetPixels(0, h - 1 - i, w, 1, source.GetPixels(ox, oy + i, w, 1));
        result.Apply();
        return result;
    }
}
