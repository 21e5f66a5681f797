using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// The audio device over a whole run: opened beside the window at start, watched while the game plays, and
/// looked for again when it is missing. A device that goes away (the sound server stopped, headphones pulled)
/// leaves the game playing silent with the sound switch saying "no device"; one that comes (a server started
/// later) is picked up by itself within a few seconds, or at once when the player flips the sound switch.
/// Opening happens on a worker: while it runs, nothing else touches the audio library.
/// </summary>
internal sealed class SoundDevice : IDisposable
{
    // The device's thread asks for more sound every few milliseconds; this long without a request, it is gone.
    private const float SilentFor = 2f;
    private const float SilentAtFirstFor = 5f;
    // How often a missing device is looked for.
    private const float RetryEvery = 3f;

    private readonly TextWriter? cueLog;
    private Task<RaylibSound?>? opening;
    private Task<bool>? closing;
    private RaylibSound? current;
    private long framesMixedBefore;
    private float sinceMixed;
    private float sinceTried;
    private bool switchBefore;

    /// <summary>Starts opening the device at once, beside whatever else is starting.</summary>
    public SoundDevice(TextWriter? cueLog)
    {
        this.cueLog = cueLog;
        if (!Sound.muted) opening = Task.Run(() => RaylibSound.Open(cueLog));
        switchBefore = Sound.on;
    }

    /// <summary>Waits for the first opening and hands the device, or its absence, to the game.</summary>
    public void Settle()
    {
        if (opening == null) return;
        current = Settled(opening);
        opening = null;
        framesMixedBefore = 0;
        Sound.noDevice = current == null;
        Sound.output = current;
        if (current == null) Event("none");
    }

    /// <summary>Once a frame: the loops' volumes, a device gone, a device found.</summary>
    public void Update(float realSeconds, bool gameRunning)
    {
        if (Sound.muted) return;
        bool switched = Sound.on != switchBefore;
        switchBefore = Sound.on;
        if (current != null)
        {
            current.Update(realSeconds, gameRunning);
            WatchForLoss(realSeconds);
            return;
        }
        if (opening != null)
        {
            if (!opening.IsCompleted) return;
            current = Settled(opening);
            opening = null;
            if (current == null) return;
            framesMixedBefore = 0;
            sinceMixed = 0;
            Sound.noDevice = false;
            Sound.output = current;
            Log.Info("An audio device was found; the game plays its sound again.");
            Event("found");
            return;
        }
        if (closing != null)
        {
            if (!closing.IsCompleted || !closing.Result) return;
            closing = null;
        }
        sinceTried += realSeconds;
        if (switched || sinceTried >= RetryEvery)
        {
            sinceTried = 0;
            opening = Task.Run(() => RaylibSound.Open(cueLog, quiet: true));
        }
    }

    public void Dispose()
    {
        closing?.Wait(TimeSpan.FromSeconds(6));
        if (opening != null) current ??= Settled(opening);
        opening = null;
        Sound.output = null;
        Sound.noDevice = false;
        // A device that went away in the last moments, before it was missed, would hold the close for ever.
        if (current is { } last && !DeviceThread.CloseWithin(last.Dispose, TimeSpan.FromSeconds(5)))
            Log.Warning("The audio device could not be closed; the game ends without waiting for it.");
        current = null;
    }

    private void WatchForLoss(float realSeconds)
    {
        long mixed = current!.FramesMixed;
        if (mixed != framesMixedBefore)
        {
            framesMixedBefore = mixed;
            sinceMixed = 0;
            return;
        }
        sinceMixed += realSeconds;
        // A device takes a moment to start asking at first; one that never does is as good as gone.
        if (sinceMixed < (mixed == 0 ? SilentAtFirstFor : SilentFor)) return;
        Log.Warning("The audio device went away; the game plays on without sound and looks for it again.");
        Event("lost");
        Sound.output = null;
        Sound.noDevice = true;
        var gone = current;
        current = null;
        sinceMixed = 0;
        sinceTried = 0;
        // Closed on a worker, as closing waits on the device's thread; until it is closed nothing is opened.
        closing = Task.Run(() =>
        {
            bool closed = DeviceThread.CloseWithin(gone.Dispose, TimeSpan.FromSeconds(5));
            if (!closed) Log.Warning("The audio device that went away could not be closed; the game stays silent until it is restarted.");
            return closed;
        });
    }

    private void Event(string what) => cueLog?.WriteLine(FormattableString.Invariant($"sound {what} {RaylibSound.Now():0.00000}"));

    private static RaylibSound? Settled(Task<RaylibSound?> task)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning("The audio device could not be opened: " + e.Message);
            return null;
        }
    }
}
