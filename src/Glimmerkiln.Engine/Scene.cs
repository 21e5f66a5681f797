using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Glimmerkiln.Engine;

/// <summary>
/// Every object and component of the game world, and the frame that drives them:
/// input, physics steps with trigger contacts, Update, timers and playback, then the end-of-frame destroys.
/// One scene is active at a time; objects created with <c>new GameObject(name)</c> join it.
/// </summary>
public sealed class Scene
{
    /// <summary>At most this many physics steps run in one frame; a longer frame drops the rest.</summary>
    public const int MaxStepsPerFrame = 5;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();

    // The passes of a frame walk only the components they call: most widgets and renderers have no Update.
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> players = new();
    private readonly List<Component> unstarted = new();
    private readonly List<Camera> cameras = new();
    // Looked at every frame (is a menu open?) and at every press (what is under the pointer?): kept apart, so
    // those questions walk a handful of components rather than the whole scene.
    private readonly List<Component> modalPanels = new();
    private readonly List<Component> canvases = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> passesOfType = new();
    private readonly List<Collider> colliders = new();
    // Two lists taking turns: what the destroys of a frame end with, and what their OnDestroy destroys for the next.
    private List<GameObject> pendingDestroy = new(16);
    private List<GameObject> destroying = new(16);
    private readonly List<Timer> timers = new();
    // The pairs touching after the last step and during this one, taking turns; room for the contacts of a busy
    // moment from the start, so catching a drop makes no garbage.
    private HashSet<(Collider, Collider)> touching = new(16);
    private HashSet<(Collider, Collider)> touchingNow = new(16);
    private readonly List<Collider> triggerScratch = new(16);
    private readonly List<Component> notifyScratch = new(16);
    private bool startsMayBeDue;
    private long nextOrder;
    private float stepAccumulator;
    private bool quitting;
    private object? pressTarget;

    public Scene()
    {
        Active = this;
        Focus = new FocusNavigator(this);
    }

    /// <summary>The focus of the scene's widgets, for a player on the keys or a gamepad.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>The scene that new objects join and that <see cref="Time"/> and <see cref="Physics"/> read.</summary>
    public static Scene? Active { get; set; }

    public float DeltaTime { get; private set; }
    public float GameTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool Started { get; private set; }

    /// <summary>Rises whenever any object's local pose or parent changes, so world poses worked out since stay good until then.</summary>
    internal long PoseVersion { get; set; }

    /// <summary>What holds the game still; none while it runs.</summary>
    public PauseReason PausedBy { get; private set; }

    /// <summary>While paused a frame runs no physics, no Update, no timers and no playback, and game time stands.</summary>
    public bool Paused => PausedBy != PauseReason.None;

    public IReadOnlyList<GameObject> Objects => objects;
    internal IReadOnlyList<Collider> Colliders => colliders;
    internal IReadOnlyList<Component> AllComponents => components;
    internal IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The live modal panels in creation order, as <see cref="FindAll{T}"/> would find them.</summary>
    internal ComponentsOf<ModalPanel> ModalPanels => new(modalPanels);

    /// <summary>The live canvases in creation order, as <see cref="FindAll{T}"/> would find them.</summary>
    internal ComponentsOf<Canvas> Canvases => new(canvases);

    /// <summary>Runs Start of every component created so far; call once after the scene is built.</summary>
    public void Start()
    {
        Active = this;
        Started = true;
        RunPendingStarts();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        Active = this;
        if (!Started) Start();
        DeltaTime = dt;
        FrameCount++;

        bool menuShows = Ui.ModalPanelShows(this);
        Input.BeginFrame(dt, menuShows);
        if (!Paused) Focus.Update();
        Input.EndFrameInput();
        if (Paused)
        {
            // The window still draws, but nothing in the game moves or earns until the pause ends.
            DeltaTime = 0;
            FlushDestroyed();
            return;
        }
        DispatchPointer();

        stepAccumulator += dt;
        int steps = 0;
        while (stepAccumulator >= Time.fixedDeltaTime - 1e-6f)
        {
            stepAccumulator -= Time.fixedDeltaTime;
            if (steps++ >= MaxStepsPerFrame) { stepAccumulator = 0; break; }
            DeltaTime = Time.fixedDeltaTime;
            ForEachLive(fixedUpdaters, c => c.FixedUpdate(), nameof(Component.FixedUpdate));
            DetectTriggers();
        }
        DeltaTime = dt;

        RunPendingStarts();
        ForEachLive(updaters, c => c.Update(), nameof(Component.Update));

        GameTime += dt;
        RunTimers();
        AdvancePlayback(dt);

        FlushDestroyed();
    }

