using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// A one-shot visual effect (sparks, flashes): plays its clip each time it is shown, then goes back to the pool.
/// </summary>
public class FxAnim : Component
{
    public string clip = "play";
    [ValueRange(0, Limits.MaxSeconds)] public float maxLifetime = 2f;
    public bool randomRotation;

    private SpriteAnim? anim;
    private float despawnAt;

    protected override void OnCreated()
    {
        anim = GetComponent<SpriteAnim>();
    }

    protected override void OnEnabled()
    {
        if (randomRotation) Owner.Rotation = GameRandom.Range(0f, 360f);
        anim?.Play(clip, restart: true);
        despawnAt = Time.Now + maxLifetime;
    }

    protected override void OnUpdate()
    {
        if ((anim != null && anim.IsFinished) || Time.Now >= despawnAt) Pool.Despawn(Owner);
    }

    /// <summary>Shows an effect from the pool. The pool enables it first, so a random rotation wins over <paramref name="rotation"/>.</summary>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Spawn(ObjectTemplate? template, Vector2 position, float scale = 1f, float? rotation = null, bool flipX = false)
    {
        var o = Pool.Spawn(template, position, rotation ?? 0f);
        if (o == null) return null;
        o.LocalScale = new Vector2(scale, scale);
        var sr = o.GetComponent<SpriteRenderer>();
        if (sr != null) sr.FlipX = flipX;
        return o;
    }
}
