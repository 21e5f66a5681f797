namespace Glimmerkiln.Engine;

/// <summary>The scene's repeating calls in game time (<see cref="Component.InvokeRepeating"/>), run after Update.</summary>
internal sealed class SceneTimers
{
    private readonly List<Timer> timers = new();

    public void Add(Component owner, Action action, float next, float every) =>
        timers.Add(new Timer(owner, action, next, every));

    public void Cancel(Component owner) => timers.RemoveAll(t => t.Owner == owner);

    public void Run(float gameTime)
    {
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.Owner.destroyed) continue;
            // A long frame may owe several calls; each one runs.
            while (timers.Count > i && timers[i] == t && gameTime >= t.Next - 1e-5f)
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
        RemoveDestroyed();
    }

    public void RemoveDestroyed() => timers.RemoveAll(t => t.Owner.destroyed);

    private sealed class Timer(Component owner, Action action, float next, float every)
    {
        public Component Owner { get; } = owner;
        public Action Action { get; } = action;
        public float Next { get; set; } = next;
        public float Every { get; } = every;
    }
}
