namespace Mechshift.Engine;

/// <summary>Reusable lists for the snapshots the core takes before running hooks that may change what it iterates
/// (activation, start, destruction): a copy per event would allocate on every pooled bullet fired.</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    // Activation nests (a hierarchy switched on takes a list per level): a few lists of room, made at first use, so
    // that the first time a deeper or larger hierarchy is switched on in play makes none.
    private const int Ahead = 16, Room = 32;

    public static List<T> Rent(IReadOnlyList<T> items)
    {
        var free = _free ??= Stocked();
        var list = free.Count > 0 ? free.Pop() : new List<T>(Math.Max(Room, items.Count));
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    private static Stack<List<T>> Stocked()
    {
        var s = new Stack<List<T>>(64);
        for (int i = 0; i < Ahead; i++) s.Push(new List<T>(Room));
        return s;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        var free = _free ??= Stocked();
        if (free.Count < 64) free.Push(list);
    }
}
