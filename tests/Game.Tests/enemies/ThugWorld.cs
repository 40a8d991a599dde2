using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// The world for thug tests: a bottle that breaks on the hero or the ground, a glass that only the ground stops (so its
/// whole arc can be followed past the hero), and a thug with the clips it plays.
/// </summary>
sealed class ThugWorld : KindWorld
{
    public const float Gravity = 18f;

    public ThugWorld(float floorLeft = -40f, float floorRight = 40f) : base(a => a
        .Template("Bottle", "{\"name\":\"Bottle\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":18,\"spin\":400,\"hitMask\":[\"Player\",\"Ground\"]}]}")
        .Template("Glass", "{\"name\":\"Glass\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":18,\"hitMask\":[\"Ground\"]}]}"),
        floorLeft, floorRight)
    {
    }

    public ObjectTemplate Bottle => ObjectTemplate.Get("Bottle");
    public ObjectTemplate Glass => ObjectTemplate.Get("Glass");

    /// <summary>A thug with its feet at <paramref name="feet"/>, seeing and walking on "Ground".</summary>
    public ThugAI Thug(Vector2 feet, Action<ThugAI> configure = null) =>
        Enemy(new ThugAI { groundMask = LayerMask.Of("Ground"), bottleTemplate = Bottle },
            configure, feet, new Vector2(0.8f, 1.7f), 4, new[] { "walk", "idle", "attack", "throw", "death" }, "idle");

    /// <summary>A body of some side standing at <paramref name="feet"/>, the hero's size, that never falls.</summary>
    public Health Dummy(Vector2 feet, Team team)
    {
        var o = Scene.CreateDetached("dummy");
        o.Layer = HeroWorld.Layer(team == Team.Player ? "Player" : "Enemy");
        o.LocalPosition = feet;
        o.AddComponent(new RigidBody { BodyType = BodyType.Static });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 1.5f), Offset = new Vector2(0f, 0.75f) });
        var h = (Health)o.AddComponent(new Health { team = team, maxHealth = 100, invulnerableTime = 0f });
        W.Rt.Scene.Attach(o);
        return h;
    }

    /// <summary>Steps until the thug begins a swing or throw (at most <paramref name="limit"/> frames); the frames it took.</summary>
    public int UntilAction(ThugAI t, int limit = 600)
    {
        for (int f = 1; f <= limit; f++)
        {
            Step();
            if (t.Acting) return f;
        }
        throw new Xunit.Sdk.XunitException("no swing or throw began");
    }

}
