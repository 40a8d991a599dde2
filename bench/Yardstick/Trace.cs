/*
 * Reads a binary trace into a list of frames, each an array of ops in recorded order.
 * TraceFile.Read checks the version, then takes one-byte tags in a loop, builds the record each
 * tag calls for, and closes a frame at each 'F'. Records carry no length, so the order and width
 * of the reads are the format itself, and one wrong read shifts all that follow. Sound clips are
 * stored once, before the first voice that needs them, and voices share the arrays. Player.Play
 * switches on each op's Kind.
 */
using nkast.Aether.Physics2D.Common;

namespace Yardstick;

// The game's trace read whole into plain records before anything is timed (WorkTrace in the engine writes it).

enum OpKind { Body, Remove, Step, Ray, Overlap, Draw, Mix }

abstract class Op
{
    /// <summary>
    /// Play casts on this value, so each subclass must return the kind that its case there expects.
    /// </summary>
    public abstract OpKind Kind { get; }
}

sealed class FixtureDef
{
    public byte Shape; // 0 circle, 1 polygon
    /// <summary>
    /// Set for circles; a polygon leaves these at zero and fills Verts, which stays null for a
    /// circle.
    /// </summary>
    public float Radius, Cx, Cy;
    public Vertices? Verts;
    public float Density, Friction, Restitution;
    public int Category, Mask;
    public bool Trigger, OneWay;
}

sealed class BodyOp : Op
{
    public override OpKind Kind => OpKind.Body;
    /// <summary>
    /// Used directly as an index into the player's body table, so ids should be small and not
    /// negative.
    /// </summary>
    public int Id;
    /// <summary>
    /// Cast straight to the library's BodyType, so the numbers must match that enum.
    /// </summary>
    public byte Type;
    public float Px, Py, Rot, Vx, Vy, W, Damping, Mass, Inertia;
    public bool FixedRotation, SleepingAllowed, Enabled, Awake;
    public FixtureDef[] Fixtures = Array.Empty<FixtureDef>();
}

sealed class RemoveOp : Op
{
    public override OpKind Kind => OpKind.Remove;
    public int Id;
}

sealed class StepOp : Op
{
    public override OpKind Kind => OpKind.Step;
    public float Dt, Gx, Gy;
    /// <summary>
    /// Parallel arrays: index i means the same body in each one. Gs scales the gravity (Gx, Gy) for
    /// that body.
    /// </summary>
    public int[] Ids = Array.Empty<int>();
    public float[] Px = Array.Empty<float>(), Py = Array.Empty<float>(), Rot = Array.Empty<float>();
    public float[] Vx = Array.Empty<float>(), Vy = Array.Empty<float>(), W = Array.Empty<float>(), Gs = Array.Empty<float>();
    public bool[] Awake = Array.Empty<bool>();
}

sealed class RayOp : Op
{
    public override OpKind Kind => OpKind.Ray;
    public bool All, Triggers;
    public float Fx, Fy, Tx, Ty;
    /// <summary>
    /// Room limits the hits counted when All is set; a closest-hit ray ignores it.
    /// </summary>
    public int Mask, Room;
}

sealed class OverlapOp : Op
{
    public override OpKind Kind => OpKind.Overlap;
    public byte Probe; // 0 box, 1 circle, 2 point
    /// <summary>
    /// Hx, Hy and Angle (degrees) shape a box and Radius a circle; a point uses the centre alone.
    /// </summary>
    public float Cx, Cy, Hx, Hy, Angle, Radius;
    public int Mask, Room;
    public bool Triggers;
}

sealed class DrawOp : Op
{
    public override OpKind Kind => OpKind.Draw;
    public int[] Layer = Array.Empty<int>(), Order = Array.Empty<int>();
    public long[] Serial = Array.Empty<long>();
}

sealed class MixOp : Op
{
    public override OpKind Kind => OpKind.Mix;
    public int Frames;
    public float[][] Samples = Array.Empty<float[]>();
    /// <summary>
    /// 32.32 fixed point: a Step of 1L &lt;&lt; 32 moves one source sample per output frame, half
    /// of that plays at half speed.
    /// </summary>
    public long[] Position = Array.Empty<long>(), Step = Array.Empty<long>();
    public bool[] Loop = Array.Empty<bool>();
    public float[] Gl = Array.Empty<float>(), Gr = Array.Empty<float>();
}

static class TraceFile
{
    public const int Version = 1;

