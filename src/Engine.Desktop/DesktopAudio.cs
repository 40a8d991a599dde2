using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Tavro.Engine.Audio;
using Tavro.Engine.Host;

namespace Tavro.Engine.Desktop;

/// <summary>
/// Streams the engine's mix to the sound device, about 50 ms ahead. Without a device the host mixes as a headless run does.
/// <para>MonoGame opens the device; the stream itself is one OpenAL source with its own few buffers, refilled in place.
/// MonoGame's streaming instance makes a buffer object for every submission and an array for every buffer it takes
/// back (about 40 and 27 bytes a frame), which steady play must not.</para>
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private const int FramesPerBuffer = AudioMixer.OutputRate / 60; // 735
    private const int Queued = 3;
    private readonly float[] mix = new float[FramesPerBuffer * 2];
    private readonly byte[] bytes = new byte[FramesPerBuffer * 4];
    private readonly int[] alBuffers = new int[Queued];
    private int source;
    private bool open, reserved;
    private readonly Session session;

    public bool HasDevice => open;

    public DesktopAudio(Session session)
    {
        this.session = session;
        try
        {
            // Without a sound card the native library complains at length on stderr; the catch below says it once.
            using (QuietStderr.Begin()) SoundEffect.Initialize();
            Al.GetError();
            source = MonoGameSources.Reserve();
            reserved = source != 0;
            if (!reserved) Al.GenSources(1, out source);
            Al.GenBuffers(Queued, ref alBuffers[0]);
            if (Al.GetError() != 0) throw new InvalidOperationException("the sound device gave no source or buffers");
            open = true;
            for (int i = 0; i < Queued; i++) Submit(alBuffers[i]);
            Al.SourcePlay(source);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException
            or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Close();
            Console.Error.WriteLine(session.Options.Profile.Message("no audio device: running without sound"));
        }
    }

    /// <summary>Keeps the device's queue topped up: each buffer it has played is filled again and queued behind the rest.</summary>
    public void Pump()
    {
        if (!open) return;
        Al.GetSourcei(source, Al.BuffersProcessed, out int done);
        for (int i = 0; i < done; i++)
        {
            int id = 0;
            Al.SourceUnqueueBuffers(source, 1, ref id);
            Submit(id);
        }
        // A stall longer than the queue (a slow frame, the window dragged) lets the source run dry and stop.
        Al.GetSourcei(source, Al.SourceState, out int state);
        if (state != Al.Playing) Al.SourcePlay(source);
    }

    private void Submit(int buffer)
    {
        AudioMixer.Main.Mix(mix, FramesPerBuffer);
        session.RecordMixed(mix, FramesPerBuffer);
        for (int i = 0; i < mix.Length; i++)
        {
            int s = (int)(Math.Clamp(mix[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        Al.BufferData(buffer, Al.FormatStereo16, ref bytes[0], bytes.Length, AudioMixer.OutputRate);
        Al.SourceQueueBuffers(source, 1, ref buffer);
    }

    private void Close()
    {
        if (!open && source == 0) return;
        try
        {
            if (source != 0)
            {
                Al.SourceStop(source);
                Al.Sourcei(source, Al.Buffer, 0); // unqueues every buffer
                if (reserved) MonoGameSources.Recycle(source);
                else Al.DeleteSources(1, ref source);
            }
            if (alBuffers[0] != 0) Al.DeleteBuffers(Queued, ref alBuffers[0]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        source = 0;
        reserved = false;
        Array.Clear(alBuffers);
        open = false;
    }

    public void Dispose() => Close();

    // MonoGame takes every source the device has when it opens it and lends them out: the stream borrows one the
    // way its own instances do (found once by name; 0 when this version of MonoGame has no such pool).
    private static class MonoGameSources
    {
        private static object? Controller(out Type? type)
        {
            type = typeof(SoundEffect).Assembly.GetType("Microsoft.Xna.Framework.Audio.OpenALSoundController");
            return type?.GetProperty("Instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(null);
        }

        public static int Reserve()
        {
            try
            {
                var c = Controller(out var t);
                var m = t?.GetMethod("ReserveSource", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                return c != null && m != null && m.Invoke(c, null) is int id ? id : 0;
            }
            catch (Exception e) when (e is TargetInvocationException or MemberAccessException or AmbiguousMatchException) { return 0; }
        }

        public static void Recycle(int id)
        {
            try
            {
                var c = Controller(out var t);
                t?.GetMethod("RecycleSource", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) })
                    ?.Invoke(c, new object[] { id });
            }
            catch (Exception e) when (e is TargetInvocationException or MemberAccessException or AmbiguousMatchException) { }
        }
    }

    // The few OpenAL calls the stream needs, into the library MonoGame loaded (the same current context); every
    // argument is a plain number or a pinned reference, so a call allocates nothing.
    private static class Al
    {
        private const string Lib = "openal";
        public const int Buffer = 0x1009, SourceState = 0x1010, Playing = 0x1012, BuffersProcessed = 0x1016, FormatStereo16 = 0x1103;

        [DllImport(Lib, EntryPoint = "alGetError", CallingConvention = CallingConvention.Cdecl)]
        public static extern int GetError();
        [DllImport(Lib, EntryPoint = "alGenSources", CallingConvention = CallingConvention.Cdecl)]
        public static extern void GenSources(int n, out int source);
        [DllImport(Lib, EntryPoint = "alDeleteSources", CallingConvention = CallingConvention.Cdecl)]
        public static extern void DeleteSources(int n, ref int source);
        [DllImport(Lib, EntryPoint = "alGenBuffers", CallingConvention = CallingConvention.Cdecl)]
        public static extern void GenBuffers(int n, ref int first);
        [DllImport(Lib, EntryPoint = "alDeleteBuffers", CallingConvention = CallingConvention.Cdecl)]
        public static extern void DeleteBuffers(int n, ref int first);
        [DllImport(Lib, EntryPoint = "alBufferData", CallingConvention = CallingConvention.Cdecl)]
        public static extern void BufferData(int buffer, int format, ref byte data, int size, int frequency);
        [DllImport(Lib, EntryPoint = "alSourceQueueBuffers", CallingConvention = CallingConvention.Cdecl)]
        public static extern void SourceQueueBuffers(int source, int n, ref int buffer);
        [DllImport(Lib, EntryPoint = "alSourceUnqueueBuffers", CallingConvention = CallingConvention.Cdecl)]
        public static extern void SourceUnqueueBuffers(int source, int n, ref int buffer);
        [DllImport(Lib, EntryPoint = "alGetSourcei", CallingConvention = CallingConvention.Cdecl)]
        public static extern void GetSourcei(int source, int param, out int value);
        [DllImport(Lib, EntryPoint = "alSourcei", CallingConvention = CallingConvention.Cdecl)]
        public static extern void Sourcei(int source, int param, int value);
        [DllImport(Lib, EntryPoint = "alSourcePlay", CallingConvention = CallingConvention.Cdecl)]
        public static extern void SourcePlay(int source);
        [DllImport(Lib, EntryPoint = "alSourceStop", CallingConvention = CallingConvention.Cdecl)]
        public static extern void SourceStop(int source);
    }
}