    /// <summary>
    /// The one way the game pauses and resumes, whatever the reason: the window going to the background, or
    /// the player. The game stays paused while any reason holds; components hear OnApplicationPause(true) when
    /// the first reason starts and OnApplicationPause(false) when the last one ends, so time away is paid once.
    /// </summary>
    public void SetPaused(PauseReason reason, bool paused)
    {
        bool wasPaused = Paused;
        PausedBy = paused ? PausedBy | reason : PausedBy & ~reason;
        if (Paused == wasPaused) return;
        Active = this;
        ForEachAwake(static (c, pausing) => c.OnApplicationPause(pausing), Paused, nameof(Component.OnApplicationPause));
    }

    /// <summary>The window lost (false) or regained (true) focus, or was minimised: a background pause.</summary>
    public void SetFocus(bool hasFocus) => SetPaused(PauseReason.Background, !hasFocus);

    /// <summary>The application is closing: every component hears OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        Active = this;
        ForEachAwake(static (c, _) => c.OnApplicationQuit(), false, nameof(Component.OnApplicationQuit));
        // A warning still being counted gets its count into the log before the game goes.
        Log.FlushRepeats();
    }

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.name == name && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>The scene's live components of type <typeparamref name="T"/> in creation order; a foreach over them allocates nothing.</summary>
    public ComponentsOf<T> FindAll<T>() where T : Component => new(components);

    internal void Register(GameObject obj) => objects.Add(obj);

    internal void RegisterComponent(Component c)
    {
        c.order = nextOrder++;
        components.Add(c);
        unstarted.Add(c);
        startsMayBeDue = true;
        if (c is IPlayback) players.Add(c);
        if (c is Camera camera) cameras.Add(camera);
        if (c is ModalPanel) modalPanels.Add(c);
        if (c is Canvas) canvases.Add(c);
        var (update, fixedUpdate) = passesOfType.GetOrAdd(c.GetType(), static t => (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.FixedUpdate))));
        if (update) updaters.Add(c);
        if (fixedUpdate) fixedUpdaters.Add(c);
        if (c is Collider col) colliders.Add(col);
        if (c.gameObject.activeInHierarchy) RunAwake(c);
    }

    internal void AwakeHierarchy(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        // A hierarchy shown again (the shelves, a panel) has nothing left to wake: looked through once, without
        // copies, it is walked no further.
        if (!HasUnawokenIn(root)) return;
        AwakeEach(root);
    }

    private static void AwakeEach(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        foreach (var c in root.Components.ToArray())
            if (!c.awoken) RunAwake(c);
        foreach (var child in root.transform.Children.ToArray())
            AwakeEach(child.gameObject);
    }

    // Whether an Awake is due on the object, which is shown, or on anything shown under it.
    private static bool HasUnawokenIn(GameObject obj)
    {
        var own = obj.Components;
        for (int i = 0; i < own.Count; i++)
            if (!own[i].awoken) return true;
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf && HasUnawokenIn(child)) return true;
        }
        return false;
    }

    // A component created after scene start gets its Start in the next frame's update pass.
    private static void RunAwake(Component c)
    {
        c.awoken = true;
        try
        {
            c.Awake();
        }
        catch (Exception e)
        {
            Log.CallbackFailed(e, c, nameof(Component.Awake));
        }
    }

    internal void Destroy(GameObject obj)
    {
        if (obj.IsDestroyPending || obj.IsDestroyed) return;
        obj.IsDestroyPending = true;
        pendingDestroy.Add(obj);
        // Indexed, so no enumerator is made: a caught drop is destroyed in the middle of play.
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            Destroy(children[i].gameObject);
    }

    internal GameObject Instantiate(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyHierarchy(template, null, map);
        root.transform.position = template.transform.position;
        root.transform.rotation = template.transform.rotation;
        root.transform.localScale = template.transform.lossyScale;

        var pairs = new List<(Component original, Component copy)>();
        CloneComponents(template, map, pairs);
        foreach (var (_, copy) in pairs) copy.RemapReferences(map);
        foreach (var (_, copy) in pairs) copy.OnCloned();
        foreach (var (_, copy) in pairs) copy.gameObject.AttachComponent(copy);
        return root;
    }

    private GameObject CopyHierarchy(GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(this, source.name) { layer = source.layer };
        // The copy of a template comes out active; its children keep their own flags.
        if (parent != null && !source.activeSelf) copy.SetActiveSilently(false);
        map[source] = copy;
        map[source.transform] = copy.transform;
        if (parent != null)
        {
            copy.transform.SetParent(parent.transform, false);
            copy.transform.localPosition = source.transform.localPosition;
            copy.transform.localRotation = source.transform.localRotation;
            copy.transform.localScale = source.transform.localScale;
        }
        foreach (var child in source.transform.Children)
            CopyHierarchy(child.gameObject, copy, map);
        return copy;
    }

    private static void CloneComponents(GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var target = (GameObject)map[source];
        foreach (var c in source.Components)
        {
            if (c.destroyed) continue;
            var copy = c.CloneFor(target);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in source.transform.Children)
            CloneComponents(child.gameObject, map, pairs);
    }

    internal void AddTimer(Component owner, Action action, float first, float every) =>
        timers.Add(new Timer(owner, action, GameTime + first, every));

    internal void CancelTimers(Component owner) => timers.RemoveAll(t => t.Owner == owner);

    private void RunTimers()
    {
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.Owner.destroyed) continue;
            // A long frame may owe several calls; each one runs.
            while (timers.Count > i && timers[i] == t && GameTime >= t.Next - 1e-5f)
            {
                t.Next += t.Every > 0 ? t.Every : float.PositiveInfinity;
                if (!t.Owner.gameObject.activeInHierarchy || !t.Owner.enabled || t.Owner.OutOfLifecycle) continue;
                try
                {
                    t.Action();
                }
                catch (Exception e)
                {
                    Log.CallbackFailed(e, t.Owner, "A timer");
                }
            }
        }
        timers.RemoveAll(t => t.Owner.destroyed);
    }

    /// <summary>Something that may let a component start happened: one was added, enabled, shown or moved under a shown parent.</summary>
    internal void StartsMayBeDue() => startsMayBeDue = true;

    // Most components waiting to start sit on hidden templates and panels; they are looked at again only after
    // something happened that may have let one of them start.
    private void RunPendingStarts()
    {
        if (!startsMayBeDue) return;
        startsMayBeDue = false;
        int count = unstarted.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var c = unstarted[i];
            if (!c.started && c.awoken && IsLive(c))
            {
                c.started = true;
                any = true;
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    Log.CallbackFailed(e, c, nameof(Component.Start));
                }
            }
        }
        if (any) unstarted.RemoveAll(static c => c.started);
    }

    private static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return found == null || found.DeclaringType != typeof(Component);
    }

    // A component whose object waits to be destroyed is out of the lifecycle at once: a second copy of a
    // singleton destroyed in its Awake never starts and never sees a frame.
    private static bool IsLive(Component c) => !c.OutOfLifecycle && c.enabled && c.gameObject.activeInHierarchy;

    // A failing callback is reported and the others still run: nothing a component does may stop the game.
    private static void ForEachLive(List<Component> pass, Action<Component> call, string callback)
    {
        int count = pass.Count;
        for (int i = 0; i < count; i++)
        {
            var c = pass[i];
            if (!c.started || !IsLive(c)) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, c, callback);
            }
        }
    }

    // A loop of its own: a lambda capturing dt would allocate every frame.
    private void AdvancePlayback(float dt)
    {
        int count = players.Count;
        for (int i = 0; i < count; i++)
        {
            var c = players[i];
            if (c is not IPlayback p || !c.started || !IsLive(c)) continue;
            try
            {
                p.Advance(dt);
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, c, "Playback");
            }
        }
    }

    private void ForEachAwake(Action<Component, bool> call, bool argument, string callback)
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.awoken || c.OutOfLifecycle) continue;
            try
            {
                call(c, argument);
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, c, callback);
            }
        }
    }

    private void DispatchPointer()
    {
        // The one place where a press is given to the HUD or left to the game: a press that begins on a widget
        // that catches the pointer, or anywhere while a modal panel shows, is the HUD's until it comes up. A press
        // that began on the workshop stays the game's wherever it goes.
        // A menu opened over a toggled hold ends it: nobody is holding.
        if (Input.holdLatched && !Input.PressedNow(0) && Ui.ModalPanelShows(this)) Input.DropLatch();
        // The press that ends a toggled hold on a button clicks it, so the player needs no second press.
        if (Input.LatchEndedNow && Ui.TopmostButtonAt(this, Input.mousePosition) is { interactable: true } ended)
        {
            try
            {
                ended.Click();
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, ended, "A click handler");
            }
        }
        bool pressed = Input.PressedNow(0) || Input.PressedNow(1) || Input.PressedNow(2);
        bool onHud = pressed && Ui.BlocksPointer(this, Input.mousePosition);
        if (pressed && (onHud || Ui.ModalPanelShows(this)))
            for (int b = 0; b < Input.Buttons; b++) Input.GiveToHud(b);
        if (Input.PressedNow(0))
            pressTarget = (object?)Ui.TopmostControlAt(this, Input.mousePosition) ?? (onHud ? null : PointerCollider());
        // A slider follows the pointer from the press until the release, wherever the drag goes.
        if (pressTarget is UISlider slider && slider.enabled && slider.gameObject.activeInHierarchy)
        {
            try
            {
                slider.DragTo(Input.mousePosition);
                if (Input.ReleasedNow(0)) slider.EndDrag();
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, slider, "A slider's change handler");
            }
        }
        if (!Input.ReleasedNow(0)) return;

        var target = pressTarget;
        pressTarget = null;
        if (target is UIButton button)
        {
            if (Ui.TopmostButtonAt(this, Input.mousePosition) != button || !button.interactable) return;
            try
            {
                button.Click();
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, button, "A click handler");
            }
        }
        else if (target is Collider col && PointerCollider() == col)
        {
            foreach (var c in col.gameObject.Components.ToArray())
            {
                if (c.OutOfLifecycle) continue;
                try
                {
                    c.OnMouseUpAsButton();
                }
                catch (Exception e)
                {
                    Log.CallbackFailed(e, c, nameof(Component.OnMouseUpAsButton));
                }
            }
        }
    }

    private Collider? PointerCollider()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray.origin, ray.direction, out var hit, cam.farClipPlane) ? hit.collider : null;
    }

    private void DetectTriggers()
    {
        triggerScratch.Clear();
        foreach (var c in colliders)
            if (c.isTrigger && c.IsQueryable) triggerScratch.Add(c);

        touchingNow.Clear();
        foreach (var t in triggerScratch)
        {
            foreach (var other in colliders)
            {
                if (other == t || !other.IsQueryable || other.gameObject == t.gameObject) continue;
                if (other.isTrigger && other.order < t.order) continue; // each trigger pair once
                if (!t.Overlaps(other)) continue;
                var key = t.order < other.order ? (t, other) : (other, t);
                touchingNow.Add(key);
            }
        }

        foreach (var pair in touchingNow)
        {
            if (touching.Contains(pair)) continue;
            Notify(pair.Item1, pair.Item2);
            Notify(pair.Item2, pair.Item1);
        }
        (touching, touchingNow) = (touchingNow, touching);
    }

    private void Notify(Collider self, Collider other)
    {
        if (self.destroyed || self.gameObject.IsDestroyPending) return;
        // The components as they were when the contact began, in a reused list: a callback may add or remove some.
        notifyScratch.Clear();
        notifyScratch.AddRange(self.gameObject.Components);
        foreach (var c in notifyScratch)
        {
            if (c.OutOfLifecycle || !c.gameObject.activeInHierarchy) continue;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, c, nameof(Component.OnTriggerEnter));
            }
        }
    }

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy;
        (pendingDestroy, destroying) = (destroying, pendingDestroy);
        foreach (var obj in batch)
        {
            var objComponents = obj.Components;
            for (int i = 0; i < objComponents.Count; i++)
            {
                var c = objComponents[i];
                if (c.destroyed) continue;
                c.destroyed = true;
                if (!c.awoken) continue;
                try
                {
                    c.OnDestroy();
                }
                catch (Exception e)
                {
                    Log.CallbackFailed(e, c, nameof(Component.OnDestroy));
                }
            }
            obj.IsDestroyed = true;
        }
        foreach (var obj in batch)
        {
            var parent = obj.transform.parent;
            if (parent != null && !parent.gameObject.IsDestroyPending) parent.DetachChildForDestroy(obj.transform);
        }
        components.RemoveAll(c => c.destroyed);
        updaters.RemoveAll(c => c.destroyed);
        fixedUpdaters.RemoveAll(c => c.destroyed);
        players.RemoveAll(c => c.destroyed);
        unstarted.RemoveAll(c => c.destroyed);
        cameras.RemoveAll(c => c.destroyed);
        modalPanels.RemoveAll(c => c.destroyed);
        canvases.RemoveAll(c => c.destroyed);
        colliders.RemoveAll(c => c.destroyed);
        objects.RemoveAll(o => o.IsDestroyed);
        timers.RemoveAll(t => t.Owner.destroyed);
        touching.RemoveWhere(p => p.Item1.destroyed || p.Item2.destroyed);
        if (pressTarget is Component pc && pc.destroyed) pressTarget = null;
        batch.Clear();
    }

    private sealed class Timer(Component owner, Action action, float next, float every)
    {
        public Component Owner { get; } = owner;
        public Action Action { get; } = action;
        public float Next { get; set; } = next;
        public float Every { get; } = every;
    }
}

