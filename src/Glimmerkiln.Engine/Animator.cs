namespace Glimmerkiln.Engine;

/// <summary>A call made when a playing clip passes <see cref="time"/> (seconds from the clip's start).</summary>
public sealed class AnimationEvent(float time, Action callback, string name = "")
{
    /// <summary>Seconds from the clip's start at which the call is made.</summary>
    public float time { get; } = time;
    /// <summary>What the event calls, once each time playback passes it.</summary>
    public Action callback { get; } = callback;
    /// <summary>A name that the log gives when the callback fails.</summary>
    public string name { get; } = name;

    /// <summary>The event as name@time, for logs.</summary>
    public override string ToString() => $"{name}@{time:0.###}";
}

/// <summary>
/// A clip of <see cref="length"/> seconds: <see cref="sample"/> poses the objects for a time in the clip,
/// and its <see cref="events"/> are called as playback passes them.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = false, Action<float>? sample = null)
{
    private readonly List<AnimationEvent> eventList = new();

    /// <summary>The clip's name, which <see cref="Animator.Play(string)"/> looks for.</summary>
    public string name { get; } = name;
    /// <summary>Seconds from the clip's start to its end; never below 0.</summary>
    public float length { get; } = MathF.Max(0f, length);
    /// <summary>Whether the clip starts over at its end when no transition leads away.</summary>
    public bool loop { get; set; } = loop;

    /// <summary>Poses the animated objects for a time in the clip.</summary>
    public Action<float>? sample { get; set; } = sample;

    /// <summary>The timed events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    /// <summary>Adds an event; events at the same time are called in the order they were added.</summary>
    public void AddEvent(AnimationEvent e)
    {
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > e.time) i--;
        eventList.Insert(i, e);
    }

    /// <summary>Removes all the clip's timed events.</summary>
    public void ClearEvents() => eventList.Clear();

    /// <summary>The clip's name, for logs.</summary>
    public override string ToString() => name;
}

/// <summary>
/// A move from clip <see cref="from"/> to clip <see cref="to"/> while the bool <see cref="parameter"/> equals
/// <see cref="value"/>. Without exit time it is taken as soon as the condition holds; with exit time only when
/// the playing clip reaches its end.
/// </summary>
public sealed record AnimatorTransition(int from, int to, string parameter, bool value, bool hasExitTime);

/// <summary>
/// Plays one clip at a time and moves between clips by transitions on bool parameters. Timed events fire
/// exactly once each time playback passes them (an event at 0 when its clip starts), in time order, also
/// across a loop or a clip change within one long frame. A clip that ends with no transition to take loops if
/// it is a looping clip and holds its last pose otherwise.
/// </summary>
public sealed class Animator : Component, IPlayback
{
    // A frame longer than this many clip ends is cut short rather than spun through.
    private const int MaxClipEndsPerFrame = 1000;

    private Dictionary<string, bool> parameters = new();
    private bool pendingStart = true;
    private int stateChanges;

    /// <summary>The clips this animator can play, by index; the first plays at the start.</summary>
    public List<AnimationClip> clips { get; private set; } = new();
    /// <summary>The moves between clips, checked in order at each step; the first that holds is taken.</summary>
    public List<AnimatorTransition> transitions { get; private set; } = new();

    /// <summary>Index of the playing clip in <see cref="clips"/>.</summary>
    public int currentClipIndex { get; private set; }

    /// <summary>Seconds into the playing clip.</summary>
    public float time { get; private set; }

    /// <summary>Playback speed; 1 is real time.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The playing clip, or null while the animator has no clips.</summary>
    public AnimationClip? currentClip => currentClipIndex >= 0 && currentClipIndex < clips.Count ? clips[currentClipIndex] : null;

    /// <summary>How far through the playing clip playback is, 0 to 1.</summary>
    public float normalizedTime => currentClip is { length: > 0 } c ? time / c.length : 0f;

    /// <summary>Sets a bool parameter that transitions test at the next playback step.</summary>
    public void SetBool(string name, bool value) => parameters[name] = value;

