namespace Coldwake.Engine;

/// <summary>
/// Implemented by components the rendering registry tracks; the slot makes removal O(1). It holds
/// the index plus one, so the zero a fresh copy starts with means "not registered".
/// </summary>
public interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The registered members of one kind, walked every frame without visiting the scene tree: the
/// switched-on renderers, lights and cameras for the front end, and the colliders, bodies and
/// agents the physics and navigation systems step. The order changes when members leave (the last
/// one moves into the gap).
/// </summary>
public sealed class ComponentRegistry<T> where T : class, IRegistrySlot
{
    private T[] items = new T[16];
    private int count;

    public int Count => count;
    public T this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The members in slots 0..Count-1; valid until the next change.</summary>
    public ReadOnlySpan<T> AsSpan() => new(items, 0, count);

    internal void Add(T item)
    {
        if (item.RegistrySlot > 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
        item.RegistrySlot = count;
    }

    internal void Remove(T item)
    {
        int i = item.RegistrySlot - 1;
        if (i < 0 || i >= count || !ReferenceEquals(items[i], item)) return;
        var last = items[--count];
        items[i] = last;
        last.RegistrySlot = i + 1;
        items[count] = null!;
        item.RegistrySlot = 0;
    }

    internal void Clear()
    {
        for (int i = 0; i < count; i++) items[i].RegistrySlot = 0;
        Array.Clear(items, 0, count);
        count = 0;
    }
}
