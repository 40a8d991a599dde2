namespace Tavro.Tools.EnemyGen;

/// <summary>What a hand does: holds the rifle by its grip or its foregrip, or goes to a free point.</summary>
public enum Hold { Free, Grip, Fore }

public enum Face { Normal, Blink, Grit, Shout, Pain, Dead }

/// <summary>Bone lengths and where the joints sit on the torso, in pixels at 96 px per unit. Torso-local
/// coordinates have their origin at the pelvis, x forward and y up the spine.</summary>
public sealed class Build
{
    public float Thigh, Shin, UpperArm, Forearm;
    /// <summary>Ankle height above the ground when the sole is flat (sole plus its outline).</summary>
    public float Ankle;
    public float StandHip;
    public V ShoulderN, ShoulderF, HipN, HipF, Neck;
    /// <summary>The head's centre from the neck, in the neck's frame.</summary>
    public V HeadOnNeck;
    public float HeadScale = 1f;
    /// <summary>Share of the torso's lean the head takes back, so the face stays near level.</summary>
    public float HeadCounter = 0.45f;
    /// <summary>The rifle's grip and foregrip in its own frame, for the Grip and Fore holds.</summary>
    public V GripLocal, ForeLocal;
    public float ItemScale = 1f;
}

/// <summary>One frame of a two-legged enemy: joint placements in frame pixels (origin at the feet, y up).
/// Arms and legs are solved from hand and foot targets so every clip shares one skeleton.</summary>
public sealed class Pose
{
    public V Hip;
    /// <summary>Lean of the torso from vertical in radians, positive leans forward.</summary>
    public float Torso;
    /// <summary>Extra head turn in radians, positive looks up.</summary>
    public float Head;
    /// <summary>Extra turn of the neck only (moves the head without tilting the face).</summary>
    public float NeckBend;

    public V FootN, FootF;
    /// <summary>Sole angles in radians, positive lifts the toes.</summary>
    public float FootNAng, FootFAng;
    public float KneeN = 1, KneeF = 1;

    public Hold NearHand = Hold.Free, FarHand = Hold.Free;
    public V NearTarget, FarTarget;
    public float ElbowN = -1, ElbowF = -1;
    public bool NearOpen, FarOpen;

    /// <summary>The held item (rifle or club): its placement and angle. The rifle sits relative to the near
    /// shoulder unless ItemWorld; the club hangs from the near hand at ItemAng.</summary>
    public V ItemAt;
    public bool ItemWorld;
    public float ItemAng;
    /// <summary>Rifle pushed back along its barrel by this many pixels.</summary>
    public float Recoil;
    public bool Casing;
    /// <summary>0 is none; larger puffs of smoke drift from the muzzle after a shot.</summary>
    public float Smoke;
    public bool HasItem = true;
    /// <summary>A dropped item is drawn behind the body.</summary>
    public bool ItemBehind;
    /// <summary>The thug's bottle in the far hand.</summary>
    public bool Bottle;
    /// <summary>The far hand lets go of a throw in this frame: its position is a point for game code.</summary>
    public bool ReleaseHand;
    public Face Face = Face.Normal;
    /// <summary>0..1, how far the chest is filled in a breath.</summary>
    public float Breath;

    public Pose Clone() => (Pose)MemberwiseClone();
}

/// <summary>Points a frame exposes to game code, in frame pixels about the pivot.</summary>
public sealed class FramePoints
{
    public V? Muzzle;
    public V? Hand;
    /// <summary>The tip of a held weapon, for measuring a swing's reach (not written to the sheet).</summary>
    public V? Tip;
}

/// <summary>Solves a pose on a build: the joints every painter of a two-legged enemy draws on.</summary>
public static class Body
{
    public sealed class Solved
    {
        public Xf Torso, Head, Item;
        public V ShoulderN, ShoulderF, HipN, HipF, Neck;
        public V KneeN, KneeF, AnkleN, AnkleF;
        public V ElbowN, ElbowF, HandN, HandF;
    }

