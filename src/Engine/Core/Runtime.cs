using System.Diagnostics;
using System.Reflection;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine;

/// <summary>Builds a named scene's objects; the host registers one (levels from files, or a scene made in code).</summary>
public interface ISceneSource
{
    void Build(string name, Scene scene);
}

/// <summary>
/// Owns the active scene and runs the frame: input, starts, physics steps, updates, routines,
/// late updates, destruction, scene loads. One per process; <see cref="Current"/> reaches it.
/// </summary>
public sealed class Runtime
{
    public static Runtime Current { get; private set; }

    private readonly List<Component> updates = new(256), lates = new(64), physics = new(128);
    private readonly List<Component> pendingLists = new(64), startQueue = new(64), startBatch = new(64);
    private readonly List<SceneObject> destroyQueue = new(64), destroyBatch = new(64);
    private readonly List<Component> componentDestroyQueue = new(8);
    private readonly ComponentOrder order = new();
    private long serial;
    private bool listsDirty;
    private string loadRequest;
    private float physicsAccumulator;

    public Scene Scene { get; private set; }
    public PhysicsWorld Physics { get; }
    public DrawList DrawList { get; } = new();
    internal RoutineScheduler Routines { get; } = new();
    public ISceneSource SceneSource { get; set; }
    /// <summary>Most physics steps one frame may run to catch up after a slow frame.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;
    /// <summary>Ticks of simulation work in the last frame (updates, physics, late updates).</summary>
    public long LastSimulationTicks { get; private set; }
    public int RoutineCount => Routines.Count;

    public Runtime()
    {
        Current = this;
        Time.Reset();
        Faults.Reset();
        Tavro.Engine.Input.InputState.Reset();
        Physics = new PhysicsWorld();
        Scene = new Scene(this, "");
    }

