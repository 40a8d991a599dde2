using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// A fixed number of small drifting sprites (pollen, leaves, dust) around the camera. Each drifts with its own
/// velocity and a sideways flutter, fades in after it is placed, follows the camera by a depth factor, and is
/// recycled to an edge of the view when it leaves it, mostly to the side the camera is uncovering.
/// </summary>
[ExecutionOrder(120)]
public sealed class AmbientParticles : Component
{
    /// <summary>Upper limit on particles, whatever <see cref="count"/> says: each is a scene object.</summary>
    public const int MaxCount = 1024;
    // The spawn rectangle is smaller than the recycling one, so a particle placed on an edge is not recycled at once.
    private const float SpawnMargin = 1f;
    private const float RecycleMargin = 1.5f;
    private const float FlutterRate = 1.7f;
    private const float EnterAheadChance = 0.7f;

    public Sprite[]? sprites;
    public Color color = new(1f, 0.9f, 0.75f, 0.35f);
    public Vector2 scaleRange = new(0.3f, 0.8f);
    public string sortingLayer = "Effects";
    public int sortingOrder;
    public int count = 30;
    public Vector2 velocityMin = new(-0.6f, -0.1f);
    public Vector2 velocityMax = new(-0.2f, 0.15f);
    public float wobble = 0.3f;
    public Vector2 spinRange;
    public float parallax = 1f;

    internal struct P
    {
        public SceneObject t;
        public SpriteRenderer sr;
        public Vector2 velocity;
        public float spin;
        public float phase;
        public float age;
        public float alpha;
    }

    private P[] particles = Array.Empty<P>();
    private Camera? cam;
    private Vector2 lastCam;
    // Its own draws, so the air never shifts the game's random sequence (shots, loot) and replays stay the same.
    private SeededRandom rng = new(1);

    internal int Count => particles.Length;
    internal ref P Particle(int i) => ref particles[i];

    public void Configure(Sprite[]? newSprites, Color newColor, int newCount, Vector2 velMin, Vector2 velMax, Vector2 scale,
        string layer, int order, float newParallax, float newWobble, Vector2 spin)
    {
        sprites = newSprites;
        color = newColor;
        count = newCount;
        velocityMin = velMin;
        velocityMax = velMax;
        scaleRange = scale;
        sortingLayer = layer;
        sortingOrder = order;
        parallax = newParallax;
        wobble = newWobble;
        spinRange = spin;
    }

    /// <summary>The camera's visible rectangle grown by <paramref name="margin"/> on every side.</summary>
    public (Vector2 Min, Vector2 Max) View(float margin)
    {
        if (cam == null) return (Vector2.Zero, Vector2.Zero);
        var c = cam.Position;
        var half = new Vector2(cam.OrthographicSize * cam.Aspect + margin, cam.OrthographicSize + margin);
        return (c - half, c + half);
    }

    protected override void OnStart()
    {
        cam = Camera.Main;
        var scene = Owner.Scene;
        if (cam == null || scene == null || sprites == null || sprites.Length == 0)
        {
            Enabled = false;
            return;
        }
        var here = Owner.Position;
        rng = new SeededRandom(unchecked(BitConverter.SingleToInt32Bits(here.X) * 31 + BitConverter.SingleToInt32Bits(here.Y)));
        lastCam = cam.Position;
        particles = new P[Math.Clamp(count, 0, MaxCount)];
        for (int i = 0; i < particles.Length; i++)
        {
            var o = Scene.CreateDetached("p");
            o.Layer = Owner.Layer;
            var sr = new SpriteRenderer { SortingLayer = sortingLayer, SortingOrder = sortingOrder };
            o.AddComponent(sr);
            scene.Attach(o, Owner);
            particles[i].t = o;
            particles[i].sr = sr;
            Respawn(ref particles[i], anywhere: true);
        }
    }

    /// <summary>Places a particle afresh: anywhere in the view, or on the edge it should come in from.</summary>
    internal void Respawn(ref P p, bool anywhere, float cameraMove = 0f)
    {
        var (min, max) = View(SpawnMargin);
        float vx = rng.Range(velocityMin.X, velocityMax.X);
        float vy = rng.Range(velocityMin.Y, velocityMax.Y);
        float x, y;
        if (anywhere)
        {
            x = rng.Range(min.X, max.X);
            y = rng.Range(min.Y, max.Y);
        }
        else if (MathF.Abs(cameraMove) > 0.01f && rng.Value < EnterAheadChance)
        {
            x = cameraMove > 0f ? max.X : min.X;
            y = rng.Range(min.Y, max.Y);
        }
        else if (MathF.Abs(vy) > MathF.Abs(vx) && vy < 0f)
        {
            x = rng.Range(min.X, max.X);
            y = max.Y;
        }
        else
        {
            x = vx >= 0f ? min.X : max.X;
            y = rng.Range(min.Y, max.Y);
        }
        var o = p.t;
        o.Position = new Vector2(x, y);
        float s = rng.Range(scaleRange.X, scaleRange.Y);
        o.LocalScale = new Vector2(s, s);
        o.Rotation = rng.Range(0f, 360f);
        p.sr.Sprite = sprites![rng.Range(0, sprites.Length)];
        p.velocity = new Vector2(vx, vy);
        p.spin = rng.Range(spinRange.X, spinRange.Y);
        if (rng.Value < 0.5f) p.spin = -p.spin;
        p.phase = rng.Range(0f, 10f);
        p.age = 0f;
        p.alpha = color.A * rng.Range(0.6f, 1f);
        p.sr.Color = new Color(color.R, color.G, color.B, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (cam == null || !cam.IsAlive) return;
        float dt = Time.DeltaTime;
        var c = cam.Position;
        var delta = c - lastCam;
        lastCam = c;
        var (min, max) = View(RecycleMargin);
        float t = Time.Now;
        float follow = 1f - parallax;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var o = p.t;
            if (o == null || !o.IsAlive) continue;
            p.age += dt;
            var pos = o.Position;
            pos.X += delta.X * follow + dt * (p.velocity.X + wobble * MathF.Sin(FlutterRate * t + p.phase));
            pos.Y += delta.Y * follow + dt * p.velocity.Y;
            o.Position = pos;
            if (p.spin != 0f) o.Rotation = (o.Rotation + dt * p.spin) % 360f;
            p.sr.Color = new Color(color.R, color.G, color.B, p.alpha * Mathx.Clamp01(p.age));
            if (pos.X < min.X || pos.X >= max.X || pos.Y < min.Y || pos.Y >= max.Y) Respawn(ref p, anywhere: false, delta.X);
        }
    }
}
