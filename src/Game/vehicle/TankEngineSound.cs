using Tavro.Engine;
using Tavro.Engine.Audio;

namespace Tavro.Game;

/// <summary>
/// The tank's engine: a looping hum of its own voice while it is driven, rising in pitch and loudness with its speed,
/// silent while play is stopped and once it is wrecked. Requires a Tank.
/// </summary>
public sealed class TankEngineSound : Component
{
    [ValueRange(0, 4)] public float idleVolume = 0.22f;
    [ValueRange(0, 4)] public float fullVolume = 0.5f;
    [ValueRange(0.1, 4)] public float idlePitch = 0.75f;
    [ValueRange(0.1, 4)] public float fullPitch = 1.35f;
    [ValueRange(0, 10)] public float smoothTime = 0.25f;

    private Tank? tank;
    private AudioSource? source;
    private float level, levelVelocity;

    /// <summary>0 idling .. 1 at top speed; what the voice's pitch and volume follow.</summary>
    public float Level => level;
    public bool Humming => source != null && source.IsPlaying;

    protected override void OnCreated()
    {
        tank = GetComponent<Tank>();
        source = AudioMixer.Main.CreateSource();
        source.Loop = true;
    }

    protected override void OnDisabled() => source?.Stop();

    protected override void OnDestroyed()
    {
        if (source != null) AudioMixer.Main.Destroy(source);
        source = null;
    }

    protected override void OnUpdate()
    {
        var s = source;
        if (s == null || tank == null) return;
        var gm = GameManager.Instance;
        bool on = tank.Driver != null && !tank.Wrecked && (gm == null || gm.State == GameState.Playing);
        if (!on)
        {
            if (s.IsPlaying) s.Stop();
            level = 0f;
            levelVelocity = 0f;
            return;
        }
        float target = Mathx.Clamp01(System.MathF.Abs(tank.Velocity.X) / System.MathF.Max(tank.TopSpeed, 0.1f));
        level = Mathx.SmoothDamp(level, target, ref levelVelocity, smoothTime, Time.UnscaledDeltaTime);
        var mgr = AudioManager.Instance;
        if (!s.IsPlaying)
        {
            var clip = mgr?.ClipOf(Sfx.TankEngine);
            if (clip == null) return;
            s.Clip = clip;
            s.Play();
        }
        float master = mgr != null ? mgr.masterVolume : 1f;
        s.Volume = master * (idleVolume + (fullVolume - idleVolume) * level);
        s.Pitch = idlePitch + (fullPitch - idlePitch) * level;
    }
}
