/*
 * Drives a hero in a small simulated world and checks his combat: aim pose and direction, target
 * choice, turning, muzzle position, grenades, shots, and what being hurt, respawning or pausing
 * does to them. A typical test builds the hero, often through InStance, places enemies, sets held
 * keys or the aim stick, steps the world and then reads the combat state; some call FindTarget or
 * ThrowGrenade directly to skip the controls. Steps matter because input takes effect only when
 * the world advances, and the body turns one step after the aim asks for it. Many rows sit just
 * either side of a limit, so changing a tuning value means moving its rows as well.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Combat;

/// <summary>
/// xUnit makes a new instance of the class for every test case and disposes it afterwards, so the
/// world in cw is not shared between cases. Static counters are a different matter: most tests read
/// WeaponManager.ShotsThisRun first and compare the difference.
/// </summary>
public class PlayerCombatTests : IDisposable
{
    private readonly HeroCombatWorld cw = new();
    /// <summary>
    /// A unit vector, about 0.7071 on both axes, so diagonal expectations have length 1 like the
    /// straight ones.
    /// </summary>
    private static readonly Vector2 Diag = Vector2.Normalize(new Vector2(1, 1));

    public void Dispose() => cw.Dispose();

    /// <summary>
    /// Gives the unit direction a pose stands for when the shot does not go to a target. Facing is
    /// 1 or -1 and mirrors only the sideways part: DiagUp facing left is about (-0.707, 0.707),
    /// while Up and Down ignore it.
    /// </summary>
    private static Vector2 PoseDirection(AimPose pose, int facing) => pose switch
    {
        AimPose.DiagUp => new Vector2(facing * Diag.X, Diag.Y),
        AimPose.Up => Vector2.UnitY,
        AimPose.DiagDown => new Vector2(facing * Diag.X, -Diag.Y),
        AimPose.Down => -Vector2.UnitY,
        _ => new Vector2(facing, 0),
    };

    /// <summary>
    /// Compares by the distance between the points, not per axis. A NaN in either vector fails too,
    /// because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Builds the hero in a stance: "stand" and "crouch"/"prone" on the floor, "air" floating above nothing.</summary>
    private void InStance(string stance)
    {
        // With no ground and a start at height 10 the hero is still falling after the two steps
        // below, so he counts as airborne throughout a short test.
        if (stance == "air") cw.Build(new Vector2(0, 10), ground: false);
        else cw.Build();
        if (stance == "crouch") cw.Hold(Key.S);
        if (stance == "prone") cw.Hold(Key.C);
        // The keys only take effect as the world steps. They stay held on return, so the stance
        // lasts until a test sets other keys.
        cw.W.Steps(2);
        // Checks the setup itself, so that a stance that was not reached fails here and not later
        // as a puzzling wrong pose.
        var expected = stance switch { "crouch" => PlayerStance.Crouch, "prone" => PlayerStance.Prone, _ => PlayerStance.Stand };
        Assert.Equal(expected, cw.Hero.Controller.Stance);
        Assert.Equal(stance != "air", cw.Hero.Movement.IsGrounded);
    }

    // --- aim poses ---

    [Theory]
    [InlineData("stand", 22.4f, 5f, AimPose.Forward, true)]
    [InlineData("stand", 22.6f, 5f, AimPose.DiagUp, true)]
    [InlineData("stand", 67.4f, 5f, AimPose.DiagUp, true)]
    [InlineData("stand", 67.6f, 5f, AimPose.Up, true)]
    [InlineData("stand", 0f, 0.9f, AimPose.Forward, false)]      // nearer than 0.5 to the muzzle: the pose's own direction
    [InlineData("stand", -67.6f, 1f, AimPose.DiagDown, false)]   // standing on the ground never aims straight down
    [InlineData("air", -22.4f, 5f, AimPose.Forward, true)]
    [InlineData("air", -22.6f, 5f, AimPose.DiagDown, true)]
    [InlineData("air", -67.4f, 5f, AimPose.DiagDown, true)]
    [InlineData("air", -67.6f, 5f, AimPose.Down, true)]
    [InlineData("crouch", 10f, 5f, AimPose.Forward, true)]
    [InlineData("crouch", 45f, 5f, AimPose.DiagUp, true)]
    [InlineData("crouch", 67.6f, 5f, AimPose.DiagUp, false)]     // up becomes diagonal and the shot keeps the pose
    [InlineData("crouch", -30f, 1f, AimPose.Forward, false)]
    [InlineData("prone", 45f, 5f, AimPose.DiagUp, true)]
    [InlineData("prone", 80f, 5f, AimPose.DiagUp, false)]
    [InlineData("prone", -30f, 0.4f, AimPose.Forward, false)]
    public void A_target_sets_the_pose_by_its_angle_from_the_shoulder(string stance, float degrees, float r, AimPose pose, bool atTarget)
    {
        // The stance has to be settled before the enemy is placed, because the angle and distance
        // are measured from the shoulder as it is at that moment.
        InStance(stance);
        // The rows bracket the pose limits at 22.5 and 67.5 degrees: 22.4 is still Forward, 22.6
        // is DiagUp, 67.4 is DiagUp, 67.6 is Up. The downward limits are the same in the air, but
        // on the ground the stance narrows what is allowed.
        var enemy = cw.Enemy(HeroCombatWorld.Polar(cw.Shoulder, degrees, r));
        cw.W.Step();
        Assert.Same(enemy, cw.Combat.Target);
        Assert.Equal(pose, cw.Combat.Pose);
        // With atTarget the shot runs from the muzzle to the enemy's aim point, which is not quite
        // the angle from the shoulder that chose the pose. Otherwise it follows the pose; facing
        // is 1 because the enemies in these rows are on the right.
        var expected = atTarget ? Vector2.Normalize(enemy.AimPoint - cw.Combat.MuzzlePosition()) : PoseDirection(pose, 1);
        Near(expected, cw.Combat.AimDirection);
    }

    /// <summary>
    /// The stick uses the same 22.5 and 67.5 degree limits as a target does, but the direction
    /// snaps to the pose: 22.6 degrees gives an exact 45 degree diagonal. Crouched or prone, a
    /// downward push gives Forward and a steep upward one DiagUp.
    /// </summary>
    [Theory]
    [InlineData("stand", 22.4f, AimPose.Forward)]
    [InlineData("stand", 22.6f, AimPose.DiagUp)]
    [InlineData("stand", 67.4f, AimPose.DiagUp)]
    [InlineData("stand", 67.6f, AimPose.Up)]
    [InlineData("stand", -22.4f, AimPose.Forward)]
    [InlineData("stand", -22.6f, AimPose.DiagDown)]
    [InlineData("stand", -67.6f, AimPose.DiagDown)]
    [InlineData("air", -67.4f, AimPose.DiagDown)]
    [InlineData("air", -67.6f, AimPose.Down)]
    [InlineData("crouch", 67.6f, AimPose.DiagUp)]
    [InlineData("crouch", -67.6f, AimPose.Forward)]
    [InlineData("crouch", -30f, AimPose.Forward)]
    [InlineData("prone", 30f, AimPose.DiagUp)]
    [InlineData("prone", -67.6f, AimPose.Forward)]
    public void The_aim_stick_sets_the_pose_and_switches_the_automatic_aim_off(string stance, float degrees, AimPose pose)
    {
        InStance(stance);
        // An enemy that would be a valid target at 10 degrees, so the null target below can only
        // come from the stick.
        cw.Enemy(HeroCombatWorld.Polar(cw.Shoulder, 10f, 4f));
        HeroCombatWorld.Stick(degrees);
        cw.W.Step();
        Assert.Null(cw.Combat.Target);
        Assert.Equal(pose, cw.Combat.Pose);
        Near(PoseDirection(pose, 1), cw.Combat.AimDirection);
    }

    /// <summary>
    /// For a push to the left the pose angle is 180 minus the stick angle: 157.6 gives 22.4, so
    /// Forward, and 112.6 gives 67.4, so DiagUp. Turning depends on the sideways part alone, cos
    /// 104 being about -0.24 and cos 106 about -0.28.
    /// </summary>
    [Theory]
    [InlineData(157.6f, false, -1, AimPose.Forward)]   // pushed left: the angle is taken from the horizontal, the hero turns
    [InlineData(112.6f, false, -1, AimPose.DiagUp)]
    [InlineData(104f, false, 1, AimPose.Up)]           // 0.24 sideways is not enough to turn
    [InlineData(106f, false, -1, AimPose.Up)]          // 0.28 is
    [InlineData(157.6f, true, 1, AimPose.Forward)]     // while moving the steering decides the facing
    public void The_aim_stick_turns_a_hero_that_stands_still(float degrees, bool moving, int facing, AimPose pose)
    {
        InStance("stand");
        if (moving) cw.Hold(Key.D);
        HeroCombatWorld.Stick(degrees);
        // Two steps: the first reads the stick and asks for the facing, the second lets the body
        // turn to it.
        cw.W.Steps(2);
        Assert.Equal(pose, cw.Combat.Pose);
        Near(PoseDirection(pose, facing), cw.Combat.AimDirection);
        Assert.Equal(facing, cw.Hero.Movement.FacingDirection);
    }

    /// <summary>
    /// A vertical key wins over an enemy in plain view. W with D gives the diagonal, and W with S
    /// or C lowers the hero, where straight up is not available and becomes DiagUp.
    /// </summary>
    [Theory]
    [InlineData("stand", "W", AimPose.Up)]
    [InlineData("stand", "W,D", AimPose.DiagUp)]
    [InlineData("stand", "W,S", AimPose.DiagUp)]      // crouched
    [InlineData("stand", "W,C", AimPose.DiagUp)]      // prone
    [InlineData("air", "S", AimPose.Down)]
    [InlineData("air", "W", AimPose.Up)]
    public void Up_and_down_keys_aim_without_a_target(string stance, string keys, AimPose pose)
    {
        InStance(stance);
        cw.Enemy(HeroCombatWorld.Polar(cw.Shoulder, 10f, 4f));
        // The names in the row must match members of Key exactly, without spaces after the commas,
        // or the parse throws. This also replaces any keys the stance was holding.
        cw.Hold(Array.ConvertAll(keys.Split(','), Enum.Parse<Key>));
        cw.W.Steps(2);
        Assert.Null(cw.Combat.Target);
        Assert.Equal(pose, cw.Combat.Pose);
        Near(PoseDirection(pose, 1), cw.Combat.AimDirection);
    }

    /// <summary>
    /// S is held here to crouch, yet on the ground it does not count as aiming down, so the
    /// automatic aim stays on. In the air the same key aims Down and drops the target.
    /// </summary>
    [Fact]
    public void Crouching_on_the_ground_still_aims_at_a_target()
    {
        InStance("crouch");
        var enemy = cw.Enemy(HeroCombatWorld.Polar(cw.Shoulder, 5f, 4f));
        cw.W.Step();
        Assert.Same(enemy, cw.Combat.Target);
        Assert.Equal(AimPose.Forward, cw.Combat.Pose);
    }

    [Fact]
    public void A_zero_aim_never_gives_a_NaN_direction()
    {
        InStance("stand");
        // An enemy standing right inside the shoulder: no angle to speak of, no length to normalise.
        cw.Enemy(cw.Shoulder);
        cw.W.Step();
        var d = cw.Combat.AimDirection;
        Assert.False(float.IsNaN(d.X) || float.IsNaN(d.Y));
        // Not being NaN is not enough: the direction must also have length 1, to four decimals, so
        // a zero vector would fail here.
        Assert.Equal(1f, d.Length(), 4);
    }

    // --- target choice ---

    [Fact]
    public void The_nearest_enemy_in_front_is_the_target_whatever_the_list_order()
    {
        InStance("stand");
        // Created from farthest to nearest, at distances 6, about 3.16 and about 2.55, so taking
        // the first in the list would give the wrong answer.
        var far = cw.Enemy(cw.Shoulder + new Vector2(6, 0));
        var near = cw.Enemy(cw.Shoulder + new Vector2(3, 1));
        var nearer = cw.Enemy(cw.Shoulder + new Vector2(2.5f, -0.5f));
        Assert.Same(nearer, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false));
        // Removes the best candidate in two ways, by death and then by disabling, and the choice
        // must fall to the next nearest after both.
        nearer.Health.Kill();
        Assert.Same(near, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false));
        near.Enabled = false;
        Assert.Same(far, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false));
    }

    [Fact]
    public void Ground_between_hero_and_enemy_hides_it()
    {
        InStance("stand");
        var hidden = cw.Enemy(cw.Shoulder + new Vector2(3, 0));
        var seen = cw.Enemy(cw.Shoulder + new Vector2(2.5f, 6.5f));   // seen over the top of the wall
        cw.W.Ground(1.5f, 2f, top: 3f, thickness: 3f);                // a wall from the floor up to y = 3
        Assert.Same(seen, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false));
        // With the visible enemy gone the hidden one must still not be chosen; it is well within
        // range, so only the wall rules it out.
        seen.Enabled = false;
        Assert.Null(cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false));

        // Solid things on other layers do not block the view.
        var crate = Scene.CreateDetached("crate");
        crate.Layer = HeroWorld.Layer("Enemy");
        // The crate stands at 0.8, squarely between the shoulder and the enemy placed at 1.4, and
        // is on the Enemy layer, not the ground's.
        crate.LocalPosition = cw.Shoulder + new Vector2(0.8f, 0);
        crate.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 2f) });
        cw.W.Rt.Scene.Attach(crate);
        var close = cw.Enemy(cw.Shoulder + new Vector2(1.4f, 0));
        Assert.Same(close, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false));
    }

    /// <summary>
    /// Brackets the range of 13 from the shoulder, by straight distance and not sideways distance:
    /// the enemy is 20 degrees up.
    /// </summary>
    [Theory]
    [InlineData(12.99f, true)]
    [InlineData(13.01f, false)]
    public void Beyond_the_range_there_is_no_target(float distance, bool found)
    {
        InStance("stand");
        cw.Enemy(HeroCombatWorld.Polar(cw.Shoulder, 20f, distance));
        Assert.Equal(found, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false) != null);
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the screen. The rows put the margin at 0.02
    /// sideways and 0.05 vertically, so 1.01 still counts and 1.03 does not.
    /// </summary>
    [Theory]
    [InlineData(1.01f, 0.5f, true)]
    [InlineData(1.03f, 0.5f, false)]
    [InlineData(-0.01f, 0.5f, true)]
    [InlineData(-0.03f, 0.5f, false)]
    [InlineData(0.6f, 1.04f, true)]
    [InlineData(0.6f, 1.06f, false)]
    [InlineData(0.6f, -0.04f, true)]
    [InlineData(0.6f, -0.06f, false)]
    public void Off_screen_beyond_the_margins_there_is_no_target(float vx, float vy, bool found)
    {
        InStance("stand");
        // The view runs from y = 1 to 11, so even its lower margin is above the floor.
        var cam = cw.Camera(new Vector2(0, 6), size: 5f);
        var enemy = cw.Enemy(cam.ViewportToWorld(new Vector2(vx, vy)));
        // Confirms the enemy is within the range of 13, so a missing target can only be due to the
        // screen margin.
        Assert.True(Vector2.Distance(enemy.AimPoint, cw.Shoulder) < 13f);
        // Enemies behind are allowed because the rows at the left edge of the view put the enemy
        // behind a hero who faces right.
        Assert.Equal(found, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: true) != null);
    }

    /// <summary>
    /// An enemy behind is scored as its distance plus 5, and the lowest score wins: 3 + 5 = 8 loses
    /// to 7.9 in front but beats 8.1.
    /// </summary>
    [Theory]
    [InlineData(false, 7.9f, "front")]
    [InlineData(true, 7.9f, "front")]   // behind at 3 counts as 8
    [InlineData(true, 8.1f, "behind")]
    [InlineData(false, 20f, "none")]    // the one in front is out of range, the one behind is not allowed
    public void An_enemy_behind_counts_only_when_allowed_and_five_worse(bool allowBehind, float front, string expected)
    {
        InStance("stand");
        var behind = cw.Enemy(cw.Shoulder + new Vector2(-3, 0));
        var ahead = cw.Enemy(cw.Shoulder + new Vector2(front, 0));
        var got = cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind);
        // For "none" the expected value is null, and Assert.Same then demands that FindTarget
        // returned null.
        Assert.Same(expected == "front" ? ahead : expected == "behind" ? behind : null, got);
    }

    /// <summary>
    /// Only the sideways offset decides what is behind. Both enemies are 4 up and at nearly the
    /// same distance, so -0.29 against -0.31 is what changes the result.
    /// </summary>
    [Theory]
    [InlineData(-0.29f, true)]   // within 0.3 it is neither behind nor in front
    [InlineData(-0.31f, false)]
    public void Only_beyond_a_third_of_a_unit_is_an_enemy_behind(float dx, bool found)
    {
        InStance("stand");
        cw.Enemy(cw.Shoulder + new Vector2(dx, 4));
        Assert.Equal(found, cw.Combat.FindTarget(cw.Shoulder, 1, allowBehind: false) != null);
    }

    [Fact]
    public void While_moving_an_enemy_behind_is_never_the_target()
    {
        InStance("stand");
        cw.Enemy(cw.Shoulder + new Vector2(-3, 0));
        cw.W.Step();
        // Shows that the enemy behind is a target while the hero stands still, which makes the
        // null after moving meaningful.
        Assert.NotNull(cw.Combat.Target);
        cw.Hold(Key.D);
        cw.W.Steps(2);
        Assert.Null(cw.Combat.Target);
    }

    /// <summary>
    /// The current target's distance is reduced by 1.5 when compared with others, so the aim does
    /// not flicker between two enemies at similar distances.
    /// </summary>
    [Fact]
    public void The_current_target_is_kept_while_another_is_up_to_one_and_a_half_nearer()
    {
        InStance("stand");
        var first = cw.Enemy(cw.Shoulder + new Vector2(5, 0));
        cw.W.Step();
        Assert.Same(first, cw.Combat.Target);
        var second = cw.Enemy(cw.Shoulder + new Vector2(3.6f, 0));
        cw.W.Step();
        Assert.Same(first, cw.Combat.Target);        // 5 - 1.5 = 3.5 beats 3.6
        second.Owner.Position += new Vector2(-0.2f, 0);
        cw.W.Step();
        Assert.Same(second, cw.Combat.Target);       // 3.4 beats 3.5
        // The bonus has changed hands: the second now scores 3.4 - 1.5 = 1.9 against a plain 5 for
        // the first.
        cw.W.Step();
        Assert.Same(second, cw.Combat.Target);       // and now the bonus is the second's
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Equal_scores_keep_the_earlier_enemy_in_the_list(bool upperFirst)
    {
        InStance("stand");
        // Exact coordinates, so the two distances are the same to the last bit.
        var shoulder = new Vector2(0, 2);
        // The two enemies mirror each other about the shoulder's height of 2, both 3 across and 1
        // up or down. Swapping which is made first shows that list order breaks the tie and not
        // height.
        var a = cw.Enemy(new Vector2(3, upperFirst ? 3 : 1));
        var b = cw.Enemy(new Vector2(3, upperFirst ? 1 : 3));
        Assert.Equal(Vector2.Distance(a.AimPoint, shoulder), Vector2.Distance(b.AimPoint, shoulder));
        Assert.Same(a, cw.Combat.FindTarget(shoulder, 1, allowBehind: false));
        // Pins the order of the active list itself, since the tie rule rests on enemies being
        // listed in the order they were created.
        Assert.Equal(new[] { a, b }, EnemyBase.Active);
    }

    // --- turning to a target behind ---

    [Theory]
    [InlineData(-4f, 0f, true, false, true)]
    [InlineData(-4f, 0f, false, false, false)]   // not firing: no turn
    [InlineData(-4f, 0f, true, true, false)]     // moving: never targeted, never turned to
    [InlineData(-0.29f, 4f, true, false, false)] // too close to either side to turn for
    [InlineData(-0.31f, 4f, true, false, true)]
    public void Firing_while_standing_still_turns_to_a_target_behind(float dx, float dy, bool fire, bool moving, bool turns)
    {
        InStance("stand");
        var enemy = cw.Enemy(cw.Shoulder + new Vector2(dx, dy));
        var keys = new List<Key>();
        if (fire) keys.Add(Key.F);
        if (moving) keys.Add(Key.D);
        cw.Hold(keys.ToArray());
        // One step to pick the target and ask for the turn, one for the body to follow.
        cw.W.Steps(2);
        Assert.Equal(turns ? -1 : 1, cw.Hero.Movement.FacingDirection);
        // A standing hero targets the enemy even in the rows where he does not turn, so targeting
        // and turning are separate decisions.
        if (!moving) Assert.Same(enemy, cw.Combat.Target);
    }

    [Fact]
    public void The_turn_to_a_target_comes_at_most_every_quarter_second()
    {
        InStance("stand");
        var enemy = cw.Enemy(cw.Shoulder + new Vector2(-4, 0));
        cw.Hold(Key.F);
        cw.W.Step();
        float firstTurn = Time.Now;
        // The aim direction is read and not the body's facing, because the body follows a step
        // later and would blur the timing.
        Assert.True(cw.Combat.AimDirection.X < -0.99f);

        // The enemy jumps behind the hero again at once; the hero may only turn back after 0.25 s.
        enemy.Owner.Position = cw.Feet + new Vector2(4, 0.25f);
        // Stays at -1 if no turn comes within 30 frames; the difference below is then negative and
        // the range check fails.
        float secondTurn = -1;
        for (int i = 0; i < 30 && secondTurn < 0; i++)
        {
            cw.W.Step();
            if (cw.Combat.AimDirection.X > 0) secondTurn = Time.Now;
        }
        // A turn can only happen on a frame, so it may come up to one frame after the quarter
        // second. The extra 1e-4 absorbs rounding in the clock.
        Assert.InRange(secondTurn - firstTurn, 0.25f - 1e-4f, 0.25f + HeroWorld.Dt + 1e-4f);
    }

    // --- muzzle ---

    [Theory]
    [InlineData("stand", AimPose.Forward, 0.6f, 0.98f)]
    [InlineData("stand", AimPose.Up, 0.16f, 2.0f)]
    [InlineData("stand", AimPose.Down, 0.1f, 0.2f)]
    [InlineData("crouch", AimPose.DiagUp, 0.5f, 0.95f)]
    [InlineData("crouch", AimPose.Up, 0.6f, 0.58f)]
    [InlineData("prone", AimPose.Forward, 1.05f, 0.22f)]
    [InlineData("prone", AimPose.DiagUp, 0.9f, 0.5f)]
    public void The_muzzle_follows_stance_and_pose_and_is_mirrored_facing_left(string stance, AimPose pose, float x, float y)
    {
        cw.Build();
        foreach (int facing in new[] { 1, -1 })
        {
            // Turn by a short step, then settle into the stance.
            cw.Hold(facing > 0 ? Key.D : Key.A);
            cw.W.Steps(2);
            cw.Hold(stance == "crouch" ? new[] { Key.S } : stance == "prone" ? new[] { Key.C } : Array.Empty<Key>());
            cw.W.Steps(3);
            Assert.Equal(facing, cw.Hero.Movement.FacingDirection);
            // The pose is set by hand after the last step, since another step would aim again and
            // overwrite it. This also reaches pairs that aiming does not give, such as crouch with
            // Up.
            cw.Combat.Pose = pose;
            // Offsets are from the feet and only x is mirrored: standing Forward is (0.6, 0.98)
            // facing right and (-0.6, 0.98) facing left.
            Near(cw.Feet + new Vector2(x * facing, y), cw.Combat.MuzzlePosition());
        }
    }

    [Fact]
    public void The_muzzle_follows_the_body_not_this_frames_facing_request()
    {
        cw.Build();
        cw.Hold(Key.A);
        cw.W.Step();
        Assert.Equal(-1, cw.Combat.AimDirection.X, 4);       // asked to face left...
        Assert.Equal(1, cw.Hero.Movement.FacingDirection);    // ...the body turns at its next step
        Near(cw.Feet + new Vector2(0.6f, 0.98f), cw.Combat.MuzzlePosition());
    }

    // --- grenades ---

    private Projectile OnlyGrenade() => Assert.Single(cw.Live<Projectile>());

    /// <summary>
    /// A plain throw is (7, 7.5). Aiming up gives 7 * 0.6 = 4.2 across and 7.5 * 1.3 = 9.75 up.
    /// Half the body's sideways speed is then added: 6 gives 7 + 3 = 10, and 4 when aiming up gives
    /// 4.2 + 2 = 6.2.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 7f, 7.5f)]
    [InlineData("left", 0f, -7f, 7.5f)]
    [InlineData("up", 0f, 4.2f, 9.75f)]           // Up: steeper and shorter
    [InlineData("diag", 0f, 4.2f, 9.75f)]
    [InlineData("", 6f, 10f, 7.5f)]               // running adds half the body's speed
    [InlineData("left", -6f, -10f, 7.5f)]
    [InlineData("up", 4f, 6.2f, 9.75f)]
    public void A_grenade_is_thrown_forward_steeper_when_aiming_up_and_faster_when_running(string aim, float bodyVx, float vx, float vy)
    {
        cw.Build();
        // Turns left and then lets go of the key, so that the throw is made facing left without a
        // steering key held.
        if (aim == "left") { cw.Hold(Key.A); cw.W.Steps(2); cw.Hold(); cw.W.Step(); }
        if (aim == "up") { cw.Hold(Key.W); cw.W.Steps(2); }
        if (aim == "diag") { HeroCombatWorld.Stick(45f); cw.W.Steps(2); }
        // Set directly and followed at once by the throw, with no step between in which movement
        // could change the speed.
        cw.Hero.Body.Velocity = new Vector2(bodyVx, 0);
        int f = cw.Hero.Movement.FacingDirection;
        cw.Combat.ThrowGrenade();

        Assert.Equal(4, cw.Combat.Grenades);
        var g = OnlyGrenade();
        Near(cw.Feet + new Vector2(0.3f * f, 1.3f), g.Owner.Position);
        Near(new Vector2(vx, vy), g.Velocity);
        Assert.Equal((4, Team.Player, 2.2f), (g.Damage, g.Team, g.ExplosionRadius));
        Assert.True(g.Alive);
        Assert.True(cw.Combat.IsThrowing);
    }

    [Fact]
    public void No_grenade_is_thrown_lying_prone_without_a_template_or_without_grenades()
    {
        cw.Build(configure: c => c.grenades = 1);
        cw.Hold(Key.C);
        cw.W.Steps(2);
        cw.Combat.ThrowGrenade();
        Assert.Equal(1, cw.Combat.Grenades);
        // A refused throw must leave no trace: neither the count nor the throwing state changes.
        Assert.False(cw.Combat.IsThrowing);

        cw.Hold();
        cw.W.Steps(2);
        var template = cw.Combat.grenadeTemplate;
        cw.Combat.grenadeTemplate = null;
        cw.Combat.ThrowGrenade();
        Assert.Equal(1, cw.Combat.Grenades);

        cw.Combat.grenadeTemplate = template;
        cw.Combat.ThrowGrenade();
        Assert.Equal(0, cw.Combat.Grenades);
        // Waits past the 0.6 s cooldown, so the last refusal is due to the empty count and not to
        // the spacing of throws.
        cw.W.StepSeconds(1f);
        cw.Combat.ThrowGrenade();
        Assert.Equal(0, cw.Combat.Grenades);
    }

    [Fact]
    public void Throws_are_spaced_by_the_cooldown_and_the_throw_shows_for_a_moment()
    {
        cw.Build();
        int changed = 0;
        cw.Combat.Changed += () => changed++;
        cw.Hold(Key.G);
        cw.W.Step();
        Assert.Equal((4, 1), (cw.Combat.Grenades, changed));
        float first = Time.Now;
        var counts = new List<(float, int, bool)>();
        // Each round releases G for one frame and presses it for the next, because a throw needs a
        // fresh press. The count is sampled after the press.
        for (int i = 0; i < 45; i++)
        {
            cw.Hold();
            cw.W.Step();
            cw.Hold(Key.G);                 // pressed again every other frame
            cw.W.Step();
            counts.Add((Time.Now - first, cw.Combat.Grenades, cw.Combat.IsThrowing));
        }
        foreach (var (t, n, throwing) in counts)
        {
            // The small tolerance keeps a sample that lands on 0.6 s or 1.2 s from being judged on
            // the wrong side through rounding.
            if (t < 0.6f - 1e-4f) Assert.Equal(4, n);
            else if (t < 1.2f - 1e-4f) Assert.Equal(3, n);   // the press right at 0.6 s throws
        }
        // Together these place the end of the throwing state near 0.3 s, well before the next
        // throw starts it again at 0.6 s.
        Assert.Contains(counts, c => c.Item1 < 0.3f && c.Item3);
        Assert.Contains(counts, c => c.Item1 > 0.31f && c.Item1 < 0.6f && !c.Item3);
    }

    [Theory]
    [InlineData(4, 2f, 8)]
    [InlineData(4, 1f, 4)]
    [InlineData(5, 0.5f, 2)]    // 2.5 goes to the even 2
    [InlineData(7, 0.5f, 4)]    // 3.5 goes to the even 4
    [InlineData(1, 0.4f, 0)]    // no minimum of 1
    [InlineData(0, 2f, 0)]
    public void Grenade_damage_is_rounded_half_to_even_without_a_minimum(int baseDamage, float multiplier, int damage)
    {
        Assert.Equal(damage, PlayerCombat.ThrowDamage(baseDamage, multiplier));
    }

    [Fact]
    public void A_damage_boost_doubles_the_grenade()
    {
        cw.Build(powerUps: true);
        cw.PowerUps.Activate(PowerUpType.DamageBoost, 5f);
        cw.W.Step();
        cw.Combat.ThrowGrenade();
        // The base damage of 4 times the boost's 2.
        Assert.Equal(8, OnlyGrenade().Damage);
    }

    /// <summary>
    /// The sum is cut off at the maximum: 8 + 3 stops at 9. Changed is raised once even when the
    /// hero is already full and the count stays the same.
    /// </summary>
    [Theory]
    [InlineData(5, 9, 3, 8)]
    [InlineData(8, 9, 3, 9)]
    [InlineData(9, 9, 1, 9)]
    [InlineData(0, 9, int.MaxValue, 9)]
    public void Added_grenades_stop_at_the_maximum(int start, int max, int add, int expected)
    {
        cw.Build(configure: c => { c.grenades = start; c.maxGrenades = max; });
        int changed = 0;
        cw.Combat.Changed += () => changed++;
        cw.Combat.AddGrenades(add);
        Assert.Equal((expected, 1), (cw.Combat.Grenades, changed));
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(7, 7)]   // never lowered
    public void Respawning_raises_the_grenades_to_the_authored_count(int now, int expected)
    {
        cw.Build(configure: c => c.grenades = 5);
        // Written after the build, so the authored 5 is already known to the combat. Respawning
        // then takes the larger of the two: 2 becomes 5, 7 stays 7, and Changed is raised once in
        // both cases.
        cw.Combat.grenades = now;
        int changed = 0;
        cw.Combat.Changed += () => changed++;
        cw.Hero.Controller.Respawn(new Vector2(2, 0));
        Assert.Equal((expected, 1), (cw.Combat.Grenades, changed));
    }

    // --- firing ---

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 6)]
    public void A_shot_flies_along_the_aim_with_the_damage_multiplier_and_a_muzzle_flash(bool boosted, int damage)
    {
        cw.Build(configure: c => c.muzzleFlashTemplate = cw.FlashTemplate, powerUps: true);
        cw.Weapons.AddWeapon(cw.Gun());
        if (boosted) cw.PowerUps.Activate(PowerUpType.DamageBoost, 5f);
        var enemy = cw.Enemy(HeroCombatWorld.Polar(cw.Shoulder, 40f, 6f));
        // A step without the trigger first, so the hero already has his target and RecentlyShot is
        // seen to be false before the shot.
        cw.W.Step();
        Assert.False(cw.Combat.RecentlyShot);
        int shots = WeaponManager.ShotsThisRun;

        cw.Hold(Key.F);
        cw.W.Step();
        cw.Hold();
        Assert.Equal(shots + 1, WeaponManager.ShotsThisRun);
        Assert.True(cw.Combat.RecentlyShot);
        Assert.Equal(AimPose.DiagUp, cw.Combat.Pose);
        // Pose, aim and muzzle are read before another step, so they are the values the shot was
        // fired with.
        var aim = cw.Combat.AimDirection;
        var muzzle = cw.Combat.MuzzlePosition();
        Near(Vector2.Normalize(enemy.AimPoint - muzzle), aim);

        var bullet = Assert.Single(cw.Live<Projectile>());
        Assert.Equal((damage, Team.Player), (bullet.Damage, bullet.Team));
        Near(aim, Vector2.Normalize(bullet.Velocity));
        var flash = Assert.Single(cw.Live<FxAnim>()).Owner;
        Near(muzzle, flash.Position);
        Near(new Vector2(0.7f, 0.7f), flash.LocalScale);
        // The flash is rotated to the aim: Atan2 gives radians and the rotation is in degrees.
        Assert.Equal(MathF.Atan2(aim.Y, aim.X) * Mathx.Rad2Deg, flash.Rotation, 3);

        // Brackets how long a shot counts as recent: still so 0.17 s after it, no longer so at
        // 0.19 s.
        cw.W.StepSeconds(0.17f);
        Assert.True(cw.Combat.RecentlyShot);
        cw.W.StepSeconds(0.02f);
        Assert.False(cw.Combat.RecentlyShot);
    }

    [Fact]
    public void A_semi_automatic_gun_fires_once_per_press_of_the_trigger()
    {
        cw.Build();
        cw.Weapons.AddWeapon(cw.Gun(automatic: false));
        int shots = WeaponManager.ShotsThisRun;
        cw.Hold(Key.F);
        cw.W.StepSeconds(1f);
        Assert.Equal(shots + 1, WeaponManager.ShotsThisRun);
        cw.Hold();
        // The trigger must be seen released for a frame; without this step F would simply count as
        // still held and no second shot would come.
        cw.W.Step();
        cw.Hold(Key.F);
        cw.W.Step();
        Assert.Equal(shots + 2, WeaponManager.ShotsThisRun);
    }

    [Fact]
    public void A_hurt_hero_does_not_fire_but_aims_switches_reloads_and_throws()
    {
        cw.Build();
        cw.Weapons.AddWeapon(cw.Gun());
        // Not selected, so slot 0 stays current and the later press of D2 has a switch to make.
        cw.Weapons.AddWeapon(cw.Gun(), select: false);
        cw.Weapons.GetSlot(1).inMagazine = 5;
        var enemy = cw.Enemy(cw.Shoulder + new Vector2(4, 3));
        cw.W.Step();
        cw.Hero.Health.TakeDamage(1, new Vector2(1, 0));
        cw.W.Step();
        int shots = WeaponManager.ShotsThisRun;

        cw.Hold(Key.F, Key.G);
        cw.W.Step();
        Assert.True(cw.Hero.Controller.IsHurt);
        Assert.Equal(shots, WeaponManager.ShotsThisRun);
        Assert.Same(enemy, cw.Combat.Target);
        Assert.Equal(4, cw.Combat.Grenades);
        cw.Hold(Key.F, Key.D2);
        cw.W.Step();
        Assert.Equal(1, cw.Weapons.CurrentIndex);
        cw.Hold(Key.F, Key.R);
        cw.W.Step();
        // Checked again so that the missing shots over all three frames are down to the hurt state
        // and not to its having ended early.
        Assert.True(cw.Hero.Controller.IsHurt);
        Assert.True(cw.Weapons.IsReloading);
        Assert.Equal(shots, WeaponManager.ShotsThisRun);
        Assert.False(cw.Combat.RecentlyShot);
        // The grenade thrown above is also a live projectile of the player's team; its explosion
        // radius tells it apart from a bullet.
        Assert.Empty(cw.Live<Projectile>().FindAll(p => p.Team == Team.Player && p.ExplosionRadius == 0f));

        // Once the hurt state is over the trigger works again.
        cw.Hold();
        cw.W.StepSeconds(0.3f);
        cw.Weapons.Select(0);
        cw.W.StepSeconds(0.2f);
        cw.Hold(Key.F);
        cw.W.Step();
        Assert.Equal(shots + 1, WeaponManager.ShotsThisRun);
    }

    /// <summary>
    /// The reserve is raised as well as the magazine: 2 and 0 become 10 and 10.
    /// </summary>
    [Fact]
    public void Respawning_refills_the_magazines()
    {
        cw.Build();
        cw.Weapons.AddWeapon(cw.Gun(magazine: 10));
        cw.Weapons.GetSlot(0).inMagazine = 2;
        cw.Weapons.GetSlot(0).reserve = 0;
        cw.Hero.Controller.Respawn(new Vector2(1, 0));
        Assert.Equal((10, 10), (cw.Weapons.GetSlot(0).inMagazine, cw.Weapons.GetSlot(0).reserve));
    }

    // --- hurt, dead, paused ---

    [Fact]
    public void The_frame_that_pauses_takes_no_shot_throw_switch_reload_or_turn()
    {
        cw.Build();
        cw.Weapons.AddWeapon(cw.Gun());
        cw.Weapons.AddWeapon(cw.Gun(), select: false);
        // A half-empty magazine, so that the reload pressed below would have something to do if it
        // were let through.
        cw.Weapons.GetSlot(0).inMagazine = 5;
        var gm = cw.W.Create("game").AddComponent<GameManager>();
        cw.W.Step();
        cw.Enemy(cw.Shoulder + new Vector2(-4, 0));
        int shots = WeaponManager.ShotsThisRun;
        // Pause, fire (at an enemy behind), throw, switch and reload in one frame: the pause key is seen after the
        // hero's controls were read, so only the combat itself can refuse them.
        cw.Hold(Key.Escape, Key.F, Key.G, Key.D2, Key.R);
        cw.W.Step();
        Assert.Equal(GameState.Paused, gm.State);
        cw.W.Steps(3);

        // Held on while paused, the controls do nothing either.
        cw.Hold(Key.F, Key.G, Key.Q);
        cw.W.Steps(3);
        cw.Hold(Key.R);
        cw.W.Steps(3);
        Assert.Equal(shots, WeaponManager.ShotsThisRun);
        Assert.Equal(5, cw.Combat.Grenades);
        Assert.Equal(0, cw.Weapons.CurrentIndex);
        Assert.False(cw.Weapons.IsReloading);
        // The enemy stands behind and F was held, which would normally turn the hero; an aim still
        // pointing right shows that the turn was refused too.
        Assert.Equal(1, cw.Combat.AimDirection.X, 4);

        gm.TogglePause();
        // One frame with no keys after the pause, so that G and F below count as new presses.
        // Their success shows that the pause alone was holding the controls back.
        cw.Hold();
        cw.W.Step();
        cw.Hold(Key.G, Key.F);
        cw.W.Step();
        Assert.Equal(4, cw.Combat.Grenades);
        Assert.Equal(shots + 1, WeaponManager.ShotsThisRun);
    }

    [Fact]
    public void Aiming_and_firing_allocate_nothing_per_frame()
    {
        cw.Build(configure: c => c.muzzleFlashTemplate = cw.FlashTemplate);
        var gun = cw.Gun(magazine: 1000);
        gun.startReserve = 100000;
        cw.Weapons.AddWeapon(gun);
        cw.Camera(new Vector2(0, 3), size: 6f);
        // Tough enough to stay targets through every pass.
        for (int i = 0; i < 12; i++) cw.Enemy(cw.Shoulder + new Vector2(i % 2 == 0 ? 2 + i : -2 - i, i * 0.3f), health: 1_000_000);
        cw.W.Ground(4.5f, 5f, top: 4f, thickness: 4f);
        var plan = new[]
        {
            new[] { Key.F }, new[] { Key.F, Key.D }, new[] { Key.W }, new[] { Key.F, Key.A }, new[] { Key.F },
            new[] { Key.S, Key.F }, new[] { Key.C, Key.F, Key.W }, Array.Empty<Key>(),
        };
        // Puts all the planned keys in at once, so the held collection has already grown to its
        // largest size and refilling it later needs no new memory.
        foreach (var keys in plan) foreach (var k in keys) cw.W.Keys.Held.Add(k);
        // One pass to warm the pool and first calls, then the measured one (least of three tries).
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var keys in plan)
            {
                // Held is changed directly because calling Hold with listed keys would build an
                // array, and the test would then measure its own garbage.
                cw.W.Keys.Held.Clear();
                for (int i = 0; i < keys.Length; i++) cw.W.Keys.Held.Add(keys[i]);
                cw.W.Steps(40);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first pass is thrown away. Taking the least of the others forgives a stray
            // one-off allocation, while one made every frame would show in all of them.
            if (attempt > 0) least = Math.Min(least, allocated);
        }
        Assert.Equal(0, least);
    }

    // The muzzle sits ahead of the body, so it can be inside what the hero touches: a wall it walks into, an enemy
    // that walks into it (the two sides do not collide).
    [Theory]
    [InlineData("a wall", false)]
    [InlineData("an enemy", true)]
    public void A_shot_from_a_muzzle_inside_something_strikes_it(string inside, bool enemyStruck)
    {
        // Lets the enemy's box overlap the hero without physics pushing them apart, which the
        // enemy row depends on.
        PhysicsLayers.IgnoreCollision("Player", "Enemy");
        cw.Build();
        cw.Weapons.AddWeapon(cw.Gun(), select: true);
        EnemyBase enemy;
        if (inside == "a wall")
        {
            // The wall's near face is at 0.4 while the muzzle reaches 0.6 ahead of the feet, so a
            // hero pressed against it holds the muzzle inside the wall.
            cw.W.Ground(0.4f, 1.4f, top: 4f, thickness: 4f);
            // Level with the muzzle beyond the wall, hidden from the aim by it.
            enemy = cw.Enemy(new Vector2(3f, 0.75f), health: 50);
        }
        else enemy = cw.Enemy(new Vector2(0.3f, 0.75f), health: 50);
        enemy.Owner.AddComponent(new BoxCollider { Size = new Vector2(1.2f, 2f), Offset = new Vector2(0f, 1f) });
        // Pressed against the wall, or standing still in the enemy.
        var walk = inside == "a wall" ? new[] { Key.D } : Array.Empty<Key>();
        cw.Hold(walk);
        // Time to walk up to the wall and settle before the trigger is pulled; in the enemy row
        // the hero just stands.
        cw.W.Steps(30);
        cw.Hold(walk.Append(Key.F).ToArray());
        cw.W.Steps(40);

        int shots = WeaponManager.ShotsThisRun;
        Assert.InRange(shots, 4, 6);
        // Each shot does 3 damage and must have struck the enemy that surrounds the muzzle: 5
        // shots leave 50 - 15 = 35. Behind the wall the enemy keeps its full 50.
        Assert.Equal(enemyStruck ? 50 - 3 * shots : 50, enemy.Health.Current);
        // No bullet may still be in flight, so those fired into the wall ended there and did not
        // pass through.
        Assert.Equal(0, Projectile.ActiveCount);
    }
}
