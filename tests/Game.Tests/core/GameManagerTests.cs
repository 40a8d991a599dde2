/*
 * Tests the GameManager's rules for states, score, streaks, deaths, checkpoints, the level clock
 * and collision layers. Most tests call Load, which builds an ArenaLevel, subscribes to the
 * manager's events and runs one frame; Reach then brings the game into the state under test. Time
 * passes only through the world's steps, so delays are checked by adding up frame lengths. The
 * announcer's lines are tones of different loudness, which lets a test tell from the measured
 * level which line was spoken.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game.Tests.Core;

/// <summary>Stands for an enemy: the level exit freezes it, which disables it.</summary>
public class FreezeProbe : Component, IFreezable
{
    /// <summary>
    /// Counts calls, so a test can tell one freeze from two or none.
    /// </summary>
    public int Frozen;
    public void Freeze() { Frozen++; Enabled = false; }
}

/// <summary>A small level: the manager, an announcer that says which lines came, the hero, an enemy.</summary>
sealed class ArenaLevel : ISceneSource
{
    /// <summary>
    /// Each line has its own level so that it can be recognised by loudness. Only Unstoppable lies
    /// above the 0.3 that the streak test uses as its limit; keep that gap when adding lines.
    /// </summary>
    public static readonly Dictionary<VoiceLine, float> Levels = new()
    {
        [VoiceLine.GameOver] = 0.1f, [VoiceLine.LevelComplete] = 0.2f, [VoiceLine.Unstoppable] = 0.4f,
    };

    /// <summary>
    /// Read when Build runs, so it has to be set before the level is loaded.
    /// </summary>
    public bool WithHero = true;

    /// <summary>
    /// Runs again when the level is restarted and then creates new objects, so a manager or hero
    /// kept from before is no longer the current one. The scene name is ignored.
    /// </summary>
    public void Build(string name, Scene scene)
    {
        scene.CreateObject("manager").AddComponent<GameManager>();
        var entries = new List<VoiceAnnouncer.VoiceEntry>();
        foreach (var (line, level) in Levels)
            entries.Add(new VoiceAnnouncer.VoiceEntry { line = line, clips = new[] { Listening.Tone(line.ToString(), level, samples: 1) } });
        scene.CreateObject("announcer").AddComponent(new VoiceAnnouncer { entries = entries.ToArray(), playLevelStartOnStart = false });
        if (WithHero)
        {
            var hero = scene.CreateObject("hero");
            hero.Position = new Vector2(1, 2);
            hero.AddComponent(new Health { team = Team.Player, maxHealth = 3 });
            hero.AddComponent<PlayerMovement>();
            hero.AddComponent<PlayerController>();
            hero.AddComponent<PlayerPowerUps>();
        }
        scene.CreateObject("enemy").AddComponent<FreezeProbe>();
    }
}

// Measures allocation over a window that cannot be repeated (a first time, a whole sequence): runs alone, so no
// other class's one-off runtime work lands in it.
[Collection(SharedState.Name)]
public class GameManagerTests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly ArenaLevel level = new();
    private GameManager gm;
    /// <summary>
    /// Counts of StateChanged and StatsChanged since Attach; Reach sets only stateEvents back to 0.
    /// </summary>
    private int stateEvents, statEvents;

    /// <summary>
    /// The handlers are attached before the first frame, so events raised in that frame would be
    /// counted too.
    /// </summary>
    private void Load(bool hero = true)
    {
        level.WithHero = hero;
        world.Rt.SceneSource = level;
        world.Rt.LoadNow("arena");
        Attach();
        world.Step();
    }

    /// <summary>
    /// Binds to the manager that exists now. After a restart gm still refers to the old one, so
    /// tests that reload read GameManager.Instance instead.
    /// </summary>
    private void Attach()
    {
        gm = GameManager.Instance;
        gm.StateChanged += () => stateEvents++;
        gm.StatsChanged += () => statEvents++;
    }

    /// <summary>
    /// Looked up on each use, so it follows the current hero after a reload.
    /// </summary>
    private PlayerController Hero => PlayerController.Instance;

    // The layer matrix is process-wide; leave it as other tests expect it.
    public void Dispose() => PhysicsLayers.Reset();

    /// <summary>
    /// Eight frames of 0.25 make 2 seconds, which outlasts the game-over delay: that ends between
    /// 1.5 and 1.75 seconds after the death.
    /// </summary>
    private void DieAndWait()
    {
        Hero.Health.Kill();
        world.Steps(8, 0.25f);
    }

    /// <summary>
    /// Expects a freshly loaded level in play, for which Playing needs no action. The event count
    /// is cleared last, so a test sees only the changes it causes itself.
    /// </summary>
    private void Reach(GameState s)
    {
        switch (s)
        {
            case GameState.Paused: gm.TogglePause(); break;
            case GameState.Dead: DieAndWait(); break;
            case GameState.LevelComplete: gm.CompleteLevel(); break;
        }
        Assert.Equal(s, gm.State);
        stateEvents = 0;
    }

    [Theory]
    [InlineData(GameState.Playing, Key.Escape, GameState.Paused, 0f)]
    [InlineData(GameState.Playing, Key.P, GameState.Paused, 0f)]
    [InlineData(GameState.Playing, Key.R, GameState.Playing, 1f)]
    [InlineData(GameState.Paused, Key.Escape, GameState.Playing, 1f)]
    [InlineData(GameState.Paused, Key.P, GameState.Playing, 1f)]
    [InlineData(GameState.Paused, Key.Enter, GameState.Paused, 0f)]
    [InlineData(GameState.Dead, Key.R, GameState.Playing, 1f)]
    [InlineData(GameState.Dead, Key.Enter, GameState.Playing, 1f)]
    [InlineData(GameState.Dead, Key.Space, GameState.Playing, 1f)]
    [InlineData(GameState.Dead, Key.Escape, GameState.Dead, 1f)]
    [InlineData(GameState.LevelComplete, Key.Escape, GameState.LevelComplete, 1f)]
    [InlineData(GameState.LevelComplete, Key.Space, GameState.LevelComplete, 1f)]
    public void Keys_act_only_in_their_state(GameState from, Key key, GameState to, float timeScale)
    {
        Load();
        Reach(from);
        world.Press(key);
        Assert.Equal((to, timeScale), (gm.State, Time.TimeScale));
        // A key that does nothing in this state must not raise an event either; one that works
        // raises exactly one, even though Press runs a second frame with the key released.
        Assert.Equal(from == to ? 0 : 1, stateEvents);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.R)]
    public void Confirm_after_the_exit_starts_the_level_afresh(Key key)
    {
        Load();
        // The coins are there to be lost: the new manager must start at 0, unlike after a retry,
        // which keeps them.
        gm.AddCoins(2);
        var old = gm;
        Reach(GameState.LevelComplete);
        world.Press(key);

        Assert.NotSame(old, GameManager.Instance);
        Assert.False(old.IsAlive);
        Assert.Equal((GameState.Playing, 0, 1f), (GameManager.Instance.State, GameManager.Instance.Coins, Time.TimeScale));
    }

    [Fact]
    public void Without_a_keyboard_no_key_counts()
    {
        Load();
        // The key is still put into the held set by Press; the missing keyboard alone must make it
        // count for nothing.
        InputState.HasKeyboard = false;
        world.Press(Key.Escape);
        Assert.Equal(GameState.Playing, gm.State);
    }

    [Fact]
    public void Restart_from_pause_runs_at_full_speed()
    {
        Load();
        Reach(GameState.Paused);
        // Pausing has set the time scale to 0, and the restarted level must not inherit that.
        gm.RestartLevel();
        world.Step();
        Assert.Equal((GameState.Playing, 1f), (GameManager.Instance.State, Time.TimeScale));
    }

    [Fact]
    public void Coins_count_ten_points_each()
    {
        Load();
        for (int i = 0; i < 3; i++) gm.AddCoins(1);
        Assert.Equal((3, 30, 3), (gm.Coins, gm.Score, statEvents));
    }

    [Fact]
    public void Score_and_counters_stop_at_the_top_instead_of_wrapping()
    {
        Load();
        // The first kill already fills the score. Plain int addition would turn the second into
        // -2, and ten points for each of int.MaxValue coins would overflow as well.
        gm.RegisterKill(int.MaxValue, Vector2.Zero);
        gm.RegisterKill(int.MaxValue, Vector2.Zero);
        gm.AddCoins(int.MaxValue);
        Assert.Equal((int.MaxValue, 2, int.MaxValue), (gm.Score, gm.Kills, gm.Coins));
        // Taking away never goes below nothing either.
        gm.AddCoins(int.MinValue);
        Assert.Equal((0, 0), (gm.Coins, gm.Score));
    }

    /// <summary>
    /// In the first row the gaps of 2, 3 and 3 seconds keep the streak going and the gap of 5
    /// starts it again at 1. The fourth kill in a row, index 3, is the announced one; the second
    /// row goes on to 6 without another announcement. An index of -1 means that none is expected.
    /// </summary>
    public static TheoryData<float[], int[], int> Streaks => new()
    {
        // kill times, streak after each, the kill (index) that announces the streak
        { new[] { 10f, 12f, 15f, 18f, 23f }, new[] { 1, 2, 3, 4, 1 }, 3 },
        { new[] { 10f, 11f, 12f, 13f, 14f, 15f }, new[] { 1, 2, 3, 4, 5, 6 }, 3 },
        { new[] { 10f, 15f, 20f, 25f }, new[] { 1, 1, 1, 1 }, -1 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void Fast_kills_make_a_streak_that_is_announced_once(float[] times, int[] streaks, int announced)
    {
        Load();
        float now = Time.Now;
        for (int i = 0; i < times.Length; i++)
        {
            // Steps by the difference, so the clock stands at the listed time when the kill is
            // registered; the times in a row must therefore rise.
            world.Step(times[i] - now);
            now = times[i];
            gm.RegisterKill(100, Vector2.Zero);
            Assert.Equal(streaks[i], gm.Streak);
            // Measured after each kill, so an announcement that comes too early, too late or twice
            // fails at the kill where it happens.
            bool spoke = Listening.Level() > 0.3f;
            Assert.True(spoke == (i == announced), $"kill {i}");
        }
        Assert.Equal((times.Length, 100 * times.Length, times.Length), (gm.Kills, gm.Score, statEvents));
    }

    [Fact]
    public void The_game_over_comes_after_the_delay_with_its_sound_and_line()
    {
        Load();
        Hero.Health.Kill();
        // The death is counted at once, without a stats event, while the state stays Playing until
        // the delay is over.
        Assert.Equal(1, gm.Deaths);
        Assert.Equal(0, statEvents);
        world.Steps(6, 0.25f);
        Assert.Equal(GameState.Playing, gm.State);
        Listening.Level();

        world.Step(0.25f);
        Assert.Equal((GameState.Dead, 1), (gm.State, stateEvents));
        Assert.Equal(ArenaLevel.Levels[VoiceLine.GameOver], Listening.Level(), 4);
    }

    [Fact]
    public void Pausing_during_the_delay_holds_it()
    {
        Load();
        Hero.Health.Kill();
        // One second of the delay passes before the pause. The 5 seconds spent paused must not
        // count, so two more frames reach only 1.5 and the third, at 1.75, brings the game over.
        world.Steps(4, 0.25f);
        gm.TogglePause();
        world.Steps(20, 0.25f);
        Assert.Equal(GameState.Paused, gm.State);

        gm.TogglePause();
        world.Steps(2, 0.25f);
        Assert.Equal(GameState.Playing, gm.State);
        world.Step(0.25f);
        Assert.Equal(GameState.Dead, gm.State);
    }

    [Theory]
    [InlineData(GameState.Dead)]
    [InlineData(GameState.LevelComplete)]
    public void A_death_outside_play_is_not_counted(GameState state)
    {
        Load();
        Reach(state);
        int deaths = gm.Deaths;
        // Restores health and removes the protection the exit gives, so that the kill can take
        // effect and only the manager's state keeps it from being counted.
        Hero.Health.ResetHealth();
        Hero.Health.Invincible = false;
        Hero.Health.Kill();
        world.Steps(8, 0.25f);
        Assert.Equal((state, deaths), (gm.State, gm.Deaths));
    }

    [Fact]
    public void Retry_respawns_at_the_last_checkpoint_and_keeps_the_run()
    {
        Load();
        Assert.Equal(new Vector2(1, 2), gm.RespawnPoint);
        gm.AddCoins(4);
        // Going back to (10, 0) makes it the respawn point again but does not count as a new
        // checkpoint, hence 2 reached after three calls.
        gm.SetCheckpoint(new Vector2(10, 0));
        gm.SetCheckpoint(new Vector2(20, 0));
        gm.SetCheckpoint(new Vector2(10, 0));
        var powers = Hero.GetComponent<PlayerPowerUps>();
        powers.Activate(PowerUpType.Speed, 30);
        Reach(GameState.Dead);
        float clock = gm.ElapsedTime;

        gm.Retry();
        Assert.Equal((GameState.Playing, 1), (gm.State, stateEvents));
        Assert.Equal(new Vector2(10, 0), Hero.Owner.Position);
        Assert.False(Hero.IsDead);
        Assert.Equal(3, Hero.Health.Current);
        Assert.False(powers.Active(PowerUpType.Speed));
        // Coins, score (4 coins at ten points), deaths and checkpoints all survive the retry; the
        // clock below also runs on instead of starting over.
        Assert.Equal((4, 40, 1, 2), (gm.Coins, gm.Score, gm.Deaths, gm.CheckpointsReached));
        world.Step(0.5f);
        Assert.True(gm.ElapsedTime > clock);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Dying_and_retrying_allocates_nothing(int cycles)
    {
        Load();
        // These frames run before the first reading, so what they allocate is not measured.
        world.Steps(2);
        bool wentDead = true, cameBack = true;   // asserts allocate: checked after measuring
        // The counter covers this thread only, and nothing but the cycles themselves may stand
        // between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cycles; i++)
        {
            DieAndWait();
            wentDead &= gm.State == GameState.Dead;
            gm.Retry();
            // 100 frames of a sixtieth of a second are about 1.7 seconds.
            world.Steps(100);   // past the respawn protection, so the next kill counts
            cameBack &= gm.State == GameState.Playing;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checked before the byte count, because a run in which the hero never died or came back
        // could show 0 bytes without proving anything.
        Assert.True(wentDead && cameBack);
        Assert.Equal(cycles, gm.Deaths);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Retry_without_a_hero_does_nothing()
    {
        Load(hero: false);
        gm.Retry();
        Assert.Equal((GameState.Playing, 0), (gm.State, stateEvents));
    }

    [Fact]
    public void The_exit_freezes_enemies_and_protects_the_hero()
    {
        Load();
        var probes = new List<FreezeProbe>();
        for (int i = 0; i < world.Rt.Scene.RootCount; i++)
            if (world.Rt.Scene.GetRoot(i).GetComponent<FreezeProbe>() is { } p) probes.Add(p);
        // Created after the probes were collected and disabled before the exit, so it is missing
        // from the list and must stay unfrozen.
        var asleep = world.Create("asleep").AddComponent<FreezeProbe>();
        asleep.Enabled = false;
        Listening.Level();

        gm.CompleteLevel();
        Assert.Equal((GameState.LevelComplete, 1), (gm.State, stateEvents));
        Assert.False(Hero.InputEnabled);
        Assert.True(Hero.Health.Invincible);
        Assert.All(probes, p => Assert.Equal(1, p.Frozen));
        Assert.Equal(0, asleep.Frozen);
        Assert.Equal(ArenaLevel.Levels[VoiceLine.LevelComplete], Listening.Level(), 4);
    }

    [Theory]
    [InlineData(GameState.Dead)]
    [InlineData(GameState.Paused)]
    public void The_exit_does_nothing_outside_play(GameState state)
    {
        Load();
        Reach(state);
        gm.CompleteLevel();
        Assert.Equal((state, 0), (gm.State, stateEvents));
        // Completing the level in play switches the hero's input off, so input still being on
        // shows that the call was ignored as a whole.
        Assert.True(Hero.InputEnabled);
    }

    [Theory]
    [InlineData(GameState.Dead)]
    [InlineData(GameState.LevelComplete)]
    public void Pause_does_nothing_after_the_run_ended(GameState state)
    {
        Load();
        Reach(state);
        gm.TogglePause();
        Assert.Equal((state, 0, 1f), (gm.State, stateEvents, Time.TimeScale));
    }

    [Fact]
    public void The_clock_skips_pauses_and_stops_at_the_exit()
    {
        Load();
        // The level clock must read 2 here although Load has already run a short frame. Of the
        // later steps only the 1 second after the pause counts, giving 3; the 3 paused seconds and
        // the 5 after the exit do not.
        world.Step(2f);
        Assert.Equal(2f, gm.ElapsedTime, 4);
        gm.TogglePause();
        world.Step(3f);
        Assert.Equal(2f, gm.ElapsedTime, 4);
        gm.TogglePause();
        world.Step(1f);
        gm.CompleteLevel();
        world.Step(5f);
        Assert.Equal(3f, gm.ElapsedTime, 4);
    }

    [Fact]
    public void Creation_restores_time_and_separates_the_sides()
    {
        // Stands for a time scale left at 0 by a paused game. No frame is run after the manager is
        // added, so adding the component must itself reset the scale and set up the layers.
        Time.TimeScale = 0;
        world.Add<GameManager>("manager");
        int player = PhysicsLayers.NameToLayer("Player"), enemy = PhysicsLayers.NameToLayer("Enemy");
        int pickup = PhysicsLayers.NameToLayer("Pickup"), ground = PhysicsLayers.NameToLayer("Ground");

        Assert.Equal(1f, Time.TimeScale);
        // Two pairs that must still collide are checked as well, so switching off too much would
        // also fail: the player has to touch pickups, and enemies need the ground.
        Assert.False(PhysicsLayers.Collides(player, enemy));
        Assert.False(PhysicsLayers.Collides(enemy, enemy));
        Assert.False(PhysicsLayers.Collides(pickup, enemy));
        Assert.True(PhysicsLayers.Collides(player, pickup));
        Assert.True(PhysicsLayers.Collides(enemy, ground));
    }
}
