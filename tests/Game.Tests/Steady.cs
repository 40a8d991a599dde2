namespace Tavro.Game.Tests;

/// <summary>
/// Allocation checks in the test process. A measured window can be charged for the runtime's own one-off work while
/// other test classes run beside it; our code's allocation happens every time. So a check repeats its measured window
/// and the least of a few tries counts.
/// </summary>
internal static class Steady
{
    /// <summary>The fewest bytes one call of <paramref name="measure"/> reported for its measured window.</summary>
    public static long LeastAllocated(Func<long> measure, int tries = 3)
    {
        long least = long.MaxValue;
        for (int t = 0; t < tries && least > 0; t++) least = Math.Min(least, measure());
        return least;
    }
}
