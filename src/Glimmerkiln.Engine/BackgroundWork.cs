namespace Glimmerkiln.Engine;

/// <summary>
/// Work the frame hands to a thread of its own: the frame marks the work due and the thread, asleep until then,
/// wakes and does it. The thread never looks on a timer, so a game at rest has no thread of its waking it; the
/// wake costs the frame that marks the work a system call (some tens of µs on a virtual machine), paid once for
/// each batch of work, as the owners mark it due only when the thread is not already at it. The work runs on
/// this one thread, one run at a time.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object gate = new();
    private readonly Action work;
    private bool due;

    /// <summary>Starts the thread, which waits for work; <paramref name="work"/> must not throw.</summary>
    public BackgroundWork(string name, Action work)
    {
        this.work = work;
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    /// <summary>The work is to be done: the thread wakes and does it. Never blocks for longer than the hand-over.</summary>
    public void MarkDue()
    {
        lock (gate)
        {
            due = true;
            Monitor.Pulse(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                // Marked under the gate, so a mark is never lost: either the thread sees it here, or it is
                // waiting and the pulse wakes it.
                while (!due) Monitor.Wait(gate);
                due = false;
            }
            work();
        }
    }
}
