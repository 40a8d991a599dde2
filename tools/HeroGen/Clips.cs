/*
 * Builds the hero's animations as lists of Pose frames: idle, walk and run are sampled from a
 * phase, the rest are set by hand or varied by a small parameter. All gathers them into clips.
 * Poses start from Stand or a Clone, get their hip and torso first, and only then go through
 * Rig.Solve or GripAt, because hand targets and gun offsets are measured from the solved
 * shoulders. Those results are plain stored numbers, so moving the hip or torso afterwards does
 * not update them.
 */
namespace Tavro.Tools.HeroGen;

/// <summary>The hero's clips: poses keyed by hand, cycles computed from a phase.</summary>
public static class Clips
{
    /// <summary>
    /// Turns degrees into radians; poses store radians, so angles set by hand read as degrees times
    /// D.
    /// </summary>
    const float D = Geo.Deg;
    const float Pi = MathF.PI;

    /// <summary>
    /// The names act as keys: Preview.Collider picks its capsule from the crouch prefix and from
    /// prone, and the joint probe in Program matches name_index, such as death_5. A clip lasts its
    /// frame count divided by fps, so idle takes 6 / 8 = 0.75 s.
    /// </summary>
    public static List<ClipDef> All() => new()
    {
        Clip("idle", 8, true, Idle()),
        Clip("walk", 12, true, Cycle(8, walk: true)),
        Clip("run", 14, true, Cycle(8, walk: false)),
        Clip("jump", 10, false, Jump()),
        Clip("fall", 8, true, Fall()),
        Clip("crouch", 6, true, Crouch()),
        Clip("crouch_shoot", 15, true, CrouchShoot()),
        Clip("prone", 4, true, Prone()),
        Clip("aim_up", 8, true, Aim(90 * D, new V(22, 126))),
        Clip("aim_diag", 8, true, Aim(45 * D, new V(28.5f, 101.5f))),
        Clip("shoot", 15, true, Shoot()),
        Clip("reload", 10, false, Reload()),
        Clip("throw", 14, false, Throw()),
        Clip("hurt", 10, false, Hurt()),
        Clip("death", 10, false, Death()),
    };

    static ClipDef Clip(string name, float fps, bool loop, List<Pose> frames) =>
        new() { Name = name, Fps = fps, Loop = loop, Frames = frames };

    static Pose Stand() => new();

    static List<Pose> Idle()
    {
        var list = new List<Pose>();
        // Six samples at phase i / 6 stop short of phase 1, which equals phase 0, so the loop has
        // no doubled frame.
        for (int i = 0; i < 6; i++)
        {
            float ph = 2 * Pi * i / 6;
            // Runs 0, 0.25, 0.75, 1, 0.75, 0.25 over the six frames, so the last leads back into
            // the first. At 1 the hip is 1.6 px down and the torso leans 2.8 degrees.
            float breath = 0.5f - 0.5f * MathF.Cos(ph);
            var p = Stand();
            p.Hip = new V(0, Rig.StandHip - 1.6f * breath);
            p.Torso = (4 - 1.2f * breath) * D;
            p.Head = 1.5f * breath * D;
            // GunAt counts from the near shoulder, so the gun already sinks with the hip; this
            // gives back up to 0.6 px of that.
            p.GunAt = Rig.Hold + new V(0, 0.6f * breath);
            p.GunAng = -1.5f * breath * D;
            p.FootN = new V(9, Rig.Ankle);
            p.FootF = new V(-11, Rig.Ankle);
            p.TailWave = ph;
            p.Tails = (212 + 5 * MathF.Sin(ph)) * D;
            if (i == 4) p.Face = Face.Blink;
            list.Add(p);
        }
        return list;
    }

