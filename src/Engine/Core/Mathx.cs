/*
 * Limits, steps, rotates, normalizes, smooths and rounds numbers and 2D vectors. Nothing is stored
 * between calls: the velocity of a smoothing belongs to the caller, who passes the same variable
 * by ref each frame. Both SmoothDamp overloads use one formula, so a change to either needs the
 * same change in the other.
 */
using System.Numerics;

namespace Tavro.Engine;

/// <summary>Small float helpers the game uses everywhere.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        // A target or rate that is not a number (an absurd setting upstream) holds still instead of throwing.
        if (float.IsNaN(d) || float.IsNaN(maxDelta)) return current;
        // Landing exactly on the target avoids overshoot: from 2 towards 5, a maxDelta of 1 gives
        // 3 and one of 4 gives 5.
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + (d < 0 ? -maxDelta : d > 0 ? maxDelta : 0f);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Unit vector, or zero for a zero (or non-finite) vector; never NaN.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        // Written as a negation so that a NaN length fails too.
        if (!(len > 1e-6f) || float.IsInfinity(len)) return Vector2.Zero;
        return v / len;
    }

    /// <summary>Critically damped spring toward a target (Game Programming Gems 4, 1.10), no speed limit unless given.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x without an exponential call: x = 1 gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // If the speed limit cut the change, the spring aims at a nearer point: from 0 to 100 with
        // a maxChange of 10 it aims at 10. originalTo keeps the real goal for the overshoot test.
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Going from 0 to 10, an output of 10.2 makes both sides true: the step went past the
        // target, so it lands there with no speed left.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = 0;
        }
        return output;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector2 change = current - target;
        Vector2 originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.LengthSquared();
        // Shortens the vector as a whole, which keeps its direction; limiting X and Y apart would
        // bend the path.
        if (sq > maxChange * maxChange && sq > 0) change = change / MathF.Sqrt(sq) * maxChange;
        target = current - change;
        Vector2 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        Vector2 output = target + (change + temp) * exp;
        // Positive when the output lies beyond the target as seen from current.
        if (Vector2.Dot(originalTo - current, output - originalTo) > 0)
        {
            output = originalTo;
            velocity = Vector2.Zero;
        }
        return output;
    }

    /// <summary>Banker's rounding, the rule for damage products.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
