/*
 * Drives a MusicDirector through a small level and checks which score the mixer's music player
 * holds and whether its fight layer and muffling are on. The director follows what happens in the
 * world, so tests change the world, step it and then read the player. The player belongs to the
 * process-wide AudioMixer.Main and outlives each world, which is why Dispose resets it.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Enemies;

namespace Tavro.Game.Tests.Audio;

public class MusicDirectorTests : IDisposable
{
    private static readonly InstrumentSet Set;
    private static readonly MusicScore Theme, Fanfare, Sting, Title;

    /// <summary>
    /// Loads the scores once for all tests. The real assets are needed only inside this
    /// constructor, and the tests tell pieces apart by comparing references to these objects.
    /// </summary>
    static MusicDirectorTests()
    {
        using var _ = new RealAssets();
        Set = Assets.LoadInstruments("music/instruments.json");
        Theme = Assets.LoadScore("music/level1.mid");
        Fanfare = Assets.LoadScore("music/fanfare.mid");
        Sting = Assets.LoadScore("music/gameover.mid");
        Title = Assets.LoadScore("music/title.mid");
    }

    private readonly EnemyWorld world = new();
    private readonly MusicDirector director;
    private static MusicPlayer Music => AudioMixer.Main.Music;

    /// <summary>
    /// Runs before each test. The floor reaches from -30 to 30 so that enemies can stand both
    /// inside and outside the engage range of 10.
    /// </summary>
    public MusicDirectorTests()
    {
        world.Floor(-30f, 30f);
        world.Hero(Vector2.Zero);
        director = new MusicDirector
        {
            instruments = Set, theme = Theme, fanfare = Fanfare, gameOver = Sting, titleTheme = Title, engageRange = 10f, calmDelay = 2f,
        };
        world.W.Create("music").AddComponent(director);
    }

    public void Dispose()
    {
        AudioMixer.Main.Reset();
        world.Dispose();
    }

    [Fact]
    public void The_fight_follows_an_alerted_enemy_near_the_hero_and_lingers_after_it()
    {
        world.Step();
        Assert.Same(Theme, Music.Score);
        // With 2 health the first point of damage alerts an enemy and the second brings it down.
        var near = world.Enemy(new Vector2(6f, 0f), hp: 2);
        var far = world.Enemy(new Vector2(25f, 0f), hp: 2);
        world.Steps(3);
        Assert.False(Music.Fight);                 // near but not alerted

        far.Health.TakeDamage(1);                  // alerted but out of range
        world.Steps(3);
        Assert.False(director.Engaged);

        near.Health.TakeDamage(1);
        world.Step();
        Assert.True(director.Engaged);
        Assert.True(Music.Fight);

        near.Health.TakeDamage(1);                 // down: the fight goes on sounding for calmDelay
        world.Step();
        Assert.False(director.Engaged);
        // 1.5 s is still within the calm delay of 2 s; the further 0.6 s makes 2.1 s and passes
        // it.
        world.Seconds(1.5f);
        Assert.True(Music.Fight);
        world.Seconds(0.6f);
        Assert.False(Music.Fight);
    }

    [Fact]
    public void Pause_muffles_and_resumes_the_same_piece_and_the_end_plays_the_fanfare_once_then_the_title()
    {
        world.Step();
        var manager = world.Manager;
        manager.TogglePause();
        Assert.True(Music.Muffled);
        manager.TogglePause();
        Assert.False(Music.Muffled);
        Assert.Same(Theme, Music.Score);

        manager.CompleteLevel();
        Assert.Same(Fanfare, Music.Score);
        Assert.False(Music.Fight);
        // Two floats per stereo frame, 4410 frames a call: a hundred calls mix 441,000 frames. The
        // score plays on as the mixer is asked for sound, so the test mixes by hand.
        var buffer = new float[2 * 4410];
        for (int i = 0; i < 10 * 10; i++) AudioMixer.Main.Mix(buffer, 4410);
        Assert.False(Music.IsPlaying);             // ten seconds later it has played out and stopped
        // The director notices that the fanfare has stopped only when the world steps.
        world.Step();                              // and the panel has the title's music
        Assert.Same(Title, Music.Score);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_scene_whose_manager_is_switched_off_before_it_starts_plays_the_title_theme()
    {
        // As the title makes its backdrop of a level: the run's manager goes before anything starts.
        world.Manager.Owner.SetActive(false);
        // No step has run up to here, so the director first looks for a manager when there is none
        // left.
        Scenes.Destroy(world.Manager.Owner);
        world.Steps(2);
        Assert.Same(Title, Music.Score);
        Assert.True(Music.IsPlaying);
    }
}
