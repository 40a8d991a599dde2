using Tavro.Engine;
using Tavro.Engine.Audio;

namespace Tavro.Game;

/// <summary>
/// Makes every sound effect from oscillators and filtered noise at start-up, so the game
/// ships no recorded effects. Stateless; <see cref="Build"/> is the entry point.
/// </summary>
public static class SfxSynth
{
    public const int RATE = 22050;

    // Fixed so every noise effect sounds the same on every run.
    private const int NoiseSeed = 1234;
    private const int TailSamples = 2205; // 0.1 s of silence after a note sequence

    public enum Wave
    {
        Sine = 0,
        Square = 1,
        Saw = 2,
        Triangle = 3,
    }

    /// <summary>Synthesizes all effects into <paramref name="into"/>, replacing entries already there.</summary>
    public static void Build(IDictionary<Sfx, AudioClip> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        // One generator shared by the noise calls below; their order decides every noise sample.
        var rng = new SeededRandom(NoiseSeed);

        into[Sfx.Shoot] = Noise("shoot", 0.12f, 0.55f, 18f, 0.35f, rng, 900f);
        into[Sfx.ShootHeavy] = Noise("shoot_heavy", 0.16f, 0.65f, 14f, 0.25f, rng, 600f);
        into[Sfx.Shotgun] = Noise("shotgun", 0.28f, 0.8f, 10f, 0.2f, rng, 450f);
        into[Sfx.EnemyShoot] = Noise("enemy_shoot", 0.12f, 0.45f, 20f, 0.3f, rng, 1200f);
        into[Sfx.Rocket] = Mix("rocket",
            Noise(null, 0.45f, 0.5f, 5f, 0.08f, rng, 300f),
            Sweep(null, 0.45f, 300f, 120f, 0.25f, 4f, Wave.Square));
        into[Sfx.Explosion] = Noise("explosion", 0.9f, 1.0f, 4f, 0.04f, rng, 180f);
        into[Sfx.SmallExplosion] = Noise("small_explosion", 0.45f, 0.8f, 7f, 0.07f, rng, 260f);
        into[Sfx.Jump] = Sweep("jump", 0.14f, 260f, 620f, 0.25f, 8f, Wave.Square);
        into[Sfx.Land] = Noise("land", 0.08f, 0.35f, 30f, 0.1f, rng, 200f);
        into[Sfx.Hit] = Mix("hit",
            Noise(null, 0.08f, 0.4f, 25f, 0.3f, rng, 1500f),
            Sweep(null, 0.08f, 500f, 180f, 0.3f, 20f, Wave.Square));
        into[Sfx.PlayerHurt] = Sweep("player_hurt", 0.3f, 520f, 140f, 0.4f, 6f, Wave.Saw);
        into[Sfx.Coin] = Seq("coin", new[] { 988f, 1319f }, 0.07f, 0.3f, Wave.Square);
        into[Sfx.PowerUp] = Seq("power_up", new[] { 523f, 659f, 784f, 1047f, 1319f }, 0.06f, 0.3f, Wave.Square);
        into[Sfx.Pickup] = Seq("pickup", new[] { 660f, 880f }, 0.06f, 0.3f, Wave.Triangle);
        var click = Noise(null, 0.05f, 0.4f, 40f, 0.5f, rng, 2500f);
        var clack = Noise(null, 0.06f, 0.45f, 35f, 0.5f, rng, 2000f);
        into[Sfx.Reload] = Mix("reload", click, Delay(clack, 0.18f));
        into[Sfx.Empty] = Noise("empty", 0.04f, 0.4f, 60f, 0.6f, rng, 3000f);
        into[Sfx.Throw] = Noise("throw", 0.18f, 0.3f, 10f, 0.15f, rng, 700f);
        into[Sfx.Melee] = Mix("melee",
            Noise(null, 0.12f, 0.45f, 18f, 0.2f, rng, 500f),
            Sweep(null, 0.1f, 200f, 80f, 0.4f, 15f, Wave.Sine));
        into[Sfx.Break] = Noise("break", 0.3f, 0.6f, 9f, 0.25f, rng, 1100f);
        into[Sfx.Checkpoint] = Seq("checkpoint", new[] { 784f, 988f, 1175f }, 0.09f, 0.3f, Wave.Triangle);
        into[Sfx.GameOver] = Seq("game_over", new[] { 392f, 330f, 262f, 196f }, 0.22f, 0.35f, Wave.Triangle);
        into[Sfx.LevelComplete] = Seq("level_complete", new[] { 523f, 659f, 784f, 659f, 784f, 1047f }, 0.12f, 0.35f, Wave.Square);
        // Last, so the noise of every effect above stays as it was.
        into[Sfx.Cannon] = Mix("cannon",
            Noise(null, 0.8f, 1.0f, 4.5f, 0.05f, rng, 140f),
            Sweep(null, 0.4f, 110f, 38f, 0.7f, 7f, Wave.Sine));
        into[Sfx.TankEngine] = Hum("tank_engine", HumSeconds, HumHz, 0.5f);
    }

    /// <summary>The engine loop's length and base note: a whole number of cycles, so the loop has no seam.</summary>
    public const float HumSeconds = 0.5f, HumHz = 48f;

