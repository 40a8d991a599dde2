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
    }
}
