/*
 * Tests the synthesizer behind the sound effects, from the finished set that Build puts into a
 * dictionary down to its parts: oscillators, sweeps, noise, note sequences, mixing and delay.
 * Lengths are checked to the sample, at 22,050 samples a second, because a change in rounding
 * would shift the clips that are joined or layered from these parts. Noise takes its random
 * numbers from a generator passed in, which lets the tests replay the same draws.
 */
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Game;
using Wave = Tavro.Game.SfxSynth.Wave;

namespace Tavro.Game.Tests.Audio;

public class SfxSynthTests
{
    /// <summary>
    /// Built once and shared by the tests that read it, so none of them may change its clips.
    /// </summary>
    private static readonly Dictionary<Sfx, AudioClip> built = BuildAll();

    private static Dictionary<Sfx, AudioClip> BuildAll()
    {
        var d = new Dictionary<Sfx, AudioClip>();
        SfxSynth.Build(d);
        return d;
    }

    /// <summary>
    /// The counts are durations times the sample rate, rounded up; 0.12 s, for example, gives 2646
    /// samples. Changing the length of an effect means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(Sfx.Shoot, "shoot", 2646)]
    [InlineData(Sfx.ShootHeavy, "shoot_heavy", 3528)]
    [InlineData(Sfx.Shotgun, "shotgun", 6174)]
    [InlineData(Sfx.Rocket, "rocket", 9923)]
    [InlineData(Sfx.EnemyShoot, "enemy_shoot", 2646)]
    [InlineData(Sfx.Explosion, "explosion", 19845)]
    [InlineData(Sfx.SmallExplosion, "small_explosion", 9923)]
    [InlineData(Sfx.Jump, "jump", 3087)]
    [InlineData(Sfx.Land, "land", 1764)]
    [InlineData(Sfx.Hit, "hit", 1764)]
    [InlineData(Sfx.PlayerHurt, "player_hurt", 6616)]
    [InlineData(Sfx.Coin, "coin", 5293)]
    [InlineData(Sfx.PowerUp, "power_up", 8820)]
    [InlineData(Sfx.Pickup, "pickup", 4851)]
    [InlineData(Sfx.Reload, "reload", 5293)]
    [InlineData(Sfx.Empty, "empty", 882)]
    [InlineData(Sfx.Throw, "throw", 3970)]
    [InlineData(Sfx.Melee, "melee", 2646)]
    [InlineData(Sfx.Break, "break", 6616)]
    [InlineData(Sfx.Checkpoint, "checkpoint", 8160)]
    [InlineData(Sfx.GameOver, "game_over", 21609)]
    [InlineData(Sfx.LevelComplete, "level_complete", 18081)]
    public void Every_effect_has_its_name_length_and_sound(Sfx sfx, string name, int samples)
    {
        var clip = built[sfx];

        Assert.Equal(name, clip.Name);
        Assert.Equal(samples, clip.SampleCount);
        Assert.Equal(SfxSynth.RATE, clip.SampleRate);
        float peak = 0f;
        foreach (float s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        // Guards against a clip of the right length that is silent or nearly so.
        Assert.True(peak > 0.02f, $"{sfx} peaks at {peak}");
        Assert.Equal(0f, clip.Samples[0]); // every recipe starts on an attack ramp
    }

    [Fact]
    public void Build_fills_all_effects_and_overwrites_existing_entries()
    {
        var stale = new AudioClip("old", new float[1], SfxSynth.RATE);
        var d = new Dictionary<Sfx, AudioClip> { [Sfx.Coin] = stale };

        SfxSynth.Build(d);

        // The fixed 24 has to be raised by hand when an effect is added; the next check then shows
        // whether Build fills it.
        Assert.Equal(24, d.Count);
        Assert.Equal(Enum.GetValues<Sfx>().Length, d.Count);
        Assert.NotSame(stale, d[Sfx.Coin]);
    }

    [Fact]
    public void The_engine_hum_loops_without_a_click_at_its_seam()
    {
        var d = new Dictionary<Sfx, AudioClip>();
        SfxSynth.Build(d);
        var s = d[Sfx.TankEngine].Samples;
        float steepest = 0f;
        // The largest step between neighbouring samples is the measure of what sounds smooth in
        // this clip.
        for (int i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        // From the last sample back to the first is a step like any other in the loop.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest, $"seam {MathF.Abs(s[0] - s[^1])}, steepest step {steepest}");
        // A silent clip would pass the seam check with 0 <= 0, so it is ruled out here.
        Assert.True(steepest > 0f);
    }

    /// <summary>
    /// Samples must match exactly, so noise inside the effects has to start from the same state in
    /// each build.
    /// </summary>
    [Fact]
    public void Build_is_deterministic()
    {
        var again = BuildAll();

        foreach (var (sfx, clip) in built)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again[sfx].Samples), $"{sfx} differs between builds");
    }

