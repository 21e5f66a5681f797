namespace Glimmerkiln.Engine;

/// <summary>
/// Work the frame hands to a thread of its own without waking it: the frame only marks the work due, and the
/// thread looks every <see cref="LookEvery"/> and does it. Waking a sleeping thread costs the frame that asks
/// a system call and, on a virtual machine, the wake of an idle core: 20 to 40 µs, more than the rest of a
/// frame's logic. A wait for the work hurries it instead, so a save or an event is still on disk at once when
/// something waits for it (the game closing, a test). The work runs on this one thread, one run at a time.
/// </summary>
public sealed class BackgroundWork
{
    /// <summary>How long due work waits at most for the thread to look.</summary>
    public static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(50);

    private readonly object gate = new();
    private readonly Action work;
    private volatile bool due;

    /// <summary>Starts the thread, which waits for work; <paramref name="work"/> must not throw.</summary>
    public BackgroundWork(string name, Action work)
    {
        this.work = work;
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    /// <summary>The work is to be done: the thread does it at its next look. Never blocks, never wakes a thread.</summary>
    public void MarkDue() => due = true;

    /// <summary>Due work is done now rather than at the next look: for whoever is about to wait for it.</summary>
    public void Hurry()
    {
        lock (gate) Monitor.Pulse(gate);
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                // Marked due before a hurry takes the gate, so a hurry is never lost: either the thread sees the
                // mark here, or it is waiting and the pulse wakes it.
                while (!due) Monitor.Wait(gate, LookEvery);
            }
            due = false;
            work();
        }
    }
}
