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

    private readonly List<GameObject> objectList = new();
    private readonly List<Component> componentList = new();

    // The passes of a frame walk only the components they call: most widgets and renderers have no Update.
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> players = new();
    private readonly List<Component> unstarted = new();
    private readonly List<Camera> cameraList = new();
    // Looked at every frame (is a menu open?) and at every press (what is under the pointer?): kept apart, so
    // those questions walk a handful of components rather than the whole scene.
    private readonly List<Component> modalPanelList = new();
    private readonly List<Component> canvasList = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> PassesOfType = new();
    private readonly List<Collider> colliderList = new();
    // Two lists taking turns: what the destroys of a frame end with, and what their OnDestroy destroys for the next.
    private List<GameObject> pendingDestroy = new(16);
    private List<GameObject> destroying = new(16);
    private readonly SceneTimers timers = new();
    private readonly TriggerContacts triggers = new();
    private bool startsMayBeDue;
    private long nextOrder;
    private float stepAccumulator;
    private bool quitting;
    private readonly PointerDispatch pointer;

    /// <summary>A new, empty scene, which becomes the active one: objects made without a scene join it.</summary>
    public Scene()
    {
        active = this;
        focus = new FocusNavigator(this);
        pointer = new PointerDispatch(this);
    }

    /// <summary>The focus of the scene's widgets, for a player on the keys or a gamepad.</summary>
    public FocusNavigator focus { get; }

    /// <summary>The scene that new objects join and that <see cref="Time"/> and <see cref="Physics"/> read.</summary>
    public static Scene? active { get => EngineContext.current.scenes.active; set => EngineContext.current.scenes.active = value; }

    /// <summary>The scene that runs in one context, if any.</summary>
    internal sealed class State
    {
        public Scene? active;
    }

    /// <summary>
    /// The current frame's length in seconds as the host gave it; inside a physics step, the step's; 0 while paused.
    /// </summary>
    public float deltaTime { get; private set; }
    /// <summary>Seconds of game time since the scene started; stands still while paused.</summary>
    public float gameTime { get; private set; }
    /// <summary>Frames run since the scene started, paused ones too.</summary>
    public long frameCount { get; private set; }
    /// <summary>Whether <see cref="Start"/> has run: the components there at the start have had theirs.</summary>
    public bool started { get; private set; }

    /// <summary>Rises whenever any object's local pose or parent changes, so world poses worked out since stay good until then.</summary>
    internal long poseVersion { get; set; }

    /// <summary>What holds the game still; none while it runs.</summary>
    public PauseReason pausedBy { get; private set; }

    /// <summary>While paused a frame runs no physics, no Update, no timers and no playback, and game time stands.</summary>
    public bool paused => pausedBy != PauseReason.None;

    /// <summary>
    /// Every object of the scene in creation order, until destroyed ones go at the end of their frame.
    /// </summary>
    public IReadOnlyList<GameObject> objects => objectList;
    internal IReadOnlyList<Collider> colliders => colliderList;
    internal IReadOnlyList<Component> allComponents => componentList;
    internal IReadOnlyList<Camera> cameras => cameraList;

    /// <summary>The live modal panels in creation order, as <see cref="FindAll{T}"/> would find them.</summary>
    internal ComponentsOf<ModalPanel> modalPanels => new(modalPanelList);

    /// <summary>The live canvases in creation order, as <see cref="FindAll{T}"/> would find them.</summary>
    internal ComponentsOf<Canvas> canvases => new(canvasList);

    /// <summary>Runs Start of every component created so far; call once after the scene is built.</summary>
    public void Start()
    {
        active = this;
        started = true;
        RunPendingStarts();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        active = this;
        if (!started) Start();
        deltaTime = dt;
        frameCount++;

        bool menuShows = Ui.ModalPanelShows(this);
        Input.BeginFrame(dt, menuShows);
        if (!paused) focus.Update();
        Input.EndFrameInput();
        if (paused)
        {
            // The window still draws, but nothing in the game moves or earns until the pause ends.
            deltaTime = 0;
            FlushDestroyed();
            return;
        }
        pointer.Dispatch();

        stepAccumulator += dt;
        int steps = 0;
        while (stepAccumulator >= Time.FixedDeltaTime - 1e-6f)
        {
            stepAccumulator -= Time.FixedDeltaTime;
            if (steps++ >= MaxStepsPerFrame) { stepAccumulator = 0; break; }
            deltaTime = Time.FixedDeltaTime;
            ForEachLive(fixedUpdaters, c => c.FixedUpdate(), nameof(Component.FixedUpdate));
            triggers.Detect(colliderList);
        }
        deltaTime = dt;

        RunPendingStarts();
        ForEachLive(updaters, c => c.Update(), nameof(Component.Update));

        gameTime += dt;
        timers.Run(gameTime);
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
        bool wasPaused = this.paused;
        pausedBy = paused ? pausedBy | reason : pausedBy & ~reason;
        if (this.paused == wasPaused) return;
        active = this;
        ForEachAwake(static (c, pausing) => c.OnApplicationPause(pausing), this.paused, nameof(Component.OnApplicationPause));
    }

    /// <summary>The window lost (false) or regained (true) focus, or was minimised: a background pause.</summary>
    public void SetFocus(bool hasFocus) => SetPaused(PauseReason.Background, !hasFocus);

    /// <summary>The application is closing: every component hears OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        Application.NoteQuitting();
        active = this;
        ForEachAwake(static (c, _) => c.OnApplicationQuit(), false, nameof(Component.OnApplicationQuit));
        // A warning still being counted gets its count into the log before the game goes.
        Log.FlushRepeats();
    }

    /// <summary>
    /// The first object named <paramref name="name"/> anywhere in the scene, active or not, that is not destroyed; or
    /// null.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objectList)
            if (o.name == name && !o.isDestroyed) return o;
        return null;
    }

    /// <summary>The scene's live components of type <typeparamref name="T"/> in creation order; a foreach over them allocates nothing.</summary>
    public ComponentsOf<T> FindAll<T>() where T : Component => new(componentList);

    internal void Register(GameObject obj) => objectList.Add(obj);

    internal void RegisterComponent(Component c)
    {
        c.order = nextOrder++;
        componentList.Add(c);
        unstarted.Add(c);
        startsMayBeDue = true;
        if (c is IPlayback) players.Add(c);
        if (c is Camera camera) cameraList.Add(camera);
        if (c is ModalPanel) modalPanelList.Add(c);
        if (c is Canvas) canvasList.Add(c);
        var (update, fixedUpdate) = PassesOfType.GetOrAdd(c.GetType(), static t => (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.FixedUpdate))));
        if (update) updaters.Add(c);
        if (fixedUpdate) fixedUpdaters.Add(c);
        if (c is Collider col) colliderList.Add(col);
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
        foreach (var c in root.components.ToArray())
            if (!c.awoken) RunAwake(c);
        foreach (var child in root.transform.children.ToArray())
            AwakeEach(child.gameObject);
    }

    // Whether an Awake is due on the object, which is shown, or on anything shown under it.
    private static bool HasUnawokenIn(GameObject obj)
    {
        var own = obj.components;
        for (int i = 0; i < own.Count; i++)
            if (!own[i].awoken) return true;
        var children = obj.transform.children;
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
        if (obj.isDestroyPending || obj.isDestroyed) return;
        obj.isDestroyPending = true;
        pendingDestroy.Add(obj);
        // Indexed, so no enumerator is made: a caught drop is destroyed in the middle of play.
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
            Destroy(children[i].gameObject);
    }

    internal GameObject Instantiate(GameObject template) => Instantiation.Copy(this, template);

    internal void AddTimer(Component owner, Action action, float first, float every) =>
        timers.Add(owner, action, gameTime + first, every);

    internal void CancelTimers(Component owner) => timers.Cancel(owner);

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
    private static bool IsLive(Component c) => !c.outOfLifecycle && c.enabled && c.gameObject.activeInHierarchy;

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
        int count = componentList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = componentList[i];
            if (!c.awoken || c.outOfLifecycle) continue;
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

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy;
        (pendingDestroy, destroying) = (destroying, pendingDestroy);
        foreach (var obj in batch)
        {
            var objComponents = obj.components;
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
            obj.isDestroyed = true;
        }
        foreach (var obj in batch)
        {
            var parent = obj.transform.parent;
            if (parent != null && !parent.gameObject.isDestroyPending) parent.DetachChildForDestroy(obj.transform);
        }
        componentList.RemoveAll(c => c.destroyed);
        updaters.RemoveAll(c => c.destroyed);
        fixedUpdaters.RemoveAll(c => c.destroyed);
        players.RemoveAll(c => c.destroyed);
        unstarted.RemoveAll(c => c.destroyed);
        cameraList.RemoveAll(c => c.destroyed);
        modalPanelList.RemoveAll(c => c.destroyed);
        canvasList.RemoveAll(c => c.destroyed);
        colliderList.RemoveAll(c => c.destroyed);
        objectList.RemoveAll(o => o.isDestroyed);
        timers.RemoveDestroyed();
        triggers.RemoveDestroyed();
        pointer.ForgetDestroyed();
        batch.Clear();
    }
}
