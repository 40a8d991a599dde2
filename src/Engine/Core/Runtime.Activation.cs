namespace Tavro.Engine;

public sealed partial class Runtime
{
    private long serial;

    // Changes to a scene call its components, which reach their runtime through the static entry points: whatever
    // was current on this thread before, the scene's runtime is from here.
    internal void AttachTree(Scene scene, SceneObject root, SceneObject? parent, bool keepWorld)
    {
        RunState.Enter(State);
        SetSceneRecursive(root, scene);
        AssignSerials(root);
        if (parent != null) root.SetParent(parent, keepWorld);
        else scene.Roots.Add(root);
        RefreshActivation(root);
    }

    private void AssignSerials(SceneObject o)
    {
        o.Serial = ++serial;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.Meta ??= ComponentType.Of(c.GetType());
            // A serial already given is kept, so a component's place among equals in the update
            // order does not move.
            if (c.Serial == 0) c.Serial = ++serial;
        }
        for (int i = 0; i < o.ChildCount; i++) AssignSerials(o.GetChild(i));
    }

    internal void OnComponentAdded(Component c)
    {
        RunState.Enter(State);
        c.Serial = ++serial;
        RefreshComponent(c);
    }

    internal void OnHierarchyChanged(SceneObject o)
    {
        RunState.Enter(State);
        if (o.Scene == null) return;
        if (o.Parent == null) { if (!Scene.Roots.Contains(o)) Scene.Roots.Add(o); }
        else Scene.Roots.Remove(o);
        // Moving out from under a parent that is to be destroyed saves the child; moving under one dooms it.
        if (o.Parent != null && o.Parent.DestroyQueued) MarkQueued(o);
        else if (o.DestroyQueued && !destroyQueue.Contains(o)) ClearQueued(o);
        RefreshActivation(o);
    }

    private void ClearQueued(SceneObject o)
    {
        if (destroyQueue.Contains(o)) return; // destroyed in its own right
        o.DestroyQueued = false;
        for (int i = 0; i < o.ChildCount; i++) ClearQueued(o.GetChild(i));
    }

    /// <summary>Recomputes active-in-hierarchy for the object and its subtree, then each component's state.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        RunState.Enter(State);
        bool active = o.ComputeActiveInHierarchy();
        bool changed = active != o.ActiveInHierarchy;
        o.SetActiveInHierarchyFlag(active);
        if (active) o.EverActivated = true;
        if (changed || active)
        {
            var comps = o.ComponentList;
            // Creation of all components first, so each can find its siblings when created.
            if (active)
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (!c.WasCreated && !c.IsDestroyed) Create(c);
                }
            for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        }
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            RefreshActivation(k);
            // A child may leave in its own callbacks; then the next one has moved into its place.
            if (i < kids.Count && kids[i] != k) i--;
        }
    }

    private void Create(Component c)
    {
        c.WasCreated = true;
        CountLiving(c, +1);
        Call(c, Callback.Created);
    }

    internal void RefreshComponent(Component c)
    {
        RunState.Enter(State);
        var o = c.Owner;
        if (o == null || o.Scene == null) return;
        bool should = c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed && !o.IsDestroyed;
        if (should && !c.WasCreated)
        {
            Create(c);
            should = c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed && !o.IsDestroyed;
        }
        if (should == c.EnabledNow) return;
        c.EnabledNow = should;
        if (should)
        {
            var m = c.Meta;
            if ((m.HasUpdate && !c.InUpdateList) || (m.HasLateUpdate && !c.InLateList) || (m.HasPhysicsStep && !c.InPhysicsList))
                pendingLists.Add(c);
            if (!c.WasStarted && !c.QueuedForStart) { c.QueuedForStart = true; startQueue.Add(c); }
            Call(c, Callback.Enabled);
        }
        else
        {
            listsDirty = true;
            c.StopAllRoutines();
            Call(c, Callback.Disabled);
        }
    }
}
