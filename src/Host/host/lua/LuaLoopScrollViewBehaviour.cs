using LuaBinding;

/// <summary>A loop scroll view cell bound to Lua: the view's index and content messages reach the instance.</summary>
[LuaExport]
public class LuaLoopScrollViewBehaviour : LuaBaseBehaviour
{
    private Action<LuaTable, int>? m_scrollCellIndex;
    private Action<LuaTable, object?>? m_scrollCellContent;

    /// <summary>The message "ScrollCellIndex" of the loop scroll view.</summary>
    [LuaHidden]
    public void ScrollCellIndex(int index) => m_scrollCellIndex?.Invoke(LuaObj!, index);

    /// <summary>The message "ScrollCellContent" of the loop scroll view.</summary>
    [LuaHidden]
    public void ScrollCellContent(object? obj) => m_scrollCellContent?.Invoke(LuaObj!, obj);

    public override void Dispose()
    {
        m_scrollCellIndex = null;
        m_scrollCellContent = null;
        base.Dispose();
    }

    protected override void Awake()
    {
        base.Awake();
        var instance = LuaObj!;
        m_scrollCellIndex = Function<Action<LuaTable, int>>(instance, "ScrollCellIndex");
        m_scrollCellContent = Function<Action<LuaTable, object?>>(instance, "ScrollCellContent");
    }
}
