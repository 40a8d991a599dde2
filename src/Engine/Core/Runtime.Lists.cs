namespace Tavro.Engine;

public sealed partial class Runtime
{
    // Components that run each frame, each physics step or after the updates, kept sorted by execution order.
    private readonly List<Component> updates = new(256), lates = new(64), physics = new(128);
    // Enabled this frame, joining the lists at the next frame's start.
    private readonly List<Component> pendingLists = new(64);
    private readonly ComponentOrder order = new();
    private bool listsDirty;
    // Components created and not yet destroyed, by list: parked pool instances count too, so the lists have room for
    // them all before a burst enables them in the middle of play.
    private int livingUpdates, livingLates, livingPhysics, living;

    private void CountLiving(Component c, int delta)
    {
        var m = c.Meta ??= ComponentType.Of(c.GetType());
        living += delta;
        if (m.HasUpdate) livingUpdates += delta;
        if (m.HasLateUpdate) livingLates += delta;
        if (m.HasPhysicsStep) livingPhysics += delta;
        if (c is Rendering.SpriteRenderer) DrawList.CountLiving(delta);
        if (delta <= 0) return;
        if (livingUpdates > updates.Capacity) updates.EnsureCapacity(livingUpdates);
        if (livingLates > lates.Capacity) lates.EnsureCapacity(livingLates);
        if (livingPhysics > physics.Capacity) physics.EnsureCapacity(livingPhysics);
        int any = Math.Max(livingUpdates, Math.Max(livingLates, livingPhysics));
        if (any > pendingLists.Capacity) pendingLists.EnsureCapacity(any);
        // Any component may run a routine: room for one each, started together in a crowd's fight.
        Routines.Reserve(living);
    }

    private void InsertIntoLists(Component c)
    {
        if (c.IsDestroyed) return;
        var m = c.Meta;
        // One component can be pending twice, when enabled, disabled and enabled again before the
        // next start; the flags stop a second insert.
        if (m.HasUpdate && !c.InUpdateList) { Insert(updates, c); c.InUpdateList = true; }
        if (m.HasLateUpdate && !c.InLateList) { Insert(lates, c); c.InLateList = true; }
        if (m.HasPhysicsStep && !c.InPhysicsList) { Insert(physics, c); c.InPhysicsList = true; }
    }

    private void Insert(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            // Equals go to the left of the new one, so with orders 0, 0, 10 a later component of
            // order 0 lands at index 2.
            if (order.Compare(list[mid], c) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    private void Compact()
    {
        listsDirty = false;
        CompactList(updates, Callback.Update); CompactList(lates, Callback.LateUpdate); CompactList(physics, Callback.PhysicsStep);
    }

    private static void CompactList(List<Component> list, Callback which)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Kept items slide down in order: with B disabled, A, B, C becomes A, C and the last
            // slot is cut.
            if (c.EnabledNow && !c.IsDestroyed) list[w++] = c;
            else if (which == Callback.Update) c.InUpdateList = false;
            else if (which == Callback.LateUpdate) c.InLateList = false;
            else c.InPhysicsList = false;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private sealed class ComponentOrder : IComparer<Component>
    {
        public int Compare(Component? a, Component? b)
        {
            // The lists hold no nulls.
            if (a == null || b == null) return a == b ? 0 : a == null ? -1 : 1;
            int c = a.Meta.Order.CompareTo(b.Meta.Order);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        }
    }
}
