namespace Coldwake.Engine;

/// <summary>
/// Where an item keeps its place in one kind of <see cref="SlotList{T, TSlot}"/>: its index there
/// plus one, so the zero a fresh copy starts with means "not listed". An item that sits in several
/// lists at once (a behaviour in the loop's per-step, per-frame and late lists) has one field each.
/// </summary>
internal interface ISlotOf<in T>
{
    static abstract int Get(T item);
    static abstract void Set(T item, int slot);
}

/// <summary>
/// The members the runtime walks every frame, with O(1) adding and removal through the slot each
/// member keeps. Two ways to leave: a list that swaps moves its last member into the gap at once
/// (order changes, no holes); a list that keeps order leaves a hole that walks skip and that
/// <see cref="Compact"/> closes once the walk is over, so members added during a walk come after
/// the ones already there and removal during a walk never moves anyone.
/// </summary>
internal sealed class SlotList<T, TSlot> where T : class where TSlot : ISlotOf<T>
{
    private readonly bool keepOrder;
    private T?[] items;
    private int count, holes;

    public SlotList(bool keepOrder, int capacity)
    {
        this.keepOrder = keepOrder;
        items = new T?[capacity];
    }

    /// <summary>Slots in use, holes included: the bound of a walk over <see cref="Items"/>.</summary>
    public int Count => count;
    /// <summary>Members, holes left out.</summary>
    public int LiveCount => count - holes;
    /// <summary>The slots 0..Count-1, null in a hole; a new array after growing, so walks that add re-read it.</summary>
    public T?[] Items => items;

    public void Add(T item)
    {
        if (TSlot.Get(item) > 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
        TSlot.Set(item, count);
    }

    public void Remove(T item)
    {
        int i = TSlot.Get(item) - 1;
        if (i < 0 || i >= count || !ReferenceEquals(items[i], item)) return;
        if (keepOrder)
        {
            items[i] = null;
            holes++;
        }
        else
        {
            var last = items[--count]!;
            items[i] = last;
            TSlot.Set(last, i + 1);
            items[count] = null;
        }
        TSlot.Set(item, 0); // last: the item may have been the last one
    }

    /// <summary>Closes the holes, keeping the members' order.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (item == null) continue;
            if (w != r) { items[w] = item; TSlot.Set(item, w + 1); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) if (items[i] is { } item) TSlot.Set(item, 0);
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}
