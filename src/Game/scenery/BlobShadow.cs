using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// A soft oval on the ground under its owner that shrinks and fades with the owner's height, so a jump shows where it
/// lands. It leaves the owner at creation (to be its sibling) and places itself last of the scenery each frame.
/// </summary>
[ExecutionOrder(130)]
public sealed class BlobShadow : Component
{
    /// <summary>Whose shadow; when unset, the shadow's parent at creation.</summary>
    public SceneObject? owner;
    public LayerMask groundMask;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float maxHeight = 7f;
    /// <summary>Scale on the ground (both axes).</summary>
    public float width = 1.1f;
    /// <summary>Alpha when the owner stands on the ground.</summary>
    public float opacity = 0.55f;

    private const float Lift = 0.3f;
    private SpriteRenderer? sr;
    private readonly RayHit[] hits = new RayHit[4];
    private QueryFilter filter;

    public void Configure(SceneObject? newOwner, LayerMask mask, float newWidth, float newOpacity, float newMaxHeight)
    {
        owner = newOwner;
        groundMask = mask;
        width = newWidth;
        opacity = newOpacity;
        maxHeight = newMaxHeight;
        filter = new QueryFilter(groundMask, includeTriggers: false);
    }

    protected override void OnCreated()
    {
        sr = GetComponent<SpriteRenderer>();
        filter = new QueryFilter(groundMask, includeTriggers: false);
        owner ??= Owner.Parent;
        // A sibling of the owner: it must not move, flip or scale with it.
        Owner.SetParent(owner?.Parent, keepWorld: true);
    }

    protected override void OnLateUpdate()
    {
        if (owner == null || !owner.IsAlive)
        {
            Owner.Destroy();
            return;
        }
        if (!owner.ActiveInHierarchy) { Show(false); return; }

        // Guarded: a height of 0 or less would divide by nothing.
        float max = maxHeight > 0.01f ? maxHeight : 0.01f;
        var from = owner.Position + new Vector2(0f, Lift);
        int n = PhysicsQuery.RaycastAll(from, new Vector2(0f, -1f), max + Lift, filter, hits);
        int best = -1;
        for (int i = 0; i < n; i++)
            if (hits[i].Normal.Y > 0.5f && (best < 0 || hits[i].Distance < hits[best].Distance)) best = i;
        if (best < 0) { Show(false); return; }

        float h = MathF.Max(0f, hits[best].Distance - Lift);
        float f = 1f - Math.Clamp(h / max, 0f, 1f);
        Show(f > 0.02f);
        Owner.Position = new Vector2(owner.Position.X, hits[best].Point.Y + 0.06f);
        float s = width * (0.45f + 0.55f * f);
        Owner.LocalScale = new Vector2(s, s);
        if (sr != null)
        {
            var c = sr.Color;
            c.A = f * opacity;
            sr.Color = c;
        }
    }

    private void Show(bool on)
    {
        if (sr != null && sr.Enabled != on) sr.Enabled = on;
    }
}
