using Glimmerkiln.Engine;

/// <summary>
/// Writes save files away from the frame: one worker at a time takes the queued files in the order they were
/// saved, so two writes of one file never overlap and a later save never lands before an earlier one. A
/// failed write is logged as a warning, as a failed save always was.
/// </summary>
internal static class SaveWriteQueue
{
    private static readonly object gate = new();
    private static readonly Queue<(string path, byte[] bytes)> pending = new();
    private static bool draining;

    /// <summary>Queues the bytes to replace the file at <paramref name="path"/>; returns at once.</summary>
    public static void Add(string path, byte[] bytes)
    {
        lock (gate)
        {
            pending.Enqueue((path, bytes));
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
    }

    /// <summary>Returns once every queued file is written (or has failed): before quitting, or reading one.</summary>
    public static void WaitForAll()
    {
        lock (gate)
        {
            while (draining) Monitor.Wait(gate);
        }
    }

    private static void Drain()
    {
        while (true)
        {
            (string path, byte[] bytes) next;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    draining = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                next = pending.Dequeue();
            }
            try
            {
                DataSerialization.WriteSaveFile(next.path, next.bytes);
            }
            catch (Exception e)
            {
                Log.Warning("The game could not be saved: " + e.Message);
            }
        }
    }
}
