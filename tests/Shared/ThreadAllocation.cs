using System.Runtime;

namespace Wreckfield.Tests.Shared;

/// <summary>
/// The bytes the calling thread has allocated so far, for checks that a stretch of work makes no
/// garbage. The runtime's count is exact only while no collection runs in the background: one
/// started by another test's garbage takes this thread's allocation buffer back and the count
/// jumps by what was left of the buffer (up to 8 KB), though the thread allocated nothing. The
/// test projects that read it run with background collection off (ConcurrentGarbageCollection
/// in their project files), and this refuses to count without that.
/// </summary>
public static class ThreadAllocation
{
    public static long Now
    {
        get
        {
            if (GCSettings.LatencyMode == GCLatencyMode.Interactive)
                throw new InvalidOperationException("Background garbage collection is on: this thread's allocation count is not exact side by side with other tests.");
            return GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
