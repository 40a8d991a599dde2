using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// A prop that breaks (a crate) or blows up (a fuel barrel) when its hit points run out. The <see cref="Health"/> on
/// the same object takes every hit; this flashes the sprite on hits and, once, breaks the prop: loot, the break
/// effect and sound, or the blast. Everything a break shows is made when the prop is, so breaking builds nothing.
/// </summary>
public sealed class Breakable : Component
{
    public const float FlashTime = 0.08f;
    public static readonly Color FlashColor = new(1f, 0.6f, 0.6f, 1f);
    /// <summary>Loot appears this far above the prop's middle.</summary>
    public const float DropHeight = 0.2f;
    public const float BreakFxScale = 1.2f;

    public bool explosive;
    [ValueRange(0, Limits.MaxBlastRadius)] public float explosionRadius = 2.4f;
    [ValueRange(0, Limits.MaxDamage)] public int explosionDamage = 4;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? explosionFx;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? breakFx;
    [TemplateRole("a pickup", typeof(Pickup))] public ObjectTemplate? drop;
    /// <summary>Chance that <see cref="drop"/> is left behind; 1 always leaves it (and draws no random number).</summary>
    [ValueRange(0, 1)] public float dropChance = 1f;

    private Health? health;
    private SpriteRenderer? sr;
    private float flashUntil;
    private bool broken;
    private Loot? loot;
    private Action<int>? damagedHandler;
    private Action? diedHandler;

    public bool IsBroken => broken;

    /// <summary>Configuration from code (authoring tools).</summary>
    public void Configure(bool isExplosive, ObjectTemplate? explosion, ObjectTemplate? smoke, ObjectTemplate? loot)
    {
        explosive = isExplosive;
        explosionFx = explosion;
        breakFx = smoke;
        drop = loot;
    }

    protected override void OnCreated()
    {
        health = GetComponent<Health>();
        sr = GetComponentInChildren<SpriteRenderer>();
        if (health != null)
        {
            damagedHandler = OnDamaged;
            diedHandler = OnBroken;
            health.Damaged += damagedHandler;
            health.Died += diedHandler;
        }
        // A break comes in the middle of play: its effect and loot are made now, one effect of its own, as a blast may
        // break several props at once.
        Pool.PrewarmMore(explosive ? explosionFx : breakFx, 1);
        if (drop != null && dropChance > 0f) loot = Loot.MakeAhead(drop, Owner.Scene);
    }

    protected override void OnDestroyed()
    {
        if (health != null)
        {
            health.Damaged -= damagedHandler;
            health.Died -= diedHandler;
        }
        // Loot never dropped goes with its prop.
        loot?.Discard();
        loot = null;
    }

    private void OnDamaged(int amount) => flashUntil = Time.Now + FlashTime;

    // Rewritten every frame, so an authored tint does not survive a hit.
    protected override void OnUpdate()
    {
        if (sr == null) return;
        sr.Color = Time.Now < flashUntil ? FlashColor : Color.White;
    }

    /// <summary>The prop's hit points ran out: loot, then the blast or the break. Runs once.</summary>
    public void OnBroken()
    {
        if (broken) return;
        broken = true;
        Vector2 c;
        if (sr != null)
        {
            var (min, max) = sr.Bounds;
            c = (min + max) * 0.5f;
        }
        else c = Position;

        DropLoot(new Vector2(c.X, c.Y + DropHeight));

        if (explosive)
        {
            // Out of the world first, so the blast neither finds it again nor pushes what is left of it.
            Prop.SetActive(false);
            Explosion.Create(c, explosionRadius, explosionDamage, Team.Neutral, explosionFx, large: true);
            return;
        }
        if (breakFx != null) FxAnim.Spawn(breakFx, c, BreakFxScale);
        AudioManager.PlayAt(Sfx.Break, Position, 1f);
        Prop.SetActive(false);
    }

    /// <summary>The whole prop: the object that carries the body this one moves with, or this object.</summary>
    private SceneObject Prop
    {
        get
        {
            var body = GetComponentInParent<RigidBody>();
            return body != null ? body.Owner : Owner;
        }
    }

    private void DropLoot(Vector2 at)
    {
        var template = drop;
        var made = loot;
        loot = null;
        if (template == null || !(dropChance > 0f))
        {
            made?.Discard();
            return;
        }
        // A chance of 1 always drops, also on a roll of exactly 1.
        bool drops = dropChance >= 1f || GameRandom.Value < dropChance;
        Loot.Release(made, template, drops, at);
    }
}
