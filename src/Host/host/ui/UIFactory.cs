using Engine;

/// <summary>
/// Makes the screens the UI manager shows and keeps one live screen per script name. A Lua screen is the
/// template named like its module with the module bound to it; a host screen is the template named after
/// its class (or the nearest base class that has one) with a component of the class added. Removing a
/// screen hides it when it asks to stay, and destroys it otherwise.
/// </summary>
public sealed class UIFactory
{
    private readonly Dictionary<string, UIBaseInit?> m_pool = new(StringComparer.Ordinal);

    /// <summary>The pooled screen of <paramref name="scriptName"/>, whatever its class, or a new one; null when none can be made.</summary>
    public UIBaseInit? GetUI(Type ui, string scriptName)
    {
        var pooled = GetUIFromPool(scriptName);
        if (pooled is not null) return pooled;
        SceneObject? copy;
        Component? screen;
        if (ClassRegistry.IsStrictSubclass(ui, typeof(LuaBaseBehaviour)))
        {
            copy = UIBaseInit.CreateUI(scriptName, null);
            if (copy is null) return null;
            screen = LuaManager.Bridge(copy, scriptName, ui)?.Mono;
        }
        else
        {
            copy = null;
            for (var t = ui; copy is null && t is not null; t = t.BaseType) copy = UIBaseInit.CreateUI(t.Name, null);
            if (copy is null) return null;
            screen = copy.AddComponent(ui);
        }
        if (screen is not UIBaseInit { IsAlive: true } made)
        {
            // Nothing may keep showing a copy that did not become a screen.
            EngineObject.DestroyImmediate(copy);
            return null;
        }
        copy.Transform.SetParent(UIManager.Instance.UIRoot.Transform, false);
        m_pool[scriptName] = made;
        return made;
    }

    /// <summary>The pooled screen while it and its object live; a dead entry is dropped.</summary>
    public UIBaseInit? GetUIFromPool(string scriptName)
    {
        if (!m_pool.TryGetValue(scriptName, out var screen)) return null;
        if (screen is { IsAlive: true } && screen.SceneObject.IsAlive) return screen;
        m_pool.Remove(scriptName);
        return null;
    }

    /// <summary>Hides the pooled screen when its <see cref="IUIUnDestroy.UnDestroy"/> says so; destroys it and drops it otherwise.</summary>
    public void DeleteUI(string scriptName, bool immediately)
    {
        if (!m_pool.ContainsKey(scriptName))
        {
            Log.Warning("Delete UI Is Not Exist!! The UI Is : " + scriptName);
            return;
        }
        var screen = GetUIFromPool(scriptName);
        if (screen is null) return;
        var go = screen.SceneObject;
        if (KeepsHidden(screen))
        {
            go.SetActive(false);
            return;
        }
        m_pool.Remove(scriptName);
        if (immediately) EngineObject.DestroyImmediate(go);
        else EngineObject.Destroy(go);
    }

    /// <summary>The screen itself is asked when it can answer, else the first component of its object that can; a failing answer destroys.</summary>
    private static bool KeepsHidden(UIBaseInit screen)
    {
        try
        {
            return (screen as IUIUnDestroy ?? screen.GetComponent<IUIUnDestroy>())?.UnDestroy() == true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
