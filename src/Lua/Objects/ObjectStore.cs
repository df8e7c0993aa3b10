using Engine;

namespace LuaBinding.Objects;

/// <summary>
/// The host objects one Lua state holds: a proxy userdata carries a slot number into this store.
/// Reference objects are also indexed by identity so that pushing an object again finds its proxy.
/// </summary>
internal sealed class ObjectStore
{
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private int _pruneCursor = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;

    public bool TryGetSlot(object o, out int slot) => _ids.TryGetValue(o, out slot);

    public object? Get(int slot) => (uint)slot < (uint)_next ? _slots[slot] : null;

    public int Add(object o)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_next == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _next++;
        }
        _slots[slot] = o;
        if (!o.GetType().IsValueType) _ids[o] = slot;
        return slot;
    }

    /// <summary>Called when the proxy in <paramref name="slot"/> was collected by Lua.</summary>
    public void Release(int slot)
    {
        if ((uint)slot >= (uint)_next) return;
        var o = _slots[slot];
        if (o is null) return;
        _slots[slot] = null;
        if (!o.GetType().IsValueType && _ids.TryGetValue(o, out var current) && current == slot) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>Swaps a just destroyed engine object for a stand-in, so its proxy no longer keeps it.</summary>
    public void Died(EngineObject dead)
    {
        if (!_ids.Remove(dead, out var slot)) return;
        _slots[slot] = new DestroyedObject(dead);
    }

    /// <summary>
    /// Looks at up to <paramref name="budget"/> slots, swapping destroyed engine objects for stand-ins: those
    /// pushed after they died, which <see cref="Died"/> never saw.
    /// </summary>
    public void PruneDestroyed(int budget)
    {
        for (; budget > 0 && _next > 1; budget--)
        {
            if (_pruneCursor >= _next) _pruneCursor = 1;
            var slot = _pruneCursor++;
            if (_slots[slot] is EngineObject { IsAlive: false } dead)
            {
                _slots[slot] = new DestroyedObject(dead);
                if (_ids.TryGetValue(dead, out var current) && current == slot) _ids.Remove(dead);
            }
        }
    }
}
