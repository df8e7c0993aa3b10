/*
 * Drives one per-frame callback over behaviours sorted by Sequence, with a bit in each behaviour's
 * FrameListMask as the record of membership. During Run, Add and Remove change that bit at once
 * but leave _items alone, so indices and the span given to a batch stay valid. When the pass ends,
 * Run drops entries whose bit is clear, then inserts the pending ones. Neighbours that share an
 * IFrameBatch go to it in one call; others are called singly.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Behaviours that receive one per-frame callback, kept in creation order. Adding or removing
/// while the list runs is safe: removals take effect at once, additions after the pass.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour> _items = new();
    private readonly List<Behaviour> _pendingAdds = new();
    private readonly int _bit;
    private bool _running;
    private bool _needsCompaction;
    private IFrameBatch? _batch;

    /// <param name="bit">This list's bit in <see cref="Behaviour.FrameListMask"/>; one per list.</param>
    public BehaviourList(int bit) => _bit = bit;

    private bool IsMember(Behaviour b) => (b.FrameListMask & _bit) != 0;

    public void Add(Behaviour b)
    {
        if (IsMember(b)) return;
        b.FrameListMask |= _bit;
        if (_running)
        {
            // A behaviour removed and added again mid-pass still sits in _items, so the running
            // batch must hear that it counts again.
            _batch?.Rejoined(b);
            _pendingAdds.Add(b);
            return;
        }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if (!IsMember(b)) return;
        b.FrameListMask &= ~_bit;
        if (_running)
        {
            _batch?.Left(b);
            _needsCompaction = true;
            return;
        }
        if (!_pendingAdds.Remove(b)) _items.Remove(b);
    }

    public void Run(Action<Behaviour> call)
    {
        _running = true;
        try
        {
            var items = _items;
            var callback = (FrameCallbacks)_bit;
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!IsMember(b)) continue;
                if (b.FrameBatch(callback) is { } batch)
                {
                    // RunBatch returns the index after the run, and the minus one cancels the
                    // loop's increment: a run over 2 to 4 returns 5, so i becomes 4 and the loop
                    // resumes at 5.
                    i = RunBatch(batch, callback, i) - 1;
                    continue;
                }
                try { call(b); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _running = false;
            if (_needsCompaction)
            {
                _items.RemoveAll(b => !IsMember(b));
                _needsCompaction = false;
            }
            // A behaviour re-added mid-pass survives compaction in its old place; the Contains
            // check keeps it from entering twice.
            foreach (var b in _pendingAdds)
                if (IsMember(b) && !_items.Contains(b)) Insert(b);
            _pendingAdds.Clear();
        }
    }

    /// <summary>Runs the members from <paramref name="first"/> on that share <paramref name="batch"/>; returns where the run ended.</summary>
    private int RunBatch(IFrameBatch batch, FrameCallbacks callback, int first)
    {
        var items = _items;
        var end = first + 1;
        while (end < items.Count && IsMember(items[end]) && items[end].FrameBatch(callback) == batch) end++;
        _batch = batch;
        try { batch.Run(callback, CollectionsMarshal.AsSpan(items)[first..end]); }
        catch (Exception e) { Log.Exception(e); }
        finally { _batch = null; }
        return end;
    }

    /// <summary>
    /// Appends when b has the highest Sequence, else binary-searches for its place: with 3, 5, 9
    /// and a new 7, lo and hi meet at 2, just before 9.
    /// </summary>
    private void Insert(Behaviour b)
    {
        var n = _items.Count;
        if (n == 0 || _items[n - 1].Sequence < b.Sequence) { _items.Add(b); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_items[mid].Sequence < b.Sequence) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, b);
    }

    public void Clear()
    {
        foreach (var b in _items) b.FrameListMask &= ~_bit;
        foreach (var b in _pendingAdds) b.FrameListMask &= ~_bit;
        _items.Clear();
        _pendingAdds.Clear();
    }
}
