using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

/// <summary>
/// Play that stops (pause, game over) and resumes (unpause, retry) steers by the controls as they are at the
/// resume, not as they were when play stopped; while stopped, nothing changes under the panel.
/// </summary>
public class ResumeSteeringTests
{
    private readonly HeroWorld world = new();
    private GameManager gm;
    private Hero hero;

    // Whichever is made first, the manager's keys act before the hero's controller in every frame.
    private void Build(bool managerFirst)
    {
        world.Ground(-50, 50);
        if (managerFirst) gm = world.Create("manager").AddComponent<GameManager>();
        hero = world.CreateHero(Vector2.Zero, invulnerable: 0f);
        if (!managerFirst) gm = world.Create("manager").AddComponent<GameManager>();
        world.Steps(2);
        Assert.True(hero.Movement.IsGrounded);
    }

    private void Hold(params Key[] keys)
    {
        world.Keys.Held.Clear();
        foreach (var k in keys) world.Keys.Held.Add(k);
    }

    /// <summary>One frame with <paramref name="key"/> pressed on top of <paramref name="held"/>, then one without.</summary>
    private void Tap(Key key, params Key[] held)
    {
        Hold(held);
        world.Keys.Held.Add(key);
        world.Step();
        Hold(held);
        world.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_direction_let_go_during_a_pause_gives_no_step_at_full_speed_after_it(bool managerFirst)
    {
        Build(managerFirst);
        Hold(Key.D);
        world.StepSeconds(0.5f);
        float cruising = hero.Body.Velocity.X;
        Assert.Equal(hero.Movement.MoveSpeed, cruising, 3);

        Tap(Key.Escape, Key.D);
        Assert.Equal(GameState.Paused, gm.State);
        Hold();
        world.Steps(3);
        float x = hero.Object.Position.X;

        Hold(Key.Escape);
        world.Step();                       // the resume frame
        Assert.Equal(GameState.Playing, gm.State);
        Hold();
        world.Step();                       // the first step of play brakes at once
        Assert.Equal(cruising - hero.Movement.deceleration / 60f, hero.Body.Velocity.X, 3);
        Assert.True(hero.Object.Position.X - x < cruising / 60f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_let_go_during_a_pause_is_cut_when_play_resumes(bool managerFirst)
    {
        Build(managerFirst);
        Hold(Key.Space);
        world.Steps(2);
        float full = hero.Body.Velocity.Y;  // no gravity here: a jump keeps its take-off speed
        Assert.True(full > 0f);

        Tap(Key.Escape, Key.Space);
        Assert.Equal(GameState.Paused, gm.State);
        Hold();
        world.Steps(2);
        Assert.Equal(full, hero.Body.Velocity.Y);

        Hold(Key.Escape);
        world.Step();
        Hold();
        world.Step();
        Assert.Equal(full * hero.Movement.jumpCutMultiplier, hero.Body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_held_through_a_pause_is_neither_cut_nor_jumped_again(bool managerFirst)
    {
        Build(managerFirst);
        Hold(Key.Space);
        world.Steps(2);
        float full = hero.Body.Velocity.Y;
        int jumps = 0;
        hero.Movement.Jumped += () => jumps++;

        Tap(Key.Escape, Key.Space);
        world.Steps(2);
        Tap(Key.Escape, Key.Space);
        world.Steps(2);
        Assert.Equal(GameState.Playing, gm.State);
        Assert.Equal(full, hero.Body.Velocity.Y);
        Assert.Equal(0, jumps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_retry_with_no_key_held_leaves_the_hero_on_the_checkpoint(bool managerFirst)
    {
        Build(managerFirst);
        gm.SetCheckpoint(new Vector2(3, 0));
        Hold(Key.D, Key.LeftShift);
        world.StepSeconds(0.5f);
        hero.Health.Kill();
        world.StepSeconds(gm.gameOverDelay + 0.2f);
        Assert.Equal(GameState.Dead, gm.State);

        Hold();
        world.Step();
        Tap(Key.R);
        Assert.Equal(GameState.Playing, gm.State);
        world.Steps(10);
        // Only the ground's contact settles the feet (a hair upward); sideways the hero has not moved.
        Assert.Equal(3f, hero.Object.Position.X);
        Assert.Equal(0f, hero.Body.Velocity.X);
    }

    [Theory]
    [InlineData(Key.Space, false)]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Enter, false)]
    public void The_key_that_retries_does_not_also_jump(Key key, bool managerFirst)
    {
        Build(managerFirst);
        int jumps = 0;
        hero.Movement.Jumped += () => jumps++;
        hero.Health.Kill();
        world.StepSeconds(gm.gameOverDelay + 0.2f);
        Assert.Equal(GameState.Dead, gm.State);

        Hold(key);
        world.Steps(5);
        Assert.Equal(GameState.Playing, gm.State);
        Assert.Equal(0, jumps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stance_holds_under_the_pause_and_follows_the_keys_on_resume(bool managerFirst)
    {
        Build(managerFirst);
        Hold(Key.S);
        world.Steps(2);
        Assert.Equal(PlayerStance.Crouch, hero.Controller.Stance);

        Tap(Key.Escape, Key.S);
        Hold();
        world.Steps(3);
        Assert.Equal(PlayerStance.Crouch, hero.Controller.Stance);
        Hold(Key.C);
        world.Steps(3);
        Assert.Equal(PlayerStance.Crouch, hero.Controller.Stance);

        // Resumed with D held and nothing else: standing, unlocked and moving from the first step of play.
        Hold(Key.Escape, Key.D);
        world.Step();
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
        Assert.False(hero.Movement.Locked);
        Hold(Key.D);
        world.Step();
        Assert.True(hero.Body.Velocity.X > 0f);
    }
}
