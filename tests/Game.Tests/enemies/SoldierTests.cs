/*
 * Runs a SoldierAI in a stepped world and checks when it fires, where its bullets leave and head,
 * how it moves and what cuts a burst short. A typical test places a hero and a soldier in the
 * world held in w, steps to a known moment, often the start of a burst, and then reads the soldier
 * or the bullets just launched. The helpers that wait for a burst or collect bullets step the
 * world themselves, so their order decides which frames are observed. Expected times, speeds and
 * offsets are literals that rest on the soldier's default settings wherever the configure callback
 * leaves them alone.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

// Alone: with other classes running beside it, its bursts' allocation windows now and then caught 8-14 KB at random
// frames, in every window, that it never shows alone (the runtime's shared work landing on its thread).
[Collection(SharedState.Name)]
public class SoldierTests : IDisposable
{
    /// <summary>
    /// One step of the simulation in seconds, used as slack because an event due between two steps
    /// only shows on the later one.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Not readonly: a test that needs another floor disposes of this world and stores a new one
    /// here before it creates anyone.
    /// </summary>
    private SoldierWorld w = new();

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so this releases
    /// whichever world the field holds by then.
    /// </summary>
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The unsigned angle in degrees, from the cross and dot products, so neither vector has to be
    /// normalised. For (1, 0) and (1, 1) both products are 1, which gives 45.
    /// </summary>
    private static float AngleBetween(Vector2 a, Vector2 b)
        => MathF.Abs(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b))) * Mathx.Rad2Deg;

    // Frames after the burst began; the burst's moments are counted from its start, so they do not drift by a frame a shot.
    [Theory]
    [InlineData(3, 0.14f, new[] { 15, 24, 32 }, 53)]   // 0.25, 0.39, 0.53 s; recovery ends at 0.87 s
    [InlineData(5, 0.1f, new[] { 15, 21, 27, 33, 39 }, 57)]
    [InlineData(1, 0.14f, new[] { 15 }, 36)]
    [InlineData(4, 0f, new[] { 15, 16, 17, 18 }, 27)]  // no interval: one bullet a frame, never two in one
    public void A_burst_fires_its_bullets_on_the_frames_due_from_its_start(int count, float interval, int[] shotFrames, int endFrame)
    {
        w.Hero(new Vector2(6f, 0f));
        // The rows fit bullet k, from 0, due at 0.25 + k * interval seconds and an end at 0.25 +
        // count * interval + 0.2, each rounded up to a whole frame. For 3 and 0.14 the last bullet
        // is due at 0.53 s, or 31.8 frames, so 32, and the end at 0.87 s, or 52.2 frames, so 53.
        var s = w.Soldier(Vector2.Zero, c => { c.burstCount = count; c.burstInterval = interval; c.crouchChance = 0f; });
        w.UntilBurst(s);
        int ended = -1;
        // UntilBurst has already stepped the frame on which the burst began, so frame 1 here is
        // the one after it. Only the first frame without Firing is kept.
        var shots = w.ShotFrames(70, f => { if (ended < 0 && !s.Firing) ended = f; });
        // Only the leading entries are compared here, so a wrong frame is reported apart from a
        // surplus bullet, which the count below catches.
        Assert.Equal(shotFrames, shots.Take(shotFrames.Length).ToArray());
        Assert.Equal(endFrame, ended);
        // Nothing more until the cooldown (at least 0.8 of 1.8 s) has passed.
        Assert.Equal(shotFrames.Length, shots.Count);
    }

    [Fact]
    public void Bursts_come_after_the_first_delay_and_then_two_point_one_to_two_point_nine_seconds_apart()
    {
        w.Hero(new Vector2(6f, 0f));
        // Read before the soldier exists, so that its first delay is measured from its creation.
        float created = Time.Now;
        var s = w.Soldier(Vector2.Zero);
        var starts = new List<float>();
        int shots = 0;
        bool was = false;
        for (int f = 0; f < 60 * 20; f++)
        {
            w.Step();
            // Firing stays true for many frames, so only its change from false to true counts as a
            // start.
            if (s.Firing && !was) starts.Add(Time.Now);
            was = s.Firing;
            // Launched finds only bullets that have not travelled yet, so reading it after every
            // step counts each bullet once.
            shots += w.Launched().Count;
        }
        Assert.InRange(starts[0] - created, 0.6f - 1e-4f, 1.4f + Frame + 1e-4f);
        Assert.True(starts.Count >= 6, $"only {starts.Count} bursts");
        var gaps = new List<float>();
        for (int i = 1; i < starts.Count; i++) gaps.Add(starts[i] - starts[i - 1]);
        // The gap runs from start to start: 0.25 + 3 * 0.14 = 0.67 s of burst plus a cooldown of
        // 0.8 to 1.25 times 1.8 s. That gives 2.11 to 2.92 s, with a frame of slack at the top.
        foreach (var g in gaps) Assert.InRange(g, 0.67f + 1.8f * 0.8f - 1e-3f, 0.67f + 1.8f * 1.25f + Frame + 1e-3f);
        Assert.True(gaps.Max() - gaps.Min() > 0.1f, "the cooldown is drawn anew for each burst");
        // Every burst that began has fired all of its bullets, or is still firing its last.
        Assert.InRange(shots, 3 * (starts.Count - 1) + 1, 3 * starts.Count);
    }

    [Theory]
    [InlineData(1.5f, true, -1.92f)]   // hero close on the right: backs off to the left, still facing him
    [InlineData(-1.5f, true, 1.92f)]
    [InlineData(1.5f, false, 0f)]      // a ledge behind: stands its ground
    [InlineData(4f, true, 0f)]         // beyond the retreat distance: stands and aims
    public void Retreats_from_a_close_hero_only_onto_walkable_ground(float heroDx, bool groundBehind, float expectedVx)
    {
        w.Dispose();
        // The floor ends 0.2 behind the soldier when there is no ground behind it.
        float behind = -MathF.Sign(heroDx);
        // The side behind is the one away from the hero. With him at 1.5 that is the left, so the
        // short floor starts at -0.2 and a step back would leave it.
        w = groundBehind ? new SoldierWorld() : behind < 0 ? new SoldierWorld(-0.2f, 40f) : new SoldierWorld(-40f, 0.2f);
        w.Hero(new Vector2(heroDx, 0f));
        var s = w.Soldier(Vector2.Zero);
        w.Steps(3);
        var body = s.GetComponent<RigidBody>();
        Assert.Equal(State(SoldierAI.State.Attack), State(s.CurrentState));
        Assert.Equal(MathF.Sign(heroDx), s.Facing);
        Assert.Equal(expectedVx, body.Velocity.X, 3);
        // Facing and movement are separate here: while backing off it plays "walk" but still looks
        // at the hero.
        Assert.Equal(expectedVx != 0f ? "walk" : "aim", SoldierWorld.Clip(s));
        Assert.False(s.Crouching);
    }

    private static string State(SoldierAI.State st) => st.ToString();

    [Fact]
    public void A_hero_who_comes_close_during_a_burst_is_not_backed_away_from_until_it_ends()
    {
        var hero = w.Hero(new Vector2(6f, 0f));
        var s = w.Soldier(Vector2.Zero, c => c.crouchChance = 0f);
        w.UntilBurst(s);
        // Moves the hero inside the retreat distance, the same 1.5 that makes an idle soldier back
        // off in the test above.
        hero.Body.Position = new Vector2(1.5f, 0f);
        var body = s.GetComponent<RigidBody>();
        while (s.Firing)
        {
            w.Step();
            // Firing is read again after the step, because the step that ends the burst may
            // already start the retreat.
            if (s.Firing) Assert.Equal(0f, body.Velocity.X, 3);
        }
        w.Step();
        Assert.True(body.Velocity.X < -1.5f);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_crouched_burst_fires_from_the_low_muzzle_and_holds_the_crouch_until_the_patrol(float chance, bool crouched)
    {
        // The hero stands on the left so that the muzzle's X offset has to be mirrored.
        var hero = w.Hero(new Vector2(-6f, 0f));
        var s = w.Soldier(Vector2.Zero, c => c.crouchChance = chance);
        w.UntilBurst(s);
        Assert.Equal(crouched, s.Crouching);
        Assert.Equal(crouched ? "crouch" : "shoot", SoldierWorld.Clip(s));
        var feet = s.Owner.Position;
        Assert.Equal(feet.Y + (crouched ? 0.55f : 0.95f), s.AimPoint.Y, 4);

        // The first bullet is due on frame 15 of the burst and the second on 24, so 15 steps catch
        // exactly one.
        var first = w.Fired(15);
        Assert.Single(first);
        var m = crouched ? s.muzzleCrouching : s.muzzleStanding;
        var at = first[0].Position;
        Assert.Equal(feet.X - m.X, at.X, 3); // facing left, at the hero
        Assert.Equal(feet.Y + m.Y, at.Y, 3);

        // Between bursts it keeps the pose it chose.
        while (s.Firing) w.Step();
        // One more step after Firing drops, so the clip read next is the one chosen between
        // bursts.
        w.Step();
        Assert.Equal(crouched, s.Crouching);
        Assert.Equal(crouched ? "crouch" : "aim", SoldierWorld.Clip(s));

        // Out of sight it stands up and walks its patrol.
        hero.Body.Position = new Vector2(-30f, 0f);
        w.Steps(2);
        Assert.False(s.Crouching);
        Assert.Equal("walk", SoldierWorld.Clip(s));
    }

    [Fact]
    public void A_burst_begun_crouched_ends_crouched_from_the_low_muzzle_even_when_the_hero_leaves_sight()
    {
        var hero = w.Hero(new Vector2(6f, 0f));
        var s = w.Soldier(Vector2.Zero, c => c.crouchChance = 1f);
        w.UntilBurst(s);
        w.Steps(16); // the first bullet has left
        // Far out of sight with two of the three bullets still to come.
        hero.Body.Position = new Vector2(30f, 0f);
        var body = s.GetComponent<RigidBody>();
        var later = new List<Shot>();
        while (s.Firing)
        {
            later.AddRange(w.Fired(1));
            // The state falls back to Patrol at once while the burst goes on, so the state alone
            // does not tell whether it may walk. These checks also cover the step on which Firing
            // turns false.
            Assert.Equal(SoldierAI.State.Patrol, s.CurrentState);
            Assert.Equal(0f, body.Velocity.X, 3);
        }
        Assert.Equal(2, later.Count);
        foreach (var p in later) Assert.Equal(s.muzzleCrouching.Y, p.Position.Y - s.Owner.Position.Y, 3);
        // Standing up and walking off start only on the step after the burst has ended.
        w.Step();
        Assert.False(s.Crouching);
        Assert.NotEqual(0f, body.Velocity.X);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void Faces_the_hero_and_fires_level_enemy_bullets_at_him(float heroDx)
    {
        w.Hero(new Vector2(heroDx, 0f));
        var s = w.Soldier(Vector2.Zero, c => c.crouchChance = 0f);
        w.Step();
        int side = MathF.Sign(heroDx);
        Assert.Equal(side, s.Facing);
        Assert.Equal(side < 0, s.GetComponent<SpriteRenderer>().FlipX);
        w.UntilBurst(s);
        // The third bullet leaves on frame 32, so 40 frames hold the whole burst and nothing of
        // the next.
        var shots = w.Fired(40);
        Assert.Equal(3, shots.Count);
        foreach (var p in shots)
        {
            Assert.Equal(Team.Enemy, p.Team);
            Assert.Equal(1, p.Damage);
            Assert.Equal(16f, p.MaxDistance);
            Assert.Equal(9.5f, p.Velocity.Length(), 3);
            // The angle is taken from the level direction towards the hero, so a shot the wrong
            // way would measure near 180 degrees and fail.
            Assert.InRange(AngleBetween(new Vector2(side, 0f), p.Velocity), 0f, 2f + 1e-3f);
            Assert.Equal(s.Owner.Position.X + 0.62f * side, p.Position.X, 3);
            Assert.Equal(s.Owner.Position.Y + 1.05f, p.Position.Y, 3);
        }
    }

    [Theory]
    [InlineData(3f, true)]    // chest at 3.9, the muzzle at 1.05: shot at directly
    [InlineData(-3f, true)]
    [InlineData(1.5f, false)] // chest 1.35 above the muzzle: still level
    public void A_hero_clearly_above_or_below_is_shot_at_directly_with_the_wider_spread(float heroY, bool direct)
    {
        w.Dispose();
        w = new SoldierWorld(-40f, 40f);
        // A ledge for the hero at his height, the soldier on the floor or, for a hero below, on a ledge of its own.
        w.W.Ground(4f, 10f, heroY > 0 ? heroY : 0f);
        if (heroY < 0) w.W.Ground(4f, 10f, heroY);
        // A hero below is made by raising the soldier: for -3 it stands at 3 and the hero at 0.
        var soldierY = heroY < 0 ? -heroY : 0f;
        if (heroY < 0) w.W.Ground(-3f, 3f, soldierY);
        var heroFeet = new Vector2(6f, heroY < 0 ? 0f : heroY);
        w.Hero(heroFeet);
        // Eight bullets give the spread enough samples. The last is due at 0.25 + 7 * 0.05 = 0.6
        // s, frame 36, well inside the 60 frames read.
        var s = w.Soldier(new Vector2(0f, soldierY), c => { c.crouchChance = 0f; c.burstCount = 8; c.burstInterval = 0.05f; });
        w.UntilBurst(s);
        var shots = w.Fired(60);
        Assert.Equal(8, shots.Count);
        var chest = heroFeet + new Vector2(0f, 0.9f);
        float widest = 0f;
        foreach (var p in shots)
        {
            // Aim is worked out from the spot where each bullet left, since the line from the
            // muzzle to the chest differs from the one between their feet.
            var aim = direct ? Vector2.Normalize(chest - p.Position) : Vector2.UnitX;
            float off = AngleBetween(aim, p.Velocity);
            Assert.InRange(off, 0f, (direct ? 7f : 2f) + 1e-3f);
            widest = MathF.Max(widest, off);
        }
        // Bullets with the narrow spread would also pass the 7 degree limit, so at least one has
        // to stray beyond 2.
        if (direct) Assert.True(widest > 2f, "the spread is the wide one");
    }

    [Theory]
    [InlineData(6f, true, false)]   // a wall between
    [InlineData(10f, false, false)] // beyond sight
    [InlineData(10f, false, true)]  // beyond sight, but alerted by a hit: seen at the wider range
    public void Fires_only_at_a_hero_it_can_see(float heroDx, bool wall, bool alerted)
    {
        // A wall from the floor up to y = 4, on the layer the soldier's sight is tested against.
        if (wall) w.W.Ground(3f, 3.5f, 4f, 4f);
        w.Hero(new Vector2(heroDx, 0f));
        var s = w.Soldier(Vector2.Zero);
        // One point of its three health: enough to alert it without killing it.
        if (alerted) s.Health.TakeDamage(1);
        // Four seconds is well past the longest first delay of 1.4 s, so silence means it held its
        // fire and was not merely waiting.
        int shots = w.ShotFrames(60 * 4).Count;
        if (alerted)
        {
            // It may be in the middle of a burst when the time is up, so the state and Firing are
            // not checked for this row.
            Assert.True(shots > 0);
            return;
        }
        Assert.Equal(0, shots);
        Assert.Equal(SoldierAI.State.Patrol, s.CurrentState);
        Assert.False(s.Firing);
    }

    [Fact]
    public void Patrols_about_its_spawn_and_turns_back_at_a_ledge()
    {
        w.Dispose();
        w = new SoldierWorld(-1.5f, 40f); // the floor ends 1.5 left of the soldier
        var s = w.Soldier(Vector2.Zero);
        var body = s.GetComponent<RigidBody>();
        float minX = 0f, maxX = 0f;
        // Twelve seconds at 1.6 is about 19 units of walking, enough to reach both turning points
        // more than once.
        for (int f = 0; f < 60 * 12; f++)
        {
            w.Step();
            minX = MathF.Min(minX, s.Owner.Position.X);
            maxX = MathF.Max(maxX, s.Owner.Position.X);
            Assert.True(s.Owner.Position.Y > -0.1f, "fell off");
        }
        Assert.InRange(minX, -1.5f, -0.5f);  // turned at the ledge
        Assert.InRange(maxX, 2.9f, 3.2f);    // turned beyond the patrol distance
        Assert.Equal(1.6f, MathF.Abs(body.Velocity.X), 3);
        Assert.Equal("walk", SoldierWorld.Clip(s));
        Assert.Equal(MathF.Sign(body.Velocity.X), s.Facing);
    }

    [Theory]
    [InlineData("death")]
    [InlineData("freeze")]
    public void A_burst_stops_at_once_when_the_soldier_dies_or_is_frozen(string how)
    {
        w.Hero(new Vector2(6f, 0f));
        var s = w.Soldier(Vector2.Zero, c => c.crouchChance = 0f);
        w.UntilBurst(s);
        var shots = w.ShotFrames(16);
        Assert.Single(shots);
        if (how == "death") s.Health.TakeDamage(100);
        else s.Freeze();
        // No step comes between the blow or the freeze and this check, so the burst has to be
        // ended inside that call.
        Assert.False(s.Firing);
        Assert.Equal(how == "death" ? "death" : "aim", SoldierWorld.Clip(s));
        // Long enough to expose the two bullets left over and also a next burst, whose first
        // bullet would come at most 2.92 + 0.25 = 3.17 s after this one began; the window closes
        // at about 3.27 s.
        Assert.Empty(w.ShotFrames(60 * 3));
        Assert.Equal(0f, s.GetComponent<RigidBody>().Velocity.X, 3);
        if (how == "freeze") Assert.DoesNotContain(s, EnemyBase.Active);
        else Assert.Equal("death", SoldierWorld.Clip(s));
    }

    [Fact]
    public void Without_a_bullet_template_or_a_live_hero_a_burst_fires_nothing()
    {
        var hero = w.Hero(new Vector2(6f, 0f));
        var s = w.Soldier(Vector2.Zero, c => c.bulletTemplate = null);
        // A burst still begins without a template, so this waits for a real one and shows that it
        // passes without a bullet.
        w.UntilBurst(s);
        Assert.Empty(w.ShotFrames(60));
        s.bulletTemplate = w.Round;
        w.UntilBurst(s);
        // Killed as the burst begins, before its first bullet is due. The template is back by now,
        // so only his death can explain the silence.
        hero.Health.Kill();
        Assert.Empty(w.ShotFrames(60));
    }

    [Fact]
    public void Bursts_allocate_nothing_once_warm()
    {
        w.W.Create("audio").AddComponent(new AudioManager());
        w.Hero(new Vector2(6f, 0f));
        // A short cooldown brings a burst about every second, so each 300-frame window holds
        // several. The second soldier always crouches, which puts that pose in the measurement
        // too.
        var s = w.Soldier(Vector2.Zero, c => c.fireCooldown = 0.3f);
        var other = w.Soldier(new Vector2(-1f, 0f), c => { c.fireCooldown = 0.3f; c.crouchChance = 1f; });
        // Ten seconds of bursts first, so that one-time allocations fall outside the measured
        // windows.
        w.Steps(600);
        long least = long.MaxValue;
        int shots = 0;
        // Takes the best of up to three windows and stops at the first clean one. A stray
        // allocation spoils one window, while one made by the bursts themselves would show in all
        // three.
        for (int t = 0; t < 3 && least > 0; t++)
        {
            shots = 0;
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 300; f++)
            {
                w.Step();
                // Counts frames with a bullet in flight, not bullets. It restarts with each
                // window, so the check below proves that the last one measured had firing in it.
                shots += Projectile.ActiveCount > 0 ? 1 : 0;
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Assert.True(shots > 0);
        Assert.Equal(0, least);
    }
}
