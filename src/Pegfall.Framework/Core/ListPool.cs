namespace Pegfall.Framework.Core;

/// <summary>
/// Reused lists for the per-frame snapshots the managers walk while callbacks change the live lists.
/// Each caller rents its own, so a nested walk (a callback that opens a form) never shares one.
/// </summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent()
    {
        var free = _free;
        return free != null && free.Count > 0 ? free.Pop() : new List<T>();
    }

    /// <summary>A rented list holding a copy of <paramref name="source"/>.</summary>
    public static List<T> Copy(List<T> source)
    {
        var list = Rent();
        list.AddRange(source);
        return list;
    }

    public static void Return(List<T> list)
    {
        // Cleared, so a parked list holds no closed form or hidden entity alive.
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}
