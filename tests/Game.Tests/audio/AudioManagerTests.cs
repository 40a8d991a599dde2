/*
 * Tests the sound effect player: its clips, the thinning out of repeats, the rotation of its
 * sources, volume and pitch, and which instance is in charge. Make puts an AudioManager into a
 * CoreWorld, and the static AudioManager.Play then reaches whichever manager is the current
 * Instance. Most tests judge a request by NextSource, which moves on only when a sound is really
 * started. Each test has its own world, since xunit creates a new object of the class for each
 * one.
 */
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Game.Tests.Core;

namespace Tavro.Game.Tests.Audio;

public class AudioManagerTests
{
    private readonly CoreWorld world = new();

    /// <summary>
    /// The settings are filled in before AddComponent because tests read Sources and ClipOf right
    /// afterwards, without a step in between.
    /// </summary>
    private AudioManager Make(int voices = 12, params AudioManager.Override[] overrides)
    {
        var m = new AudioManager { voices = voices, overrides = new List<AudioManager.Override>(overrides) };
        world.Create("audio").AddComponent(m);
        return m;
    }

    [Fact]
    public void Every_effect_has_a_synthesized_clip()
    {
        var m = Make();
        // A missing clip makes the comparison false, not an exception, so the failure names the
        // effect.
        foreach (Sfx s in Enum.GetValues<Sfx>()) Assert.True(m.ClipOf(s)?.SampleCount > 0, s.ToString());
    }

    /// <summary>
    /// Each gap counts from the request before it, not from the start. In the third row the
    /// requests fall at 0, 0.02 and 0.04 s: the second is dropped and leaves the time of the first
    /// in place, so the third is 0.04 s after the last sound and plays.
    /// </summary>
    public static TheoryData<string, float[], bool, bool[]> Throttle => new()
    {
        // name, seconds before each request of one effect, paused, which sound
        { "twice within 0.03 s", new[] { 0f, 0.02f }, false, new[] { true, false } },
        { "again at 0.03 s", new[] { 0f, 0.03f }, false, new[] { true, true } },
        { "dropped play keeps the old stamp", new[] { 0f, 0.02f, 0.02f }, false, new[] { true, false, true } },
        { "same frame", new[] { 0f, 0f }, false, new[] { true, false } },
        { "paused game, unscaled clock", new[] { 0f, 0.02f, 0.02f }, true, new[] { true, false, true } },
    };

    [Theory]
    [MemberData(nameof(Throttle))]
    public void Repeats_of_one_effect_are_thinned_out(string name, float[] gaps, bool paused, bool[] sounds)
    {
        var m = Make();
        world.Step();
        // With the time scale at 0 only the unscaled clock moves on in the steps below, and the
        // spacing must still be judged by it.
        if (paused) Time.TimeScale = 0;
        for (int i = 0; i < gaps.Length; i++)
        {
            // A gap of 0 takes no step, which keeps both requests in one frame.
            if (gaps[i] > 0) world.Step(gaps[i]);
            // Comparing NextSource works only with more than one voice; with a single one it would
            // stay at 0 even when a sound plays.
            int before = m.NextSource;
            AudioManager.Play(Sfx.Shoot, 0.8f);
            Assert.True(sounds[i] == (m.NextSource != before), $"{name}: request {i}");
        }
    }

    [Fact]
    public void Different_effects_never_block_each_other()
    {
        var m = Make();
        AudioManager.Play(Sfx.Shoot);
        AudioManager.Play(Sfx.Hit);
        Assert.Equal(2, m.NextSource);
        Assert.True(m.Sources[0].IsPlaying && m.Sources[1].IsPlaying);
    }

