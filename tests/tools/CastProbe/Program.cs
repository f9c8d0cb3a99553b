using System.Globalization;
using Haulwick.Platform.Core;

// CastProbe [grown]: in a fresh process (with "grown", once the cast table has been grown), casts arrays of
// 64 types of its own to arrays of the others and prints the bytes the casts allocated on this thread.
if (args is ["grown"])
{
    await CastTable.Grow();
}

var types = new Type[64];
types[0] = typeof(Fresh);
for (int k = 1; k < types.Length; k++)
{
    types[k] = typeof(Fresh<>).MakeGenericType(types[k - 1]);
}
Array[] arrays = [.. types.Select(t => Array.CreateInstance(t, 0))];
Type[] arrayTypes = [.. arrays.Select(a => a.GetType())];
bool any = !arrayTypes[0].IsInstanceOfType(arrays[0]);

long before = GC.GetAllocatedBytesForCurrentThread();
for (int target = 0; target < arrayTypes.Length; target++)
{
    for (int source = 0; source < arrays.Length; source++)
    {
        if (source != target)
        {
            any |= arrayTypes[target].IsInstanceOfType(arrays[source]);
        }
    }
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine(any ? "wrong cast result" : allocated.ToString(CultureInfo.InvariantCulture));

internal sealed class Fresh;

internal sealed class Fresh<T>;
