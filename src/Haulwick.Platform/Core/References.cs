namespace Haulwick.Platform.Core;

/// <summary>
/// Searches of a list by reference. Not the list's own search: it makes the type's equality comparer the
/// first time a process asks, which is garbage in the middle of play (it was the first coin collected).
/// </summary>
internal static class References
{
    /// <summary>The last place of <paramref name="item"/> in <paramref name="list"/>, or -1.</summary>
    public static int LastIndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }
        return -1;
    }
}
