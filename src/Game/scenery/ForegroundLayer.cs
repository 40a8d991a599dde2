using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Art in front of the play plane (foliage, pillars) that must never hide the hero: each sprite below this object
/// fades to <see cref="occludingAlpha"/> while it overlaps the area around the hero, and back once the hero has passed.
/// Runs after the camera and the depth layers, so it tests the sprites where they are drawn this frame.
/// </summary>
[ExecutionOrder(110)]
public sealed class ForegroundLayer : Component
{
    public float occludingAlpha = 0.35f;
    /// <summary>Alpha units per second.</summary>
    public float fadeSpeed = 4f;
    /// <summary>Width and height of the area from the hero's feet up that must stay readable.</summary>
    public Vector2 readableArea = new(1.6f, 2.4f);

    private struct Entry
    {
        public SpriteRenderer renderer;
        public float baseAlpha;
        public float alpha;
    }

    private Entry[] entries = Array.Empty<Entry>();

    internal int EntryCount => entries.Length;

    protected override void OnStart()
    {
        var renderers = new List<SpriteRenderer>();
        Owner.GetComponentsInChildren(renderers, includeInactive: true);
        entries = new Entry[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            float a = renderers[i].Color.A;
            entries[i] = new Entry { renderer = renderers[i], baseAlpha = a, alpha = a };
        }
    }

    protected override void OnLateUpdate()
    {
        Vector2 areaMin = default, areaMax = default;
        var hero = PlayerController.Instance;
        bool hasArea = hero != null && hero.IsAlive;
        if (hasArea)
        {
            var feet = hero!.Position;
            var half = new Vector2(readableArea.X * 0.5f, 0f);
            areaMin = feet - half;
            areaMax = feet + half + new Vector2(0f, readableArea.Y);
        }
        // A negative speed would push alphas away from their targets for ever.
        float step = MathF.Max(0f, fadeSpeed * Time.DeltaTime);
        var cam = Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var (viewMin, viewMax) = cam.ViewRect;

        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            var r = e.renderer;
            if (r == null || !r.IsAlive || !r.IsActiveAndEnabled || r.Sprite == null) continue;
            var (bmin, bmax) = r.Bounds;
            // In view by the camera's rectangle, not by last frame's drawing: a sprite faded to nothing is not drawn
            // and would otherwise never be seen again to fade back.
            if (!Overlaps(bmin, bmax, viewMin, viewMax)) continue;
            float target = e.baseAlpha;
            if (hasArea && Overlaps(bmin, bmax, areaMin, areaMax)) target = MathF.Min(e.baseAlpha, occludingAlpha);
            if (Same(e.alpha, target)) continue;
            e.alpha = Mathx.MoveTowards(e.alpha, target, step);
            var c = r.Color;
            c.A = e.alpha;
            r.Color = c;
        }
    }

    // Touching edges count.
    private static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax)
        => aMax.X >= bMin.X && aMin.X <= bMax.X && aMax.Y >= bMin.Y && aMin.Y <= bMax.Y;

    private static bool Same(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
