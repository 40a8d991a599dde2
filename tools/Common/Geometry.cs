/*
 * Supplies the vector maths, placements and path building used to pose and outline shapes. Shapes
 * are described in local coordinates, and an Xf carries them into frame space, either point by
 * point through Apply or as a whole path through Matrix. Angles are in radians and turn
 * counter-clockwise while y points up. The path helpers return new paths and leave their input
 * paths unchanged, so the caller owns each result.
 */
using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>Small 2D vector in frame space: pixels, origin at the feet, y up.</summary>
public readonly struct V
{
    public readonly float X, Y;
    public V(float x, float y) { X = x; Y = y; }
    public static readonly V Zero = new(0, 0);

    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);
    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y);
    public static V operator *(V a, float s) => new(a.X * s, a.Y * s);
    public static V operator *(float s, V a) => new(a.X * s, a.Y * s);

    public float Len => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// A vector too short to have a direction becomes (1, 0), which avoids dividing by zero and
    /// keeps the result at unit length.
    /// </summary>
    public V Norm { get { float l = Len; return l < 1e-6f ? new V(1, 0) : new V(X / l, Y / l); } }
    public V Perp => new(-Y, X);
    public float Angle => MathF.Atan2(Y, X);

    public V Rot(float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new V(X * c - Y * s, X * s + Y * c);
    }

    public static V Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate beyond a or b.
    /// </summary>
    public static V Lerp(V a, V b, float t) => a + (b - a) * t;
    public SKPoint Sk => new(X, Y);
    public override string ToString() => $"({X:0.##},{Y:0.##})";
}

/// <summary>A rigid placement: rotate by Angle then move to Origin.</summary>
public readonly struct Xf
{
    public readonly V Origin;
    public readonly float Angle;
    public readonly float Scale;
    public Xf(V origin, float angle, float scale = 1f) { Origin = origin; Angle = angle; Scale = scale; }

    /// <summary>
    /// Scale comes first, then rotation about the local origin, then the move. Matrix has to keep
    /// the same order, or shapes placed by the two routes would drift apart.
    /// </summary>
    public V Apply(V local) => Origin + (local * Scale).Rot(Angle);
    public V Apply(float x, float y) => Apply(new V(x, y));

    public SKMatrix Matrix
    {
        get
        {
            var m = SKMatrix.CreateScale(Scale, Scale);
            // PostConcat applies its argument after what m already does, which gives scale,
            // rotate, translate.
            m = m.PostConcat(SKMatrix.CreateRotation(Angle));
            return m.PostConcat(SKMatrix.CreateTranslation(Origin.X, Origin.Y));
        }
    }
}

public static class Geo
{
    public const float Deg = MathF.PI / 180f;

    /// <summary>Hull of two circles: a limb segment that tapers from r1 to r2.</summary>
    public static SKPath Capsule(V a, V b, float r1, float r2)
    {
        var d = b - a;
        float len = d.Len;
        // Nearly coincident centres give no usable axis and would make the division below blow up,
        // so the larger circle stands in for the hull.
        if (len < 0.01f) return Circle(a, MathF.Max(r1, r2));
        float baseAng = d.Angle;
        // This is the cosine of the angle between the axis and the points where the straight sides
        // touch the circles. With r1 = 10, r2 = 6 and len = 8 it is 0.5, so alpha is 60 degrees.
        // The clamp keeps Acos valid when one circle swallows the other.
        float c = Math.Clamp((r1 - r2) / len, -0.99f, 0.99f);
        float alpha = MathF.Acos(c);
        const int n = 18;
        var pts = new List<V>();
        // around b, from +alpha to -alpha through the far end
        for (int i = 0; i <= n; i++)
        {
            float t = alpha - 2 * alpha * i / n;
            pts.Add(b + V.Dir(baseAng + t) * r2);
        }
        // around a, from -alpha to -(2pi - alpha) through the near end
        float span = 2 * MathF.PI - 2 * alpha;
        // Continuing the 60 degree example, b's arc ran from +60 to -60, and this one covers the
        // remaining 240 degrees from -60 to -300. The two arcs join along the tangent lines, and
        // closing the polygon adds the last side.
        for (int i = 0; i <= n; i++)
        {
            float t = -alpha - span * i / n;
            pts.Add(a + V.Dir(baseAng + t) * r1);
        }
        return Poly(pts);
    }

