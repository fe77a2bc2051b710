namespace Flipline.Engine.Physics;

/// <summary>
/// The world's members of one kind in the order they joined. One that leaves is only counted (its
/// membership test already says no) and the gaps are closed in one pass, in order, before the list
/// is next read or added to: a scene's teardown left thousands of colliders one by one, and
/// <c>List.Remove</c> shifted the whole list each time.
/// </summary>
internal sealed class Roster<T>(Func<T, bool> isMember) where T : class
{
    private readonly List<T> _items = new();
    private int _left;

    /// <summary>The members, in order; read at the start of a pass, not kept.</summary>
    public List<T> Items
    {
        get
        {
            if (_left > 0) Settle();
            return _items;
        }
    }

    /// <summary>Joins <paramref name="item"/> at the end; its membership must read true only after this call.</summary>
    public void Add(T item)
    {
        if (_left > 0) Settle();
        _items.Add(item);
    }

    /// <summary>An item whose membership now reads false has left.</summary>
    public void Left() => _left++;

    public void Clear()
    {
        _items.Clear();
        _left = 0;
    }

    private void Settle()
    {
        _left = 0;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (isMember(item)) _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }
}
