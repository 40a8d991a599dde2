/*
 * Replays a recorded trace against the physics library, a span sort and a mixing loop, then prints
 * timings and work counts as JSON. Main loads the whole trace first, so file reading stays out of
 * the timings, and gives it to one Player. Play runs each frame's ops in recorded order and adds
 * each op's time to the simulation, drawing or mixing total. Order matters because the world
 * carries over: body ops fill a table by id, steps move those bodies, and rays and overlaps see
 * what the steps left. Query callbacks hand back their results through fields of Player.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Yardstick;

/// <summary>
/// Plays a trace of the game's frames straight on the libraries: the same bodies stepped from the same velocities,
/// the same rays and overlaps, a span sort of the same draw items and the same voices through the same mixer
/// arithmetic. Prints the frame's parts as the game's report does (medians after the same warm-up), and the counts
/// of the work done, to set beside the game's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !File.Exists(args[0]))
        {
            // Usage goes to stderr, so stdout carries nothing but the JSON report.
            Console.Error.WriteLine("usage: Yardstick TRACE (written by the game's --trace)");
            return 2;
        }
        var frames = TraceFile.Read(args[0]);
        var player = new Player();
        var result = player.Play(frames);
        Console.WriteLine(result);
        return 0;
    }
}

/// <summary>A fixture's flags, as the game's collider has them.</summary>
sealed class Info
{
    /// <summary>
    /// AddBody puts one of these in each fixture's Tag. PreSolve and Wanted read it without a null
    /// test, so a fixture made without one would throw there.
    /// </summary>
    public bool Trigger, OneWay;
}

/// <summary>One item to draw: the fields the game's draw item has, sorted the same way.</summary>
struct Item : IComparable<Item>
{
    public object? Sprite;
    /// <summary>
    /// The fields from here to A take no part in the ordering, but they widen the struct, and the
    /// sort pays for that at each move.
    /// </summary>
    public float X, Y, Rotation, ScaleX, ScaleY;
    public bool FlipX, FlipY;
    public float R, G, B, A;
    public int Layer, Order;
    public long Serial;

    /// <summary>
    /// Layer decides, then Order, then Serial: (1, 5, 9) sorts after (0, 7, 12) and before (1, 5,
    /// 10). Span sorting is not stable, so distinct serials are what fix the order of items equal
    /// in the first two.
    /// </summary>
    public readonly int CompareTo(Item other)
    {
        if (Layer != other.Layer) return Layer < other.Layer ? -1 : 1;
        if (Order != other.Order) return Order < other.Order ? -1 : 1;
        return Serial.CompareTo(other.Serial);
    }
}

sealed class Player
{
    public const int WarmupFrames = 60;
    private const float OneWayTolerance = 0.05f, OneWayRiseSpeed = 0.05f;
    // A pile of boxes here and in the game drifts apart by rounding; past this (units, radians) it is put back.
    private const float Drift = 0.02f;

    private readonly World world;
    /// <summary>
    /// Indexed by the trace's body id; a null slot is an id unused or removed.
    /// </summary>
    private Body?[] bodies = new Body?[1024];
    /// <summary>
    /// The callbacks are made once in the constructor, so a query creates no delegate while it is
    /// being timed.
    /// </summary>
    private readonly RayCastReportFixtureDelegate rayClosest, rayAll;
    private readonly QueryReportFixtureDelegate collect;
    private readonly List<Fixture> candidates = new(256);
    private readonly (float Fraction, Fixture F)[] hits = new (float, Fixture)[256];
    private int hitCount, rayMask;
    private bool rayTriggers;
    private Fixture? best;
    private readonly CircleShape probeCircle = new(1f, 0f);
    private readonly Dictionary<(float, float), PolygonShape> probeBoxes = new();
    private Item[] items = new Item[2048];
    private readonly object sprite = new();
    /// <summary>
    /// Room for 4410 stereo frames (8820 floats); Mix slices this array, so an op asking for more
    /// frames throws.
    /// </summary>
    private readonly float[] mix = new float[44100 / 10 * 2];

    // Counts of the work done, per frame (bodies and contacts per step).
    private long steps, bodySum, contactSum, rays, rayHits, overlaps, overlapHits, drawItems, voices, resyncs;

    public Player()
    {
        // A static setting of the library, so it holds for every world in the process. The world's
        // gravity is zero because Step adds gravity to each body itself.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        world = new World(new Vector2(0, 0));
        world.ContactManager.PreSolve = PreSolve;
        rayClosest = RayClosest;
        rayAll = RayAll;
        collect = f => { candidates.Add(f); return true; };
        // Runs the generic sort once, so its first-use cost falls here and not inside a timed
        // Draw.
        new Span<Item>(new Item[2]).Sort();
    }

    public string Play(List<Op[]> frames)
    {
        var sim = new List<double>(); var draw = new List<double>(); var mixMs = new List<double>(); var cpu = new List<double>();
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int f = 0; f < frames.Count; f++)
        {
            long simT = 0, drawT = 0, mixT = 0;
            foreach (var op in frames[f])
            {
                // Each op is timed alone. Draw and Mix leave the switch with continue, which skips
                // the simT line below; the other kinds break and are summed there.
                long t0 = Stopwatch.GetTimestamp();
                switch (op.Kind)
                {
                    case OpKind.Draw: Draw((DrawOp)op); drawT += Stopwatch.GetTimestamp() - t0; continue;
                    case OpKind.Mix: Mix((MixOp)op); mixT += Stopwatch.GetTimestamp() - t0; continue;
                    case OpKind.Body: AddBody((BodyOp)op); break;
                    case OpKind.Remove: RemoveBody(((RemoveOp)op).Id); break;
                    case OpKind.Step: Step((StepOp)op); break;
                    case OpKind.Ray: Ray((RayOp)op); break;
                    case OpKind.Overlap: Overlap((OverlapOp)op); break;
                }
                simT += Stopwatch.GetTimestamp() - t0;
            }
            // The game's report starts counting after its warm-up frames; so does this one.
            if (f + 1 > WarmupFrames)
            {
                // Frames 0 to 59 are played but not sampled, so frame 60 gives the first sample. A
                // trace of 60 frames or fewer leaves the lists empty and Stats prints zeros.
                sim.Add(simT * toMs); draw.Add(drawT * toMs); mixMs.Add(mixT * toMs); cpu.Add((simT + drawT + mixT) * toMs);
            }
        }
        // The work counts include the warm-up frames, hence the division by all frames. The floor
        // of 1 makes an empty trace print 0 instead of NaN.
        double n = Math.Max(1, frames.Count), s = Math.Max(1, steps);
        var w = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(w, $$"""
            {
              "frames": {{frames.Count}},
              "frameMs": {{Stats(sim)}},
              "mixMs": {{Stats(mixMs)}},
              "drawListMs": {{Stats(draw)}},
              "cpuFrameMs": {{Stats(cpu)}},
              "work": {
                "bodies": {{Math.Round(bodySum / s, 1)}},
                "contacts": {{Math.Round(contactSum / s, 1)}},
                "rays": {{Math.Round(rays / n, 1)}},
                "rayHits": {{Math.Round(rayHits / n, 1)}},
                "overlaps": {{Math.Round(overlaps / n, 1)}},
                "overlapHits": {{Math.Round(overlapHits / n, 1)}},
                "drawItems": {{Math.Round(drawItems / n, 1)}},
                "voices": {{Math.Round(voices / n, 1)}},
                "resyncs": {{Math.Round(resyncs / n, 1)}}
              }
            }
            """);
    }

    // The game's figures are whole microseconds (a histogram); these are rounded the same way.
    private static string Stats(List<double> ms)
    {
        if (ms.Count == 0) return "{ \"median\": 0, \"p99\": 0, \"max\": 0 }";
        var sorted = ms.Select(x => Math.Round(x * 1000) / 1000.0).OrderBy(x => x).ToArray();
        // Nearest rank, with no averaging: for 10 samples the median is index ceil(5) - 1 = 4 and
        // p99 is index ceil(9.9) - 1 = 9.
        double Q(double q) => sorted[Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1)];
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(c, $"{{ \"median\": {Q(0.5)}, \"p99\": {Q(0.99)}, \"max\": {sorted[^1]} }}");
    }

    // ---- bodies ----

    private void AddBody(BodyOp d)
    {
        // Doubles, or jumps straight to the id when doubling is too little: id 5000 in a table of
        // 1024 gives 5001 slots.
        if (d.Id >= bodies.Length) Array.Resize(ref bodies, Math.Max(bodies.Length * 2, d.Id + 1));
        // An id used again replaces its old body, which would otherwise stay in the world with
        // nothing pointing to it.
        RemoveBody(d.Id);
        var b = world.CreateBody(new Vector2(d.Px, d.Py), d.Rot, (BodyType)d.Type);
        b.IgnoreGravity = true;
        b.FixedRotation = d.FixedRotation;
        b.LinearDamping = d.Damping;
        b.SleepingAllowed = d.SleepingAllowed;
        foreach (var fd in d.Fixtures)
        {
            // A circle's offset goes into Position; a polygon's is already in its vertices.
            Shape shape = fd.Shape == 0
                ? new CircleShape(fd.Radius, fd.Density) { Position = new Vector2(fd.Cx, fd.Cy) }
                : new PolygonShape(fd.Verts, fd.Density);
            var f = b.CreateFixture(shape);
            f.Friction = fd.Friction;
            f.Restitution = fd.Restitution;
            f.CollisionCategories = (Category)fd.Category;
            f.CollidesWith = (Category)fd.Mask;
            f.Tag = new Info { Trigger = fd.Trigger, OneWay = fd.OneWay };
        }
        if (b.BodyType == BodyType.Dynamic)
        {
            // Mass and inertia come after the fixtures, because adding a fixture with density
            // makes the library work out the body's mass afresh.
            b.Mass = d.Mass;
            if (!d.FixedRotation && d.Inertia > 0) b.Inertia = d.Inertia;
        }
        b.LinearVelocity = new Vector2(d.Vx, d.Vy);
        b.AngularVelocity = d.W;
        b.Enabled = d.Enabled;
        // Set after the velocities, since giving a body a nonzero velocity wakes it and would undo
        // a recorded sleep.
        b.Awake = d.Awake;
        bodies[d.Id] = b;
    }

    private void RemoveBody(int id)
    {
        // An id past the table or an empty slot does nothing, which lets AddBody call this for new
        // ids too.
        if (id >= bodies.Length || bodies[id] is not { } b) return;
        world.Remove(b);
        bodies[id] = null;
    }

    // Each moving body steps from the game's placement and velocity: its own where they agree (the usual case), the
    // game's where play changed them (a walk, a jump, a blast).
    private void Step(StepOp s)
    {
        for (int i = 0; i < s.Ids.Length; i++)
        {
            var b = bodies[s.Ids[i]];
            if (b == null) continue;
            var p = b.Position;
            if (MathF.Abs(p.X - s.Px[i]) > Drift || MathF.Abs(p.Y - s.Py[i]) > Drift || MathF.Abs(b.Rotation - s.Rot[i]) > Drift)
            {
                // Reached when x, y or rotation differs by more than Drift; the resync count shows
                // how often the replay left the recorded path.
                b.SetTransform(new Vector2(s.Px[i], s.Py[i]), s.Rot[i]);
                resyncs++;
            }
            var v = b.LinearVelocity;
            // Predicts the velocity after gravity: with Gy -10, scale 1 and Dt 0.02, v.Y changes
            // by -0.2. If either component is then more than 1e-4 off the trace, the recorded
            // velocity replaces both.
            float g = s.Gs[i] * s.Dt;
            if (g != 0f && b.Awake) v = new Vector2(v.X + s.Gx * g, v.Y + s.Gy * g);
            if (MathF.Abs(v.X - s.Vx[i]) > 1e-4f || MathF.Abs(v.Y - s.Vy[i]) > 1e-4f) v = new Vector2(s.Vx[i], s.Vy[i]);
            b.LinearVelocity = v;
            if (b.AngularVelocity != s.W[i]) b.AngularVelocity = s.W[i];
            // Wakes a body the trace has awake; a recorded sleep is not forced on one that is
            // awake here.
            if (s.Awake[i] && !b.Awake) b.Awake = true;
        }
        world.Step(s.Dt);
        steps++;
        bodySum += world.BodyList.Count;
        contactSum += world.ContactCount;
    }

    /// <summary>
    /// The library calls this during world.Step, before it solves a contact. Clearing Enabled drops
    /// the collision response for this step, and the library enables the contact again at its next
    /// update, so the decision is made anew each step.
    /// </summary>
    private static void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var ia = (Info)fa.Tag;
        var ib = (Info)fb.Tag;
        if (ia.Trigger || ib.Trigger) { contact.Enabled = false; return; }
        // Without contact points there is nothing to solve; with neither or both fixtures one-way,
        // the contact is solved as usual.
        if (contact.Manifold.PointCount == 0 || ia.OneWay == ib.OneWay) return;
        var plat = ia.OneWay ? fa : fb;
        var other = ia.OneWay ? fb : fa;
        // A body rising relative to the platform faster than OneWayRiseSpeed passes through.
        if (other.Body.LinearVelocity.Y - plat.Body.LinearVelocity.Y > OneWayRiseSpeed) { contact.Enabled = false; return; }
        other.Body.GetTransform(out Transform xo);
        plat.Body.GetTransform(out Transform xp);
        other.Shape.ComputeAABB(out AABB bo, ref xo, 0);
        plat.Shape.ComputeAABB(out AABB bp, ref xp, 0);
        // Passes too when its bottom is more than 0.05 below the platform's top: with the top at
        // 2.0, a bottom at 1.97 still lands and one at 1.90 goes through.
        if (bo.LowerBound.Y < bp.UpperBound.Y - OneWayTolerance) { contact.Enabled = false; return; }
        contact.GetWorldManifold(out Vector2 normal, out _);
        // The normal points from fixture A to B, so its sign is turned to run from platform to
        // body. Below 0.5, more than 60 degrees from straight up, the contact is a side or
        // underside and is dropped.
        if ((ia.OneWay ? normal.Y : -normal.Y) < 0.5f) contact.Enabled = false;
    }

    // ---- queries ----

    private bool Wanted(Fixture f, int mask, bool triggers)
    {
        // Triggers are skipped unless asked for; the fixture must then share a category bit with
        // the mask, so a mask of 0 matches nothing.
        var info = (Info)f.Tag;
        if (info.Trigger && !triggers) return false;
        return ((int)f.CollisionCategories & mask) != 0;
    }

    private float RayClosest(Fixture f, Vector2 point, Vector2 normal, float fraction)
    {
        // Returning -1 tells the library to ignore this fixture and go on. One-way fixtures count
        // just when hit on a face that points upward.
        if (!Wanted(f, rayMask, rayTriggers) || (((Info)f.Tag).OneWay && normal.Y <= 0.5f)) return -1f;
        best = f;
        // Returning the fraction cuts the ray off at this hit, so later reports are nearer and the
        // last one stored is the closest.
        return fraction;
    }

    private float RayAll(Fixture f, Vector2 point, Vector2 normal, float fraction)
    {
        if (!Wanted(f, rayMask, rayTriggers) || (((Info)f.Tag).OneWay && normal.Y <= 0.5f)) return -1f;
        // Returning 1 keeps the ray at full length; hits past the array's 256 slots are dropped.
        if (hitCount < hits.Length) hits[hitCount++] = (fraction, f);
        return 1f;
    }

    private void Ray(RayOp q)
    {
        rays++;
        // The callbacks read these two fields, so they must be set before RayCast.
        rayMask = q.Mask;
        rayTriggers = q.Triggers;
        var from = new Vector2(q.Fx, q.Fy);
        var to = new Vector2(q.Tx, q.Ty);
        if (!q.All)
        {
            best = null;
            world.RayCast(rayClosest, from, to);
            if (best != null) rayHits++;
            best = null;
            return;
        }
        hitCount = 0;
        world.RayCast(rayAll, from, to);
        for (int i = 1; i < hitCount; i++)
        {
            // Hits arrive in the order of the library's tree, not by distance, so an insertion
            // sort orders them: 0.7, 0.2, 0.5 becomes 0.2, 0.7, 0.5, then 0.2, 0.5, 0.7. Equal
            // fractions keep their order.
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Fraction > h.Fraction) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
        rayHits += Math.Min(hitCount, q.Room);
    }

    private void Overlap(OverlapOp q)
    {
        overlaps++;
        var c = new Vector2(q.Cx, q.Cy);
        Vector2 ext = q.Probe switch
        {
            0 => BoxExtent(q.Hx, q.Hy, q.Angle),
            1 => new Vector2(q.Radius, q.Radius),
            _ => Vector2.Zero,
        };
        candidates.Clear();
        var box = new AABB(c - ext, c + ext);
        // Gathers fixtures by bounding box alone; the loop below tests each one's real shape.
        world.QueryAABB(collect, ref box);
        Shape? probe = null;
        // The probe's angle is in degrees, unlike body rotations, which go to the library
        // unchanged.
        var xf = new Transform(c, q.Angle * MathF.PI / 180f);
        if (q.Probe == 0) probe = ProbeBox(q.Hx, q.Hy);
        else if (q.Probe == 1) { probeCircle.Radius = q.Radius; probe = probeCircle; }
        int found = 0;
        // Stops once Room hits are found, so the remaining candidates cost no shape test.
        for (int i = 0; i < candidates.Count && found < q.Room; i++)
        {
            var f = candidates[i];
            if (!Wanted(f, q.Mask, q.Triggers)) continue;
            bool hit;
            if (probe == null) { var p = c; hit = f.TestPoint(ref p); }
            else
            {
                f.Body.GetTransform(out Transform fx);
                hit = Collision.TestOverlap(probe, 0, f.Shape, 0, ref xf, ref fx);
            }
            if (hit) found++;
        }
        overlapHits += found;
    }

    private static Vector2 BoxExtent(float hx, float hy, float angle)
    {
        // Half sizes of the upright box around a turned one: (2, 1) at 90 degrees gives (1, 2), at
        // 45 degrees about (2.12, 2.12).
        float r = angle * MathF.PI / 180f, cs = MathF.Abs(MathF.Cos(r)), sn = MathF.Abs(MathF.Sin(r));
        return new Vector2(cs * hx + sn * hy, sn * hx + cs * hy);
    }

    private PolygonShape ProbeBox(float hx, float hy)
    {
        // Keyed by the exact half sizes; entries stay for the whole run, so a size is built at its
        // first use.
        if (!probeBoxes.TryGetValue((hx, hy), out var s))
            probeBoxes[(hx, hy)] = s = new PolygonShape(PolygonTools.CreateRectangle(hx, hy), 0f);
        return s;
    }

    // ---- drawing and sound ----

    private void Draw(DrawOp d)
    {
        int n = d.Layer.Length;
        drawItems += n;
        if (items.Length < n) items = new Item[n * 2];
        for (int i = 0; i < n; i++)
            items[i] = new Item
            {
                Sprite = sprite, X = i, Y = i, Rotation = 0, ScaleX = 1, ScaleY = 1, FlipX = false, FlipY = false,
                R = 1, G = 1, B = 1, A = 1, Layer = d.Layer[i], Order = d.Order[i], Serial = d.Serial[i],
            };
        // Sorts the first n items alone, as the slots beyond may hold an earlier, longer list.
        items.AsSpan(0, n).Sort();
    }

    private void Mix(MixOp m)
    {
        voices += m.Samples.Length;
        var dst = mix.AsSpan(0, m.Frames * 2);
        // Render adds into the buffer, so the last mix must be cleared first.
        dst.Clear();
        for (int i = 0; i < m.Samples.Length; i++)
        {
            // A copy, so Render's advance does not change the trace record.
            long pos = m.Position[i];
            Render(m.Samples[i], ref pos, m.Step[i], m.Loop[i], m.Gl[i], m.Gr[i], dst, m.Frames);
        }
        for (int i = 0; i < dst.Length; i++)
        {
            float x = dst[i];
            // The negated test also catches NaN, which becomes 0; -3 becomes -1.
            if (x > 1f) dst[i] = 1f;
            else if (!(x >= -1f)) dst[i] = x < -1f ? -1f : 0f;
        }
    }

    // Linear interpolation over a 32.32 fixed-point position, as the game's mixer does it.
    private static void Render(float[] src, ref long pos, long step, bool loop, float gl, float gr, Span<float> dst, int frames)
    {
        int len = src.Length;
        // The high 32 bits of a position are the sample index. With 4 samples, end is 4.0 and
        // lastPair 3.0: below 3.0 both neighbours exist, from 3.0 to 4.0 the next one is missing,
        // and from 4.0 a loop wraps by remainder while a one-shot ends.
        long end = (long)len << 32, lastPair = end - (1L << 32);
        int f = 0;
        while (f < frames)
        {
            if (pos < lastPair)
            {
                // Counts the outputs that start before lastPair: from 0 with step 1.5 and lastPair
                // 3.0 there are two, at 0 and 1.5. Step must be above zero.
                long fit = (lastPair - 1 - pos) / step + 1;
                int stop = fit < frames - f ? f + (int)fit : frames;
                // These references skip bounds checks; the stop worked out above is what keeps
                // index i + 1 inside the clip.
                ref float s0 = ref MemoryMarshal.GetArrayDataReference(src);
                ref float d = ref Unsafe.Add(ref MemoryMarshal.GetReference(dst), 2 * f);
                long p = pos;
                for (; f < stop; f++)
                {
                    int i = (int)(p >> 32);
                    float frac = (uint)p * (float)(1.0 / 4294967296.0);
                    float a = Unsafe.Add(ref s0, i);
                    float s = a + (Unsafe.Add(ref s0, i + 1) - a) * frac;
                    d += s * gl;
                    Unsafe.Add(ref d, 1) += s * gr;
                    d = ref Unsafe.Add(ref d, 2);
                    p += step;
                }
                pos = p;
            }
            else if (pos < end)
            {
                float frac = (uint)pos * (float)(1.0 / 4294967296.0);
                float a = src[len - 1];
                // The last sample blends towards the first when looping, otherwise towards
                // silence.
                float s = a + ((loop ? src[0] : 0f) - a) * frac;
                dst[2 * f] += s * gl;
                dst[2 * f + 1] += s * gr;
                pos += step;
                f++;
            }
            else if (loop) pos %= end;
            else return;
        }
    }
}
