namespace Rozede.Engine;

/// <summary>Waiting on the asset caches' read-ahead tasks.</summary>
internal static class Preloads
{
    /// <summary>Waits for a running read-ahead; its failures stay with the files (a load that needs one reports it).</summary>
    public static void Wait(Task running)
    {
        if (running == null || running.IsCompleted) return;
        try { running.Wait(); }
        catch (AggregateException) { }
    }
}
