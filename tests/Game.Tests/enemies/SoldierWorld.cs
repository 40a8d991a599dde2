using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// The world for soldier tests: a bullet that only walls stop (so a shot at the hero does not end on him and
/// can be read where it left the gun), a muzzle flash, and a soldier with the clips it plays.
/// </summary>
sealed class SoldierWorld : KindWorld
{
    public SoldierWorld(float floorLeft = -40f, float floorRight = 40f) : base(a => a
        .Template("Round", "{\"name\":\"Round\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":0,\"hitMask\":[\"Ground\"]}]}")
        .Template("Flash", "{\"name\":\"Flash\",\"components\":[{\"type\":\"SpriteRenderer\"},{\"type\":\"FxAnim\",\"maxLifetime\":0.05}]}"),
        floorLeft, floorRight)
    {
    }

    public ObjectTemplate Round => ObjectTemplate.Get("Round");
    public ObjectTemplate FlashTemplate => ObjectTemplate.Get("Flash");

    /// <summary>A soldier with its feet at <paramref name="feet"/>, firing <see cref="Round"/> and seeing on "Ground".</summary>
    public SoldierAI Soldier(Vector2 feet, Action<SoldierAI> configure = null) =>
        Enemy(new SoldierAI { groundMask = LayerMask.Of("Ground"), bulletTemplate = Round, muzzleFlashTemplate = FlashTemplate },
            configure, feet, new Vector2(0.7f, 1.6f), 3, new[] { "walk", "aim", "crouch", "shoot", "death" }, "aim");

    /// <summary>Steps <paramref name="frames"/> frames; the frames (counted from 1) in which a bullet left, one entry per bullet.</summary>
    public List<int> ShotFrames(int frames, Action<int> each = null)
    {
        var at = new List<int>();
        for (int f = 1; f <= frames; f++)
        {
            Step();
            each?.Invoke(f);
            int n = Launched().Count;
            for (int k = 0; k < n; k++) at.Add(f);
        }
        return at;
    }

    /// <summary>Steps <paramref name="frames"/> frames; every bullet that left, as it was when it left.</summary>
    public List<Shot> Fired(int frames)
    {
        var shots = new List<Shot>();
        for (int f = 0; f < frames; f++)
        {
            Step();
            foreach (var p in Launched()) shots.Add(new Shot(p.Owner.Position, p.Velocity, p.Team, p.Damage, p.MaxDistance));
        }
        return shots;
    }

    /// <summary>Steps until a burst begins (at most <paramref name="limit"/> frames); the frames it took.</summary>
    public int UntilBurst(SoldierAI s, int limit = 600)
    {
        for (int f = 1; f <= limit; f++)
        {
            Step();
            if (s.Firing) return f;
        }
        throw new Xunit.Sdk.XunitException("no burst began");
    }

}

/// <summary>A bullet as it left the gun.</summary>
sealed record Shot(Vector2 Position, Vector2 Velocity, Team Team, int Damage, float MaxDistance);