    public static SKPath Poly(IReadOnlyList<V> pts)
    {
        var b = new SKPathBuilder();
        // At least one point is required, as an empty list throws here.
        b.MoveTo(pts[0].Sk);
        for (int i = 1; i < pts.Count; i++) b.LineTo(pts[i].Sk);
        b.Close();
        return b.Detach();
    }

    /// <summary>Closed smooth outline through the points (Catmull-Rom as cubics).</summary>
    public static SKPath Smooth(IReadOnlyList<V> p, float tension = 1f)
    {
        var path = new SKPathBuilder();
        int n = p.Count;
        path.MoveTo(p[0].Sk);
        for (int i = 0; i < n; i++)
        {
            V p0 = p[(i - 1 + n) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            // The tangent handles follow the neighbours' chord, with wrapped indices so the join
            // at p[0] is as smooth as the rest.
            V c1 = p1 + (p2 - p0) * (tension / 6f);
            V c2 = p2 - (p3 - p1) * (tension / 6f);
            path.CubicTo(c1.Sk, c2.Sk, p2.Sk);
        }
        path.Close();
        return path.Detach();
    }

    public static SKPath Smooth(Xf xf, float tension, params float[] xy)
    {
        var pts = new List<V>();
        // Values are read as x, y pairs, and an odd trailing value is ignored.
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(xf.Apply(xy[i], xy[i + 1]));
        return Smooth(pts, tension);
    }

    public static SKPath Poly(Xf xf, params float[] xy)
    {
        var pts = new List<V>();
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(xf.Apply(xy[i], xy[i + 1]));
        return Poly(pts);
    }

    public static SKPath Circle(V c, float r)
    {
        var b = new SKPathBuilder();
        b.AddCircle(c.X, c.Y, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Ellipse(Xf xf, float cx, float cy, float rx, float ry)
    {
        var b = new SKPathBuilder();
        b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        var p = b.Detach();
        // The oval is built axis-aligned in local space and transformed afterwards, so it tilts
        // and scales with the placement.
        p.Transform(xf.Matrix);
        return p;
    }

    public static SKPath RoundRect(Xf xf, float x0, float y0, float x1, float y1, float r)
    {
        var b = new SKPathBuilder();
        b.AddRoundRect(new SKRect(x0, y0, x1, y1), r, r, SKPathDirection.Clockwise);
        var p = b.Detach();
        p.Transform(xf.Matrix);
        return p;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        SKPath acc = null;
        foreach (var part in parts)
        {
            if (part == null) continue;
            // The first non-null part is copied, so the result is never one of the caller's own
            // paths. If a union fails, Op returns null and the shape gathered so far is kept.
            acc = acc == null ? new SKPath(part) : acc.Op(part, SKPathOp.Union) ?? acc;
        }
        return acc ?? new SKPath();
    }

    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();
    /// <summary>
    /// A failed difference falls back to a copy of a, whereas a failed intersection gives an empty
    /// path.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    public static SKPath Moved(SKPath p, V by)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(by.X, by.Y));
        return q;
    }

    /// <summary>Two-bone reach: the middle joint for a root, a target and two bone lengths.
    /// bend +1 puts the joint counter-clockwise of the root-to-target line, -1 clockwise.</summary>
    public static V Ik(V root, V target, float a, float b, float bend)
    {
        var d = target - root;
        // Keeps the triangle solvable, just short of fully folded or fully stretched: bones of 10
        // and 8 allow 2.01 to 17.982. Both bones need real length, because Math.Clamp throws when
        // the lower bound passes the upper.
        float dist = Math.Clamp(d.Len, MathF.Abs(a - b) + 0.01f, (a + b) * 0.999f);
        // Law of cosines for the angle at the root: a = b = dist = 10 gives 0.5, so the joint
        // swings 60 degrees off the target line.
        float cos = (a * a + dist * dist - b * b) / (2 * a * dist);
        float theta = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        return root + V.Dir(d.Angle + bend * theta) * a;
    }

    /// <summary>End of a two-bone chain after the reach was clamped.</summary>
    public static V Reach(V root, V joint, V target, float b) => joint + (target - joint).Norm * b;

    /// <summary>
    /// Smoothstep with flat ends: 0.25 maps to about 0.156 and 0.5 to 0.5. Input is expected in
    /// 0..1, as nothing clamps it.
    /// </summary>
    public static float Ease(float t) => t * t * (3 - 2 * t);
}
