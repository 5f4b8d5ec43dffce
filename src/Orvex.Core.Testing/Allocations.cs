namespace Orvex;

/// <summary>What code allocates on the calling thread, measured for tests.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes the calling thread allocated in <paramref name="runs"/> runs of <paramref name="body"/>. Code
    /// that allocates every time shows in every run; a one-off that is not the code's (the runtime's own work on the
    /// thread now and then, seen while the machine is busy) shows in one run at most.
    /// </summary>
    public static long Fewest(Action body, int runs = 3)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < runs && fewest > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            body();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
