namespace Tavro.Tools.EnemyGen;

/// <summary>How one kind's legs and arms are dressed and how thick they are.</summary>
public sealed class LimbStyle
{
    public Tone Pants, Boot, Cuff, Sleeve, Skin, Glove;
    public float ThighR = 9f, KneeR = 7f, AnkleR = 5.8f;
    public float ShoulderR = 6.2f, ElbowR = 4.8f, WristR = 4.1f;
    /// <summary>Share of the upper arm the sleeve covers (0 is bare, 1 to the elbow, 2 to the wrist).</summary>
    public float SleeveTo = 2f;
    public float BootScale = 1f;
    public float FistScale = 1f;
}

/// <summary>Legs, arms and fists drawn on solved joints, shared by the soldier and the thug.</summary>
public static class Parts
{
    /// <summary>The point under the ball of the foot, ankle-local, that stays planted when the heel lifts.</summary>
    public static V Ball(LimbStyle st) => new V(11f, -9f) * st.BootScale;

    public static void Leg(Painter pt, LimbStyle st, V hip, V knee, V ankle, float footAng, bool far)
    {
        var pants = far ? st.Pants.Far : st.Pants;
        var boot = far ? st.Boot.Far : st.Boot;
        using var leg = Geo.Union(Geo.Capsule(hip, knee, st.ThighR, st.KneeR), Geo.Capsule(knee, ankle, st.KneeR, st.AnkleR));
        pt.Part(leg, pants, 4.5f, 1.6f);
        Boot(pt, st, knee, ankle, footAng, boot, far);
    }

    public static void Boot(Painter pt, LimbStyle st, V knee, V ankle, float footAng, Tone boot, bool far)
    {
        float k = st.BootScale;
        var up = (knee - ankle).Norm;
        var side = up.Perp;
        var footXf = new Xf(ankle, footAng, k);
        using var shaft = Geo.Poly(new List<V>
        {
            ankle + side * 6.6f * k - up * 2f, ankle + side * 7.1f * k + up * 13f * k,
            ankle - side * 7.1f * k + up * 13f * k, ankle - side * 6.6f * k - up * 2f,
        });
        // the sole's underside lies at y = -9 (ankle-local), so a flat boot stands on the ground line
        using var foot = Geo.Smooth(footXf, 1f,
            -7.5f, -1f, -7.6f, -7.6f, -4f, -9f, 8f, -9f, 15.5f, -8.6f, 18f, -5.2f, 15.5f, -1.5f, 8f, 1f, 2f, 4.5f);
        using var whole = Geo.Union(shaft, foot);
        pt.Part(whole, boot, 3.5f, 1.5f);
        using var soleBand = Geo.Poly(footXf, -12f, -6.4f, 22f, -6.4f, 22f, -14f, -12f, -14f);
        using var sole = Geo.Intersect(whole, soleBand);
        pt.Flat(sole, far ? SharedPal.Sole.Shadow : SharedPal.Sole.Base);
        using var cuff = Geo.RoundRect(new Xf(ankle, up.Angle - 90 * Geo.Deg, k), -7.8f, 10f, 7.8f, 14f, 1.6f);
        pt.Part(cuff, far ? st.Cuff.Far : st.Cuff, 1.5f, 0.8f);
    }

    public static void Arm(Painter pt, LimbStyle st, V shoulder, V elbow, V hand, bool far)
    {
        var skin = far ? st.Skin.Far : st.Skin;
        var sleeve = far ? st.Sleeve.Far : st.Sleeve;
        var wrist = elbow + (hand - elbow) * 0.78f;
        var delt = shoulder + (elbow - shoulder) * 0.28f;
        using var arm = Geo.Union(
            Geo.Capsule(shoulder, delt, st.ShoulderR, st.ShoulderR * 1.02f),
            Geo.Capsule(delt, elbow, st.ShoulderR * 1.02f, st.ElbowR),
            Geo.Capsule(elbow, wrist, st.ElbowR * 1.05f, st.WristR));
        if (st.SleeveTo >= 2f)
        {
            pt.Part(arm, sleeve, 3.2f, 1.4f);
            return;
        }
        pt.Part(arm, skin, 3.2f, 1.4f);
        if (st.SleeveTo > 0)
        {
            // a short sleeve over the top of the arm
            var end = shoulder + (elbow - shoulder) * st.SleeveTo;
            using var sl = Geo.Capsule(shoulder, end, st.ShoulderR + 1.2f, st.ShoulderR * 0.95f + 0.8f);
            pt.Part(sl, sleeve, 2.6f, 1.2f);
        }
    }

    public static void Fist(Painter pt, LimbStyle st, V elbow, V hand, bool open, bool far)
    {
        var tone = far ? st.Glove.Far : st.Glove;
        var dir = (hand - elbow).Norm;
        var xf = new Xf(hand, dir.Angle, st.FistScale);
        using var fist = open
            ? Geo.Smooth(xf, 1f, -4f, -4.5f, 3f, -5f, 9f, -2.5f, 9.5f, 1.5f, 4f, 4.5f, -4f, 4.5f)
            : Geo.Smooth(xf, 1f, -4.5f, -4.8f, 2.5f, -5.5f, 6f, -3f, 6.2f, 2.5f, 3f, 5.5f, -4.5f, 4.8f);
        pt.Part(fist, tone, 2.4f, 1.3f);
        if (!open)
            pt.Polyline(SharedPal.Ink, 1.3f, xf.Apply(2.2f, -3.5f), xf.Apply(3.2f, 0f), xf.Apply(2.4f, 3.5f));
    }
}
