using Engine;

namespace Platform.Packages.LoopScroll;

/// <summary>
/// Our stand-in for the loop scroll view package: a scroll view over <see cref="TotalCount"/> cells of
/// one template that keeps alive only the cells in view. Cells that scroll out are hidden and reused for
/// those that scroll in. Each cell shown for an index hears "ScrollCellIndex" (the index) and, when
/// <see cref="Contents"/> has an item for it, "ScrollCellContent" (the item); a cell put away hears
/// "ScrollCellReturn". It scrolls along one axis: vertically (top to bottom) when <see cref="ScrollRect.Vertical"/> is on, else horizontally.
/// </summary>
public class LoopScrollView : ScrollRect
{
    /// <summary>Makes a cell from its template name; the host points it at its own template lookup.</summary>
    public static Func<string, SceneObject?> CellMaker { get; set; } = static name =>
        throw new InvalidOperationException($"No cell maker is set to make the loop scroll cell '{name}'.");

    private readonly Dictionary<int, SceneObject> _shown = new();
    private readonly Stack<SceneObject> _pool = new();
    private int _madeCount;
    private bool _makeFailed;

    /// <summary>Raised for each cell made, before it hears its first index, so its owner can bind it.</summary>
    public event Action<SceneObject>? CellCreated;

    /// <summary>The template of the cells.</summary>
    public string PrefabName { get; set; } = string.Empty;

    /// <summary>How many items the list has.</summary>
    public int TotalCount { get; set; }

    /// <summary>A cell's length along the axis; 0 takes the template's own.</summary>
    public float CellSize { get; set; }

    public float Spacing { get; set; }

    /// <summary>The item each index sends its cell, if any.</summary>
    public List<object?>? Contents { get; set; }

    /// <summary>Cells made so far: in use and put away.</summary>
    public int CellCount => _madeCount;

    /// <summary>The indices shown now, in order.</summary>
    public int[] ShownIndices => _shown.Keys.Order().ToArray();

    private bool AlongY => Vertical;

    private float Stride => CellSize + Spacing;

    /// <summary>Puts every cell away, sizes the content for <see cref="TotalCount"/> and shows the cells in view from the start.</summary>
    public void RefillCells()
    {
        foreach (var index in _shown.Keys.ToArray()) PutAway(index);
        _makeFailed = false;
        if (!IsLive(Content)) throw new InvalidOperationException($"The loop scroll view on '{RawName}' has no content rectangle.");
        var content = Content!;
        if (AlongY)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
        }
        content.AnchoredPosition = Vector2.Zero;
        StopMovement();
        if (TotalCount > 0 && CellSize <= 0 && Take() is { } probe)
        {
            var size = ((RectTransform)probe.Transform).Rect.Size;
            CellSize = AlongY ? size.Y : size.X;
            Return(probe);
        }
        var length = TotalCount <= 0 ? 0 : TotalCount * CellSize + (TotalCount - 1) * Spacing;
        content.SizeDelta = AlongY ? new Vector2(0, length) : new Vector2(length, 0);
        RefreshCells();
    }

    /// <summary>Shows the cells now in view and puts away the others; sends each newly shown cell its index (and item).</summary>
    public void RefreshCells()
    {
        if (!IsLive(Content) || Stride <= 0 || _makeFailed) return;
        var (first, last) = VisibleRange();
        foreach (var index in _shown.Keys.ToArray())
            if (index < first || index > last) PutAway(index);
        for (var i = first; i <= last; i++)
            if (!_shown.ContainsKey(i) && !_makeFailed) Show(i);
    }

    /// <summary>Scrolls so that the cell of <paramref name="index"/> starts at the top (or left) of the view.</summary>
    public void ScrollToCell(int index)
    {
        if (!IsLive(Content)) return;
        var offset = Math.Clamp(index, 0, Math.Max(0, TotalCount - 1)) * Stride;
        var view = AlongY ? ViewRect.Rect.Height : ViewRect.Rect.Width;
        var length = AlongY ? Content!.Rect.Height : Content!.Rect.Width;
        offset = MathF.Max(0, MathF.Min(offset, length - view));
        StopMovement();
        Content.AnchoredPosition = AlongY ? new Vector2(Content.AnchoredPosition.X, offset) : new Vector2(-offset, Content.AnchoredPosition.Y);
        RefreshCells();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        RefreshCells();
    }

    private (int First, int Last) VisibleRange()
    {
        if (TotalCount <= 0) return (0, -1);
        var content = Content!;
        var scrolled = AlongY ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        var view = AlongY ? ViewRect.Rect.Height : ViewRect.Rect.Width;
        var first = (int)MathF.Floor(scrolled / Stride);
        var last = (int)MathF.Floor((scrolled + view) / Stride);
        return (Math.Clamp(first, 0, TotalCount - 1), Math.Clamp(last, -1, TotalCount - 1));
    }

    private void Show(int index)
    {
        var cell = Take();
        if (cell is null) return;
        _shown[index] = cell;
        var rt = (RectTransform)cell.Transform;
        if (AlongY)
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, CellSize);
            rt.AnchoredPosition = new Vector2(0, -index * Stride);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(CellSize, 0);
            rt.AnchoredPosition = new Vector2(index * Stride, 0);
        }
        cell.SendMessage("ScrollCellIndex", index, SendMessageOptions.DontRequireReceiver);
        if (Contents is { } items && index < items.Count)
            cell.SendMessage("ScrollCellContent", items[index], SendMessageOptions.DontRequireReceiver);
    }

    private void PutAway(int index)
    {
        if (!_shown.Remove(index, out var cell)) return;
        if (cell.IsAlive) cell.SendMessage("ScrollCellReturn", null, SendMessageOptions.DontRequireReceiver);
        Return(cell);
    }

    private SceneObject? Take()
    {
        while (_pool.Count > 0)
        {
            var pooled = _pool.Pop();
            if (!pooled.IsAlive) { _madeCount--; continue; }
            pooled.SetActive(true);
            return pooled;
        }
        var made = CellMaker(PrefabName);
        if (made is null)
        {
            // Said once: the next refill tries again.
            _makeFailed = true;
            Log.Error($"The loop scroll view on '{RawName}' could not make a cell of '{PrefabName}'.");
            return null;
        }
        if (made.Transform is not RectTransform)
        {
            EngineObject.Destroy(made);
            _makeFailed = true;
            Log.Error($"The loop scroll cell '{PrefabName}' has no rectangle transform.");
            return null;
        }
        made.Transform.SetParent(Content!.Transform, false);
        _madeCount++;
        CellCreated?.Invoke(made);
        return made;
    }

    private void Return(SceneObject cell)
    {
        if (!cell.IsAlive) { _madeCount--; return; }
        cell.SetActive(false);
        _pool.Push(cell);
    }
}
