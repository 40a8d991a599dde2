using System.Runtime.CompilerServices;

namespace Tavro.Engine.Audio;

// One voice's sound: its oscillators, noise, filter and envelope, a block at a time.
public sealed partial class MusicPlayer
{
    private void RenderVoice(ref Voice v, in Prep p, int n, float layer0, float layer1)
    {
        // Control rate: pitch (its drop and vibrato) and the filter's cut-off once per block.
        float semis = v.PitchEnv;
        float vib = p.Vibrato > 0f ? p.Vibrato * Sine(v.VibPhase) : 0f;
        v.VibPhase += p.VibratoInc; if (v.VibPhase >= 1f) v.VibPhase -= 1f;
        // Below the Nyquist frequency, where the oscillators and the phase wrap stay sound (a high key plus a drop).
        float inc1 = MathF.Min(v.Freq * MathF.Pow(2f, semis / 12f + vib) / Rate, MaxPhaseStep);
        float inc2 = MathF.Min(inc1 * p.Ratio2, MaxPhaseStep);
        v.PitchEnv *= p.PitchK;
        float cut = MathF.Min(p.Cutoff + p.CutoffEnv * v.CutEnv, 0.45f * Rate);
        v.CutEnv *= p.CutK;
        float g = MathF.Tan(MathF.PI * cut / Rate);
        float k = 2f - 2f * p.Res;
        float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;

        float ph1 = v.Phase1, ph2 = v.Phase2, env = v.Env, ic1 = v.Ic1, ic2 = v.Ic2;
        uint noise = v.Noise;
        float lay = layer0, layStep = (layer1 - layer0) / n;
        float gl = v.GainL, gr = v.GainR, echo = v.Echo * 0.5f * (v.GainL + v.GainR);
        int stage = v.Stage, held = v.Held;
        for (int j = 0; j < n; j++)
        {
            // Envelope first, so a note's first sample already sounds.
            if (stage == Release) env *= v.ReleaseK;
            else
            {
                if (stage == Attack) { env += p.AttackInc; if (env >= 1f) { env = 1f; stage = Sustain; } }
                else env = p.Sustain + (env - p.Sustain) * p.DecayK;
                if (--held <= 0) stage = Release;
            }
            ph1 += inc1; if (ph1 >= 1f) ph1 -= 1f;
            float x = Osc(p.Wave, ph1, inc1, ref noise);
            if (p.Mix2 > 0f)
            {
                ph2 += inc2; if (ph2 >= 1f) ph2 -= 1f;
                x += p.Mix2 * Osc(p.Wave2, ph2, inc2, ref noise);
            }
            if (p.Noise > 0f) x += p.Noise * NextNoise(ref noise);
            // Resonant low-pass (a trapezoidal state-variable filter: stable at any cut-off).
            float v3 = x - ic2;
            float f1 = a1 * ic1 + a2 * v3;
            float f2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * f1 - ic1;
            ic2 = 2f * f2 - ic2;
            float y = f2 * env * lay;
            lay += layStep;
            blockL[j] += y * gl;
            blockR[j] += y * gr;
            blockEcho[j] += y * echo;
            if (stage != Attack && env < SilentLevel && (stage == Release || p.Sustain == 0f)) { v = default; return; }
        }
        v.Phase1 = ph1; v.Phase2 = ph2; v.Env = env; v.Noise = noise;
        v.Stage = stage; v.Held = held;
        // Denormals in a filter left ringing cost more than they are worth.
        v.Ic1 = MathF.Abs(ic1) < 1e-20f ? 0f : ic1;
        v.Ic2 = MathF.Abs(ic2) < 1e-20f ? 0f : ic2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Osc(PatchWave wave, float p, float inc, ref uint noise)
    {
        switch (wave)
        {
            case PatchWave.Saw: return 2f * p - 1f - Blep(p, inc);
            case PatchWave.Square:
            {
                float q = p + 0.5f; if (q >= 1f) q -= 1f;
                return (p < 0.5f ? 1f : -1f) + Blep(p, inc) - Blep(q, inc);
            }
            case PatchWave.Triangle: return 4f * MathF.Abs(p - 0.5f) - 1f;
            case PatchWave.Noise: return NextNoise(ref noise);
            default: return Sine(p);
        }
    }

    // The step of a saw or square smoothed over one sample either side, which keeps the aliasing down.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>sin(2πp) for p in 0..1 by a polynomial (under 0.1% off), cheaper than the library's in the inner loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Sine(float p)
    {
        // Fold to -0.25..0.25 of a cycle, where sin is odd and smooth.
        float x = p < 0.25f ? p : p < 0.75f ? 0.5f - p : p - 1f;
        float x2 = x * x;
        // Taylor terms of sin(2πx) to x^7.
        return x * (6.2831853f + x2 * (-41.341702f + x2 * (81.605249f + x2 * -76.705860f)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }
}