    /// <summary>A parameter never set reads false.</summary>
    public bool GetBool(string name) => parameters.TryGetValue(name, out bool v) && v;

    /// <summary>
    /// Adds a move from clip <paramref name="from"/> to clip <paramref name="to"/> while <paramref name="parameter"/>
    /// is <paramref name="value"/>; see <see cref="AnimatorTransition"/>.
    /// </summary>
    public AnimatorTransition AddTransition(int from, int to, string parameter, bool value, bool hasExitTime)
    {
        var t = new AnimatorTransition(from, to, parameter, value, hasExitTime);
        transitions.Add(t);
        return t;
    }

    /// <summary>Starts clip <paramref name="index"/> from its beginning; its events at 0 fire at the next playback step.</summary>
    public void Play(int index)
    {
        if (index < 0 || index >= clips.Count) throw new ArgumentOutOfRangeException(nameof(index), $"'{gameObject.name}' has {clips.Count} clips, no clip {index}.");
        Enter(index);
    }

    /// <summary>
    /// Starts the clip named <paramref name="clipName"/> from its beginning; throws if there is none.
    /// </summary>
    public void Play(string clipName)
    {
        int index = clips.FindIndex(c => c.name == clipName);
        if (index < 0) throw new ArgumentException($"'{gameObject.name}' has no clip named '{clipName}'.", nameof(clipName));
        Enter(index);
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        parameters = new Dictionary<string, bool>(parameters);
        clips = new List<AnimationClip>(clips);
        transitions = new List<AnimatorTransition>(transitions);
    }

    void IPlayback.Advance(float dt)
    {
        if (clips.Count == 0) return;
        if (currentClipIndex >= clips.Count) Enter(0);
        float remaining = MathF.Max(0f, dt * speed);

        for (int ends = 0; ends < MaxClipEndsPerFrame; ends++)
        {
            if (FindTransition(exitTime: false) is { } immediate) Enter(immediate.to);

            var clip = clips[currentClipIndex];
            if (pendingStart)
            {
                pendingStart = false;
                if (!FireEvents(clip, float.NegativeInfinity, 0f)) break;
            }

            if (time + remaining < clip.length)
            {
                float from = time;
                time += remaining;
                FireEvents(clip, from, time);
                break;
            }

            float start = time;
            remaining -= clip.length - time;
            time = clip.length;
            if (!FireEvents(clip, start, clip.length)) break;

            var next = FindTransition(exitTime: true);
            // A clip of no length that leads back to itself would spin without ever moving on.
            if (next != null && !(clip.length <= 0 && next.to == currentClipIndex)) Enter(next.to);
            else if (next == null && clip.loop && clip.length > 0) Enter(currentClipIndex);
            else break;
        }

        currentClip?.sample?.Invoke(time);
    }

    private void Enter(int index)
    {
        currentClipIndex = index;
        time = 0;
        pendingStart = true;
        stateChanges++;
    }

    private AnimatorTransition? FindTransition(bool exitTime)
    {
        foreach (var t in transitions)
        {
            if (t.from != currentClipIndex || t.hasExitTime != exitTime || GetBool(t.parameter) != t.value) continue;
            // A transition that would restart its own clip at once every frame is taken only at the clip's end.
            if (!exitTime && t.to == currentClipIndex) continue;
            if (t.to < 0 || t.to >= clips.Count) continue;
            return t;
        }
        return null;
    }

    // Calls the events in (from, to]; false when a callback started another clip, which ends this frame's playback.
    private bool FireEvents(AnimationClip clip, float from, float to)
    {
        int changes = stateChanges;
        var list = clip.events;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float at = MathF.Max(0f, e.time);
            if (at <= from || at > to) continue;
            try
            {
                e.callback();
            }
            catch (Exception failure)
            {
                Log.CallbackFailed(failure, this, "The animation event '" + e.name + "'");
            }
            if (stateChanges != changes) return false;
        }
        return true;
    }
}
