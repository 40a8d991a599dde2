using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Makes a decoration sway, bob, drift (and wrap) or pulse. Animators do not update themselves: one driver, made on
/// demand, advances every enabled one each frame, and skips those off screen unless they drift.
/// </summary>
public sealed class EnvironmentAnimator : Component
{
    public EnvironmentMotion motion = EnvironmentMotion.Sway;
    /// <summary>Degrees (sway), units (bob), units per second (drift) or alpha (pulse).</summary>
    public float amount = 3f;
    /// <summary>Cycles per second of sway, bob and pulse.</summary>
    public float speed = 0.4f;
    /// <summary>Drift only: the distance after which the object wraps back.</summary>
    public float driftRange = 60f;
    /// <summary>Start each at a random point of its cycle, so neighbours do not move in step.</summary>
    public bool randomPhase = true;

    private static readonly RuntimeLocal<List<EnvironmentAnimator>> enabled = new(static () => new List<EnvironmentAnimator>(64));
    private static readonly RuntimeLocal<EnvironmentAnimatorDriver> driverSlot = new();
    internal static EnvironmentAnimatorDriver? driver { get => driverSlot.Value; set => driverSlot.Value = value; }

    internal Vector2 basePosition;
    internal float baseRotation;
    internal float baseAlpha;
    internal float phase;
    internal float drifted;
    private SpriteRenderer? cachedRenderer;
    private SpriteRenderer? sprite;

    /// <summary>Every enabled animator, in the order enabled.</summary>
    public static IReadOnlyList<EnvironmentAnimator> Active => enabled.Get();

    public void Configure(EnvironmentMotion newMotion, float newAmount, float newSpeed, float range = 60f)
    {
        motion = newMotion;
        amount = newAmount;
        speed = newSpeed;
        driftRange = range;
    }

    [StartupReset]
    internal static void ResetStatics()
    {
        enabled.Get().Clear();
        driver = null;
    }

    protected override void OnEnabled()
    {
        basePosition = Owner.LocalPosition;
        baseRotation = Owner.LocalRotation;
        sprite = GetComponent<SpriteRenderer>();
        cachedRenderer = sprite ?? GetComponentInChildren<SpriteRenderer>();
        baseAlpha = sprite != null ? sprite.Color.A : 1f;
        if (randomPhase)
        {
            phase = GameRandom.Range(0f, MathF.Tau);
            drifted = motion == EnvironmentMotion.Drift ? GameRandom.Value * driftRange : 0f;
        }
        else
        {
            phase = 0f;
            drifted = 0f;
        }
        enabled.Get().Add(this);
        // The driver lives in the scene it was made in; after a reload the first animator makes a new one.
        if (driver == null || !driver.IsAlive)
        {
            var scene = Owner.Scene ?? Runtime.Current?.Scene;
            if (scene != null)
                driver = scene.CreateObject("Environment Animator Driver").AddComponent<EnvironmentAnimatorDriver>();
        }
    }

    protected override void OnDisabled()
    {
        enabled.Get().RemoveSame(this);
        Owner.LocalPosition = basePosition;
        Owner.LocalRotation = baseRotation;
    }

    /// <summary>Advances every registered animator, last first, so one that leaves the list mid-walk disturbs nothing.</summary>
    public static void TickAll(float time, float dt)
    {
        var active = enabled.Get();
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i >= active.Count) continue;
            active[i].Tick(time, dt);
        }
    }

    public void Tick(float time, float dt)
    {
        if (cachedRenderer != null && !cachedRenderer.IsVisible && motion != EnvironmentMotion.Drift) return;
        float s = MathF.Sin(phase + speed * time * MathF.Tau);
        switch (motion)
        {
            case EnvironmentMotion.Sway:
                Owner.LocalRotation = baseRotation + s * amount;
                break;
            case EnvironmentMotion.Bob:
                Owner.LocalPosition = basePosition + new Vector2(0f, s * amount);
                break;
            case EnvironmentMotion.Drift:
                drifted += amount * dt;
                if (driftRange > 0f)
                {
                    drifted %= driftRange;
                    if (drifted < 0f) drifted += driftRange;
                }
                Owner.LocalPosition = basePosition + new Vector2(drifted - driftRange * 0.5f, 0.15f * MathF.Sin(0.3f * time + phase));
                break;
            case EnvironmentMotion.Pulse:
                if (sprite != null)
                {
                    var c = sprite.Color;
                    c.A = Math.Clamp(baseAlpha + s * amount, 0f, 1f);
                    sprite.Color = c;
                }
                break;
        }
    }
}
