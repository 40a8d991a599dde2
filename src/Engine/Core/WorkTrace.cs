using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Tavro.Engine.Physics;

namespace Tavro.Engine;

/// <summary>
/// Writes down the work of each frame as the libraries see it: bodies and their shapes, the velocities each step
/// starts from, every ray and overlap query, the draw list's sort keys and the voices mixed. The benchmark's
/// yardstick (bench/Yardstick) replays it straight on the libraries, so both sides do the same work item by item.
/// Tracing allocates; it is for the benchmark's recording run, never a timed one.
/// </summary>
public sealed class WorkTrace
{
    public const int Version = 1;

    // Record tags.
    public const byte BodyTag = (byte)'B', RemoveTag = (byte)'R', StepTag = (byte)'S', RayTag = (byte)'Q',
        OverlapTag = (byte)'O', DrawTag = (byte)'D', MixTag = (byte)'M', ClipTag = (byte)'C', VoiceTag = (byte)'V',
        FrameTag = (byte)'F';

    private readonly BinaryWriter w;
    private readonly Dictionary<ABody, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ABody, string> signatures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<float[], int> clips = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ABody> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<ABody> gone = new();
    private int nextId;
    private long frames;

    /// <summary>Totals of the traced frames, for the report beside the yardstick's own.</summary>
    public long Steps, Rays, RayHits, Overlaps, OverlapHits, DrawItems, Voices, BodySum, ContactSum;
    public long Frames => frames;

    public WorkTrace(Stream into)
    {
        w = new BinaryWriter(into);
        w.Write(Version);
    }

    public void Flush() => w.Flush();

    // ---- physics ----

