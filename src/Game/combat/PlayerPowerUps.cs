using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// The hero's timed power-ups. Each frame it applies them to the hero (shield flag, speed multiplier)
/// and tints the hero's sprite; it is the only writer of those two values while it exists.
/// </summary>
public class PlayerPowerUps : Component
{
    public const float SpeedBoost = 1.45f;
    public const float BoostedDamage = 2f;
    private const float BlinkAlpha = 0.35f;

    public SpriteRenderer? visual;
    public Color shieldTint = new(0.55f, 0.85f, 1f, 1f);
    public Color damageTint = new(1f, 0.6f, 0.5f, 1f);
    public Color speedTint = new(0.7f, 1f, 0.6f, 1f);

    public event Action? Changed;

    private readonly float[] until = new float[4];
    private PlayerController? controller;
    private bool wasAnyActive;

    protected override void OnCreated()
    {
        controller = GetComponent<PlayerController>();
    }

    public bool Active(PowerUpType type)
    {
        int i = (int)type;
        return i >= 0 && i < until.Length && Time.Now < until[i];
    }

    public float Remaining(PowerUpType type)
    {
        int i = (int)type;
        return i >= 0 && i < until.Length ? MathF.Max(0f, until[i] - Time.Now) : 0f;
    }

    /// <summary>Starts a power-up or extends it to the later end; durations are not added up.</summary>
    public void Activate(PowerUpType type, float duration)
    {
        int i = (int)type;
        if (i < 0 || i >= until.Length) return;
        if (!(duration > 0)) duration = 0; // NaN would poison the timer
        until[i] = MathF.Max(until[i], Time.Now + duration);
        Changed?.Invoke();
    }

    public void ClearAll()
    {
        Array.Clear(until);
        Changed?.Invoke();
    }

    public float DamageMultiplier => Active(PowerUpType.DamageBoost) || Active(PowerUpType.SuperPower) ? BoostedDamage : 1f;

    protected override void OnUpdate()
    {
        bool super = Active(PowerUpType.SuperPower);
        bool shield = super || Active(PowerUpType.Shield);
        bool speed = super || Active(PowerUpType.Speed);
        bool damage = super || Active(PowerUpType.DamageBoost);

        var health = controller != null ? controller.Health : null;
        if (health != null) health.Shielded = shield;
        var movement = controller != null ? controller.Movement : null;
        if (movement != null) movement.SpeedMultiplier = speed ? SpeedBoost : 1f;

        bool any = shield || speed || damage;
        if (any != wasAnyActive)
        {
            wasAnyActive = any;
            Changed?.Invoke();
        }

        if (visual == null) return;
        float t = Time.Now;
        Color c;
        if (super)
        {
            // Gold pulsing to white and back twice a second.
            float l = Mathx.Clamp01(1f - MathF.Abs((4f * t) % 2f - 1f));
            c = new Color(1f, 0.9f + 0.1f * l, 0.4f + 0.6f * l, 1f);
        }
        else if (shield) c = shieldTint;
        else
        {
            c = damage ? damageTint : speed ? speedTint : Color.White;
            if (health != null && health.RecentlyHit && !health.IsDead)
                c.A = 1f - MathF.Abs((12f * t) % 2f - 1f) > 0.5f ? 1f : BlinkAlpha;
        }
        visual.Color = c;
        UpdateOutline(any && GameShell.Settings.powerUpOutline);
    }

    /// <summary>How far the outline's four copies stand out from the hero, in world units.</summary>
    public const float OutlineWidth = 0.05f;
    private static readonly Color OutlineColor = new(0.04f, 0.05f, 0.08f, 0.9f);
    private SpriteRenderer[]? outline;
    private bool outlineShown;

    // The comfort setting: while a power-up tints the hero, four dark copies of his sprite a little to each side draw
    // behind him, so the tint never loses him against leaves of the same colour. Made the first time it is wanted.
    private void UpdateOutline(bool on)
    {
        if (visual == null || (!on && !outlineShown)) return;
        if (outline == null)
        {
            var scene = Owner.Scene;
            if (scene == null) return;
            outline = new SpriteRenderer[4];
            for (int i = 0; i < 4; i++)
            {
                var o = scene.CreateObject("Outline", visual.Owner);
                o.LocalPosition = new System.Numerics.Vector2(i == 0 ? OutlineWidth : i == 1 ? -OutlineWidth : 0f, i == 2 ? OutlineWidth : i == 3 ? -OutlineWidth : 0f);
                outline[i] = o.AddComponent<SpriteRenderer>();
            }
        }
        outlineShown = on;
        for (int i = 0; i < outline.Length; i++)
        {
            var r = outline[i];
            if (r.Owner.ActiveSelf != on) r.Owner.SetActive(on);
            if (!on) continue;
            r.Sprite = visual.Sprite;
            r.FlipX = visual.FlipX;
            r.SortingLayer = visual.SortingLayer;
            r.SortingOrder = visual.SortingOrder - 1;
            r.Color = OutlineColor;
        }
    }
}
