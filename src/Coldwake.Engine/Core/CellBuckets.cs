namespace Coldwake.Engine;

/// <summary>
/// Items sorted into the cells of a grid by a counting sort: <see cref="Count"/> what goes in each
/// cell, <see cref="Prefix"/>, <see cref="Put"/> each item in (in any order), <see cref="Finish"/>.
/// Then the items of cell c lie side by side in <see cref="Entries"/> from <see cref="Start"/>(c) to
/// <see cref="End"/>(c), and a run of neighbouring cells is one run of entries. Rebuilt from scratch
/// as often as needed, it allocates only when it has to grow.
/// </summary>
internal sealed class CellBuckets
{
    private int[] start = new int[1];
    private int[] entries = Array.Empty<int>();
    private int cells, total;

    public int[] Entries => entries;
    public int Start(int cell) => start[cell];
    public int End(int cell) => start[cell + 1];

    public void Begin(int cellCount)
    {
        cells = cellCount;
        if (start.Length < cells + 1) start = new int[Math.Max(cells + 1, start.Length * 2)];
        Array.Clear(start, 0, cells + 1);
        total = 0;
    }

    public void Count(int cell) { start[cell + 1]++; total++; }

    /// <summary>Ends the counting: slot c + 1 now holds where cell c ends.</summary>
    public void Prefix()
    {
        for (int c = 1; c <= cells; c++) start[c] += start[c - 1];
        if (entries.Length < total) entries = new int[Math.Max(total, entries.Length * 2)];
    }

    /// <summary>Puts an item into a counted cell, filling the cell from its end; returns the entry it took.</summary>
    public int Put(int cell, int item)
    {
        int k = --start[cell + 1];
        entries[k] = item;
        return k;
    }

    /// <summary>Once every counted item is in, slot c + 1 holds where cell c starts: shift the starts into place.</summary>
    public void Finish()
    {
        for (int c = 0; c < cells; c++) start[c] = start[c + 1];
        start[cells] = total;
    }
}
