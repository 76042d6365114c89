namespace Cubelings.Testing;

/// <summary>Bytes a piece of code allocates on this thread once warm.</summary>
public static class Allocations
{
    /// <summary>
    /// The least that any of <paramref name="passes"/> runs of <paramref name="pass"/> allocated. Code that
    /// allocates does so in every pass; the runtime's one-off work (a method's first calls, its recompile
    /// after some thirty calls) lands in one pass at most.
    /// </summary>
    public static long LeastOf(int passes, Action pass)
    {
        var least = long.MaxValue;
        for (var i = 0; i < passes; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
