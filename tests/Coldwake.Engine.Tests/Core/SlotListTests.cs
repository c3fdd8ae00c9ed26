using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class SlotListTests
{
    private sealed class Item(string name)
    {
        public readonly string Name = name;
        public int slot;
        public override string ToString() => Name;
    }

    private struct Slot : ISlotOf<Item>
    {
        public static int Get(Item i) => i.slot;
        public static void Set(Item i, int slot) => i.slot = slot;
    }

    private static string Walk(SlotList<Item, Slot> list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list.Items[i];
            names.Add(item?.Name ?? "_");
            if (item != null) Assert.Equal(i + 1, item.slot); // every member knows where it stands
        }
        return string.Join(" ", names);
    }

    [Theory]
    // A swapping list fills the gap with its last member at once, also when the last one leaves.
    [InlineData(false, "b", "a d c", "a d c")]
    [InlineData(false, "d", "a b c", "a b c")]
    // An order-keeping list leaves a hole until it is compacted.
    [InlineData(true, "b", "a _ c d", "a c d")]
    [InlineData(true, "d", "a b c _", "a b c")]
    public void Removal_keeps_every_slot_true(bool keepOrder, string leaving, string afterRemove, string afterCompact)
    {
        var list = new SlotList<Item, Slot>(keepOrder, capacity: 2); // grows on the way
        var items = new[] { new Item("a"), new Item("b"), new Item("c"), new Item("d") };
        foreach (var i in items) list.Add(i);
        list.Add(items[0]); // already listed: no second entry
        Assert.Equal("a b c d", Walk(list));

        var gone = Array.Find(items, i => i.Name == leaving)!;
        list.Remove(gone);
        list.Remove(gone); // a second removal changes nothing
        Assert.Equal(0, gone.slot);
        Assert.Equal(afterRemove, Walk(list));
        Assert.Equal(3, list.LiveCount);

        list.Compact();
        Assert.Equal(afterCompact, Walk(list));

        list.Add(gone); // back in, at the end
        Assert.Equal(afterCompact + " " + leaving, Walk(list));

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.All(items, i => Assert.Equal(0, i.slot));
    }
}
