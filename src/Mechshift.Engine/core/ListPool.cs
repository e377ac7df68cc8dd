namespace Mechshift.Engine;

/// <summary>Reusable lists for the snapshots the core takes before running hooks that may change what it iterates
/// (activation, start, destruction): a copy per event would allocate on every pooled bullet fired.</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent(IReadOnlyList<T> items)
    {
        var free = _free ??= new Stack<List<T>>();
        var list = free.Count > 0 ? free.Pop() : new List<T>(Math.Max(4, items.Count));
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        var free = _free ??= new Stack<List<T>>();
        if (free.Count < 64) free.Push(list);
    }
}
