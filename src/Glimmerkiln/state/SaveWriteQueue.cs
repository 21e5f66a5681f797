using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.State;

/// <summary>
/// Writes save files away from the frame: one worker at a time writes them in the order they were saved, so two
/// writes of one file never overlap and a later save never lands before an earlier one. At most one save of a
/// file waits: a newer one takes its place, for only the latest state is worth writing, and a disk slower than
/// the saves never lets them pile up in memory. A failed write is logged as a warning, as a failed save always was.
/// The writer is a thread of its own, woken once for each batch of saves (<see cref="BackgroundWork"/>).
/// </summary>
internal static class SaveWriteQueue
{
    private static readonly object gate = new();
    private static readonly List<(string path, SaveStreamWriter.PendingSave save)> waiting = new();
    private static bool draining;
    private static readonly BackgroundWork writer = new("save writer", Drain);

    /// <summary>The saves waiting behind the one being written (for tests).</summary>
    internal static int Waiting
    {
        get
        {
            lock (gate) return waiting.Count;
        }
    }

    /// <summary>Queues the save to replace the file at <paramref name="path"/>, in place of one still waiting for it; returns at once.</summary>
    public static void Add(string path, SaveStreamWriter.PendingSave save)
    {
        SaveStreamWriter.PendingSave? replaced = null;
        lock (gate)
        {
            int i = IndexOf(path);
            if (i >= 0)
            {
                replaced = waiting[i].save;
                waiting[i] = (path, save);
            }
            else
            {
                waiting.Add((path, save));
            }
            if (!draining)
            {
                draining = true;
                writer.MarkDue();
            }
        }
        replaced?.Release();
    }

    private static int IndexOf(string path)
    {
        for (int i = 0; i < waiting.Count; i++)
            if (waiting[i].path == path) return i;
        return -1;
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
                if (waiting.Count == 0)
                {
                    draining = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                next = waiting[0];
                waiting.RemoveAt(0);
            }
            try
            {
                // The stream waits here for any map of a newly stored piece still being encoded.
                DataSerialization.WriteSaveFile(next.path, next.save);
            }
            catch (Exception e)
            {
                Log.Warning("The game could not be saved: " + e.Message);
                DataSerialization.WriteFailed(next.path, e);
            }
            finally
            {
                next.save.Release();
            }
        }
    }
}
