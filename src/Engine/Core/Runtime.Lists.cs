namespace Tavro.Engine;

public sealed partial class Runtime
{
    // Components that run each frame, each physics step or after the updates, kept sorted by execution order.
    private readonly List<Component> updates = new(256), lates = new(64), physics = new(128);
    // Enabled this frame, joining the lists at the next frame's start.
    private readonly List<Component> pendingLists = new(64);
    private readonly ComponentOrder order = new();
    private bool listsDirty;

    private void InsertIntoLists(Component c)
    {
        if (c.IsDestroyed) return;
        var m = c.Meta;
        if (m.HasUpdate && c.UpdateSlot < 0) { Insert(updates, c); c.UpdateSlot = 1; }
        if (m.HasLateUpdate && c.LateSlot < 0) { Insert(lates, c); c.LateSlot = 1; }
        if (m.HasPhysicsStep && c.PhysicsSlot < 0) { Insert(physics, c); c.PhysicsSlot = 1; }
    }

    private void Insert(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (order.Compare(list[mid], c) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    private void Compact()
    {
        listsDirty = false;
        CompactList(updates, 0); CompactList(lates, 1); CompactList(physics, 2);
    }

    private static void CompactList(List<Component> list, int which)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.EnabledNow && !c.IsDestroyed) list[w++] = c;
            else if (which == 0) c.UpdateSlot = -1;
            else if (which == 1) c.LateSlot = -1;
            else c.PhysicsSlot = -1;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private sealed class ComponentOrder : IComparer<Component>
    {
        public int Compare(Component a, Component b)
        {
            int c = a.Meta.Order.CompareTo(b.Meta.Order);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        }
    }
}
