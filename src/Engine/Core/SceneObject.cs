/*
 * Links scene nodes into a tree and keeps each node's placement, active state and components.
 * Placement is stored relative to the parent: a write marks the node and its whole subtree stale,
 * and the next world read recomputes up the parent chain until it meets a valid cache. Activation
 * is split, as the node's own flag is set here while the effective one is written through an
 * internal setter. Changes to parent, activation or components are reported to the scene's runtime
 * only while the node has a scene; a detached node just stores them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a placement relative to its parent, a physics layer and components.
/// Rotation is in degrees, counter-clockwise.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    // Components that act on a placement change (bodies, shapes): a shot or an effect has none, so moving it calls nothing.
    internal int PlacementWatchers;
    private readonly List<SceneObject> children = new(2);
    private SceneObject? parent;
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private bool activeSelf = true;
    /// <summary>
    /// Effective state, a cache written only through SetActiveInHierarchyFlag; setting activeSelf
    /// alone does not change it.
    /// </summary>
    private bool activeInHierarchy;

    // Cached world placement; refreshed lazily when a placement up the chain changed.
    private Vector2 worldPosition;
    private float worldRotation;
    private Vector2 worldScale = Vector2.One;
    /// <summary>
    /// Starts true so that the first world read computes the cache instead of returning the
    /// defaults above.
    /// </summary>
    private bool worldDirty = true;

    internal bool IsDestroyed, DestroyQueued, EverActivated;
    internal long Serial;

    public string Name { get; set; }
    public Scene? Scene { get; internal set; }
    public int Layer { get; set; }
    public string? Tag { get; set; }
    /// <summary>Root objects with this set are kept when the scene is reloaded.</summary>
    public bool SurvivesReload { get; set; }
    /// <summary>The template this object was made from, if any.</summary>
    public string? TemplateName { get; internal set; }

    internal SceneObject(string? name, Scene? scene)
    {
        Name = name ?? "Object";
        Scene = scene;
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>
    /// Turns false as soon as destruction is queued, so an object can be not alive while it is
    /// still in the tree.
    /// </summary>
    public bool IsAlive => !IsDestroyed && !DestroyQueued;
    public SceneObject? Parent => parent;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int i) => children[i];
    public int ComponentCount => components.Count;
    public Component GetComponentAt(int i) => components[i];

    // ---- placement ----

    public Vector2 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector2 Position
    {
        get { RefreshWorld(); return worldPosition; }
        set
        {
            // A root's local space is world space, so the value is stored as is; a child's is
            // first converted into the parent's space.
            if (parent == null) localPosition = value;
            else localPosition = parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public float Rotation
    {
        get { RefreshWorld(); return worldRotation; }
        set
        {
            // Angles are not wrapped: under a parent at 350, setting 10 stores -340, and the sum
            // reads back as 10.
            localRotation = parent == null ? value : value - parent.Rotation;
            MarkDirty();
        }
    }

    public Vector2 Scale { get { RefreshWorld(); return worldScale; } }

    /// <summary>Sets the world position without telling physics (used when physics itself moved the body).</summary>
    internal void SetPositionFromPhysics(Vector2 position, float rotation)
    {
        if (parent == null) { localPosition = position; localRotation = rotation; }
        else { localPosition = parent.InverseTransformPoint(position); localRotation = rotation - parent.Rotation; }
        // The false is passed down the subtree, so the caches of all descendants go stale but no
        // component's OnPlacementChanged runs, on this object or below it.
        MarkDirty(notify: false);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        RefreshWorld();
        // Scale, then rotate, then translate; InverseTransformPoint undoes these in reverse, so
        // the two must change together. With position (10, 0), no rotation and scale (2, 2), local
        // (3, 1) becomes (16, 2).
        var p = local * worldScale;
        if (worldRotation != 0f) p = Mathx.Rotate(p, worldRotation);
        return worldPosition + p;
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        RefreshWorld();
        var p = world - worldPosition;
        if (worldRotation != 0f) p = Mathx.Rotate(p, -worldRotation);
        // An axis with zero scale has no inverse, so it yields 0 rather than an infinity or NaN
        // that would end up in a child's local position.
        return new Vector2(worldScale.X == 0 ? 0 : p.X / worldScale.X, worldScale.Y == 0 ? 0 : p.Y / worldScale.Y);
    }

    private void RefreshWorld()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = localPosition; worldRotation = localRotation; worldScale = localScale;
        }
        else
        {
            // Each of these parent reads refreshes the parent first, so staleness resolves from
            // the top down. Scales multiply per axis, without regard to rotation.
            worldPosition = parent.TransformPoint(localPosition);
            worldRotation = parent.Rotation + localRotation;
            worldScale = parent.Scale * localScale;
        }
        worldDirty = false;
    }

    private void MarkDirty(bool notify = true)
    {
        // Set before any callback runs, so a component that reads Position in OnPlacementChanged
        // gets the new placement. Children are visited even when this object has no watchers,
        // since each object counts only its own.
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty(notify);
        if (notify && PlacementWatchers > 0)
            for (int i = 0; i < components.Count; i++) components[i].OnPlacementChanged();
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the object; keeps its world placement unless told otherwise.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == parent || newParent == this) return;
        // Walks up from the new parent; a loop in the tree would make MarkDirty and Path recurse
        // without end.
        for (var p = newParent; p != null; p = p.parent) if (p == this) throw new InvalidOperationException("cannot parent an object under its own child");
        // Must be read before the parent changes: a stale cache would otherwise be computed
        // against the new parent.
        var worldPos = Position; var worldRot = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        // Only position and rotation are kept. The local scale stays as it was, so the world scale
        // follows the new parent.
        if (keepWorld) { Position = worldPos; Rotation = worldRot; }
        else MarkDirty();
        Scene?.Runtime.OnHierarchyChanged(this);
    }

    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++) if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>Finds a descendant by a slash path such as "Body/Muzzle".</summary>
    public SceneObject? FindPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return this;
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            // ".." above the root gives null and ends the search. Empty parts are skipped, so
            // "/Body//Muzzle" finds the same object as "Body/Muzzle".
            current = part == ".." ? current.parent : current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>
    /// Begins with the root's own name, whereas FindPath starts below the object it is called on:
    /// the path "Ship/Body" is reached from Ship as "Body".
    /// </summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Scene?.Runtime.RefreshActivation(this);
    }

    /// <summary>
    /// A root is active only within a scene. A child relies on its parent's cached flag, so parents
    /// must be updated before their children.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => activeSelf && !IsDestroyed && (parent == null ? Scene != null : parent.activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;
    internal List<Component> ComponentList => components;
    internal List<SceneObject> ChildList => children;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component class");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component that was made but not yet attached (its fields may already be set).</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object {Name} is destroyed");
        c.Owner = this;
        c.Meta = ComponentType.Of(c.GetType());
        components.Add(c);
        // WatchesPlacement is read once, here, so a later change to its answer would not alter the
        // count.
        if (c.WatchesPlacement) PlacementWatchers++;
        // Comes last, so the runtime sees a component that already has its owner and metadata and
        // is in the list.
        if (Scene != null) Scene.Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Scans from the front, so the first live match wins when several components fit T, which
        // may also be an interface.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T result) where T : class => (result = GetComponent<T>()) != null;

    /// <summary>Appends every matching component of this object to <paramref name="into"/>; allocates nothing.</summary>
    public int GetComponents<T>(List<T> into) where T : class
    {
        int n = 0;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) { into.Add(t); n++; }
        return n;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The effective flag counts only once the object has been activated in a scene. Before
        // that it may still be false, and a tree under construction must remain searchable.
        if (!includeInactive && !activeInHierarchy && Scene != null && EverActivated) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Tests the child's own flag, which is valid even in a detached tree, and skips the
            // child's whole subtree when it is off.
            if (!includeInactive && !c.activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public int GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Looks at activeSelf alone, so a switched-on object under an inactive parent still yields
        // its components.
        if (!includeInactive && !activeSelf) return 0;
        int n = GetComponents(into);
        for (int i = 0; i < children.Count; i++) n += children[i].GetComponentsInChildren(into, includeInactive);
        return n;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active state on the way up.
        for (SceneObject? o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (Scene != null) Scene.Runtime.Destroy(this);
        else IsDestroyed = true;
    }

    public override string ToString() => Name;
}
