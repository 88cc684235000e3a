namespace Velmora.Tests;

/// <summary>
/// What code allocates on the calling thread, for tests that run beside others. The runtime counts a thread's
/// allocations by the allocation context it hands the thread (some 8 KB at a time); a collection that another thread
/// sets off retires the context and counts its unused rest as allocated too, so a thread that allocated nothing in
/// between can read several kilobytes more. A collection just before the count retires the context first: a thread
/// that then allocates nothing holds none, and nothing is added to its count.
/// </summary>
internal static class ThreadAllocations
{
    public static long Of(Action action)
    {
        GC.Collect(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
