namespace Glimmerkiln.Engine;

/// <summary>
/// Trigger contacts of the scene's colliders, looked for after each physics step: a pair that begins to touch
/// is reported once to the components of both objects, as OnTriggerEnter.
/// </summary>
internal sealed class TriggerContacts
{
    // The pairs touching after the last step and during this one, taking turns; room for the contacts of a busy
    // moment from the start, so catching a drop makes no garbage.
    private HashSet<(Collider, Collider)> touching = new(16);
    private HashSet<(Collider, Collider)> touchingNow = new(16);
    private readonly List<Collider> triggerScratch = new(16);
    private readonly List<Component> notifyScratch = new(16);

    public void Detect(List<Collider> colliders)
    {
        triggerScratch.Clear();
        foreach (var c in colliders)
            if (c.isTrigger && c.isQueryable) triggerScratch.Add(c);

        touchingNow.Clear();
        foreach (var t in triggerScratch)
        {
            foreach (var other in colliders)
            {
                if (other == t || !other.isQueryable || other.gameObject == t.gameObject) continue;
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
        if (self.destroyed || self.gameObject.isDestroyPending) return;
        // The components as they were when the contact began, in a reused list: a callback may add or remove some.
        notifyScratch.Clear();
        notifyScratch.AddRange(self.gameObject.components);
        foreach (var c in notifyScratch)
        {
            if (c.outOfLifecycle || !c.gameObject.activeInHierarchy) continue;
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

    public void RemoveDestroyed() => touching.RemoveWhere(p => p.Item1.destroyed || p.Item2.destroyed);
}