    /// <summary>
    /// 0.05 s is 1102.5 samples and becomes 1103. As a float 0.3 is slightly too large, and its
    /// product lands just above 6615, which gives 6616. Zero seconds gives an empty clip. Sweep and
    /// Noise must agree, or layers of equal duration would differ in length.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 6616)]
    [InlineData(0.18f, 3970)]
    [InlineData(0.12f, 2646)]
    [InlineData(0.05f, 1103)]
    [InlineData(0.28f, 6174)] // in double the product is 6174.00003 and would round up to 6175
    [InlineData(0.14f, 3087)]
    [InlineData(0f, 0)]
    public void Durations_round_up_from_a_single_precision_product(float seconds, int samples)
    {
        Assert.Equal(samples, SfxSynth.Sweep(null, seconds, 100f, 100f, 1f, 0f, Wave.Sine).SampleCount);
        Assert.Equal(samples, SfxSynth.Noise(null, seconds, 1f, 0f, 0.5f, new SeededRandom(1), 100f).SampleCount);
    }

    /// <summary>
    /// Phase counts in cycles. The square is high in the first half and already low at exactly 0.5.
    /// The saw climbs as 2 * phase - 1, so 0.25 gives -0.5. The triangle starts at its peak and
    /// reaches -1 at 0.5. Negative phases wrap, so -0.25 equals 0.75. An undefined wave value must
    /// still give a sample.
    /// </summary>
    [Theory]
    [InlineData(Wave.Square, 0f, 1f)]
    [InlineData(Wave.Square, 0.49f, 1f)]
    [InlineData(Wave.Square, 0.5f, -1f)]
    [InlineData(Wave.Square, -0.25f, -1f)]
    [InlineData(Wave.Saw, 0f, -1f)]
    [InlineData(Wave.Saw, 0.25f, -0.5f)]
    [InlineData(Wave.Saw, 0.75f, 0.5f)]
    [InlineData(Wave.Saw, -0.25f, 0.5f)]
    [InlineData(Wave.Triangle, 0f, 1f)]
    [InlineData(Wave.Triangle, 0.25f, 0f)]
    [InlineData(Wave.Triangle, 0.5f, -1f)]
    [InlineData(Wave.Triangle, 0.875f, 0.5f)]
    [InlineData(Wave.Sine, 0f, 0f)]
    [InlineData(Wave.Sine, 0.25f, 1f)]
    [InlineData(Wave.Sine, 0.75f, -1f)]
    [InlineData(Wave.Sine, 2.25f, 1f)]
    [InlineData((Wave)99, 0.25f, 1f)]
    public void Oscillator_shapes(Wave wave, float phase, float expected)
    {
        Assert.Equal(expected, SfxSynth.Osc(wave, phase), 5);
    }

