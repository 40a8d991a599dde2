using System.Diagnostics;

namespace Tavro.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Scaled time not yet used up by physics steps, carried over between frames.
    /// </summary>
    private float physicsAccumulator;
    // Components enabled but not yet started; the batch is the copy being started.
    private readonly List<Component> startQueue = new(64), startBatch = new(64);

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Frame(float unscaledDelta, bool fixedOneStep = false)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Whatever ran on this thread in between, the frame's static entry points reach this runtime.
        RunState.Enter(State);
        ApplyViewShape();
        var time = State.Time;
        time.frameCount++;
        time.unscaledDelta = unscaledDelta;
        time.frameDelta = unscaledDelta * time.timeScale;
        time.Advance(unscaledDelta, time.frameDelta);

        State.Input.BeginFrame();
        RunStarts();

        if (time.timeScale > 0)
        {
            int steps;
            if (fixedOneStep && time.timeScale == 1f) steps = 1;
            else
            {
                physicsAccumulator += time.frameDelta;
                steps = (int)(physicsAccumulator / time.fixedDelta + 1e-4f);
                if (steps > MaxStepsPerFrame) { steps = MaxStepsPerFrame; physicsAccumulator = 0; }
                else physicsAccumulator = MathF.Max(0, physicsAccumulator - steps * time.fixedDelta);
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
        if (loadRequest != null) { LoadNow(loadRequest); ApplyViewShape(); }
    }

    private void ApplyViewShape()
    {
        var cam = State.MainCamera;
        if (cam != null && ViewSize.Y > 0 && ViewSize.X > 0) cam.Aspect = ViewSize.X / ViewSize.Y;
    }

    private void PhysicsStep()
    {
        var time = State.Time;
        time.inPhysicsStep = true;
        for (int i = 0, n = physics.Count; i < n; i++)
        {
            var c = physics[i];
            if (c.EnabledNow && c.WasStarted) Call(c, Callback.PhysicsStep);
        }
        Physics.Step(time.fixedDelta);
        Physics.DispatchContacts();
        Routines.StepPhysics();
        time.inPhysicsStep = false;
    }

    private Comparison<Component>? compareOrder;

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
        // Sorting by an IComparer wraps it in a new delegate on every call; the kept one does not.
        startBatch.Sort(compareOrder ??= order.Compare);
        for (int i = 0; i < startBatch.Count; i++)
        {
            var c = startBatch[i];
            // Cleared before the checks, so a component skipped for being disabled can be queued
            // again when it is next enabled.
            c.QueuedForStart = false;
            if (c.WasStarted || c.IsDestroyed) continue;
            if (!c.EnabledNow) continue; // starts when it is next enabled
            c.WasStarted = true;
            Call(c, Callback.Start);
        }
        startBatch.Clear();
    }
}
