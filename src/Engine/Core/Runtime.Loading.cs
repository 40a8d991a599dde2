namespace Tavro.Engine;

public sealed partial class Runtime
{
    private string? loadRequest;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void RequestLoad(string? name) => loadRequest = name ?? "";
    public void RequestReload() => loadRequest = Scene.Name;
    public bool LoadPending => loadRequest != null;

    /// <summary>Loads a scene now (start-up, tests). In a frame, use <see cref="RequestLoad"/>.</summary>
    public void LoadNow(string name)
    {
        RunState.Enter(State);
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
}