    /// <summary>Before a step: new, changed and removed bodies, then each moving body's placement and the velocity it steps from.</summary>
    internal void Step(AWorld world, List<RigidBody> bodies, float dt, Vector2 gravity)
    {
        Steps++;
        seen.Clear();
        var list = world.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            seen.Add(b);
            var sig = Signature(b);
            if (ids.TryGetValue(b, out int id) && signatures[b] == sig) continue;
            if (!ids.ContainsKey(b)) ids[b] = id = nextId++;
            signatures[b] = sig;
            WriteBody(id, b);
        }
        gone.Clear();
        foreach (var b in ids.Keys) if (!seen.Contains(b)) gone.Add(b);
        foreach (var b in gone)
        {
            w.Write(RemoveTag);
            w.Write(ids[b]);
            ids.Remove(b);
            signatures.Remove(b);
        }
        w.Write(StepTag);
        w.Write(dt);
        w.Write(gravity.X); w.Write(gravity.Y);
        int moving = 0;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].Body is { } b && b.BodyType != ABodyType.Static && b.Enabled) moving++;
        w.Write(moving);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body;
            if (b == null || b.BodyType == ABodyType.Static || !b.Enabled) continue;
            w.Write(ids[b]);
            w.Write(b.Position.X); w.Write(b.Position.Y); w.Write(b.Rotation);
            w.Write(rb.PreVelocity.X); w.Write(rb.PreVelocity.Y); w.Write(rb.PreAngular);
            w.Write(rb.BodyType == Physics.BodyType.Dynamic ? rb.GravityScale : 0f);
            w.Write(b.Awake);
        }
        BodySum += list.Count;
        ContactSum += world.ContactCount;
    }

    // What makes a body the same to the library: type, shapes, layers, switches; a static body's placement too.
    private static string Signature(ABody b)
    {
        var s = new System.Text.StringBuilder();
        s.Append((int)b.BodyType).Append(b.Enabled).Append(b.FixedRotation).Append(b.SleepingAllowed).Append(b.Mass);
        if (b.BodyType == ABodyType.Static) s.Append(b.Position.X).Append(',').Append(b.Position.Y).Append(',').Append(b.Rotation);
        foreach (var f in b.FixtureList)
            s.Append('|').Append(f.GetHashCode()).Append(':').Append((int)f.CollisionCategories).Append(':').Append((int)f.CollidesWith);
        return s.ToString();
    }

    private void WriteBody(int id, ABody b)
    {
        w.Write(BodyTag);
        w.Write(id);
        w.Write((byte)b.BodyType);
        w.Write(b.Position.X); w.Write(b.Position.Y); w.Write(b.Rotation);
        w.Write(b.LinearVelocity.X); w.Write(b.LinearVelocity.Y); w.Write(b.AngularVelocity);
        w.Write(b.FixedRotation); w.Write(b.LinearDamping); w.Write(b.SleepingAllowed); w.Write(b.Enabled); w.Write(b.Awake);
        w.Write(b.Mass); w.Write(b.Inertia);
        w.Write(b.FixtureList.Count);
        foreach (var f in b.FixtureList) WriteFixture(f);
    }

    private void WriteFixture(AFixture f)
    {
        if (f.Shape is ACircle c)
        {
            w.Write((byte)0);
            w.Write(c.Radius); w.Write(c.Position.X); w.Write(c.Position.Y);
        }
        else if (f.Shape is APolygon p)
        {
            w.Write((byte)1);
            w.Write(p.Vertices.Count);
            foreach (var v in p.Vertices) { w.Write(v.X); w.Write(v.Y); }
        }
        else throw new NotSupportedException("a shape the trace does not know: " + f.Shape.ShapeType);
        w.Write(f.Shape.Density); w.Write(f.Friction); w.Write(f.Restitution);
        w.Write((int)f.CollisionCategories); w.Write((int)f.CollidesWith);
        var col = f.Tag as Collider;
        byte flags = 0;
        if (col != null && col.IsTrigger) flags |= 1;
        if (col != null && col.OneWay) flags |= 2;
        w.Write(flags);
    }

    internal void Ray(bool all, Vector2 from, Vector2 to, in QueryFilter filter, int room, int hits)
    {
        Rays++;
        RayHits += hits;
        w.Write(RayTag);
        w.Write(all);
        w.Write(from.X); w.Write(from.Y); w.Write(to.X); w.Write(to.Y);
        w.Write(filter.Mask.Value); w.Write(filter.IncludeTriggers);
        w.Write(room);
    }

    internal void Overlap(int probe, Vector2 centre, Vector2 half, float angle, float radius, in QueryFilter filter, int room, int hits)
    {
        Overlaps++;
        OverlapHits += hits;
        w.Write(OverlapTag);
        w.Write((byte)probe);
        w.Write(centre.X); w.Write(centre.Y); w.Write(half.X); w.Write(half.Y); w.Write(angle); w.Write(radius);
        w.Write(filter.Mask.Value); w.Write(filter.IncludeTriggers);
        w.Write(room);
    }

    // ---- drawing and sound ----

    internal void Draw(ReadOnlySpan<Rendering.DrawItem> items)
    {
        DrawItems += items.Length;
        w.Write(DrawTag);
        w.Write(items.Length);
        foreach (ref readonly var it in items) { w.Write(it.Layer); w.Write(it.Order); w.Write(it.Serial); }
    }

    internal void BeginMix(int frames, int voices)
    {
        Voices += voices;
        w.Write(MixTag);
        w.Write(frames);
        w.Write(voices);
    }

    internal void Voice(float[] samples, long position, long step, bool loop, float gl, float gr)
    {
        if (!clips.TryGetValue(samples, out int clip))
        {
            clips[samples] = clip = clips.Count;
            // A clip is written where it is first used, just ahead of the voice that plays it.
            w.Write(ClipTag);
            w.Write(clip);
            w.Write(samples.Length);
            foreach (var s in samples) w.Write(s);
        }
        w.Write(VoiceTag);
        w.Write(clip); w.Write(position); w.Write(step); w.Write(loop); w.Write(gl); w.Write(gr);
    }

    /// <summary>Closes a frame; the host calls it once the frame's work is done.</summary>
    public void EndFrame()
    {
        frames++;
        w.Write(FrameTag);
    }
}
