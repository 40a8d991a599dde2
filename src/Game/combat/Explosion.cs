using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>The one area-damage operation: damage by team with a distance falloff, a push for loose bodies, and the look and sound.</summary>
public static class Explosion
{
    /// <summary>Most colliders one blast considers.</summary>
    public const int MaxColliders = 64;
    /// <summary>Radius of a blast made with none (0 or less).</summary>
    public const float FallbackRadius = 1.5f;
    /// <summary>Damage and push fade out over this many radii from the centre.</summary>
    public const float FalloffRadii = 1.5f;
    /// <summary>Strength of the push at the centre, and its upward part.</summary>
    public const float PushStrength = 6f, PushLift = 0.6f;
    /// <summary>
    /// Blasts set off by a blast's victims (a barrel that bursts) run inside it, each with buffers of its own, up to
    /// this depth; deeper ones wait and run when the outermost blast has finished, so a long chain of barrels
    /// still goes off whole.
    /// </summary>
    public const int MaxDepth = 4;

    // Each runtime's blasts run with buffers and a waiting line of their own.
    private static readonly RuntimeLocal<Blasts> blasts = new(static () => new Blasts());
    private static Blasts S => blasts.Get();

    private struct Blast
    {
        public Vector2 Position;
        public float Radius;
        public int Damage;
        public Team Team;
    }

    /// <summary>Blasts running inside one another right now (tests).</summary>
    internal static int Depth => S.depth;

    [StartupReset]
    internal static void ResetStatics()
    {
        var b = S;
        b.depth = 0;
        b.waitingHead = b.waitingEnd = 0;
        for (int i = 0; i < MaxDepth; i++)
        {
            Array.Clear(b.found[i]);
            Array.Clear(b.handled[i]);
        }
    }

    public static void Create(Vector2 position, float radius, int damage, Team team, ObjectTemplate? fxTemplate, bool large = true)
    {
        // No radius, or not a number: the size a blast without one has, for its look and its reach alike.
        if (!(radius > 0f)) radius = FallbackRadius;

        if (fxTemplate != null)
            FxAnim.Spawn(fxTemplate, position, MathF.Max(0.6f, radius * (large ? 0.75f : 1.1f)));
        AudioManager.PlayAt(large ? Sfx.Explosion : Sfx.SmallExplosion, position);
        if (large) CameraController.ShakeMain(0.3f, 0.35f);
        else CameraController.ShakeMain(0.15f, 0.2f);

        S.Run(new Blast { Position = position, Radius = radius, Damage = damage, Team = team });
    }

    private sealed class Blasts
    {
        public readonly Collider?[][] found = Buffers<Collider>();
        public readonly Health?[][] handled = Buffers<Health>();
        public int depth;
        public Blast[] waiting = new Blast[32];
        public int waitingHead, waitingEnd;

        public void Run(in Blast blast)
        {
            if (depth >= MaxDepth)
            {
                Wait(blast);
                return;
            }
            if (depth > 0)
            {
                Hurt(blast);
                return;
            }
            try
            {
                Hurt(blast);
                while (waitingHead < waitingEnd)
                {
                    var next = waiting[waitingHead++];
                    Hurt(next);
                }
            }
            finally
            {
                // After a handler that threw, what still waited is dropped: it must not go off with some later blast.
                waitingHead = waitingEnd = 0;
            }
        }

        private void Hurt(in Blast blast)
        {
            int level = depth++;
            var colliders = found[level];
            var done = handled[level];
            int count = 0, doneCount = 0;
            try
            {
                count = PhysicsQuery.OverlapCircle(blast.Position, blast.Radius, QueryFilter.Everything, colliders);
                float reach = FalloffRadii * blast.Radius;
                for (int i = 0; i < count; i++)
                {
                    var c = colliders[i];
                    // Switched off by an earlier victim's fall: no longer in the blast.
                    if (c == null || !c.IsActiveAndEnabled) continue;
                    var h = Health.Of(c);
                    if (h == null || Contains(done, doneCount, h) || !Health.CanHurt(blast.Team, h)) continue;
                    done[doneCount++] = h;

                    var d = h.Owner.Position - blast.Position;
                    // A target at the centre gets the full blast and is thrown straight up.
                    float t = Mathx.Clamp01(d.Length() / reach);
                    var dir = Mathx.SafeNormalize(d);
                    int amount = Mathx.RoundToInt(blast.Damage * (0.5f + 0.5f * (1f - t)));
                    if (amount < 1) amount = 1;
                    h.TakeDamage(amount, dir);

                    var body = c.AttachedBody;
                    if (body != null && body.IsActiveAndEnabled && body.BodyType == BodyType.Dynamic)
                        body.AddImpulse((dir + new Vector2(0f, PushLift)) * (PushStrength * (1f - t)));
                }
            }
            finally
            {
                // A handler that threw must not leave the depth raised, or every later blast would wait for ever.
                Array.Clear(colliders, 0, count);
                Array.Clear(done, 0, doneCount);
                depth = level;
            }
        }

        private static bool Contains(Health?[] set, int count, Health h)
        {
            for (int i = 0; i < count; i++) if (ReferenceEquals(set[i], h)) return true;
            return false;
        }

        private void Wait(in Blast blast)
        {
            if (waitingEnd == waiting.Length)
            {
                // Room first from the blasts already run; grow only for a chain longer than any seen before.
                int live = waitingEnd - waitingHead;
                if (waitingHead > 0) Array.Copy(waiting, waitingHead, waiting, 0, live);
                else Array.Resize(ref waiting, waiting.Length * 2);
                waitingHead = 0;
                waitingEnd = live;
            }
            waiting[waitingEnd++] = blast;
        }
    }

    private static T?[][] Buffers<T>() where T : class
    {
        var b = new T?[MaxDepth][];
        for (int i = 0; i < MaxDepth; i++) b[i] = new T?[MaxColliders];
        return b;
    }
}
