/*
 * Keeps callbacks with their due game times and runs them when due. Run rereads the list at each
 * step because a callback may add or cancel timers. Destroyed owners' timers are removed after the
 * loop.
 */
namespace Glimmerkiln.Engine;

/// <summary>The scene's repeating calls in game time (<see cref="Component.InvokeRepeating"/>), run after Update.</summary>
internal sealed class SceneTimers
{
    private readonly List<Timer> timers = new();

    public void Add(Component owner, Action action, float next, float every) =>
        timers.Add(new Timer(owner, action, next, every));

    public void Cancel(Component owner) => timers.RemoveAll(t => t.owner == owner);

    public void Run(float gameTime)
    {
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.owner.destroyed) continue;
            // A long frame may owe several calls; each one runs.
            while (timers.Count > i && timers[i] == t && gameTime >= t.next - 1e-5f)
            {
                // Moved on before the call, so a throwing action is not retried. Due at 1, every
                // 0.5, at time 2.1: three calls, next 2.5. A non-positive interval gives one call.
                t.next += t.every > 0 ? t.every : float.PositiveInfinity;
                // Calls due while the owner is inactive or disabled are dropped, not saved up.
                if (!t.owner.gameObject.activeInHierarchy || !t.owner.enabled || t.owner.outOfLifecycle) continue;
                try
                {
                    t.action();
                }
                catch (Exception e)
                {
                    Log.CallbackFailed(e, t.owner, "A timer");
                }
            }
        }
        RemoveDestroyed();
    }

    public void RemoveDestroyed() => timers.RemoveAll(t => t.owner.destroyed);

    /// <summary>
    /// A class, so Run's == compares identity.
    /// </summary>
    private sealed class Timer(Component owner, Action action, float next, float every)
    {
        public Component owner { get; } = owner;
        public Action action { get; } = action;
        public float next { get; set; } = next;
        public float every { get; } = every;
    }
}