    [Theory]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Sine)]
    public void Oscillator_repeats_every_cycle(Wave wave)
    {
        Assert.Equal(SfxSynth.Osc(wave, 0.3f), SfxSynth.Osc(wave, 2.3f), 5);
        // -0.7 lies one cycle before 0.3. Merely cutting off the whole part would leave -0.7, so
        // the phase must be wrapped downwards.
        Assert.Equal(SfxSynth.Osc(wave, 0.3f), SfxSynth.Osc(wave, -0.7f), 5);
    }

    [Fact]
    public void Noise_draws_exactly_one_value_per_sample()
    {
        // Two generators with one seed run side by side. Once the reference has been advanced by
        // one draw per sample, the next values match only if Noise has made the same number of
        // draws.
        var used = new SeededRandom(77);
        var reference = new SeededRandom(77);

        var clip = SfxSynth.Noise(null, 0.05f, 0.5f, 10f, 0.3f, used, 800f);
        for (int i = 0; i < clip.SampleCount; i++) reference.NextFloat();

        Assert.Equal(1103, clip.SampleCount);
        Assert.Equal(reference.NextUInt(), used.NextUInt());
    }

    [Fact]
    public void Noise_filter_floor_smooths_less_than_a_low_cutoff()
    {
        // Same draws, different smoothing: the 0.9 floor follows the raw noise closely.
        var smooth = SfxSynth.Noise(null, 0.1f, 1f, 0f, 0f, new SeededRandom(3), 100f);
        var rough = SfxSynth.Noise(null, 0.1f, 1f, 0f, 0.9f, new SeededRandom(3), 100f);

        // The seed is the same, so the filter alone makes the difference. A rougher signal jumps
        // further from sample to sample.
        Assert.True(MeanStep(rough.Samples) > 5f * MeanStep(smooth.Samples));
    }

    /// <summary>
    /// Average distance between neighbouring samples. It needs at least two of them; with one it
    /// would divide zero by zero and return NaN.
    /// </summary>
    private static float MeanStep(float[] s)
    {
        double sum = 0;
        for (int i = 1; i < s.Length; i++) sum += MathF.Abs(s[i] - s[i - 1]);
        return (float)(sum / (s.Length - 1));
    }

    [Fact]
    public void Sweep_glides_from_start_to_end_frequency()
    {
        // Count the saw's wraps (its big downward jumps) in the first and last tenth.
        var clip = SfxSynth.Sweep(null, 1f, 200f, 1000f, 1f, 0f, Wave.Saw);
        // A wrap drops by nearly 2, while the rise per sample at 1000 Hz is only about 0.09, so a
        // fall of more than 1 marks a wrap and nothing else. Each sample is compared with the one
        // before, hence the start at from + 1.
        int Wraps(int from, int to)
        {
            int n = 0;
            for (int i = from + 1; i < to; i++) if (clip.Samples[i] < clip.Samples[i - 1] - 1f) n++;
            return n;
        }

        // The pitch climbs evenly from 200 to 1000 Hz, so it reaches 280 Hz after 0.1 s. An
        // average of 240 Hz over that time gives 24 wraps, and 960 Hz at the end gives 96, each
        // with one to spare.
        Assert.InRange(Wraps(0, 2205), 23, 25);         // about 240 Hz average over 0..0.1 s
        Assert.InRange(Wraps(19845, 22050), 95, 97);    // about 960 Hz over 0.9..1 s
    }

    [Fact]
    public void Sequence_is_notes_then_silent_tail_and_each_note_starts_from_silence()
    {
        var clip = SfxSynth.Seq("seq", new[] { 440f, 660f, 880f }, 0.05f, 0.5f, Wave.Square);
        int m = 1103;

        // Three notes of 0.05 s, at 1103 samples each, and a tail of 2205 samples (0.1 s) make
        // 5514.
        Assert.Equal(3 * m + 2205, clip.SampleCount);
        for (int k = 0; k < 3; k++) Assert.Equal(0f, clip.Samples[k * m]);
        Assert.All(clip.Samples.Skip(3 * m), s => Assert.Equal(0f, s));
        // Halfway through a note the square stands at full volume, but its sign depends on the
        // phase, so only the size is checked.
        Assert.Equal(0.5f, MathF.Abs(clip.Samples[m / 2]), 4);
        // Without notes only the tail is left.
        Assert.Equal(2205, SfxSynth.Seq(null, Array.Empty<float>(), 0.05f, 0.5f, Wave.Square).SampleCount);
    }

    [Fact]
    public void Mix_is_as_long_as_the_longer_and_sums_without_scaling()
    {
        // Make adds no attack ramp, so the first samples keep their values and can be summed
        // exactly.
        var shortClip = SfxSynth.Make(null, Enumerable.Repeat(0.75f, 1103).ToArray());
        var longClip = SfxSynth.Make(null, Enumerable.Range(0, 5293).Select(i => 0.5f + i * 1e-4f).ToArray());

        var mix = SfxSynth.Mix("m", shortClip, longClip);

        Assert.Equal(5293, mix.SampleCount);
        // 0.75 + 0.5 = 1.25 stays above 1: Mix neither clips nor averages.
        Assert.Equal(1.25f, mix.Samples[0]);
        // Past the end of the shorter clip the longer one continues unchanged. Its rising values
        // would reveal a shift by even one sample.
        Assert.True(mix.Samples.AsSpan(1103).SequenceEqual(longClip.Samples.AsSpan(1103)));
    }

    [Fact]
    public void Delay_puts_silence_first_and_is_unnamed()
    {
        var input = SfxSynth.Make("x", new[] { 0.1f, -0.2f, 0.3f });

        var delayed = SfxSynth.Delay(input, 0.18f);

        Assert.Equal("tmp", delayed.Name);
        // 0.18 s rounds up to 3970 silent samples, and the three input samples follow.
        Assert.Equal(3973, delayed.SampleCount);
        Assert.All(delayed.Samples.Take(3970), s => Assert.Equal(0f, s));
        Assert.Equal(input.Samples, delayed.Samples.Skip(3970));
    }

    [Theory]
    [InlineData(null, "tmp")]
    [InlineData("", "tmp")]
    [InlineData("boom", "boom")]
    public void Make_copies_and_names_missing_names_tmp(string name, string expected)
    {
        var data = new[] { 0.5f, -0.5f };

        var clip = SfxSynth.Make(name, data);
        // Writing to the array after the call must not reach the clip.
        data[0] = 9f;

        Assert.Equal(expected, clip.Name);
        Assert.Equal(SfxSynth.RATE, clip.SampleRate);
        Assert.Equal(0.5f, clip.Samples[0]);
        // Read hands out an array of its own, so a caller can change it without altering the clip.
        Assert.NotSame(clip.Samples, SfxSynth.Read(clip));
    }
}
