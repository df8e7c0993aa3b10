/*
 * A scrolling list of 10,000 items is checked for showing the right indices with only a handful of
 * real cells. The constructor installs a static cell maker that counts what it makes, then sets up
 * a vertical 300x400 list. Each cell carries a CellRecorder, which writes the messages it receives
 * to a shared static list. Tests fill the list with RefillCells, move it, and compare
 * ShownIndices, cell positions and the recorded messages.
 */
using Engine;
using Platform.Packages.LoopScroll;

namespace Host.Tests.Packages;

/// <summary>Notes the loop scroll messages its cell hears.</summary>
public sealed class CellRecorder : Behaviour
{
    /// <summary>
    /// Shared by all cells and therefore cleared before and after each test.
    /// </summary>
    public static readonly List<string> Heard = [];
    public int Index = -1;

    public void ScrollCellIndex(int index)
    {
        Index = index;
        Heard.Add("index " + index);
    }

    public void ScrollCellContent(object? item) => Heard.Add("content " + item);

    /// <summary>
    /// Index still holds the last index told to this cell, so "return 0" proves that the cell which
    /// showed item 0 was given back.
    /// </summary>
    public void ScrollCellReturn() => Heard.Add("return " + Index);
}

public sealed class LoopScrollViewTests : IDisposable
{
    private readonly UiScene _ui = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the maker that was set
    /// before the test replaces it; Dispose puts it back.
    /// </summary>
    private readonly Func<string, SceneObject?> _maker = LoopScrollView.CellMaker;
    private readonly LoopScrollView _list;
    private int _made;

    public LoopScrollViewTests()
    {
        CellRecorder.Heard.Clear();
        LoopScrollView.CellMaker = name =>
        {
            // Any other name gives null, which is how the "Missing" test gets a cell that cannot
            // be made.
            if (name != "Cell") return null;
            _made++;
            var cell = SceneObject.CreateWithRect("Cell");
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(300, 50);
            cell.AddComponent<Image>();
            cell.AddComponent<CellRecorder>();
            return cell;
        };
        var view = _ui.Rect("List", 300, 400);
        _list = view.SceneObject.AddComponent<LoopScrollView>();
        _list.Horizontal = false;
        _list.Content = _ui.Rect("Content", 300, 0, view);
        _list.PrefabName = "Cell";
        _list.TotalCount = 10_000;
        _list.Spacing = 10;
    }

    public void Dispose()
    {
        LoopScrollView.CellMaker = _maker;
        CellRecorder.Heard.Clear();
        _ui.Dispose();
    }

    [Fact]
    public void Ten_thousand_items_scroll_through_the_same_few_cells_each_told_its_index()
    {
        _list.Contents = [.. Enumerable.Range(0, 10_000).Select(i => (object?)("item" + i))];
        _list.RefillCells();
        Assert.Equal(50, _list.CellSize);
        // Each item takes 50 plus 10 of spacing, and the last has no spacing after it: 10,000 * 60
        // - 10 = 599,990.
        Assert.Equal(10_000 * 60 - 10, _list.Content!.Rect.Height);
        // Cell 6 starts at 360, inside the 400 high view, and cell 7 would start at 420, so seven
        // cells show.
        Assert.Equal(Enumerable.Range(0, 7), _list.ShownIndices);
        Assert.Contains("content item6", CellRecorder.Heard);

        // A stride of 997 is no multiple of 60, so the view's edge falls at varying places within
        // a cell. At 997 the view reaches 1397 and touches cells 16 to 23, the full eight.
        for (var y = 0f; y < 10_000 * 60 - 400; y += 997)
        {
            _list.Content.AnchoredPosition = new Vector2(0, y);
            _ui.Step();
            // Spacing counts with the cell before it: at 2991 cell 49 has ended at 2990, yet 49 is
            // still the first index.
            var first = (int)(y / 60);
            Assert.Equal(first, _list.ShownIndices[0]);
            Assert.True(_list.CellCount <= 8, $"{_list.CellCount} cells at {y}");
        }
        Assert.True(_made <= 8);
        Assert.Contains("return 0", CellRecorder.Heard);
        // A cell shown for an index sits where the index is.
        var shown = _list.Content.SceneObject.GetComponentsInChildren<CellRecorder>();
        foreach (var cell in shown)
            Assert.Equal(-cell.Index * 60, ((RectTransform)cell.Transform).AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scroll_to_cell_shows_that_cell_first_and_the_last_cells_stop_at_the_end()
    {
        _list.RefillCells();
        _list.ScrollToCell(5000);
        Assert.Equal(5000, _list.ShownIndices[0]);
        // An index past the end is accepted and the list stops with its last item, 9,999, at the
        // bottom.
        _list.ScrollToCell(20_000);
        Assert.Equal(9_999, _list.ShownIndices[^1]);
    }

    [Fact]
    public void A_cell_that_cannot_be_made_is_said_once_and_no_cell_is_shown()
    {
        _list.PrefabName = "Missing";
        _list.RefillCells();
        // The extra frames show that the failure is not logged again on each one.
        _ui.Step(5);
        Assert.Single(_ui.Logs.Errors, e => e.Contains("could not make a cell of 'Missing'"));
        Assert.Empty(_list.ShownIndices);
    }
}
