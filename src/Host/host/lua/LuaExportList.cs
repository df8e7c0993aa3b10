using Engine;
using LuaBinding;

/// <summary>
/// The closed list of what scripts may use: the engine types below and every host class marked
/// <see cref="LuaExportAttribute"/> (extension classes among them make their methods methods of the
/// objects they extend). Registered once, before the first environment pushes any object.
/// </summary>
internal static class LuaExportList
{
    private static readonly Type[] s_engineTypes =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32), typeof(Rect), typeof(Mathf),
        typeof(Time), typeof(Log), typeof(LogType), typeof(Application), typeof(Screen), typeof(SendMessageOptions),
        typeof(Asset), typeof(TextAsset), typeof(Texture2D), typeof(Sprite), typeof(SpriteAtlas), typeof(AudioClip),
        typeof(Collision), typeof(Collider), typeof(Collision2D), typeof(Collider2D), typeof(Joint2D),
        typeof(Canvas), typeof(CanvasGroup), typeof(Camera), typeof(Graphic), typeof(MaskableGraphic), typeof(Image), typeof(RawImage),
        typeof(Label), typeof(Font), typeof(Selectable), typeof(Button), typeof(ScrollRect), typeof(RectTransformUtility),
        typeof(UIEvent), typeof(UIEvent<Vector2>), typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData), typeof(TextAnchor),
        typeof(EventTriggerType), typeof(MovementType), typeof(Animator), typeof(Polyline), typeof(Bounds),
        typeof(Platform.Packages.PageCurl.PageCurlBook), typeof(Platform.Packages.PageCurl.Paper), typeof(Platform.Packages.PageCurl.FlipMode),
        typeof(Platform.Packages.LoopScroll.LoopScrollView),
        typeof(AudioSource), typeof(AudioListener), typeof(LAMEPreset), typeof(DeviceOrientation), typeof(ScreenOrientation),
        typeof(AsyncOperation), typeof(WebRequestOperation), typeof(WebForm),
        typeof(WebCamTexture), typeof(WebCamDevice), typeof(Platform.Packages.QRScanner.QRCodeDecodeController), typeof(Platform.Packages.QRScanner.DeviceCameraController),
        // The simulated WeChat's answers, which the sample app chooses.
        typeof(Platform.Plugins.Weixin.WeixinAnswers), typeof(Platform.Plugins.Weixin.WeixinRequest), typeof(Platform.Plugins.Weixin.WeixinOutcome),
        // Scripts stand for these with tables when they observe state switches.
        typeof(IOnUIChange), typeof(IOnUIRefresh),
        // Times the host's utilities take and give.
        typeof(DateTime),
        // The ZIP library's entries, as the ZIP callbacks are told of them.
        typeof(ICSharpCode.SharpZipLib.Zip.ZipEntry),
    ];

    /// <summary>Engine types scripts get from host calls, less the members that would reach files or the
    /// network behind the host's checks (paths are confined by the host's own operations).</summary>
    private static readonly (Type Type, string[] Hidden)[] s_confinedEngineTypes =
    [
        (typeof(WebRequest), ["DownloadToFile"]),
        (typeof(BundleArchive), ["LoadFromFile", "LoadFromFileAsync", "LoadFromMemory", "LoadFromMemoryAsync"]),
    ];

    private static readonly object s_lock = new();
    private static bool s_registered;

    /// <summary>Registers once; a call while another thread registers waits for it.</summary>
    public static void Register()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            foreach (var type in s_engineTypes) LuaExports.Register(type);
            foreach (var (type, hidden) in s_confinedEngineTypes) LuaExports.Register(type, hidden);
            LuaExports.RegisterMarked(typeof(LuaExportList).Assembly);
            s_registered = true;
        }
    }

    /// <summary>
    /// Starts <see cref="Register"/> on a pool thread: finding the marked classes among the host's types takes
    /// some 10 ms, which then overlap the boot's own work instead of delaying the first environment. Should it
    /// fail there, the first environment's own call does it again and fails with the same error on the main thread.
    /// </summary>
    public static void RegisterAhead() => _ = Task.Run(Register);
}