    /// <summary>
    /// A steady engine drone that loops without a click: a saw at <paramref name="hz"/> over a square an octave below
    /// and a throb at 8 Hz, every part a whole number of cycles in <paramref name="seconds"/>, smoothed by a low-pass run
    /// round the loop twice so its end meets its start.
    /// </summary>
    public static AudioClip Hum(string? name, float seconds, float hz, float volume)
    {
        int n = SampleCount(seconds);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float cycles = hz * seconds;
            float saw = Osc(Wave.Saw, u * cycles);
            float sub = Osc(Wave.Square, u * cycles * 0.5f);
            float throb = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * u * 4f);
            data[i] = (0.55f * saw + 0.45f * sub) * throb;
        }
        float y = 0f;
        var outData = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                y += 0.12f * (data[i] - y);
                outData[i] = y * volume;
            }
        return Make(name, outData);
    }

    /// <summary>One sample of a unit-amplitude wave; <paramref name="phase"/> is in cycles, any sign.</summary>
    public static float Osc(Wave wave, float phase)
    {
        float f = phase - MathF.Floor(phase);
        switch (wave)
        {
            case Wave.Square: return f < 0.5f ? 1f : -1f;
            case Wave.Saw: return 2f * f - 1f;
            case Wave.Triangle: return 4f * MathF.Abs(f - 0.5f) - 1f;
            default: return MathF.Sin(2f * MathF.PI * f);
        }
    }

    /// <summary>
    /// Low-passed white noise with an exponential decay. Draws exactly one value from
    /// <paramref name="rng"/> per sample; <paramref name="filter"/> is the least smoothing
    /// coefficient, whatever the cut-off gives.
    /// </summary>
    public static AudioClip Noise(string? name, float seconds, float volume, float decay, float filter, SeededRandom rng, float lowpassHz)
    {
        int n = SampleCount(seconds);
        var data = new float[n];
        float c = Clamp01(2f * MathF.PI * lowpassHz / RATE);
        float k = MathF.Max(c, filter);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            float r = rng.NextFloat();
            float t = i / (float)RATE;
            float e = MathF.Exp(-t * decay);
            float x = (float)(2.0 * r - 1.0);
            y += k * (x - y);
            float a = Clamp01(t * 400f); // 2.5 ms attack keeps the onset click-free
            data[i] = y * (e * a) * volume;
        }
        return Make(name, data);
    }

    /// <summary>A wave gliding linearly from <paramref name="from"/> to <paramref name="to"/> Hz, decaying.</summary>
    public static AudioClip Sweep(string? name, float seconds, float from, float to, float volume, float decay, Wave wave)
    {
        int n = SampleCount(seconds);
        var data = new float[n];
        float p = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)RATE;
            float u = Clamp01(t / seconds);
            float e = MathF.Exp(-t * decay);
            float a = Clamp01(t * 300f);
            float f = from + (to - from) * u;
            p += f / RATE; // advance first: the first sample already reads from / RATE
            data[i] = e * a * Osc(wave, p) * volume;
        }
        return Make(name, data);
    }

    /// <summary>Equal-length notes in a row with one running phase, then 0.1 s of silence.</summary>
    public static AudioClip Seq(string? name, float[]? notes, float noteSeconds, float volume, Wave wave)
    {
        int m = SampleCount(noteSeconds);
        notes ??= Array.Empty<float>();
        int count = notes.Length;
        var data = new float[count * m + TailSamples];
        float p = 0f;
        for (int k = 0; k < count; k++)
        {
            float step = notes[k] / RATE;
            for (int j = 0; j < m; j++)
            {
                float t = j / (float)RATE;
                float a = Clamp01(t * 200f);
                float r = Clamp01((noteSeconds - t) * 30f + 0.4f); // dips to 0.4 over the note's last 20 ms
                p += step;
                data[k * m + j] = a * r * Osc(wave, p) * volume;
            }
        }
        return Make(name, data);
    }

    /// <summary>Sample-wise sum, as long as the longer clip; no scaling or clamping.</summary>
    public static AudioClip Mix(string? name, AudioClip a, AudioClip b)
    {
        float[] x = Read(a), y = Read(b);
        var sum = new float[Math.Max(x.Length, y.Length)];
        for (int i = 0; i < sum.Length; i++)
            sum[i] = (i < x.Length ? x[i] : 0f) + (i < y.Length ? y[i] : 0f);
        return Make(name, sum);
    }

    /// <summary>The clip preceded by <paramref name="seconds"/> of silence, unnamed.</summary>
    public static AudioClip Delay(AudioClip a, float seconds)
    {
        int d = SampleCount(seconds);
        float[] src = Read(a);
        var data = new float[d + src.Length];
        Array.Copy(src, 0, data, d, src.Length);
        return Make(null, data);
    }

    public static float[] Read(AudioClip c) => (float[])c.Samples.Clone();

    /// <summary>A clip holding a copy of <paramref name="data"/>; a missing name becomes "tmp".</summary>
    public static AudioClip Make(string? name, float[] data) =>
        new(string.IsNullOrEmpty(name) ? "tmp" : name, (float[])data.Clone(), RATE);

    // The product is rounded to single precision before rounding up: 0.3 s is 6616 samples, not 6615.
    internal static int SampleCount(float seconds)
    {
        float product = seconds * RATE;
        return (int)MathF.Ceiling(product);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
