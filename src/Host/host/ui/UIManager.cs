using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// Owns the screens: the UI root with its five layers, a stack of states (one shown at a time) and a stack
/// of popups above them, the script names of the current, previous and next state, and the observers told
/// about every state switch. A switch shows the new screen at once, parks it out of sight for one frame and
/// only then removes the state left. A switch asked for while another waits for its second step runs once
/// that one has ended.
/// </summary>
[LuaExport]
public sealed class UIManager : SingletonComponent<UIManager>
{
    private const string RootTemplate = "UIRootHorizontal";
    private const string DefaultStatus = "Default";
    private const string StateSortingLayer = "StateLayer";
    private const string PopupSortingLayer = "UIPopup";

    private static readonly Vector3 s_parking = new(30, 30, 30);

    /// <summary>The observers of one process of the host, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public readonly List<IOnUIChange> ObserversUIChange = [];
        public readonly List<IOnUIRefresh> ObserversUIRefresh = [];
    }

    private static State S => EngineRuntime.Current.Part<State>();

    private readonly UIFactory m_uiFactory = new();
    private readonly Queue<Action> m_waitingSwitches = new();
    private int m_nextPopupSortingOrder = 1;
    private bool m_switching;

    public SceneObject UIRoot { get; private set; } = null!;

    public RectTransform UIRootRT { get; private set; } = null!;

    public Canvas UIRootCanvas { get; private set; } = null!;

    public Transform StateLayer { get; private set; } = null!;

    public Transform FixedLayer { get; private set; } = null!;

    public Transform PopupLayer { get; private set; } = null!;

    public Transform LoadingLayer { get; private set; } = null!;

    public Transform TipsLayer { get; private set; } = null!;

    /// <summary>The copy of the root template; the same object as <see cref="UIRoot"/>.</summary>
    public SceneObject UIRootHorizontal { get; private set; } = null!;

    /// <summary>The camera of the root's canvas; null when the root draws as an overlay.</summary>
    public Camera? WorldCamera => UIRootCanvas.WorldCamera;

    public string CurrentStatusUI { get; private set; } = DefaultStatus;

    public string PreviousStatusUI { get; private set; } = DefaultStatus;

    public string NextStatusUI { get; private set; } = DefaultStatus;

    /// <summary>The states opened and not popped, the current one on top: (class, (script name, data)).</summary>
    public Stack<KeyValuePair<Type, KeyValuePair<string, object?[]>>> StatusUIStack { get; private set; } = new();

    /// <summary>The open popups, the latest on top: (class, (script name, data)).</summary>
    public Stack<KeyValuePair<Type, KeyValuePair<string, object?[]>>> PopupStack { get; private set; } = new();

    // ---- Observers

    public static void RegisterUIChangeObserver(IOnUIChange observer)
    {
        if (!S.ObserversUIChange.Contains(observer)) S.ObserversUIChange.Add(observer);
    }

    public static void UnRegisterUIChangeObserver(IOnUIChange observer) => S.ObserversUIChange.Remove(observer);

    public static void RegisterUIRefreshObserver(IOnUIRefresh observer)
    {
        if (!S.ObserversUIRefresh.Contains(observer)) S.ObserversUIRefresh.Add(observer);
    }

    public static void UnRegisterUIRefreshObserver(IOnUIRefresh observer) => S.ObserversUIRefresh.Remove(observer);

    // ---- Opening

    /// <summary>Kind 0 opens the Lua state <paramref name="luaScript"/>, kind 1 the Lua popup; any other kind nothing.</summary>
    public void Open(int kind, string luaScript, params object?[] values)
    {
        if (kind == 0) OpenState(typeof(LuaUIStateBehaviour), luaScript, values);
        else if (kind == 1) OpenPopup(typeof(LuaUIPopupBehaviour), luaScript, values);
    }

    /// <summary>Opens the class of that name, looked up among the app's classes first, then among all loaded ones.</summary>
    public void Open(string typeName, params object?[] values)
    {
        var ui = ClassRegistry.FindType(typeName);
        if (ui is null)
        {
            Log.Error("Open UI Type Is Null!! The Type Is : " + typeName);
            return;
        }
        Open(ui, values);
    }

    /// <summary>A state class opens as a state, a popup class as a popup, keyed by the class's simple name; anything else opens nothing.</summary>
    public void Open(Type ui, params object?[] values)
    {
        if (ClassRegistry.ImplementsInterfaceNamed(ui, nameof(IUIState))) OpenState(ui, ui.Name, values);
        else if (ClassRegistry.ImplementsInterfaceNamed(ui, nameof(IUIPopup))) OpenPopup(ui, ui.Name, values);
    }

    public void Open<T>(params object?[] values) => Open(typeof(T), values);

    [LuaHidden]
    public void OpenState(Type next, string scriptName, object?[] data)
    {
        if (WaitForSwitch(() => OpenState(next, scriptName, data))) return;
        StatusUIStack.Push(Entry(next, scriptName, data));
        StartRoutine(GetStatusUI(next, scriptName, data));
        Log.Info("***Go*** From Status : " + PreviousStatusUI + "=====>>>>> To Status : " + next.Name);
    }

    [LuaHidden]
    public void OpenPopup(Type next, string scriptName, object?[] data) => StartRoutine(GetPopupUI(next, scriptName, data));

    // ---- Going back

    /// <summary>Pops entries from the top until the top one has that script name; without such an entry the stack stays.</summary>
    public void PopToState(string scriptName)
    {
        if (!StatusUIStack.Any(e => e.Value.Key == scriptName)) return;
        while (StatusUIStack.Peek().Value.Key != scriptName) StatusUIStack.Pop();
    }

    public void PopToState(Type ui) => PopToState(ui.Name);

    /// <summary>Leaves the current state for the one below it, refreshed with <paramref name="values"/> or else its own data.</summary>
    public void Back(params object?[] values)
    {
        if (WaitForSwitch(() => Back(values))) return;
        if (StatusUIStack.Count == 0) return;
        StatusUIStack.Pop();
        if (StatusUIStack.Count == 0) return;
        BackTo(StatusUIStack.Peek().Value.Key, values);
    }

    public void BackTo(string luaScript, params object?[] values)
    {
        if (WaitForSwitch(() => BackTo(luaScript, values))) return;
        PopToState(luaScript);
        if (StatusUIStack.Count == 0) return;
        var top = StatusUIStack.Peek();
        var data = values is null || values.Length == 0 ? top.Value.Value : values;
        StartRoutine(GetStatusUI(top.Key, luaScript, data));
        Log.Info("***Back*** From Status : " + PreviousStatusUI + "<<<<<===== To Status : " + top.Key.Name);
    }

    public void BackTo(Type ui, params object?[] values) => BackTo(ui.Name, values);

    // ---- Popups

    public void Close()
    {
        if (PopupStack.Count == 0) return;
        m_uiFactory.DeleteUI(PopupStack.Pop().Value.Key, false);
        m_nextPopupSortingOrder = PopupStack.Count == 0 ? 1 : m_nextPopupSortingOrder - 1;
    }

    public void CloseAll()
    {
        for (var n = PopupStack.Count; n > 0; n--) Close();
    }

    // ---- Routines

    /// <summary>The state switch for these arguments, not started.</summary>
    [LuaHidden]
    public IEnumerator GetStatusUI(Type next, string scriptName, object?[] data)
    {
        m_switching = true;
        PreviousStatusUI = CurrentStatusUI;
        NextStatusUI = scriptName;
        Notify(S.ObserversUIChange, o => o.OnBeforeChange(PreviousStatusUI, NextStatusUI));
        var nextUI = MakeScreen(next, scriptName);
        if (nextUI is null)
        {
            Log.Error("Next Status UI : " + next.Name + " Is Null! Please Check!");
        }
        else
        {
            Notify(S.ObserversUIRefresh, o => o.OnBeforeRefresh(PreviousStatusUI, NextStatusUI, nextUI));
            Show(nextUI, StateLayer);
            AddCanvas(nextUI.SceneObject, StateSortingLayer, 1);
            Refresh(nextUI, data);
            var position = Park(nextUI);
            yield return null;
            // A screen destroyed while parked is gone from the switch: the state is still entered, with no screen.
            if (!Unpark(nextUI, position)) nextUI = null;
            RemoveLeftState(scriptName);
            Notify(S.ObserversUIRefresh, o => o.OnAfterRefresh(PreviousStatusUI, NextStatusUI, nextUI));
        }
        CurrentStatusUI = NextStatusUI;
        Notify(S.ObserversUIChange, o => o.OnAfterChange(PreviousStatusUI, NextStatusUI, nextUI));
        Resources.UnloadUnusedAssets();
        m_switching = false;
        while (!m_switching && m_waitingSwitches.TryDequeue(out var waiting)) waiting();
    }

    /// <summary>The popup opening for these arguments, not started.</summary>
    [LuaHidden]
    public IEnumerator GetPopupUI(Type next, string scriptName, object?[] data)
    {
        var nextUI = MakeScreen(next, scriptName);
        if (nextUI is null)
        {
            Log.Error("Next Popup UI : " + next.Name + " Is Null! Please Check!");
            yield break;
        }
        PopupStack.Push(Entry(next, scriptName, data));
        Show(nextUI, PopupLayer);
        nextUI.Transform.SetAsLastSibling();
        AddCanvas(nextUI.SceneObject, PopupSortingLayer, m_nextPopupSortingOrder);
        m_nextPopupSortingOrder += 1;
        Refresh(nextUI, data);
        var position = Park(nextUI);
        yield return null;
        Unpark(nextUI, position);
    }

    /// <summary>Gives the object a canvas of its own, drawn on the sorting layer at the order, and a raycaster that hits back faces too.</summary>
    [LuaHidden]
    public static void AddCanvas(SceneObject go, string layer, int order)
    {
        var canvas = go.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = layer;
        canvas.SortingOrder = order;
        go.GetOrAddComponent<GraphicRaycaster>().IgnoreReversedGraphics = false;
    }

    // ---- Lifecycle

    protected override void Awake()
    {
        StatusUIStack = new();
        PopupStack = new();
        CurrentStatusUI = PreviousStatusUI = NextStatusUI = DefaultStatus;
        var root = UIBaseInit.CreateUI(RootTemplate, this, "");
        if (root is null || root.Transform is not RectTransform || root.GetComponent<Canvas>() is null)
        {
            Log.Error("The UI root template \"" + RootTemplate + "\" is missing from the built-in resources or has no canvas on a rectangle transform: the screens go on a bare root that draws as an overlay.");
            if (root is not null) DestroyImmediate(root);
            root = SceneObject.CreateWithRect(RootTemplate);
            root.AddComponent<Canvas>();
            root.Transform.SetParent(Transform, false);
        }
        StateLayer = Layer(root, "StateLayer");
        FixedLayer = Layer(root, "FixedLayer");
        PopupLayer = Layer(root, "PopupLayer");
        LoadingLayer = Layer(root, "LoadingLayer");
        TipsLayer = Layer(root, "TipsLayer");
        UIRoot = UIRootHorizontal = root;
        UIRootRT = (RectTransform)root.Transform;
        UIRootCanvas = root.GetComponent<Canvas>()!;
        root.SetActive(true);
    }

    protected override void Start() => Transform.SetAsFirstSibling();

    // ---- Helpers

    private static KeyValuePair<Type, KeyValuePair<string, object?[]>> Entry(Type ui, string scriptName, object?[] data) =>
        new(ui, new KeyValuePair<string, object?[]>(scriptName, data ?? []));

    /// <summary>Queues <paramref name="request"/> when a switch waits for its second step; false when it may run now.</summary>
    private bool WaitForSwitch(Action request)
    {
        if (!m_switching) return false;
        m_waitingSwitches.Enqueue(request);
        return true;
    }

    /// <summary>The factory's screen; a failure while making it counts as no screen, so the switch still ends.</summary>
    private UIBaseInit? MakeScreen(Type next, string scriptName)
    {
        try
        {
            return m_uiFactory.GetUI(next, scriptName);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>
    /// Removes the screen of the state left, when the stack holds the state entered. Entering the state that
    /// is already current keeps its screen: the two share it.
    /// </summary>
    private void RemoveLeftState(string scriptName)
    {
        foreach (var entry in StatusUIStack)
        {
            if (entry.Value.Key != scriptName) continue;
            if (!string.IsNullOrEmpty(CurrentStatusUI) && CurrentStatusUI != scriptName) m_uiFactory.DeleteUI(CurrentStatusUI, false);
            return;
        }
    }

    private static void Show(UIBaseInit ui, Transform layer)
    {
        ui.SceneObject.SetActive(true);
        ui.Transform.SetParent(layer, false);
    }

    /// <summary>The screen itself when it takes refreshes, else the first component of its object that does.</summary>
    private static void Refresh(UIBaseInit ui, object?[] data)
    {
        try
        {
            (ui as IUIRefresh ?? ui.GetComponent<IUIRefresh>())?.Refresh(data);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static Vector3 Park(UIBaseInit ui)
    {
        var position = ui.Transform.Position;
        ui.Transform.Position = s_parking;
        return position;
    }

    /// <summary>Puts a parked screen back; false when it was destroyed meanwhile.</summary>
    private static bool Unpark(UIBaseInit ui, Vector3 position)
    {
        if (!ui.IsAlive) return false;
        ui.Transform.Position = position;
        return true;
    }

    /// <summary>Tells every observer registered when the notification starts; one that fails does not keep the others from hearing.</summary>
    private static void Notify<T>(List<T> observers, Action<T> tell)
    {
        foreach (var observer in observers.ToArray())
        {
            try
            {
                tell(observer);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static Transform Layer(SceneObject root, string name)
    {
        var layer = root.Transform.Find(name);
        if (layer is not null) return layer;
        Log.Error("The UI root has no layer \"" + name + "\": an empty one stands in.");
        var made = SceneObject.CreateWithRect(name);
        var rt = (RectTransform)made.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.SetParent(root.Transform, false);
        return rt;
    }
}
