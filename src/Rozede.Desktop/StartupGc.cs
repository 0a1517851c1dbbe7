using System.Runtime;

namespace Rozede.Desktop;

/// <summary>No garbage collection while the process starts, up to a budget of allocations.</summary>
static class StartupGc
{
    public static bool Begin(long bytes)
    {
        try { return GC.TryStartNoGCRegion(bytes); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { return false; }
    }

    // The region may already have ended by itself (the budget was spent): nothing to do then.
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