    /// <summary>Walk and run share one foot cycle; the run has a longer stride, a flight phase
    /// and a stronger lean.</summary>
    static List<Pose> Cycle(int n, bool walk)
    {
        // The body stays over the origin while the feet slide back beneath it, so a planted foot
        // covers stride / stance per cycle. The walk gives 40 / 0.56 = 71 px, about 107 px/s with
        // 8 frames at 12 fps; the run gives 66 / 0.4 = 165 px, about 289 px/s at 14 fps. Changing
        // stride, stance, n or fps changes the speed at which the feet appear not to slide.
        float stride = walk ? 40 : 66;
        // Share of the cycle a foot is planted. The feet run half a cycle apart, so above 0.5 the
        // stances overlap (walk: 0 to 0.06 and 0.5 to 0.56), and below 0.5 gaps appear with
        // neither planted (run: 0.4 to 0.5 and 0.9 to 1).
        float stance = walk ? 0.56f : 0.4f;
        float lift = walk ? 11 : 20;
        float lean = walk ? 7 : 15;
        float hip = walk ? 63.5f : 59.5f;
        // Added on both sides of hip, so the hip spans 61.5 to 65.5 px in the walk and 56 to 63 px
        // in the run. The 4 * Pi in the terms below gives two bobs per cycle, one for each step.
        float bob = walk ? 2f : 3.5f;
        var list = new List<Pose>();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            var p = Stand();
            // lowest right after each contact, highest at passing or in flight
            float h = hip + bob * (walk ? -MathF.Cos(4 * Pi * (t + 0.06f)) : -MathF.Cos(4 * Pi * (t - 0.05f)));
            p.Hip = new V(walk ? 0 : 2, h);
            p.Torso = (lean + (walk ? 0.8f : 1.5f) * MathF.Cos(4 * Pi * t)) * D;
            (p.FootN, p.FootNAng) = Foot(t, stride, stance, lift, walk);
            (p.FootF, p.FootFAng) = Foot(t + 0.5f, stride, stance, lift, walk);
            p.GunAt = Rig.Hold + new V(walk ? 0 : 1, (walk ? 0.5f : 1f) * MathF.Cos(4 * Pi * t));
            p.GunAng = (walk ? -1 : -3) * D + (walk ? 1 : 2) * D * MathF.Sin(4 * Pi * t);
            p.Tails = (walk ? 198 : 184) * D;
            // Two whole waves per cycle; a fractional count would make the tails jump when the
            // clip loops.
            p.TailWave = 2 * Pi * t * 2;
            p.Head = (walk ? 0 : 3) * D;
            if (!walk) p.Face = Face.Grit;
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Places one ankle for a point in the cycle and returns it with the sole angle: planted while
    /// phase is below stance, swinging forward for the rest.
    /// </summary>
    static (V, float) Foot(float phase, float stride, float stance, float lift, bool walk)
    {
        // The far foot comes in half a cycle ahead, up to 1.375 with eight frames; dropping the
        // whole part turns that into 0.375 and keeps phase at or above 0 and below 1.
        phase -= MathF.Floor(phase);
        float x, y = Rig.Ankle, ang;
        if (phase < stance)
        {
            float u = phase / stance;
            // Linear in u, so the planted foot keeps one speed against the ground; easing here
            // would make it skate.
            x = stride / 2 - stride * u;
            ang = 0;
            // heel comes up at the end of the stance, rolling on the toes
            float roll = Math.Clamp((u - 0.7f) / 0.3f, 0, 1);
            // The sole is flat until u = 0.7, then tips evenly to 22 or 35 degrees at the end; at
            // u = 0.85 the walk is at -11 degrees.
            ang = -roll * (walk ? 22 : 35) * D;
            // The run lands on its heel: the toes start 8 degrees up and are flat by u = 0.15. The
            // roll is still zero there, so overwriting ang loses nothing.
            if (!walk && u < 0.15f) ang = (1 - u / 0.15f) * 8 * D;
        }
        else
        {
            float u = (phase - stance) / (1 - stance);
            float e = Geo.Ease(u);
            x = -stride / 2 + stride * e;
            // Holds the run's foot further back during the swing. The term is zero at both ends,
            // so it adds no jump where swing meets stance, and is 6 px at u = 0.5.
            if (!walk) x -= 12 * MathF.Sin(Pi * u) * (1 - u);
            // The power brings the run's highest point forward from u = 0.5 to about u = 0.4,
            // since 0.4 raised to 0.75 is close to 0.5.
            float arc = walk ? MathF.Sin(Pi * u) : MathF.Sin(Pi * MathF.Pow(u, 0.75f));
            y += lift * arc;
            // Goes from toes 30 degrees down at lift-off to 14 degrees up before landing. While it
            // is negative the ankle gets an extra rise below: at -30 degrees that is 13 * 0.5 =
            // 6.5 px.
            ang = (-30 * (1 - u) + 14 * u) * D;
        }
        // when the heel is up the ankle rises above the toes
        if (ang < 0) y += 13 * MathF.Sin(-ang);
        return (new V(x, y), ang);
    }

    static List<Pose> Jump()
    {
        var a = Stand();
        a.Hip = new V(0, 68);
        a.Torso = 6 * D;
        a.FootN = new V(12, 28); a.FootNAng = -20 * D;
        a.FootF = new V(-10, 22); a.FootFAng = -35 * D;
        a.GunAt = Rig.Hold + new V(-1, -1); a.GunAng = 6 * D;
        a.Tails = 240 * D; a.TailWave = 0.5f;
        a.Face = Face.Grit;

        // The clone carries over what is not set again, here the gun offset and the gritted face;
        // assigning fields of b leaves a as it was.
        var b = a.Clone();
        b.Hip = new V(0, 70);
        b.Torso = 10 * D;
        b.FootN = new V(8, 40); b.FootNAng = -15 * D;
        b.FootF = new V(-8, 34); b.FootFAng = -30 * D;
        b.GunAng = 8 * D;
        b.Tails = 250 * D; b.TailWave = 1.8f;
        return new() { a, b };
    }

    static List<Pose> Fall()
    {
        var a = Stand();
        a.Hip = new V(0, 66);
        a.Torso = 2 * D;
        a.Head = 6 * D;
        a.FootN = new V(17, 16); a.FootNAng = 10 * D;
        a.FootF = new V(-16, 19); a.FootFAng = -25 * D;
        a.GunAt = Rig.Hold + new V(-2, 4); a.GunAng = 12 * D;
        a.Tails = 140 * D; a.TailWave = 0.3f;

        // Hip, torso, head and the far sole angle stay as in a, so the body holds still while
        // feet, gun and tails flutter between the two frames.
        var b = a.Clone();
        b.FootN = new V(18, 14); b.FootNAng = 14 * D;
        b.FootF = new V(-17, 21);
        b.GunAt = Rig.Hold + new V(-2, 5); b.GunAng = 14 * D;
        b.Tails = 128 * D; b.TailWave = 2.2f;
        return new() { a, b };
    }

    /// <summary>
    /// Callers pass breath as 0 or 1, which lowers the hip from 22 to 21 px. Each call returns a
    /// new pose, so CrouchShoot can alter its frames without touching those of Crouch.
    /// </summary>
    static Pose Kneel(float breath)
    {
        // down on the far knee, sitting back on that heel, leaning into the gun
        var p = Stand();
        p.Hip = new V(-7, 22 - breath);
        p.Torso = (30 - breath * 1.5f) * D;
        p.Head = 6 * D;
        p.FootN = new V(16, Rig.Ankle);
        p.FootF = new V(-30, 11); p.FootFAng = -60 * D;
        p.GunAt = Rig.Hold + new V(-9, 12 + breath * 0.4f);
        p.GunAng = 0;
        p.Tails = 205 * D; p.TailWave = breath * 2;
        return p;
    }

    static List<Pose> Crouch() => new() { Kneel(0), Kneel(1) };

    static List<Pose> CrouchShoot()
    {
        // Kneel(0) is also the first crouch frame, so firing keeps the same stance. Recoil fades
        // 5, 2.5, 0.5, with the flash on the first frame and the casing on the second; three
        // frames at 15 fps repeat every 0.2 s.
        var a = Kneel(0); a.Recoil = 5; a.Flash = true; a.Face = Face.Grit; a.Torso -= 3 * D; a.GunAng = 2 * D;
        var b = Kneel(0); b.Recoil = 2.5f; b.Casing = true; b.Face = Face.Grit; b.Torso -= 1 * D; b.GunAng = 1 * D;
        var c = Kneel(0); c.Recoil = 0.5f; c.Face = Face.Grit;
        return new() { a, b, c };
    }

    /// <summary>Sets the gun so that its grip lands on a point given in frame pixels.</summary>
    static void GripAt(Pose p, V grip)
    {
        // Hip, Torso and GunAng must be final before this call, as the shoulder and the turned
        // grip offset depend on them. GunWorld is cleared because the result is an offset from the
        // shoulder.
        p.GunWorld = false;
        p.GunAt = V.Zero;
        var s = Rig.Solve(p);
        // GripLocal is the grip in the gun's own space. Turning and scaling it, then taking it off
        // the wanted point, gives the gun's origin, which GunAt stores relative to the near
        // shoulder.
        var origin = grip - Rig.GripLocal.Rot(p.GunAng) * Rig.GunScale;
        p.GunAt = origin - s.ShoulderN;
    }

    static Pose Lie(float breath)
    {
        var p = Stand();
        p.Hip = new V(-20, 12f + breath * 0.6f);
        p.Torso = (86 - breath) * D;
        p.Head = 36 * D;
        p.NeckBend = -30 * D;
        p.FootN = new V(-76, 14); p.FootNAng = -88 * D; p.KneeN = 1;
        // the far leg rests bent with its foot up, which keeps the silhouette short
        p.FootF = new V(-62, 30); p.FootFAng = -40 * D; p.KneeF = 1;
        p.GunAng = 0;
        GripAt(p, new V(42, 13 + breath * 0.5f));
        p.HeadOverGun = true;
        p.ElbowN = -1;
        p.FarHand = Hand.Free; p.ElbowF = -1;
        // Solved again because GripAt has just moved the gun. The far hand aims at a point in gun
        // space, so it follows when the grip point or angle changes.
        var s = Rig.Solve(p);
        p.FarTarget = s.Gun.Apply(20, -2);
        p.Tails = 178 * D; p.TailWave = breath * 2.5f;
        return p;
    }

    static List<Pose> Prone() => new() { Lie(0), Lie(1) };

    /// <summary>The gun held at <paramref name="ang"/> with its grip at <paramref name="grip"/> (frame pixels).</summary>
    static List<Pose> Aim(float ang, V grip)
    {
        var list = new List<Pose>();
        for (int i = 0; i < 2; i++)
        {
            var p = Stand();
            // Is 0.5 for aim_diag, giving torso 0 and head 16 degrees, and 1 for aim_up, giving
            // torso -4 and head 24 degrees.
            float up = ang / (90 * D);
            p.Hip = new V(0, Rig.StandHip - i * 0.8f);
            p.Torso = (4 - 8 * up) * D;
            p.Head = (8 + 16 * up) * D;
            p.GunAng = ang;
            p.FootN = new V(10, Rig.Ankle);
            p.FootF = new V(-12, Rig.Ankle);
            // The grip sinks by the same 0.8 px as the hip, so the near arm does not stretch
            // between the frames.
            GripAt(p, grip + new V(0, -i * 0.8f));
            // held high the foregrip is out of reach, so the far hand steadies the magazine instead
            if (up > 0.75f) p.FarHand = Hand.Mag;
            // Added after GripAt, so the second frame tilts 0.6 degrees about the gun's origin
            // while GunAt stays as solved.
            p.GunAng += i * 0.6f * D;
            p.Tails = (214 + 4 * i) * D; p.TailWave = i * 1.8f;
            list.Add(p);
        }
        return list;
    }

    static List<Pose> Shoot()
    {
        Pose Base()
        {
            var p = Stand();
            p.FootN = new V(11, Rig.Ankle);
            p.FootF = new V(-12, Rig.Ankle);
            p.Face = Face.Grit;
            p.GunAt = Rig.Hold;
            return p;
        }
        // The kick is strongest on the flash frame; the torso then goes 1, 2.5, 4 degrees, back to
        // the lean Stand starts with.
        var a = Base(); a.Recoil = 5; a.Flash = true; a.Torso = 1 * D; a.GunAng = 2 * D; a.Hip = new V(-1, 66);
        var b = Base(); b.Recoil = 2.5f; b.Casing = true; b.Torso = 2.5f * D; b.GunAng = 1 * D;
        var c = Base(); c.Recoil = 0.5f; c.Torso = 4 * D;
        a.TailWave = 0; b.TailWave = 1; c.TailWave = 2;
        return new() { a, b, c };
    }

    static List<Pose> Reload()
    {
        // gun tipped up in front of the chest so the magazine well faces the viewer
        Pose Base(float ang)
        {
            var p = Stand();
            p.GunAng = ang * D;
            p.Head = -10 * D;
            p.Torso = 8 * D;
            p.FootN = new V(10, Rig.Ankle);
            p.FootF = new V(-11, Rig.Ankle);
            // Pins the grip to one point whatever the angle, so the gun tilts in the hand between
            // frames instead of drifting. It has to follow the torso and gun angle above.
            GripAt(p, new V(19, 90));
            return p;
        }
        var f0 = Base(30); f0.FarHand = Hand.Mag;
        var f1 = Base(36); f1.Mag = MagState.InHand; f1.FarHand = Hand.Free; f1.MagAng = 12 * D;
        // Base has already placed the gun, so the target can be taken from its magazine point: 24
        // px below it here, and 18 px below in f3 as the magazine goes in.
        f1.FarTarget = Rig.Solve(f1).Gun.Apply(Rig.MagLocal) + new V(6, -24);
        var f2 = Base(32); f2.Mag = MagState.Gone; f2.FarHand = Hand.Free; f2.FarHandOpen = true;
        f2.FarTarget = new V(12, 66);
        f2.DroppedMag = new V(30, 30); f2.DroppedMagAng = -50 * D;
        var f3 = Base(32); f3.Mag = MagState.Entering; f3.FarHand = Hand.Free; f3.MagAng = 26 * D;
        f3.FarTarget = Rig.Solve(f3).Gun.Apply(Rig.MagLocal) + new V(5, -18);
        var f4 = Base(34); f4.Mag = MagState.InGun; f4.FarHand = Hand.Mag; f4.Face = Face.Grit;
        var f5 = Base(8); f5.Face = Face.Grit; f5.Head = 0;
        // Replaces the offset Base solved for (19, 90), lowering the gun as it comes level.
        GripAt(f5, new V(22, 86));
        var list = new List<Pose> { f0, f1, f2, f3, f4, f5 };
        for (int i = 0; i < list.Count; i++) list[i].TailWave = i * 1.1f;
        return list;
    }

    static List<Pose> Throw()
    {
        Pose Base()
        {
            var p = Stand();
            p.FarHand = Hand.Grip;
            p.NearHand = Hand.Free;
            p.GunAng = -40 * D;
            p.FootN = new V(18, Rig.Ankle);
            p.FootF = new V(-16, Rig.Ankle);
            p.Face = Face.Grit;
            return p;
        }
        // Torso is set before the solve because the hand offset is added to the solved shoulder.
        // NearTarget is then fixed in frame pixels, so a Hip assigned after At moves the body but
        // not the target.
        Pose At(Pose p, float torso, V hand, float elbow, V gunAt)
        {
            p.Torso = torso * D;
            p.GunAt = gunAt;
            var s = Rig.Solve(p);
            p.NearTarget = s.ShoulderN + hand;
            p.ElbowN = elbow;
            return p;
        }
        // the arm cocks back behind the head, whips over and follows through low
        var f0 = At(Base(), -6, new V(-22, -12), -1, new V(2, -30)); f0.Grenade = true; f0.Hip = new V(-2, 65);
        var f1 = At(Base(), -13, new V(-25, 14), 1, new V(0, -31)); f1.Grenade = true; f1.Hip = new V(-4, 64);
        f1.FootNAng = 12 * D; f1.Head = 6 * D;
        var f2 = At(Base(), 4, new V(20, 34), 1, new V(2, -32)); f2.Grenade = true; f2.Face = Face.Shout;
        var f3 = At(Base(), 16, new V(38, -2), -1, new V(4, -33)); f3.Face = Face.Shout; f3.NearHandOpen = true;
        f3.Hip = new V(2, 64);
        // Solved after Hip is set, so the grenade is placed from the shoulder of the finished
        // pose. Three held frames at 14 fps put the release about 0.21 s into the clip.
        f3.GrenadeFlying = Rig.Solve(f3).ShoulderN + new V(58, 20);
        var f4 = At(Base(), 20, new V(28, -22), -1, new V(4, -34)); f4.NearHandOpen = true; f4.Hip = new V(3, 63);
        f4.FootFAng = -25 * D; f4.FootF = new V(-14, Rig.Ankle + 5);
        var list = new List<Pose> { f0, f1, f2, f3, f4 };
        for (int i = 0; i < list.Count; i++) { list[i].TailWave = i * 1.3f; list[i].Tails = (200 - i * 6) * D; }
        return list;
    }

    static List<Pose> Hurt()
    {
        var a = Stand();
        a.Hip = new V(-3, 65);
        a.Torso = -16 * D;
        a.Head = 14 * D;
        a.FootN = new V(14, 20); a.FootNAng = 20 * D;
        a.FootF = new V(-10, Rig.Ankle);
        a.GunAt = new V(6, -16); a.GunAng = 30 * D;
        a.FarHand = Hand.Free; a.FarHandOpen = true;
        a.Face = Face.Pain;
        a.Tails = 20 * D; a.TailWave = 0.4f;
        a.FarTarget = Rig.Solve(a).ShoulderF + new V(32, 2); a.ElbowF = -1;

        var b = a.Clone();
        b.Hip = new V(-5, 64);
        b.Torso = -22 * D;
        b.Head = 20 * D;
        b.FootN = new V(16, 24);
        b.GunAng = 38 * D;
        b.Tails = 35 * D; b.TailWave = 1.6f;
        // The clone still holds the target of a in frame pixels; without a new solve the hand
        // would stay there while the shoulder moves back.
        b.FarTarget = Rig.Solve(b).ShoulderF + new V(32, 8);
        return new() { a, b };
    }

    static List<Pose> Death()
    {
        var list = new List<Pose>();

        var f0 = Stand();
        f0.Hip = new V(-2, 64);
        f0.Torso = -24 * D; f0.Head = 22 * D;
        f0.FootN = new V(14, 16); f0.FootNAng = 15 * D;
        f0.FootF = new V(-8, Rig.Ankle);
        f0.GunAt = Rig.Hold + new V(-6, 2); f0.GunAng = 22 * D;
        f0.FarHand = Hand.Free; f0.FarHandOpen = true;
        f0.Face = Face.Pain; f0.Tails = 30 * D;
        f0.FarTarget = Rig.Solve(f0).ShoulderF + new V(32, 6);
        list.Add(f0);

        var f1 = Stand();
        f1.Hip = new V(-8, 46);
        f1.Torso = -52 * D; f1.Head = 30 * D;
        f1.FootN = new V(14, Rig.Ankle + 4); f1.FootNAng = 30 * D;
        f1.FootF = new V(4, Rig.Ankle); f1.FootFAng = 10 * D;
        // With GunWorld set, GunAt is a point in frame pixels, so the gun leaves the body and
        // falls on its own path, from (22, 96) through (40, 60) to (38, 16) in the last frame.
        f1.GunWorld = true; f1.GunAt = new V(22, 96); f1.GunAng = 100 * D;
        f1.NearHand = Hand.Free; f1.FarHand = Hand.Free; f1.NearHandOpen = true; f1.FarHandOpen = true;
        f1.Face = Face.Pain; f1.Tails = 40 * D; f1.TailWave = 1;
        var s1 = Rig.Solve(f1);
        f1.NearTarget = s1.ShoulderN + new V(36, -8);
        f1.FarTarget = s1.ShoulderF + new V(36, 4);
        f1.ElbowN = -1; f1.ElbowF = -1;
        list.Add(f1);

        var f2 = Stand();
        f2.Hip = new V(0, 22);
        f2.Torso = -78 * D; f2.Head = 40 * D;
        f2.FootN = new V(30, 34); f2.FootNAng = 40 * D;
        f2.FootF = new V(26, 22); f2.FootFAng = 30 * D;
        f2.KneeN = 1; f2.KneeF = 1;
        f2.GunWorld = true; f2.GunAt = new V(40, 60); f2.GunAng = 150 * D;
        f2.NearHand = Hand.Free; f2.FarHand = Hand.Free; f2.NearHandOpen = true; f2.FarHandOpen = true;
        f2.Face = Face.Pain; f2.Tails = 20 * D; f2.TailWave = 2;
        var s2 = Rig.Solve(f2);
        f2.NearTarget = s2.ShoulderN + new V(38, 10);
        f2.FarTarget = s2.ShoulderF + new V(32, 22);
        f2.ElbowN = -1; f2.ElbowF = -1;
        list.Add(f2);

        // Both lifts shrink to 0 over the last three frames. A legLift of 14 puts the hip at 18.8
        // px and the far foot at 32.6 px, against 16 and 13 at rest.
        Pose Lying(float legLift, float headLift, Face face)
        {
            var p = Stand();
            p.Hip = new V(10, 16 + legLift * 0.2f);
            p.Torso = -90 * D; p.Head = (52 - headLift) * D;
            p.FootN = new V(64, Rig.Ankle + legLift); p.FootNAng = 70 * D;
            p.FootF = new V(58, 13 + legLift * 1.4f); p.FootFAng = 60 * D;
            p.KneeN = 1; p.KneeF = 1;
            p.NearHand = Hand.Free; p.FarHand = Hand.Free; p.NearHandOpen = true; p.FarHandOpen = true;
            p.Face = face; p.Tails = 185 * D;
            var s = Rig.Solve(p);
            p.NearTarget = s.ShoulderN + new V(44, -6 + legLift * 0.3f);
            p.FarTarget = s.ShoulderF + new V(22, -5 + legLift * 0.5f);
            p.ElbowN = 1; p.ElbowF = 1;
            // GunAt still holds the shoulder offset from Stand at this point, so the caller must
            // set GunAt and GunAng in frame pixels.
            p.GunWorld = true; p.GunBehind = true;
            return p;
        }

        var f3 = Lying(14, 10, Face.Pain); f3.GunAt = new V(44, 34); f3.GunAng = -30 * D; f3.TailWave = 3;
        var f4 = Lying(5, 4, Face.Dead); f4.GunAt = new V(38, 18); f4.GunAng = -6 * D; f4.TailWave = 4;
        var f5 = Lying(0, 0, Face.Dead); f5.GunAt = new V(38, 16); f5.GunAng = -8 * D; f5.TailWave = 4.5f;
        list.Add(f3); list.Add(f4); list.Add(f5);
        return list;
    }
}
