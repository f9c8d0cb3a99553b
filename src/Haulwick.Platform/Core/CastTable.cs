namespace Haulwick.Platform.Core;

/// <summary>
/// Grows the runtime's table of cast results to its largest size once per process, on a worker thread.
/// <para>
/// The runtime remembers the outcome of casts it cannot answer from a type alone (interfaces with
/// variance, arrays, casts to a type given at run time) in one table for the process. The table
/// starts small and doubles, up to 4,096 entries, whenever a new pair of types finds its place in it
/// full; where that place is depends on where the types lie in memory, so it differs from run to run.
/// Left alone, the first coin or the first log on the ground of some runs met a full place and the
/// runtime made a 48 KB table on the game's thread in the middle of play. Filled here with pairs of
/// types of its own until it has made its largest table, it can never grow again: from then on a
/// new pair takes the place of an old one, which allocates nothing.
/// </para>
/// </summary>
public static class CastTable
{
    /// <summary>Bytes of the runtime's largest table (4,097 entries of 24 bytes on 64-bit); a cast that made one this big is the last to grow it.</summary>
    private const long LargestTableBytes = 4097 * 24;

    /// <summary>Kinds of types whose arrays are cast to one another: their pairs are far more than the largest table holds.</summary>
    private const int Kinds = 96;

    private static Task<int>? growing;

    /// <summary>The worker that fills the table (started by the first call; later calls return the same task), with the pairs it tried.</summary>
    public static Task<int> Grow()
    {
        Task<int>? started = Volatile.Read(ref growing);
        if (started is not null)
        {
            return started;
        }
        var task = new Task<int>(Fill, TaskCreationOptions.LongRunning);
        if (Interlocked.CompareExchange(ref growing, task, null) is { } other)
        {
            return other;
        }
        task.Start();
        return task;
    }

    /// <summary>
    /// Casts arrays of made-up types to arrays of the others (none of them succeeds) until one cast made
    /// the largest table, or every pair was tried; returns the pairs tried.
    /// </summary>
    internal static int Fill()
    {
        var types = new Type[Kinds];
        types[0] = typeof(Kind);
        for (int k = 1; k < Kinds; k++)
        {
            types[k] = typeof(Kind<>).MakeGenericType(types[k - 1]);
        }
        var arrays = new Array[Kinds];
        var arrayTypes = new Type[Kinds];
        for (int k = 0; k < Kinds; k++)
        {
            arrays[k] = Array.CreateInstance(types[k], 0);
            arrayTypes[k] = arrays[k].GetType();
        }

        int tried = 0;
        for (int target = 0; target < Kinds; target++)
        {
            for (int source = 0; source < Kinds; source++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                arrayTypes[target].IsInstanceOfType(arrays[source]);
                tried++;
                if (GC.GetAllocatedBytesForCurrentThread() - before >= LargestTableBytes)
                {
                    return tried;
                }
            }
        }
        return tried;
    }

    private sealed class Kind;

    private sealed class Kind<T>;
}