    /// <summary>
    /// Zero and negative counts still give one source.
    /// </summary>
    [Theory]
    // voices authored, sources used in rotation
    [InlineData(12, 12)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void Sources_are_used_strictly_in_rotation(int voices, int sources)
    {
        var m = Make(voices);
        Assert.Equal(sources, m.Sources.Length);
        var effects = Enum.GetValues<Sfx>();
        // Each play uses another effect, because a repeat within the same frame would be dropped
        // and would not advance the rotation.
        for (int i = 0; i < sources; i++) AudioManager.Play(effects[i]);
        Assert.Equal(0, m.NextSource);
        AudioManager.Play(effects[sources]);
        // With 12 or 3 sources the extra play leaves the index at 1; with one source 1 % 1 is 0.
        Assert.Equal(1 % sources, m.NextSource);
    }

    [Theory]
    [InlineData(AudioManager.MaxVoices, AudioManager.MaxVoices)]
    [InlineData(AudioManager.MaxVoices + 1, AudioManager.MaxVoices)]
    [InlineData(int.MaxValue, AudioManager.MaxVoices)]
    public void Absurd_voice_counts_are_clamped(int voices, int sources)
    {
        Assert.Equal(sources, Make(voices).Sources.Length);
    }

    [Fact]
    public void Plays_layer_on_their_source_at_master_times_caller_volume()
    {
        var tone = Listening.Tone("tone", 0.5f);
        var m = Make(1, new AudioManager.Override { sfx = Sfx.Coin, clip = tone }, new AudioManager.Override { sfx = Sfx.Hit, clip = tone });
        AudioManager.Play(Sfx.Coin, 0.6f, pitchVariation: 0);
        AudioManager.Play(Sfx.Hit, 1f, pitchVariation: 0);
        // Both effects play the same 0.5 tone on the only source, so their levels add up: 0.5 *
        // 0.7 * (0.6 + 1.0) = 0.56, with 0.7 as the master volume. The second play must not cut
        // off the first.
        Assert.Equal(0.5f * 0.7f * 1.6f, Listening.Level(), 4);
    }

    [Fact]
    public void Pitch_varies_within_the_given_range()
    {
        // With one voice, Sources[0] is the source that each play has just used.
        var m = Make(1);
        var effects = Enum.GetValues<Sfx>();
        foreach (var s in effects)
        {
            AudioManager.Play(s);
            Assert.InRange(m.Sources[0].Pitch, 0.94f, 1.06f);
        }
    }

    public static TheoryData<string, bool, bool, int> Overrides => new()
    {
        // name, first has a clip, second (same effect) has a clip, which clip wins: 0 synthesized, 1 first, 2 second
        { "override without clip", false, false, 0 },
        { "override with clip", true, false, 1 },
        { "last of two wins", true, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Authored_clips_replace_synthesized_ones(string name, bool first, bool second, int winner)
    {
        var a = Listening.Tone("a", 0.1f);
        var b = Listening.Tone("b", 0.2f);
        // A separate build gives the samples to compare with. That works because the synthesizer
        // yields the same samples each time.
        var synthesized = new Dictionary<Sfx, AudioClip>();
        SfxSynth.Build(synthesized);
        var m = Make(12,
            new AudioManager.Override { sfx = Sfx.Break, clip = first ? a : null },
            new AudioManager.Override { sfx = Sfx.Break, clip = second ? b : null });
        var got = m.ClipOf(Sfx.Break);
        // Synthesized clips come from two builds and are compared by content; an authored clip
        // must be the very object handed in.
        if (winner == 0) Assert.Equal(synthesized[Sfx.Break].Samples, got.Samples);
        else Assert.True(ReferenceEquals(winner == 1 ? a : b, got), name);
        // An override for one effect must leave the others alone.
        Assert.Equal(synthesized[Sfx.Coin].Samples, m.ClipOf(Sfx.Coin).Samples);
    }

    [Fact]
    public void A_second_player_removes_itself_and_the_first_keeps_playing()
    {
        var first = Make();
        var dup = world.Create("second");
        dup.AddComponent(new AudioManager());
        // The duplicate is gone only after this step.
        world.Step();

        Assert.False(dup.IsAlive);
        Assert.Same(first, AudioManager.Instance);
        AudioManager.Play(Sfx.Jump);
        Assert.Equal(1, first.NextSource);
    }

    [Fact]
    public void After_the_player_is_gone_plays_are_ignored()
    {
        var m = Make();
        m.Owner.Destroy();
        world.Step();
        Assert.Null(AudioManager.Instance);
        AudioManager.Play(Sfx.Jump);
        Assert.Equal(0, AudioMixer.Main.PlayingCount);
    }

    private sealed class AudioLevel : ISceneSource
    {
        /// <summary>
        /// Ignores the name, so any level that is loaded holds just one player.
        /// </summary>
        public void Build(string name, Scene scene) => scene.CreateObject("audio").AddComponent<AudioManager>();
    }

    [Fact]
    public void A_restart_hands_playback_to_the_new_scenes_player()
    {
        world.Rt.SceneSource = new AudioLevel();
        world.Rt.LoadNow("level");
        var old = AudioManager.Instance;
        // The reload is only requested here and takes effect in the following step.
        world.Rt.RequestReload();
        world.Step();

        var fresh = AudioManager.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        // The new player must not take itself for a duplicate of the old one and remove itself.
        Assert.True(fresh.IsAlive);
        AudioManager.Play(Sfx.Coin);
        Assert.Equal(1, fresh.NextSource);
    }
}
