using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// A decorative bird looping across the sky: spells of flapping (climbing, wings beating) and gliding (sinking, wings
/// still) inside a band of altitude, banking with its climb, wrapping after its travel range, and now and then crying,
/// panned to where it is on screen. Nothing reads it.
/// </summary>
public sealed class BirdFlight : Component
{
    /// <summary>Wing frames from wings-up to wings-down; frame 0 is also the glide pose.</summary>
    public Sprite[]? flapFrames;
    public float flapFps = 12f;
    public Vector2 flapDuration = new(0.7f, 1.3f);
    public Vector2 glideDuration = new(1.6f, 3.2f);
    /// <summary>Units per second; negative flies left.</summary>
    public float speed = -1.2f;
    /// <summary>Distance after which the bird wraps round.</summary>
    public float travelRange = 70f;
    public float climbWhileFlapping = 0.45f;
    public float sinkWhileGliding = 0.2f;
    public float maxAltitudeOffset = 1.2f;
    public float bankDegrees = 10f;
    /// <summary>The call; when unset, a synthesized chirp.</summary>
    public AudioClip? cry;
    public float cryVolume = 0.45f;
    public Vector2 cryInterval = new(8f, 15f);

    private SpriteRenderer? sr;
    private AudioSource? source;
    private Vector2 basePosition;
    private float travelled;
    private float altitude;
    private float verticalSpeed;
    private bool flapping;
    private float stateUntil;
    private float frameTime;
    private float nextCry;

    // Synthesized once for the whole process: a clip never changes once made.
    private static readonly Lazy<AudioClip> chirp = new(MakeChirp);

    public float Altitude => altitude;
    public bool Flapping => flapping;
    public float VerticalSpeed => verticalSpeed;
    public AudioSource? Source => source;

    public void Configure(Sprite[]? frames, float newSpeed, float range, AudioClip? clip, float volume)
    {
        flapFrames = frames;
        speed = newSpeed;
        travelRange = range;
        cry = clip;
        cryVolume = volume;
    }

    protected override void OnCreated()
    {
        sr = GetComponent<SpriteRenderer>();
        basePosition = Owner.LocalPosition;
        travelled = GameRandom.Value * Range;
        flapping = GameRandom.Value < 0.5f;
        stateUntil = Time.Now + GameRandom.Range(0.3f, 1.5f);
        nextCry = Time.Now + GameRandom.Range(3f, MathF.Max(3f, cryInterval.Y));
        cry ??= chirp.Value;
        source = AudioMixer.Main.CreateSource();
        source.Pan = 0f;
    }

    protected override void OnDestroyed()
    {
        if (source != null) AudioMixer.Main.Destroy(source);
        source = null;
    }

    // Guarded: the loop needs a positive length.
    private float Range => travelRange > 0.01f ? travelRange : 0.01f;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float now = Time.Now;

        if (now >= stateUntil)
        {
            flapping = !flapping;
            var d = flapping ? flapDuration : glideDuration;
            stateUntil = now + GameRandom.Range(d.X, d.Y);
            frameTime = 0f;
        }

        float target = flapping ? climbWhileFlapping : -sinkWhileGliding;
        if (altitude > maxAltitudeOffset) target = MathF.Min(target, -sinkWhileGliding);
        if (altitude < -maxAltitudeOffset) target = MathF.Max(target, climbWhileFlapping * 0.5f);
        float step = 1.5f * dt;
        verticalSpeed = verticalSpeed < target ? MathF.Min(verticalSpeed + step, target) : MathF.Max(verticalSpeed - step, target);
        altitude += dt * verticalSpeed;

        float range = Range;
        travelled = (travelled + dt * MathF.Abs(speed)) % range;
        float x = speed >= 0f ? basePosition.X - range * 0.5f + travelled : basePosition.X + range * 0.5f - travelled;
        Owner.LocalPosition = new Vector2(x, basePosition.Y + altitude + 0.12f * MathF.Sin(0.7f * now));

        // A negative limit banks as far the other way round, not a clamp whose bounds cross.
        float limit = MathF.Abs(bankDegrees);
        float bank = Math.Clamp(25f * verticalSpeed, -limit, limit);
        Owner.LocalRotation = speed < 0f ? -bank : bank;

        if (sr != null)
        {
            sr.FlipX = speed < 0f;
            var frames = flapFrames;
            if (frames != null && frames.Length > 0)
            {
                int k = 0;
                if (flapping && frames.Length > 1)
                {
                    frameTime += dt * flapFps;
                    int n = frames.Length, cycle = 2 * n - 2;
                    k = (int)MathF.Floor(frameTime) % cycle;
                    if (k < 0) k += cycle;
                    if (k >= n) k = cycle - k;
                }
                if (frames[k] != null) sr.Sprite = frames[k];
            }
        }

        TryCry();
    }

    /// <summary>Cries when due and on screen, panned to its place in the view and quieter towards the edges.</summary>
    public void TryCry()
    {
        if (source == null || cry == null) return;
        float now = Time.Now;
        if (now < nextCry) return;
        nextCry = now + GameRandom.Range(cryInterval.X, cryInterval.Y);
        var cam = Camera.Main;
        if (cam == null || sr == null || !sr.IsVisible) return;
        float o = cam.WorldToViewport(Owner.Position).X - 0.5f;
        source.Clip = cry;
        source.Pan = Math.Clamp(1.6f * o, -0.9f, 0.9f);
        source.Pitch = GameRandom.Range(0.94f, 1.06f);
        source.Volume = cryVolume * (1f - 0.4f * Math.Clamp(2f * MathF.Abs(o), 0f, 1f));
        source.Play();
    }

    // Two quick falling whistles, a small bird's call.
    private static AudioClip MakeChirp() =>
        SfxSynth.Mix("bird_cry",
            SfxSynth.Sweep(null, 0.09f, 3400f, 2500f, 0.22f, 14f, SfxSynth.Wave.Sine),
            SfxSynth.Delay(SfxSynth.Sweep(null, 0.11f, 3600f, 2300f, 0.2f, 12f, SfxSynth.Wave.Sine), 0.13f));
}