    public static List<Op[]> Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        int version = r.ReadInt32();
        // Checked before anything else is read, since another layout would be misread without any
        // sign of it.
        if (version != Version) throw new InvalidDataException($"trace version {version}, this yardstick reads {Version}");
        var frames = new List<Op[]>();
        // Gathers the open frame's ops; those after the last 'F' belong to no finished frame and
        // are not returned.
        var ops = new List<Op>();
        var clips = new List<float[]>();
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            // A record cut short makes the reader throw EndOfStreamException, so a partial trace
            // is not played.
            byte tag = r.ReadByte();
            switch ((char)tag)
            {
                case 'B': ops.Add(ReadBody(r)); break;
                case 'R': ops.Add(new RemoveOp { Id = r.ReadInt32() }); break;
                case 'S': ops.Add(ReadStep(r)); break;
                case 'Q':
                    // Initializers run in the order written, so these assignments follow the
                    // file's field order; reordering them would swap values.
                    ops.Add(new RayOp
                    {
                        All = r.ReadBoolean(), Fx = r.ReadSingle(), Fy = r.ReadSingle(), Tx = r.ReadSingle(), Ty = r.ReadSingle(),
                        Mask = r.ReadInt32(), Triggers = r.ReadBoolean(), Room = r.ReadInt32(),
                    });
                    break;
                case 'O':
                    ops.Add(new OverlapOp
                    {
                        Probe = r.ReadByte(), Cx = r.ReadSingle(), Cy = r.ReadSingle(), Hx = r.ReadSingle(), Hy = r.ReadSingle(),
                        Angle = r.ReadSingle(), Radius = r.ReadSingle(), Mask = r.ReadInt32(), Triggers = r.ReadBoolean(), Room = r.ReadInt32(),
                    });
                    break;
                case 'D':
                {
                    int n = r.ReadInt32();
                    var d = new DrawOp { Layer = new int[n], Order = new int[n], Serial = new long[n] };
                    for (int i = 0; i < n; i++) { d.Layer[i] = r.ReadInt32(); d.Order[i] = r.ReadInt32(); d.Serial[i] = r.ReadInt64(); }
                    ops.Add(d);
                    break;
                }
                case 'M': ops.Add(ReadMix(r, clips)); break;
                // ToArray copies the ops, so the list can be cleared and used again for the next
                // frame.
                case 'F': frames.Add(ops.ToArray()); ops.Clear(); break;
                // The tag has already been read, so its own offset is one byte back.
                default: throw new InvalidDataException($"unknown record '{(char)tag}' at byte {r.BaseStream.Position - 1}");
            }
        }
        return frames;
    }

    private static BodyOp ReadBody(BinaryReader r)
    {
        var b = new BodyOp
        {
            Id = r.ReadInt32(), Type = r.ReadByte(), Px = r.ReadSingle(), Py = r.ReadSingle(), Rot = r.ReadSingle(),
            Vx = r.ReadSingle(), Vy = r.ReadSingle(), W = r.ReadSingle(), FixedRotation = r.ReadBoolean(), Damping = r.ReadSingle(),
            SleepingAllowed = r.ReadBoolean(), Enabled = r.ReadBoolean(), Awake = r.ReadBoolean(), Mass = r.ReadSingle(), Inertia = r.ReadSingle(),
        };
        b.Fixtures = new FixtureDef[r.ReadInt32()];
        for (int i = 0; i < b.Fixtures.Length; i++)
        {
            var f = new FixtureDef { Shape = r.ReadByte() };
            // Circles and polygons store different fields here; the material, filter and flags
            // after them are common to both.
            if (f.Shape == 0) { f.Radius = r.ReadSingle(); f.Cx = r.ReadSingle(); f.Cy = r.ReadSingle(); }
            else
            {
                int n = r.ReadInt32();
                f.Verts = new Vertices(n);
                for (int k = 0; k < n; k++) f.Verts.Add(new Vector2(r.ReadSingle(), r.ReadSingle()));
            }
            f.Density = r.ReadSingle(); f.Friction = r.ReadSingle(); f.Restitution = r.ReadSingle();
            f.Category = r.ReadInt32(); f.Mask = r.ReadInt32();
            byte flags = r.ReadByte();
            // Bit 0 is Trigger and bit 1 OneWay, so 3 sets both.
            f.Trigger = (flags & 1) != 0; f.OneWay = (flags & 2) != 0;
            b.Fixtures[i] = f;
        }
        return b;
    }

    private static StepOp ReadStep(BinaryReader r)
    {
        var s = new StepOp { Dt = r.ReadSingle(), Gx = r.ReadSingle(), Gy = r.ReadSingle() };
        int n = r.ReadInt32();
        s.Ids = new int[n]; s.Px = new float[n]; s.Py = new float[n]; s.Rot = new float[n];
        s.Vx = new float[n]; s.Vy = new float[n]; s.W = new float[n]; s.Gs = new float[n]; s.Awake = new bool[n];
        for (int i = 0; i < n; i++)
        {
            // The file keeps each body's values together; they are split into one array per field
            // here.
            s.Ids[i] = r.ReadInt32(); s.Px[i] = r.ReadSingle(); s.Py[i] = r.ReadSingle(); s.Rot[i] = r.ReadSingle();
            s.Vx[i] = r.ReadSingle(); s.Vy[i] = r.ReadSingle(); s.W[i] = r.ReadSingle(); s.Gs[i] = r.ReadSingle(); s.Awake[i] = r.ReadBoolean();
        }
        return s;
    }

    private static MixOp ReadMix(BinaryReader r, List<float[]> clips)
    {
        var m = new MixOp { Frames = r.ReadInt32() };
        int n = r.ReadInt32();
        m.Samples = new float[n][]; m.Position = new long[n]; m.Step = new long[n]; m.Loop = new bool[n]; m.Gl = new float[n]; m.Gr = new float[n];
        for (int i = 0; i < n; i++)
        {
            byte tag = r.ReadByte();
            // A voice may be preceded by the clip it introduces: 'C', id, length, samples, then
            // the 'V' tag read below.
            if (tag == 'C')
            {
                int id = r.ReadInt32();
                var samples = new float[r.ReadInt32()];
                for (int k = 0; k < samples.Length; k++) samples[k] = r.ReadSingle();
                // Ids must run 0, 1, 2 in order, because a voice finds its clip by using the id as
                // an index into this list.
                if (id != clips.Count) throw new InvalidDataException($"clip {id} out of order");
                clips.Add(samples);
                tag = r.ReadByte();
            }
            if (tag != 'V') throw new InvalidDataException($"a voice expected, found '{(char)tag}'");
            // Stores a reference, not a copy, so voices on one clip share its samples. The list
            // lasts for the whole read, so later frames can name earlier clips.
            m.Samples[i] = clips[r.ReadInt32()];
            m.Position[i] = r.ReadInt64(); m.Step[i] = r.ReadInt64(); m.Loop[i] = r.ReadBoolean();
            m.Gl[i] = r.ReadSingle(); m.Gr[i] = r.ReadSingle();
        }
        return m;
    }
}
