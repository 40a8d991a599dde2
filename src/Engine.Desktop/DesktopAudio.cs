using Microsoft.Xna.Framework.Audio;
using Tavro.Engine.Audio;
using Tavro.Engine.Host;

namespace Tavro.Engine.Desktop;

/// <summary>Streams the engine's mix to the sound device, about 50 ms ahead. Without a device the host mixes as a headless run does.</summary>
internal sealed class DesktopAudio : IDisposable
{
    private const int FramesPerBuffer = AudioMixer.OutputRate / 60; // 735
    private const int Queued = 3;
    private readonly float[] mix = new float[FramesPerBuffer * 2];
    private readonly byte[][] buffers = new byte[Queued + 1][];
    private int nextBuffer;
    private DynamicSoundEffectInstance? instance;
    private readonly Session session;

    public bool HasDevice => instance != null;

    public DesktopAudio(Session session)
    {
        this.session = session;
        for (int i = 0; i < buffers.Length; i++) buffers[i] = new byte[FramesPerBuffer * 4];
        try
        {
            // Without a sound card the native library complains at length on stderr; the catch below says it once.
            using (QuietStderr.Begin()) SoundEffect.Initialize();
            var device = instance = new DynamicSoundEffectInstance(AudioMixer.OutputRate, AudioChannels.Stereo);
            for (int i = 0; i < Queued; i++) SubmitOne(device);
            device.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            instance = null;
            Console.Error.WriteLine(session.Options.Profile.Message("no audio device: running without sound"));
        }
    }

    /// <summary>Keeps the device's queue topped up.</summary>
    public void Pump()
    {
        if (instance == null) return;
        while (instance.PendingBufferCount < Queued) SubmitOne(instance);
    }

    private void SubmitOne(DynamicSoundEffectInstance device)
    {
        AudioMixer.Main.Mix(mix, FramesPerBuffer);
        session.RecordMixed(mix, FramesPerBuffer);
        var bytes = buffers[nextBuffer];
        nextBuffer = (nextBuffer + 1) % buffers.Length;
        for (int i = 0; i < mix.Length; i++)
        {
            int s = (int)(Math.Clamp(mix[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        device.SubmitBuffer(bytes);
    }

    public void Dispose()
    {
        try { instance?.Stop(); instance?.Dispose(); } catch (Exception) { }
        instance = null;
    }
}