/// <summary>Why the game is paused; several can hold at once.</summary>
[Flags]
public enum PauseReason
{
    None = 0,

    /// <summary>The window lost focus or was minimised, as a phone game goes to the background.</summary>
    Background = 1,

    /// <summary>The player paused the game.</summary>
    Player = 2,
}

/// <summary>Engine components that advance playback after the timers (animation, particles, trails).</summary>
internal interface IPlayback
{
    void Advance(float dt);
}

/// <summary>
/// The live components of one type in a scene, as <see cref="Scene.FindAll{T}"/> finds them. Walked with
/// foreach it is a struct all the way, so a renderer that looks up its cameras, lights and emitters every frame
/// makes no garbage; as an <see cref="IEnumerable{T}"/> (LINQ) it works as any sequence does.
/// </summary>
public readonly struct ComponentsOf<T>(List<Component> components) : IEnumerable<T> where T : Component
{
    public Enumerator GetEnumerator() => new(components);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(List<Component> components) : IEnumerator<T>
    {
        private List<Component>.Enumerator inner = components.GetEnumerator();

        public T Current { get; private set; } = null!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (inner.MoveNext())
            {
                if (inner.Current is T found && !found.destroyed)
                {
                    Current = found;
                    return true;
                }
            }
            return false;
        }

        public readonly void Reset() => throw new NotSupportedException("A scene's components are walked once, from the start.");

        public void Dispose() => inner.Dispose();
    }
}
