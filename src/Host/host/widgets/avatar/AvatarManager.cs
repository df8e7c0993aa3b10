using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// User avatars as sprites: by picture URL (one at a time, through the task queue, from the avatar
/// folder when a file of the URL's hashed name is there), or built in by number ("UIUserInfoAvatar" + n).
/// A failed fetch gives avatar 0. Guarded beyond the plain flow: a fetch has a time-out, an answer that is
/// no picture counts as failed, only http(s) addresses and files inside the app's folders are fetched, a
/// throwing callback is logged and the queue goes on, and a missing avatar 0 gives null rather than a fault.
/// </summary>
[LuaExport]
public sealed class AvatarManager : SingletonComponent<AvatarManager>
{
    public const string BuiltInPrefix = "UIUserInfoAvatar";

    private readonly Dictionary<string, Sprite?> m_urlAvatarCache = new();
    private readonly Dictionary<int, Sprite?> m_idAvatarCache = new();
    private readonly Queue<AvatarLoadModel> m_loadQueue = new();
    private string m_urlAvatarLocalPath = string.Empty;

    public AvatarLoadModel Load(int avatarId) => Load(null, avatarId);

    public AvatarLoadModel Load(string? avatar) => Load(avatar, -1);

    public AvatarLoadModel Load(string? avatar, int avatarId)
    {
        var model = GetLoadModel(avatar, avatarId);
        if (string.IsNullOrEmpty(avatar))
        {
            if (model.avatarId == -1) model.avatarId = 0;
            StartRoutine(YieldLoadLocalAvatar(model));
        }
        else m_loadQueue.Enqueue(model);
        return model;
    }

    protected override void Awake()
    {
        m_urlAvatarLocalPath = AppFolders.PersistentDataPath + "/CacheAvatar/";
        if (FileSystem.DirectoryExists(m_urlAvatarLocalPath)) return;
        Log.Warning(m_urlAvatarLocalPath + "路径不存在 ！自动创建！");
        FileSystem.CreateDirectory(m_urlAvatarLocalPath);
    }

    protected override void Update()
    {
        if (m_loadQueue.Count == 0) return;
        var head = m_loadQueue.Peek();
        switch (head.state)
        {
            case AvatarLoadState.None:
                head.state = AvatarLoadState.Loading;
                AddLoadAvatarTask(head);
                break;
            case AvatarLoadState.Complete:
                m_loadQueue.Dequeue();
                Deliver(head, head.sprite);
                break;
        }
    }

    private static AvatarLoadModel GetLoadModel(string? avatar, int avatarId) => new() { avatar = avatar, avatarId = avatarId, state = AvatarLoadState.None };

    private void AddLoadAvatarTask(AvatarLoadModel model)
    {
        if (m_urlAvatarCache.TryGetValue(model.avatar!, out var cached))
        {
            model.sprite = cached;
            model.state = AvatarLoadState.Complete;
            return;
        }
        TaskManager.Push(new TaskModel { mb = this, work = YieldLoadAvatar, args = [model] });
    }

    private IEnumerator YieldLoadAvatar(object[] args)
    {
        var model = (AvatarLoadModel)args[0];
        var path = m_urlAvatarLocalPath + HashUtil.Get(model.avatar!);
        string address;
        if (FileSystem.FileExists(path))
        {
            Log.Info(path + "头像存在本地，直接下载本地头像！");
            address = "file:///" + path;
        }
        else
        {
            Log.Info(path + "头像不存在本地，开始下载网络头像！");
            address = model.avatar!;
        }
        string? error;
        Texture2D? texture = null;
        if (Refused(address) is { } refusal) error = refusal;
        else
        {
            var request = WebRequest.Get(address);
            request.Timeout = Settings.Section<AvatarSettings>().FetchTimeoutSeconds;
            var operation = request.Send();
            yield return operation;
            error = operation.Error;
            if (string.IsNullOrEmpty(error))
            {
                texture = new Texture2D(2, 2, name: model.avatar!);
                if (!texture.LoadImage(operation.DownloadedBytes))
                {
                    EngineObject.Destroy(texture);
                    texture = null;
                    error = $"the answer ({operation.DownloadedBytes.Length} bytes) is not a PNG or JPG picture";
                }
            }
        }
        if (texture is not null)
        {
            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Name);
            model.sprite = sprite;
            model.texture = sprite.Texture;
            m_urlAvatarCache[model.avatar!] = sprite;
        }
        else
        {
            Log.Warning("Avatar Download Error: " + error);
            Log.Warning("Error Url: " + address);
            var fallback = BuiltIn(0);
            model.sprite = fallback;
            model.texture = fallback?.Texture;
        }
        model.state = AvatarLoadState.Complete;
    }

    private IEnumerator YieldLoadLocalAvatar(AvatarLoadModel model)
    {
        yield return new WaitForEndOfFrame();
        Deliver(model, BuiltIn(model.avatarId));
    }

    /// <summary>The built-in avatar of that number, loaded once; a missing one is remembered as null.</summary>
    private Sprite? BuiltIn(int avatarId)
    {
        if (m_idAvatarCache.TryGetValue(avatarId, out var sprite)) return sprite;
        sprite = Resources.Load<Sprite>(BuiltInPrefix + avatarId);
        if (sprite is null && avatarId == 0) Log.Error("The built-in avatar " + BuiltInPrefix + "0 is missing: avatars that fail show nothing.");
        m_idAvatarCache[avatarId] = sprite;
        return sprite;
    }

    /// <summary>Calls back once: the callback is cleared first, so a failing one is not called again.</summary>
    private static void Deliver(AvatarLoadModel model, Sprite? sprite)
    {
        var callback = model.onComplete;
        model.onComplete = null;
        if (callback is null) return;
        try { callback(sprite); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Why an address is not fetched: only http(s), or a file inside the app's own folders.</summary>
    private static string? Refused(string address)
    {
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(address, UriKind.Absolute, out _) ? null : "the address is not a valid URL";
        if (!address.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return "only http(s) addresses and the app's own files are fetched";
        string path;
        try { path = Path.GetFullPath("/" + Uri.UnescapeDataString(address["file://".Length..]).TrimStart('/')); }
        catch (ArgumentException) { return "the file address is not a path"; }
        foreach (var folder in new[] { AppFolders.PersistentDataPath, AppFolders.TemporaryCachePath, AppFolders.PackagePath })
        {
            var root = Path.GetFullPath(folder).TrimEnd('/') + "/";
            if (path.StartsWith(root, StringComparison.Ordinal)) return null;
        }
        return "the file is outside the app's folders";
    }
}
