using Engine;
using LuaBinding;

/// <summary>
/// Base of every screen, Lua-bound component, request component and snapshot tool: a registry of the
/// tagged descendants by name, typed and Lua lookups, and the creation of template copies.
/// </summary>
[LuaExport]
public class UIBaseInit : ComponentPool
{
    public const string UITemplatePath = "Prefab/UIPrefab/";
    public const string UIItemPath = "Prefab/UIPrefab/UIItem/";
    public const string FXTemplatePath = "Prefab/FXPrefab/";

    private Dictionary<string, SceneObject>? m_UI;

    /// <summary>The tag of the children this component registers.</summary>
    public virtual string InitTag => "UIObject";

    /// <summary>The registry, built on first use.</summary>
    [LuaHidden]
    public Dictionary<string, SceneObject> UI
    {
        get
        {
            if (m_UI is null) UIInit();
            return m_UI!;
        }
    }

    // ---- Registry

    /// <summary>Tags the own object, then registers it and every descendant with the tag, inactive ones included, depth first; the first of a name wins.</summary>
    [LuaHidden]
    public void UIInit()
    {
        var own = SceneObject;
        own.Tag = InitTag;
        var map = new Dictionary<string, SceneObject>();
        Register(own, map);
        foreach (var o in own.Descendants()) Register(o, map);
        m_UI = map;
    }

    /// <summary>Registers <paramref name="go"/> under <paramref name="ui"/>, replacing any entry, and renames it.</summary>
    public void Set(string ui, SceneObject go)
    {
        UI[ui] = go;
        go.Name = ui;
    }

    public SceneObject? Get(string ui)
    {
        if (UI.TryGetValue(ui, out var go)) return go;
        Log.Error(ui + " is not found! Please check!");
        return null;
    }

    public Transform? GetT(string ui) => Get(ui)?.Transform;

    /// <summary>The registered object's rectangle transform; any other transform is a cast error.</summary>
    public RectTransform? GetR(string ui) => Get(ui) is { } go ? (RectTransform)go.Transform : null;

    // ---- Component lookups

    public Component? Get(Type type) => Get(type, SceneObject, true, false, false);

    public Component? GetP(Type type) => Get(type, SceneObject, false, true, false);

    public Component? GetC(Type type) => Get(type, SceneObject, false, false, true);

    public Component? Get(Type type, string ui) => Get(type, Get(ui), true, false, false);

    public Component? Get(string ui, Type type) => Get(type, ui);

    public T? GetP<T>() where T : class => Get<T>(false, true, false);

    public T? GetC<T>() where T : class => Get<T>(false, false, true);

    public T? Get<T>(string ui) where T : class => Get<T>(Get(ui), true, false, false);

    /// <summary>The sprite of that name from the <see cref="WidgetSprites"/> on the own object.</summary>
    public Sprite? GetS(string spriteName)
    {
        if (Get(typeof(WidgetSprites), SceneObject, true, false, false) is WidgetSprites sprites) return sprites.Get(spriteName);
        Log.Error("UGUISprites Component Is Null!!");
        return null;
    }

    // ---- Lua lookups

    public LuaTable? GetL(string ui) => (Get(typeof(ILuaBridge), ui) as ILuaBridge)?.LuaObj;

    public LuaTable? GetL(string ui, string luaName) => First(Bound(Get(ui)?.GetComponents(typeof(ILuaBridge))), luaName);

    /// <summary>The nearest bridge, on <paramref name="go"/> or an active ancestor, whose Lua class derives from a class named <paramref name="luaName"/>.</summary>
    public LuaTable? GetPL(SceneObject? go, string luaName)
    {
        foreach (var bridge in Up(go))
            if (DerivesFrom(bridge.LuaObj!, luaName)) return bridge.LuaObj;
        return null;
    }

    public LuaTable? GetPL(string luaName) => GetPL(SceneObject, luaName);

    public LuaTable? GetPL(string ui, string luaName) => GetPL(Get(ui), luaName);

    public LuaTable[] GetPLs(SceneObject? go, string luaName) => All(Up(go), luaName);

    public LuaTable[] GetPLs(string luaName) => GetPLs(SceneObject, luaName);