    public static Solved Solve(Build b, Pose p)
    {
        var s = new Solved();
        s.Torso = new Xf(p.Hip, -p.Torso);
        s.ShoulderN = s.Torso.Apply(b.ShoulderN);
        s.ShoulderF = s.Torso.Apply(b.ShoulderF);
        s.HipN = s.Torso.Apply(b.HipN);
        s.HipF = s.Torso.Apply(b.HipF);
        s.Neck = s.Torso.Apply(b.Neck);
        float headAng = -p.Torso * (1 - b.HeadCounter) + p.Head;
        var neckXf = new Xf(s.Neck, headAng + p.NeckBend);
        s.Head = new Xf(neckXf.Apply(b.HeadOnNeck), headAng, b.HeadScale);

        var itemOrigin = p.ItemWorld ? p.ItemAt : s.ShoulderN + p.ItemAt;
        itemOrigin -= V.Dir(p.ItemAng) * p.Recoil;
        s.Item = new Xf(itemOrigin, p.ItemAng, b.ItemScale);

        s.KneeN = Geo.Ik(s.HipN, p.FootN, b.Thigh, b.Shin, p.KneeN);
        s.AnkleN = Geo.Reach(s.HipN, s.KneeN, p.FootN, b.Shin);
        s.KneeF = Geo.Ik(s.HipF, p.FootF, b.Thigh, b.Shin, p.KneeF);
        s.AnkleF = Geo.Reach(s.HipF, s.KneeF, p.FootF, b.Shin);

        var tn = HandTarget(b, p.NearHand, p.NearTarget, s);
        var tf = HandTarget(b, p.FarHand, p.FarTarget, s);
        s.ElbowN = Geo.Ik(s.ShoulderN, tn, b.UpperArm, b.Forearm, p.ElbowN);
        s.HandN = Geo.Reach(s.ShoulderN, s.ElbowN, tn, b.Forearm);
        s.ElbowF = Geo.Ik(s.ShoulderF, tf, b.UpperArm, b.Forearm, p.ElbowF);
        s.HandF = Geo.Reach(s.ShoulderF, s.ElbowF, tf, b.Forearm);
        return s;
    }

    static V HandTarget(Build b, Hold h, V free, Solved s) => h switch
    {
        Hold.Grip => s.Item.Apply(b.GripLocal),
        Hold.Fore => s.Item.Apply(b.ForeLocal),
        _ => free,
    };

    /// <summary>How far each foot and hand ends from where the pose asked (a limb too short to reach
    /// shows as a sliding foot or a hand off its grip).</summary>
    public static (float foot, float hand) Misses(Build b, Pose p)
    {
        var s = Solve(b, p);
        float foot = MathF.Max((s.AnkleN - p.FootN).Len, (s.AnkleF - p.FootF).Len);
        var tn = HandTarget(b, p.NearHand, p.NearTarget, s);
        var tf = HandTarget(b, p.FarHand, p.FarTarget, s);
        float hand = MathF.Max((s.HandN - tn).Len, (s.HandF - tf).Len);
        return (foot, hand);
    }

    /// <summary>One foot of a walk cycle at the phase (0..1): on the ground for the stance share, moving
    /// back at the body's speed, then lifted and swung forward. Returns the ankle and the sole's angle.
    /// ball is the point under the toes (ankle-local, flat foot) that stays planted while the heel rolls up.</summary>
    public static (V at, float ang) WalkFoot(float phase, float stride, float stance, float lift, float ankle, V ball)
    {
        phase -= MathF.Floor(phase);
        float x, y = ankle, ang;
        if (phase < stance)
        {
            float u = phase / stance;
            x = stride / 2 - stride * u;
            float roll = Math.Clamp((u - 0.7f) / 0.3f, 0, 1);
            ang = -roll * 24 * Geo.Deg;
        }
        else
        {
            float u = (phase - stance) / (1 - stance);
            x = -stride / 2 + stride * Geo.Ease(u);
            y += lift * MathF.Sin(MathF.PI * u);
            ang = (-26 * (1 - u) + 12 * u) * Geo.Deg;
        }
        // a heel that is up turns the foot about the ball of the toes, which keeps its place
        if (ang < 0)
        {
            var turned = ball.Rot(ang);
            x += ball.X - turned.X;
            y += ball.Y - turned.Y;
        }
        return (new V(x, y), ang);
    }
}
