using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Keeps despawned instances per template and hands them out again, so shots and effects do not
/// create and destroy objects many times a second. Survives scene reloads; instances that died
/// with the old scene are dropped when they come up.
/// </summary>
public static class Pool
{
    private static readonly RuntimeLocal<Dictionary<ObjectTemplate, Stack<SceneObject>>> pools =
        new(static () => new Dictionary<ObjectTemplate, Stack<SceneObject>>(ReferenceEqualityComparer.Instance));
    private static Dictionary<ObjectTemplate, Stack<SceneObject>> free => pools.Get();

    [StartupReset]
    internal static void ResetStatics() => free.Clear();

    /// <summary>An active instance of <paramref name="template"/>, reused when one is free; null without a template.</summary>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Spawn(ObjectTemplate? template, Vector2 position, float rotation = 0f)
    {
        if (template == null) return null;
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!Usable(o)) continue;
                o.Position = position;
                o.Rotation = rotation;
                o.SetActive(true);
                return o;
            }
        }
        return Make(template, position, rotation);
    }

    private static SceneObject Make(ObjectTemplate template, Vector2 position, float rotation)
    {
        var made = template.Instantiate(position, rotation);
        var marker = made.GetComponent<PooledObject>() ?? made.AddComponent<PooledObject>();
        marker.Template = template;
        // A template stored inactive would otherwise never run and never come back.
        if (!made.ActiveSelf) made.SetActive(true);
        return made;
    }

    /// <summary>
    /// Makes instances ahead of need until <paramref name="count"/> are free, so the first burst of a weapon or effect
    /// in the middle of play builds nothing. Called while a scene is set up (a weapon added, a shooter created).
    /// </summary>
    public static void Prewarm(ObjectTemplate? template, int count)
    {
        if (template == null || count <= 0 || Scenes.Active == null) return;
        if (!free.TryGetValue(template, out var stack))
        {
            stack = new Stack<SceneObject>(Math.Max(16, count));
            free[template] = stack;
        }
        // Instances left from an old scene are no use: drop them before counting.
        int usable = 0;
        foreach (var o in stack) if (Usable(o)) usable++;
        if (usable < stack.Count) DropUnusable(stack);
        for (int i = stack.Count; i < count; i++) Despawn(Make(template, Vector2.Zero, 0f));
    }

    /// <summary>
    /// Makes <paramref name="extra"/> instances more than are free now: for owners that each may need their own at the
    /// same moment (every crate its planks, when one blast breaks a stack of them), where <see cref="Prewarm"/>'s shared
    /// count would leave one for all.
    /// </summary>
    public static void PrewarmMore(ObjectTemplate? template, int extra)
    {
        if (template == null || extra <= 0) return;
        int usable = 0;
        if (free.TryGetValue(template, out var stack)) foreach (var o in stack) if (Usable(o)) usable++;
        Prewarm(template, usable + extra);
    }

    private static void DropUnusable(Stack<SceneObject> stack)
    {
        var keep = stack.ToArray();
        stack.Clear();
        for (int i = keep.Length - 1; i >= 0; i--) if (Usable(keep[i])) stack.Push(keep[i]);
    }

    /// <summary>Takes an instance out of play: kept for reuse when it came from the pool, destroyed otherwise.</summary>
    public static void Despawn(SceneObject? instance)
    {
        if (instance == null || !instance.IsAlive) return;
        var marker = instance.GetComponent<PooledObject>();
        if (marker == null || marker.Template == null)
        {
            instance.Destroy();
            return;
        }
        if (!instance.ActiveSelf) return; // returned twice: keep it once
        instance.SetActive(false);
        if (!free.TryGetValue(marker.Template, out var stack))
        {
            stack = new Stack<SceneObject>(16);
            free[marker.Template] = stack;
        }
        stack.Push(instance);
    }

    /// <summary>Free instances kept for a template (tests and diagnostics).</summary>
    public static int FreeCount(ObjectTemplate? template)
        => template != null && free.TryGetValue(template, out var s) ? s.Count : 0;

    // Destroyed with an old scene, or left over from a world that is no longer running.
    private static bool Usable(SceneObject o) => o != null && o.IsAlive && o.Scene != null && o.Scene == Scenes.Active;
}