    public LuaTable[] GetPLs(string ui, string luaName) => GetPLs(Get(ui), luaName);

    public LuaTable? GetCL(SceneObject? go, string luaName) => First(Down(go), luaName);

    public LuaTable? GetCL(string luaName) => GetCL(SceneObject, luaName);

    public LuaTable? GetCL(string ui, string luaName) => GetCL(Get(ui), luaName);

    public LuaTable[] GetCLs(SceneObject? go, string luaName) => All(Down(go), luaName);

    public LuaTable[] GetCLs(string luaName) => GetCLs(SceneObject, luaName);

    public LuaTable[] GetCLs(string ui, string luaName) => GetCLs(Get(ui), luaName);

    // ---- Binding

    public LuaTable AddL(string luaName) => LuaUtils.AddL(SceneObject, luaName, typeof(LuaBaseBehaviour));

    public LuaTable AddL(string luaName, Type type) => LuaUtils.AddL(SceneObject, luaName, type);

    public LuaTable AddL(string ui, string luaName) => AddL(ui, luaName, typeof(LuaBaseBehaviour));

    public LuaTable AddL(string ui, string luaName, Type type) =>
        LuaUtils.AddL(Get(ui) ?? throw new InvalidOperationException($"There is no registered '{ui}' to bind '{luaName}' to."), luaName, type);

    // ---- Creation

    /// <summary>
    /// A copy of the template <paramref name="name"/>, found built in, built in under <paramref name="path"/>, or in the
    /// bundles as "name.prefab", under <paramref name="parent"/> (the scene root without one) keeping its local placement.
    /// </summary>
    public static SceneObject? CreateUI(string name, Component? parent, string path)
    {
        var template = Resources.Load<ObjectTemplate>(name)
            ?? Resources.Load<ObjectTemplate>(path + name)
            ?? BundleAssets.Load(name + ".prefab", typeof(ObjectTemplate)) as ObjectTemplate;
        if (template is null)
        {
            Log.Warning("Clone UI Is Null!! Name : " + name);
            return null;
        }
        return template.Instantiate(ParentOf(parent));
    }

    /// <summary>The template under the screens' path, or else under the items' path.</summary>
    public static SceneObject? CreateUI(string name, Component? parent) =>
        CreateUI(name, parent, UITemplatePath) ?? CreateUI(name, parent, UIItemPath);

    [LuaHidden]
    public static SceneObject? CreateUIItem(string name, Component? parent) => CreateUI(name, parent);

    public static SceneObject? CreateUI(string name) => CreateUI(name, UIRoot);

    public static SceneObject? CreateUI(Type type) => CreateUI(type.Name);

    public static SceneObject? CreateFX(string name, Component? parent) => CreateUI(name, parent, FXTemplatePath);

    public static T? CreateUI<T>() where T : Component => CreateUI(typeof(T).Name)?.GetOrAddComponent<T>();

    public static T? CreateUI<T>(Component? parent) where T : Component => CreateUI(typeof(T).Name, parent)?.GetOrAddComponent<T>();

    public static T? CreateUIItem<T>(Component? parent) where T : Component => CreateUI<T>(parent);

    public SceneObject? Create(string name) => CreateUI(name);

    public SceneObject? Create(Type type) => CreateUI(type);

    public LuaTable? CreateL(string luaName) => CreateL(luaName, typeof(LuaBaseBehaviour), UIRoot);

    public LuaTable? CreateL(string luaName, Type type) => CreateL(luaName, type, UIRoot);

    public LuaTable? CreateL(string luaName, Component? parent) => CreateL(luaName, typeof(LuaBaseBehaviour), parent);

    /// <summary>A copy of the template named like the module, moved under <paramref name="parent"/> and bound to the module.</summary>
    public LuaTable? CreateL(string luaName, Type type, Component? parent)
    {
        var go = CreateUI(luaName);
        if (go is null) return null;
        if (EngineObject.IsLive(parent)) go.Transform.SetParent(parent!.Transform, false);
        return LuaUtils.AddL(go, luaName, type);
    }