    /// <summary>Clears the static state that game classes marked with <see cref="StartupResetAttribute"/>.</summary>
    public static void RunStartupResets(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<StartupResetAttribute>() != null && m.GetParameters().Length == 0)
                        m.Invoke(null, null);
    }

    // ---- scene loading ----

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void RequestLoad(string name) => loadRequest = name ?? "";
    public void RequestReload() => loadRequest = Scene.Name;
    public bool LoadPending => loadRequest != null;

    /// <summary>Loads a scene now (start-up, tests). In a frame, use <see cref="RequestLoad"/>.</summary>
    public void LoadNow(string name)
    {
        loadRequest = null;
        var old = Scene;
        // The old scene goes first, whole, so nothing new meets or is destroyed by something old.
        // Its teardown callbacks may make objects in it or destroy survivors: go again until only survivors remain.
        bool queued = true;
        for (int pass = 0; queued && pass < 8; pass++)
        {
            queued = false;
            for (int i = 0; i < old.Roots.Count; i++)
            {
                var r = old.Roots[i];
                if (!(r.SurvivesReload && r.IsAlive) && !r.IsDestroyed) { QueueDestroy(r); queued = true; }
            }
            ProcessDestroyQueue();
        }
        // A load asked for by the old scene's teardown is this one.
        loadRequest = null;
        var keep = new List<SceneObject>();
        for (int i = 0; i < old.Roots.Count; i++)
            if (old.Roots[i].IsAlive) keep.Add(old.Roots[i]);
        var scene = new Scene(this, name);
        foreach (var k in keep) { scene.Roots.Add(k); SetSceneRecursive(k, scene); }
        Scene = scene;
        physicsAccumulator = 0;
        SceneSource?.Build(name, scene);
    }

    private static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.Scene = s;
        for (int i = 0; i < o.ChildCount; i++) SetSceneRecursive(o.GetChild(i), s);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Frame(float unscaledDelta, bool fixedOneStep = false)
    {
        long t0 = Stopwatch.GetTimestamp();
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.frameDelta = unscaledDelta * Time.TimeScale;
        Time.Advance(unscaledDelta, Time.frameDelta);

        Tavro.Engine.Input.InputState.BeginFrame();
        DrawList.ClearTexts(); // screen texts live for one frame
        RunStarts();

        if (Time.TimeScale > 0)
        {
            int steps;
            if (fixedOneStep && Time.TimeScale == 1f) steps = 1;
            else
            {
                physicsAccumulator += Time.frameDelta;
                steps = (int)(physicsAccumulator / Time.FixedDeltaTime + 1e-4f);
                if (steps > MaxStepsPerFrame) { steps = MaxStepsPerFrame; physicsAccumulator = 0; }
                else physicsAccumulator = MathF.Max(0, physicsAccumulator - steps * Time.FixedDeltaTime);
            }
            for (int s = 0; s < steps; s++) PhysicsStep();
        }

        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var c = updates[i];
            if (c.EnabledNow && c.WasStarted) Call(c, Callback.Update);
        }
        Routines.StepFrame();
        for (int i = 0, n = lates.Count; i < n; i++)
        {
            var c = lates[i];
            if (c.EnabledNow && c.WasStarted) Call(c, Callback.LateUpdate);
        }
        ProcessDestroyQueue();
        if (listsDirty) Compact();
        LastSimulationTicks = Stopwatch.GetTimestamp() - t0;
        if (loadRequest != null) LoadNow(loadRequest);
    }

    private void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        for (int i = 0, n = physics.Count; i < n; i++)
        {
            var c = physics[i];
            if (c.EnabledNow && c.WasStarted) Call(c, Callback.PhysicsStep);
        }
        Physics.Step(Time.FixedDeltaTime);
        Physics.DispatchContacts();
        Routines.StepPhysics();
        Time.InPhysicsStep = false;
    }

    private void RunStarts()
    {
        if (pendingLists.Count > 0)
        {
            for (int i = 0; i < pendingLists.Count; i++) InsertIntoLists(pendingLists[i]);
            pendingLists.Clear();
        }
        if (startQueue.Count == 0) return;
        // Components queued while starting others start next frame.
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        startBatch.Sort(order);
        for (int i = 0; i < startBatch.Count; i++)
        {
            var c = startBatch[i];
            c.QueuedForStart = false;
            if (c.WasStarted || c.IsDestroyed) continue;
            if (!c.EnabledNow) continue; // starts when it is next enabled
            c.WasStarted = true;
            Call(c, Callback.Start);
        }
        startBatch.Clear();
    }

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

    // ---- activation and lifecycle ----

    internal void AttachTree(Scene scene, SceneObject root, SceneObject parent, bool keepWorld)
    {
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
            if (c.Serial == 0) c.Serial = ++serial;
        }
        for (int i = 0; i < o.ChildCount; i++) AssignSerials(o.GetChild(i));
    }

    internal void OnComponentAdded(Component c)
    {
        c.Serial = ++serial;
        RefreshComponent(c);
    }

    internal void OnHierarchyChanged(SceneObject o)
    {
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
                    if (!c.WasCreated && !c.IsDestroyed)
                    {
                        c.WasCreated = true;
                        Call(c, Callback.Created);
                    }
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

    internal void RefreshComponent(Component c)
    {
        var o = c.Owner;
        if (o == null || o.Scene == null) return;
        bool should = c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed && !o.IsDestroyed;
        if (should && !c.WasCreated)
        {
            c.WasCreated = true;
            Call(c, Callback.Created);
            should = c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed && !o.IsDestroyed;
        }
        if (should == c.EnabledNow) return;
        c.EnabledNow = should;
        if (should)
        {
            var m = c.Meta;
            if ((m.HasUpdate && c.UpdateSlot < 0) || (m.HasLateUpdate && c.LateSlot < 0) || (m.HasPhysicsStep && c.PhysicsSlot < 0))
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

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o == null || o.IsDestroyed || o.DestroyQueued) return;
        QueueDestroy(o);
    }

    public void Destroy(Component c)
    {
        if (c == null || c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    private void QueueDestroy(SceneObject o)
    {
        MarkQueued(o);
        destroyQueue.Add(o);
    }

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
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < destroyBatch.Count; i++)
            {
                var o = destroyBatch[i];
                if (o.IsDestroyed) continue;
                DestroyTreeNow(o);
                if (o.Parent != null) o.Parent.ChildList.Remove(o);
                else o.Scene?.Roots.Remove(o);
            }
            destroyBatch.Clear();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        RefreshComponent(c);
        if (c.WasCreated) Call(c, Callback.Destroyed);
        c.Owner?.ComponentList.Remove(c);
        listsDirty = true;
    }

    private void DestroyTreeNow(SceneObject o)
    {
        // Disable the whole tree first, then the destroyed callbacks, children before parents.
        o.IsDestroyed = true;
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
            if (c.WasCreated) Call(c, Callback.Destroyed);
        }
    }

    // ---- calls with faults contained ----

    internal enum Callback { Created, Enabled, Disabled, Start, Update, LateUpdate, PhysicsStep, Destroyed }

    internal static void Call(Component c, Callback cb)
    {
        try
        {
            switch (cb)
            {
                case Callback.Created: c.OnCreated(); break;
                case Callback.Enabled: c.OnEnabled(); break;
                case Callback.Disabled: c.OnDisabled(); break;
                case Callback.Start: c.OnStart(); break;
                case Callback.Update: c.OnUpdate(); break;
                case Callback.LateUpdate: c.OnLateUpdate(); break;
                case Callback.PhysicsStep: c.OnPhysicsStep(); break;
                case Callback.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            Faults.Report(c, CallbackName(cb), e);
        }
    }

    private static string CallbackName(Callback cb) => cb switch
    {
        Callback.Created => "OnCreated", Callback.Enabled => "OnEnabled", Callback.Disabled => "OnDisabled",
        Callback.Start => "OnStart", Callback.Update => "OnUpdate", Callback.LateUpdate => "OnLateUpdate",
        Callback.PhysicsStep => "OnPhysicsStep", _ => "OnDestroyed",
    };

    private sealed class ComponentOrder : IComparer<Component>
    {
        public int Compare(Component a, Component b)
        {
            int c = a.Meta.Order.CompareTo(b.Meta.Order);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        }
    }
}
