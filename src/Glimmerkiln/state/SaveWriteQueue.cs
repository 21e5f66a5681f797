using Glimmerkiln.Engine;
using SaveManager;

/// <summary>
/// Writes save files away from the frame: one worker at a time takes the queued files in the order they were
/// saved, so two writes of one file never overlap and a later save never lands before an earlier one. A
/// failed write is logged as a warning, as a failed save always was.
/// </summary>
internal static class SaveWriteQueue
{
    private static readonly object gate = new();
    private static readonly Queue<(string path, SaveStreamWriter.PendingSave save)> pending = new();
    private static bool draining;

    /// <summary>Queues the save to replace the file at <paramref name="path"/>; returns at once.</summary>
    public static void Add(string path, SaveStreamWriter.PendingSave save)
    {
        lock (gate)
        {
            pending.Enqueue((path, save));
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
            (string path, SaveStreamWriter.PendingSave save) next;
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
                // The stream waits here for any map of a newly stored piece still being encoded.
                DataSerialization.WriteSaveFile(next.path, next.save.Complete());
            }
            catch (Exception e)
            {
                Log.Warning("The game could not be saved: " + e.Message);
            }
        }
    }
}
