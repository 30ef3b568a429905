namespace DoughDash.Engine.Core;

/// <summary>
/// The components that use one per-frame moment, in the order they joined. Removal leaves a hole
/// that the next pass compacts, so the list can change while it is walked without allocating.
/// </summary>
internal sealed class MomentList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;

    public MomentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
    }

    /// <summary>Calls <paramref name="moment"/> on every member present when the pass began.</summary>
    public void Run(Action<Component> moment)
    {
        var end = _count;
        for (var i = 0; i < end; i++)
        {
            // Ask for members well ahead of their call, and for their transforms (which nearly every moment
            // reads or moves) once the member itself has had time to arrive: the waits on memory then overlap
            // the calls instead of each call waiting for its own objects in turn.
            // Read afresh each call: a moment may grow the list (a new array) or remove a member (a hole in it).
            var items = _items;
            if (i + MembersAhead < end && items[i + MembersAhead] is { } far) CacheHint.Load(far);
            if (i + TransformsAhead < end && items[i + TransformsAhead] is { } near) CacheHint.Load(near.Transform);
            var c = items[i];
            if (c is null) continue;
            try { moment(c); }
            catch (Exception e) { Runtime.ReportComponentFault(c, e); }
        }
        Compact();
    }

    private const int MembersAhead = 32, TransformsAhead = 16;

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c) _setSlot(c, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            _setSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
