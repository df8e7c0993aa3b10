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

    /// <param name="bit">This list's bit in <see cref="Behaviour.FrameListMask"/>; one per list.</param>
    public BehaviourList(int bit) => _bit = bit;

    private bool IsMember(Behaviour b) => (b.FrameListMask & _bit) != 0;

    public void Add(Behaviour b)
    {
        if (IsMember(b)) return;
        b.FrameListMask |= _bit;
        if (_running) { _pendingAdds.Add(b); return; }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if (!IsMember(b)) return;
        b.FrameListMask &= ~_bit;
        if (_running) { _needsCompaction = true; return; }
        if (!_pendingAdds.Remove(b)) _items.Remove(b);
    }

    public void Run(Action<Behaviour> call)
    {
        _running = true;
        try
        {
            var items = _items;
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!IsMember(b)) continue;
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
            foreach (var b in _pendingAdds)
                if (IsMember(b) && !_items.Contains(b)) Insert(b);
            _pendingAdds.Clear();
        }
    }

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
