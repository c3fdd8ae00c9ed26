namespace Coldwake.Engine;

/// <summary>
/// Arrays of exact lengths kept for reuse: short-lived effects (a bullet's trail, an impact's
/// particles) take their buffers here and give them back when destroyed, so a fight does not turn
/// every shot into garbage. The contents of a handed-out array are whatever its last user left.
/// Per thread, as the runtime is, and a few arrays per length at most.
/// </summary>
internal static class ArrayCache<T>
{
    private const int KeptPerLength = 64;
    [ThreadStatic] private static Dictionary<int, Stack<T[]>>? spare;

    public static T[] Rent(int length)
    {
        if (spare != null && spare.TryGetValue(length, out var s) && s.Count > 0) return s.Pop();
        return new T[length];
    }

    public static void Return(T[]? array)
    {
        if (array == null || array.Length == 0) return;
        spare ??= new Dictionary<int, Stack<T[]>>();
        if (!spare.TryGetValue(array.Length, out var s)) spare[array.Length] = s = new Stack<T[]>();
        if (s.Count < KeptPerLength) s.Push(array);
    }

    /// <summary>Grows <paramref name="array"/> to <paramref name="length"/>, keeping its first <paramref name="keep"/> items and handing the old one back.</summary>
    public static void Resize(ref T[]? array, int length, int keep)
    {
        var grown = Rent(length);
        if (array != null)
        {
            Array.Copy(array, grown, Math.Min(keep, Math.Min(array.Length, length)));
            Return(array);
        }
        array = grown;
    }
}
