namespace Coldwake.Engine;

/// <summary>
/// Implemented by what a <see cref="ComponentRegistry{T}"/> lists; the slot makes removal O(1). It
/// holds the index plus one, so the zero a fresh copy starts with means "not registered".
/// </summary>
public interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The switched-on members of one kind, walked every frame without visiting the scene tree: the
/// cameras, renderers, lights, particle systems, lines, trails, terrains and post-processing
/// volumes the front end draws; the colliders, bodies and query-only colliders the physics system
/// steps; the agents navigation moves. The order changes when members leave (the last one moves
/// into the gap).
/// </summary>
public sealed class ComponentRegistry<T> where T : class, IRegistrySlot
{
    private struct Slot : ISlotOf<T>
    {
        public static int Get(T item) => item.RegistrySlot;
        public static void Set(T item, int slot) => item.RegistrySlot = slot;
    }

    private readonly SlotList<T, Slot> members = new(keepOrder: false, 16);

    public int Count => members.Count;
    public T this[int index] => (uint)index < (uint)members.Count ? members.Items[index]! : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The members in slots 0..Count-1; valid until the next change.</summary>
    public ReadOnlySpan<T> AsSpan() => new(members.Items!, 0, members.Count);

    internal void Add(T item) => members.Add(item);

    internal void Remove(T item) => members.Remove(item);

    internal void Clear() => members.Clear();
}
