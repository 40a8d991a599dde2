/*
 * Destroys scene objects and components in two stages: the Destroy methods only queue, and
 * ProcessDestroyQueue, run near the end of a frame and while a load clears the old scene, does the
 * work. Queued components go before queued objects. Both paths set IsDestroyed, disable through
 * the refresh methods, call Destroyed, and last take the component or top object out of its list.
 */
namespace Tavro.Engine;

public sealed partial class Runtime
{
    private readonly List<SceneObject> destroyQueue = new(64), destroyBatch = new(64);
    private readonly List<Component> componentDestroyQueue = new(8);

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyQueued) return;
        QueueDestroy(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>
    /// LoadNow can queue a root that is already queued; ProcessDestroyQueue skips the second entry
    /// by its IsDestroyed.
    /// </summary>
    private void QueueDestroy(SceneObject o)
    {
        MarkQueued(o);
        destroyQueue.Add(o);
    }

    /// <summary>
    /// QueueDestroy lists only the top object; the flag on its descendants makes Destroy on them
    /// return early.
    /// </summary>
    private static void MarkQueued(SceneObject o)
    {
        o.DestroyQueued = true;
        for (int i = 0; i < o.ChildCount; i++) MarkQueued(o.GetChild(i));
    }

    private void ProcessDestroyQueue()
    {
        while (componentDestroyQueue.Count > 0)
        {
            var c = componentDestroyQueue[^1];
            componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
            DestroyComponentNow(c);
        }
        // Destroyed callbacks may queue more; keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            destroyBatch.Clear();
            // Callbacks can add to destroyQueue while this copy is walked.
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < destroyBatch.Count; i++)
            {
                var o = destroyBatch[i];
                if (o.IsDestroyed) continue;
                DestroyTreeNow(o);
                if (o.Parent != null) o.Parent.ChildList.RemoveSame(o);
                else o.Scene?.Roots.RemoveSame(o);
            }
            destroyBatch.Clear();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Set before the refresh, so RefreshComponent turns the component off and calls Disabled
        // if it was enabled.
        c.IsDestroyed = true;
        RefreshComponent(c);
        if (c.WasCreated) { CountLiving(c, -1); Call(c, Callback.Destroyed); }
        var owner = c.Owner;
        if (owner != null && owner.ComponentList.RemoveSame(c) && c.WatchesPlacement) owner.PlacementWatchers--;
        listsDirty = true;
    }

    private void DestroyTreeNow(SceneObject o)
    {
        // Disable the whole tree first, then the destroyed callbacks, children before parents.
        o.IsDestroyed = true;
        // RefreshComponent reads the owner's IsDestroyed, so with the whole tree marked no
        // callback can enable its components again.
        MarkDestroyed(o);
        RefreshActivation(o);
        CallDestroyed(o);
        listsDirty = true;
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        for (int i = 0; i < o.ChildCount; i++) MarkDestroyed(o.GetChild(i));
    }

    private void CallDestroyed(SceneObject o)
    {
        for (int i = 0; i < o.ChildCount; i++) CallDestroyed(o.GetChild(i));
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.EnabledNow = false;
            // Create raised the living count, so a component never created is neither counted down
            // nor called.
            if (c.WasCreated) { CountLiving(c, -1); Call(c, Callback.Destroyed); }
        }
    }
}
