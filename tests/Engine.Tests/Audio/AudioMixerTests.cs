/*
 * Checks the mixer by rendering short made-up clips into a buffer and comparing single samples,
 * with no sound device. Each test of AudioMixerTests makes its own mixer, so no voices or limiter
 * state pass between them. Dc makes a clip, Playing starts it on a new source, and Render mixes a
 * number of frames and moves the mixer on by that many. The output is interleaved stereo: frame f
 * has its left sample at 2f and its right at 2f + 1. AudioMixerMainTests looks only at the mixer
 * shared by the process.
 */
using Tavro.Engine.Audio;

namespace Tavro.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Every sample has the same value, so an output sample shows the gains applied to it, whatever
    /// the position in the clip.
    /// </summary>
    private static AudioClip Dc(float value, int samples, int rate = 44100)
    {
        var data = new float[samples];
        Array.Fill(data, value);
        return new AudioClip("dc", data, rate);
    }

    /// <summary>
    /// Successive calls continue the same playback: each returns a new buffer that begins at the
    /// frame after the last one rendered.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer, frames);
        return buffer;
    }

    /// <summary>
    /// Panned hard left by default, where the left channel carries the clip at its own level; in
    /// the centre equal power would scale it by about 0.707. Nothing is rendered yet, so a pitch,
    /// volume or loop set on the returned source holds from the first frame.
    /// </summary>
    private static AudioSource Playing(AudioMixer mixer, AudioClip clip, float pan = -1f)
    {
        var s = mixer.CreateSource();
        s.Clip = clip;
        s.Pan = pan;
        s.Play();
        return s;
    }

    /// <summary>
    /// The expected length is samples * 44100 / (clip rate * pitch): 100 samples at 22050 Hz and
    /// pitch 1 last 200 frames, and at pitch 2 only 100.
    /// </summary>
    [Theory]
    [InlineData(22050, 1f, 200)]
    [InlineData(22050, 2f, 100)]
    [InlineData(44100, 1f, 100)]
    [InlineData(44100, 0.5f, 200)]
    [InlineData(11025, 1f, 400)]
    public void ClipSoundsForItsLengthAtTheOutputRate(int clipRate, float pitch, int expectedFrames)
    {
        var mixer = new AudioMixer();
        var s = Playing(mixer, Dc(0.5f, 100, clipRate));
        s.Pitch = pitch;

        // Stops one frame short, so the next render must hold the last sounding frame first and
        // silence after it. An error of one frame either way fails.
        var first = Render(mixer, expectedFrames - 1);
        Assert.True(s.IsPlaying);
        var last = Render(mixer, 10);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, mixer.PlayingCount);

        for (int f = 0; f < expectedFrames - 1; f++) Assert.NotEqual(0f, first[2 * f]);
        Assert.NotEqual(0f, last[0]);
        for (int f = 1; f < 10; f++) Assert.Equal(0f, last[2 * f]);
    }

    /// <summary>
    /// At half the output rate each clip sample spans two frames: 0, the midpoint 0.4, 0.8, then
    /// 0.4 halfway from the last sample to silence, then 0.
    /// </summary>
    [Fact]
    public void ResamplesByLinearInterpolationAndFadesIntoSilenceAfterTheLastSample()
    {
        var mixer = new AudioMixer();
        Playing(mixer, new AudioClip("ramp", new[] { 0f, 0.8f }, 22050));

        var out_ = Render(mixer, 6);

        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 0.4f, 0f, 0f }, Enumerable.Range(0, 6).Select(f => out_[2 * f]));
    }

    /// <summary>
    /// In the centre each side gets 0.5 * cos 45° = 0.35355, and the two squares add up to 0.25,
    /// the same power as 0.5 on one side alone.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0f, 0.35355338f, 0.35355338f)]
    public void PanIsEqualPower(float pan, float left, float right)
    {
        var mixer = new AudioMixer();
        Playing(mixer, Dc(0.5f, 100), pan);

        var out_ = Render(mixer, 50);

        // Indices 20 and 21 are the left and right samples of frame 10.
        Assert.Equal(left, out_[20], 6);
        Assert.Equal(right, out_[21], 6);
        if (pan == -1f) Assert.All(Enumerable.Range(0, 50), f => Assert.Equal(0f, out_[2 * f + 1]));
    }

    /// <summary>
    /// The result is 0.5 * volume * master. A volume of 1.5 gives 0.75, so it is not capped at 1,
    /// and a negative one gives silence, not an inverted wave.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(1.5f, 1f, 0.75f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    public void VolumeAndMasterVolumeScale(float volume, float master, float expected)
    {
        var mixer = new AudioMixer { MasterVolume = master };
        Playing(mixer, Dc(0.5f, 100)).Volume = volume;

        Assert.Equal(expected, Render(mixer, 10)[10], 6);
    }

    /// <summary>
    /// The clip and each one-shot take a voice of their own, so 3 are playing, and their levels add
    /// up: 0.25 + 0.25 + 0.25 * 0.5 = 0.625.
    /// </summary>
    [Fact]
    public void OneShotsLayerOverThePlayingClip()
    {
        var mixer = new AudioMixer();
        var s = Playing(mixer, Dc(0.25f, 100));
        s.PlayOneShot(Dc(0.25f, 100), 1f);
        s.PlayOneShot(Dc(0.25f, 100), 0.5f);

        Assert.Equal(3, mixer.PlayingCount);
        Assert.Equal(0.625f, Render(mixer, 10)[10], 6);
    }

    /// <summary>
    /// At pitch 2 the 100 samples last 50 frames, so the sound is alive after 49 and over after one
    /// more. If it followed the later pitch of 1 it would still be playing then.
    /// </summary>
    [Fact]
    public void OneShotKeepsThePitchItStartedWith()
    {
        var mixer = new AudioMixer();
        var s = mixer.CreateSource();
        s.Pitch = 2f;
        s.PlayOneShot(Dc(0.5f, 100), 1f);
        s.Pitch = 1f; // the next sound in rotation, not this one

        Render(mixer, 49);
        Assert.True(s.IsPlaying);
        Render(mixer, 1);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The other source is panned hard right, so the channels tell the two apart: after the stop
    /// the left is silent from the first frame while the right keeps its 0.25.
    /// </summary>
    [Fact]
    public void StopSilencesTheClipAndItsOneShotsButNotOtherSources()
    {
        var mixer = new AudioMixer();
        var s = Playing(mixer, Dc(0.25f, 1000));
        s.PlayOneShot(Dc(0.25f, 1000), 1f);
        var other = mixer.CreateSource();
        other.Pan = 1f;
        other.PlayOneShot(Dc(0.25f, 1000), 1f);
        Render(mixer, 10);

        s.Stop();
        var out_ = Render(mixer, 10);

        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(1, mixer.PlayingCount);
        Assert.Equal(0f, out_[0]);
        Assert.Equal(0.25f, out_[1], 6);
    }

    /// <summary>
    /// Each side sums to 5 * 0.9 = 4.5, so the limiter's gain must be the ceiling divided by 4.5.
    /// The right side is negative to show that both signs are held. The loud clips end with the
    /// first 100 frames, leaving only the quiet one for the second render.
    /// </summary>
    [Fact]
    public void LoudSumIsLimitedUnderTheCeilingAndGivenBackSlowly()
    {
        var mixer = new AudioMixer();
        for (int i = 0; i < 5; i++) Playing(mixer, Dc(0.9f, 100), -1f);
        for (int i = 0; i < 5; i++) Playing(mixer, Dc(-0.9f, 100), 1f);

        var out_ = Render(mixer, 100);

        // Both sides take the same gain: the picture holds, nothing passes the ceiling.
        Assert.Equal(AudioMixer.LimiterCeiling, out_[4], 5);
        Assert.Equal(-AudioMixer.LimiterCeiling, out_[5], 5);
        // A quiet sound right after is still held down, then comes back up as the limiter lets go.
        Playing(mixer, Dc(0.25f, 44100), -1f);
        var after = Render(mixer, 44100);
        // The first sample still carries the old gain, with a small margin for the release that
        // has begun; nearly a second later the clip is almost back at 0.25.
        Assert.InRange(after[0], 0.25f * AudioMixer.LimiterCeiling / 4.5f, 0.25f * AudioMixer.LimiterCeiling / 4.5f + 1e-3f);
        Assert.InRange(after[2 * 44000], 0.24f, 0.25f);
    }

    /// <summary>
    /// The gain is checked as well, because it carries over from one mix to the next: a NaN that
    /// got into it would spoil later sound too.
    /// </summary>
    [Fact]
    public void NonFiniteSamplesBecomeSilenceNotNoise()
    {
        var mixer = new AudioMixer();
        Playing(mixer, Dc(float.NaN, 100), -1f);
        var out_ = Render(mixer, 10);
        Assert.All(out_, x => Assert.Equal(0f, x));
        Assert.Equal(1f, mixer.LimiterGain);
    }

    /// <summary>
    /// 105 frames over 10 samples are ten full rounds and 5 samples more. Time is therefore 5 /
    /// 44100, the place within the clip and not the total time played.
    /// </summary>
    [Fact]
    public void LoopingClipWrapsAndKeepsPlaying()
    {
        var mixer = new AudioMixer();
        var s = Playing(mixer, Dc(0.5f, 10));
        s.Loop = true;

        var out_ = Render(mixer, 105);

        Assert.True(s.IsPlaying);
        Assert.Equal(5 / 44100f, s.Time, 6);
        Assert.Equal(0.5f, out_[2 * 104]);
    }

    /// <summary>
    /// The clip is 22050 samples at 22050 Hz, one second long, while 22050 frames of output are
    /// half a second. Counting output frames at the clip's rate would wrongly give 1.
    /// </summary>
    [Fact]
    public void TimeCountsClipSeconds()
    {
        var mixer = new AudioMixer();
        var s = Playing(mixer, Dc(0.1f, 22050, 22050));

        Render(mixer, 22050);

        Assert.Equal(0.5f, s.Time, 6);
        Assert.Equal(1f, s.Clip.Length);
    }

    /// <summary>
    /// The new clip has the same content, so it is the assignment itself that stops playback, and
    /// the new clip waits for its own Play.
    /// </summary>
    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        var mixer = new AudioMixer();
        var s = Playing(mixer, Dc(0.5f, 100));

        s.Clip = Dc(0.5f, 100);

        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Render(mixer, 5)[2]);
    }

    /// <summary>
    /// Play and PlayOneShot on a destroyed source do nothing and do not throw. Reset ends the
    /// sources that are left in the same way, so the later kept.Play() starts nothing.
    /// </summary>
    [Fact]
    public void DestroyedAndResetSourcesStayQuiet()
    {
        var mixer = new AudioMixer();
        var gone = Playing(mixer, Dc(0.5f, 100));
        var kept = Playing(mixer, Dc(0.5f, 100));
        mixer.Destroy(gone);
        gone.Play();
        gone.PlayOneShot(Dc(0.5f, 100), 1f);
        Assert.Equal(1, mixer.PlayingCount);
        Assert.Equal(1, mixer.SourceCount);

        kept.PlayOneShot(Dc(0.5f, 100), 1f);
        mixer.Reset();
        kept.Play();

        Assert.False(kept.IsAlive);
        Assert.Equal(0, mixer.PlayingCount);
        Assert.All(Render(mixer, 5), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Twenty floats hold 10 frames. Mixing 8 writes the first 16, with zeros here as nothing
    /// plays, and leaves the rest alone; 11 frames would need 22 floats and are refused.
    /// </summary>
    [Fact]
    public void MixOverwritesStaleDataAndRejectsAShortBuffer()
    {
        var mixer = new AudioMixer();
        var buffer = new float[20];
        Array.Fill(buffer, 7f);

        mixer.Mix(buffer, 8);

        Assert.All(buffer.Take(16), v => Assert.Equal(0f, v));
        Assert.Equal(7f, buffer[16]);
        Assert.Throws<ArgumentException>(() => mixer.Mix(buffer, 11));
    }

    /// <summary>
    /// The level is tiny so that the sum stays small: 200 * 0.0005 = 0.1 shows that all 200 are
    /// heard. Another 1000 would make 1200, but the count stops at 1024. The clip outlasts the 4
    /// rendered frames, so no voice has ended by itself.
    /// </summary>
    [Fact]
    public void VoicePoolGrowsThenStealsTheOldest()
    {
        var mixer = new AudioMixer();
        var s = mixer.CreateSource();
        s.Pan = -1f;
        var clip = Dc(0.0005f, 1000);
        for (int i = 0; i < 200; i++) s.PlayOneShot(clip, 1f);
        Assert.Equal(0.1f, Render(mixer, 4)[2], 5);

        for (int i = 0; i < 1000; i++) s.PlayOneShot(clip, 1f);
        Assert.Equal(1024, mixer.PlayingCount);
    }

    /// <summary>
    /// The delegate sets up its own mixer each time it is called, and only the part between the two
    /// readings of the thread's allocation count is measured.
    /// </summary>
    [Fact]
    public void WarmMixAndOneShotsAllocateNothing()
    {
        int playing = 0;
        long allocated = Steady.LeastAllocated(() =>
        {
            var mixer = new AudioMixer();
            var clip = Dc(0.01f, 44100, 22050);
            var sources = new AudioSource[100];
            for (int i = 0; i < sources.Length; i++)
            {
                sources[i] = Playing(mixer, clip, i / 50f - 1f);
                sources[i].Pitch = 0.9f + i * 0.002f;
            }
            var buffer = new float[735 * 2];
            // These mixes come before the first reading, so what the mixer allocates when it first
            // runs is not counted.
            for (int i = 0; i < 5; i++) mixer.Mix(buffer, 735);

            long before = GC.GetAllocatedBytesForCurrentThread();
            mixer.Mix(buffer, 735);
            for (int i = 0; i < 20; i++) sources[i].PlayOneShot(clip, 0.5f);
            mixer.Mix(buffer, 735);
            sources[0].Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            playing = mixer.PlayingCount;
            return bytes;
        });

        Assert.Equal(0, allocated);
        // 100 clips and 20 one-shots make 120; stopping the first source ends its clip and its
        // one-shot, which leaves 118. The clip is two seconds long, so none runs out during these
        // few mixes.
        Assert.Equal(118, playing);
    }
}

/// <summary>The process's one mixer is process-wide state, unlike the mixers the tests above make for themselves.</summary>
public class AudioMixerMainTests
{
    /// <summary>
    /// Compares references only and plays nothing, so it leaves the shared mixer as it found it.
    /// </summary>
    [Fact]
    public void MainIsOneMixerForTheProcess()
    {
        Assert.Same(AudioMixer.Main, AudioMixer.Main);
    }
}
