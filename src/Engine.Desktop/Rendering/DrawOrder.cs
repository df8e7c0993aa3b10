namespace Engine.Desktop;

/// <summary>
/// The order a frame's draws go to the device in: draws of one texture under one clip come together
/// wherever nothing drawn between them overlaps them, so the device gets a few large draw calls in
/// place of one per texture change, and the picture stays what the frame's own order paints. A draw
/// goes one layer above the highest earlier draw it overlaps (the same layer when that draw shares its
/// texture and clip); the layers go in turn, each grouped by texture and clip, each group in frame order.
/// </summary>
internal sealed class DrawOrder
{
    /// <summary>One draw: what it draws with and the screen box its pixels stay in (Raylib's coordinates).</summary>
    public struct Item
    {
        public DrawCommand Command;
        public LaidOutText? Text;

        /// <summary>The device texture; 0 when it is not known, which batches with nothing.</summary>
        public uint Texture;

        public float Left, Top, Right, Bottom;
        internal int Clip, Layer, Sequence;
    }

    private static readonly Comparison<Item> s_order = (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture)
        : a.Clip != b.Clip ? a.Clip.CompareTo(b.Clip)
        : a.Sequence.CompareTo(b.Sequence);

    private Item[] _items = new Item[64];
    private readonly List<Rect?> _clips = new();
    private int _count;

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _clips.Clear();
    }

    public void Add(Item item, Rect? clip)
    {
        item.Clip = _clips.IndexOf(clip);
        if (item.Clip < 0)
        {
            item.Clip = _clips.Count;
            _clips.Add(clip);
        }
        item.Sequence = _count;
        item.Layer = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var below = ref _items[i];
            // Boxes that only touch count as overlapping: an edge's pixels are not split by arithmetic.
            if (below.Left > item.Right || item.Left > below.Right || below.Top > item.Bottom || item.Top > below.Bottom) continue;
            var shared = item.Texture != 0 && below.Texture == item.Texture && below.Clip == item.Clip;
            item.Layer = Math.Max(item.Layer, below.Layer + (shared ? 0 : 1));
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    /// <summary>The draws in the order they go to the device, and the clip of each.</summary>
    public ReadOnlySpan<Item> Sorted()
    {
        var items = _items.AsSpan(0, _count);
        items.Sort(s_order);
        return items;
    }

    public Rect? ClipOf(in Item item) => _clips[item.Clip];
}