    /// <summary>Loads the template "name.prefab" from the bundles, then calls back with its copy; nothing calls back when it is missing.</summary>
    public static void CreateUIAsync(Action<SceneObject>? callback, string name, Component? parent) =>
        BundleAssets.LoadAsync(name + ".prefab", typeof(ObjectTemplate), asset =>
        {
            if (asset is not ObjectTemplate { IsAlive: true } template) return;
            var copy = template.Instantiate(ParentOf(parent));
            callback?.Invoke(copy);
        });

    public void CreateLAsync(Action<LuaTable>? callback, string luaName) => CreateLAsync(callback, luaName, typeof(LuaBaseBehaviour), UIRoot);

    public void CreateLAsync(Action<LuaTable>? callback, string luaName, Type type) => CreateLAsync(callback, luaName, type, UIRoot);

    public void CreateLAsync(Action<LuaTable>? callback, string luaName, Component? parent) =>
        CreateLAsync(callback, luaName, typeof(LuaBaseBehaviour), parent);

    public void CreateLAsync(Action<LuaTable>? callback, string luaName, Type type, Component? parent) =>
        CreateUIAsync(copy =>
        {
            var instance = LuaUtils.AddL(copy, luaName, type);
            callback?.Invoke(instance);
        }, luaName, parent);

    /// <summary>The size of the UI root's rectangle, in UI units.</summary>
    public static Vector2 GetScreenSize() => UIManager.Instance.UIRootRT.Rect.Size;

    // ---- Helpers

    private static Component UIRoot => UIManager.Instance.UIRoot.Transform;

    private static Transform? ParentOf(Component? parent) => EngineObject.IsLive(parent) ? parent!.Transform : null;

    private void Register(SceneObject o, Dictionary<string, SceneObject> map)
    {
        if (o.Tag != InitTag) return;
        if (map.TryAdd(o.Name, o)) return;
        Log.Error("Find repeat object name is : " + o.Name + "! Please check! The error detail is :" + " The Exist object parent is : "
            + ParentName(map[o.Name]) + ". The Repeat object parent is : " + ParentName(o));
    }

    private static string ParentName(SceneObject o) => o.Transform.Parent?.SceneObject.Name ?? string.Empty;

    /// <summary>Bound bridges only: an empty module name or no instance yet means unbound.</summary>
    private static IEnumerable<ILuaBridge> Bound(IEnumerable<Component>? components)
    {
        if (components is null) yield break;
        foreach (var c in components)
            if (c is ILuaBridge { LuaObj: not null, LuaName.Length: > 0 } bridge) yield return bridge;
    }

    /// <summary>Bridges on <paramref name="go"/> and its ancestors, active objects only, nearest first.</summary>
    private static IEnumerable<ILuaBridge> Up(SceneObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            foreach (var bridge in Bound(o.GetComponents(typeof(ILuaBridge)))) yield return bridge;
        }
    }

    /// <summary>Bridges on <paramref name="go"/> and its descendants, active objects only, depth first.</summary>
    private static IEnumerable<ILuaBridge> Down(SceneObject? go) => Bound(go?.GetComponentsInChildren(typeof(ILuaBridge)));

    private static LuaTable? First(IEnumerable<ILuaBridge> bridges, string luaName) =>
        bridges.FirstOrDefault(b => b.LuaName == luaName)?.LuaObj;

    private static LuaTable[] All(IEnumerable<ILuaBridge> bridges, string luaName) =>
        bridges.Where(b => b.LuaName == luaName).Select(b => b.LuaObj!).ToArray();

    /// <summary>
    /// Whether a class up the instance's "__base" chain (the instance's own class not counted) has the "__name"
    /// <paramref name="luaName"/>. A chain that loops ends the walk.
    /// </summary>
    private static bool DerivesFrom(LuaTable instance, string luaName)
    {
        var seen = new List<LuaTable>();
        try
        {
            for (var t = instance.Get<LuaTable>("__base"); t is not null; t = t.Get<LuaTable>("__base"))
            {
                if (seen.Contains(t))
                {
                    t.Dispose();
                    return false;
                }
                seen.Add(t);
                if (t.Get<string>("__name") == luaName) return true;
            }
            return false;
        }
        finally
        {
            foreach (var t in seen) t.Dispose();
        }
    }
}
