using Tavro.Engine.Audio;

namespace Tavro.Game.Tests.Core;

/// <summary>Reads what the main mixer is sounding right now, through its real mixing.</summary>
static class Listening
{
    [ThreadStatic] private static float[] buffer;
    private static readonly float CentreGain = MathF.Cos(MathF.PI / 4f);

    /// <summary>A clip that holds one level for a while; levels add up when clips are layered.</summary>
    public static AudioClip Tone(string name, float level, int samples = 64) =>
        new(name, Enumerable.Repeat(level, samples).ToArray(), AudioMixer.OutputRate);

    /// <summary>The summed level of everything sounding, taken from one mixed frame (consumes that frame).</summary>
    public static float Level()
    {
        buffer ??= new float[2];
        AudioMixer.Main.Mix(buffer, 1);
        return buffer[0] / CentreGain;
    }
}
