/*
 * Checks the seeded generator by drawing from two instances with one seed in lockstep, while a
 * tally shows that the range is covered evenly.
 */
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Range_StaysInTheHalfOpenRange_CoversIt_AndRepeatsWithTheSeed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new int[5];
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(-2, 3);
            Assert.Equal(x, b.Range(-2, 3));
            // Shifts -2..2 to index 0..4; a drawn 3 would overrun the array.
            seen[x + 2]++;
        }

        Assert.All(seen, n => Assert.True(n > 150, "each value should come up about 200 times in 1000"));
        Assert.Equal(7, a.Range(7, 7));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
