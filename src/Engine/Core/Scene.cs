namespace Tavro.Engine;

/// <summary>The set of root objects that make up the running level.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new(256);
    public string Name { get; internal set; }
    public Runtime Runtime { get; }

    internal Scene(Runtime runtime, string name) { Runtime = runtime; Name = name; }

    public int RootCount => Roots.Count;
    public SceneObject GetRoot(int i) => Roots[i];

    /// <summary>Creates a named empty object, active, at the given parent (or the root).</summary>
    public SceneObject CreateObject(string? name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, null);
        Attach(o, parent);
        return o;
    }

    /// <summary>Creates an object that is not yet in the scene; add components, then <see cref="Attach"/>.</summary>
    public static SceneObject CreateDetached(string? name) => new(name, null);

    /// <summary>Puts a detached tree into the scene; its components are created and enabled now (where active).</summary>
    public void Attach(SceneObject root, SceneObject? parent = null, bool keepWorld = false)
    {
        if (root.Scene != null) throw new InvalidOperationException($"{root.Name} is already in a scene");
        Runtime.AttachTree(this, root, parent, keepWorld);
    }

    /// <summary>Counts active objects (the report's figure).</summary>
    public int CountActiveObjects()
    {
        int n = 0;
        for (int i = 0; i < Roots.Count; i++) n += CountActive(Roots[i]);
        return n;
    }

    private static int CountActive(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return 0;
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += CountActive(o.GetChild(i));
        return n;
    }

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            var f = FindIn(Roots[i], name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && o.IsAlive) return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var f = FindIn(o.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }
}
