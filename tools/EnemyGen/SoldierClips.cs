/*
 * Builds the soldier's sprite sheet definition: Def calls one pose builder per clip and passes
 * each list to Clip, which wraps the poses as numbered frames. The builders start from a fresh
 * Stand pose, directly or through Aiming, Kneel or Lying, and overwrite what differs. Nothing is
 * drawn here; a frame carries a callback that runs Soldier.Draw on its pose when invoked. Angles
 * are written in degrees and scaled by D, a positive torso angle leaning forward and a negative
 * one back. Where Body.Solve reads a pose, its hip and torso must already be set.
 */
namespace Tavro.Tools.EnemyGen;

/// <summary>The soldier's clips: a tactical walk, the shouldered aim standing and kneeling, the shot's
/// recoil and a fall backwards.</summary>
public static class SoldierClips
{
    const float D = Geo.Deg;
    const float Pi = MathF.PI;
    /// <summary>Patrol speed in units per second: the walk's planted foot moves back exactly this fast.</summary>
    public const float WalkSpeed = 1.6f;
    /// <summary>
    /// Def plays the walk at this rate and Walk divides by it, so changing it alters the stride but
    /// not the ground speed: 8 frames at 10 a second last 0.8 s and cover 1.28 units.
    /// </summary>
    public const float WalkFps = 10;

    static Build B => Soldier.Build;

    public static SheetDef Def()
    {
        var def = new SheetDef { Name = "soldier", CellW = 192, CellH = 192, PivotX = 0.5f, PivotY = 0f, Grounded = true };
        def.Clips.Add(Clip("walk", WalkFps, true, Walk(), points: false));
        def.Clips.Add(Clip("aim", 4, true, Aim(), points: true));
        def.Clips.Add(Clip("crouch", 4, true, Crouch(), points: true));
        def.Clips.Add(Clip("shoot", 14, false, Shoot(), points: true));
        def.Clips.Add(Clip("death", 10, false, Death(), points: false));
        return def;
    }

    static ClipDef Clip(string name, float fps, bool loop, List<Pose> poses, bool points)
    {
        var c = new ClipDef { Name = name, Fps = fps, Loop = loop };
        for (int i = 0; i < poses.Count; i++)
        {
            // The lambda captures this local, declared inside the loop, so each frame keeps its
            // own pose; indexing with i there would read it after the loop has ended. The pose is
            // held by reference, so a later change to it would show in the drawing.
            var pose = poses[i];
            c.Frames.Add(new FrameDef { Name = $"{name}_{i}", Draw = pt => Soldier.Draw(pt, pose), ExportPoints = points, Pose = pose, Build = B });
        }
        return c;
    }

    /// <summary>
    /// Makes a new Pose on each call, so callers can overwrite it without touching another frame.
    /// Both hands hold the rifle unless a caller frees them.
    /// </summary>
    static Pose Stand() => new()
    {
        Hip = new V(0, B.StandHip), Torso = 5 * D,
        FootN = new V(9, B.Ankle), FootF = new V(-11, B.Ankle),
        NearHand = Hold.Grip, FarHand = Hold.Fore,
    };

    /// <summary>Puts the rifle's butt against the near shoulder, levelled at the given angle.</summary>
    static void Shoulder(Pose p, float ang, V nudge)
    {
        p.ItemAng = ang;
        // The offset turns with the rifle, so the butt stays at the nudge point whatever the
        // angle. Level and with a nudge of (0, -3), the result is (35.5, 1.5) times ItemScale,
        // lowered by 3.
        p.ItemAt = (new V(35.5f, 1.5f) * B.ItemScale).Rot(ang) + nudge;
    }

    static List<Pose> Walk()
    {
        const int n = 8;
        float cycle = WalkSpeed * EnemyGen.Sheet.PixelsPerUnit * n / WalkFps;
        const float stance = 0.5f;
        // The distance a planted foot covers in its half of the cycle: 0.64 units, in pixels, over
        // 0.4 s, which gives WalkSpeed.
        float stride = cycle * stance;
        var ball = Parts.Ball(Soldier.Style);
        var list = new List<Pose>();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            var p = Stand();
            // knees kept soft, rifle at the low ready: a patrol, not a stroll
            float h = 57.8f - 2.4f * MathF.Cos(4 * Pi * (t - 0.04f));
            // The cosine runs twice per cycle, once for each step: the hip is lowest, at 55.4,
            // when t is 0.04 or 0.54, and highest, at 60.2, at 0.29 and 0.79.
            p.Hip = new V(0, h);
            p.Torso = (9 + 0.8f * MathF.Cos(4 * Pi * t)) * D;
            (p.FootN, p.FootNAng) = Body.WalkFoot(t, stride, stance, 10, B.Ankle, ball);
            (p.FootF, p.FootFAng) = Body.WalkFoot(t + 0.5f, stride, stance, 10, B.Ankle, ball);
            p.ItemAng = -24 * D + 1.5f * D * MathF.Sin(4 * Pi * t);
            p.ItemAt = new V(22, -15 + 0.8f * MathF.Cos(4 * Pi * t));
            p.Head = 2 * D;
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Going from breath 0 to 1 lowers the hip by 0.8, eases the torso from 6 to 5.2 degrees and
    /// dips the rifle by 0.6 degrees, small enough for the two frames to loop as breathing.
    /// </summary>
    static Pose Aiming(float breath)
    {
        var p = Stand();
        p.Hip = new V(-1, B.StandHip - 0.8f * breath);
        p.Torso = (6 - 0.8f * breath) * D;
        p.FootN = new V(12, B.Ankle);
        p.FootF = new V(-14, B.Ankle);
        p.Head = -7 * D;
        p.NeckBend = -4 * D;
        p.Breath = breath;
        p.Face = Face.Grit;
        Shoulder(p, -0.6f * breath * D, new V(0, -3f + 0.3f * breath));
        return p;
    }

    static List<Pose> Aim() => new() { Aiming(0), Aiming(1) };

    static Pose Kneel(float breath)
    {
        // down on the far knee, sitting back on that heel, rifle shouldered
        var p = Stand();
        p.Hip = new V(-5, 33 - breath * 0.8f);
        p.Torso = (12 - breath) * D;
        p.Head = -4 * D;
        p.NeckBend = -6 * D;
        p.FootN = new V(19, B.Ankle);
        p.FootF = new V(-24, 12.5f); p.FootFAng = -62 * D;
        p.Breath = breath;
        p.Face = Face.Grit;
        // The rifle stays level through the breath here; only its height shifts, from -3 to -2.7.
        Shoulder(p, 0, new V(0, -3f + 0.3f * breath));
        return p;
    }

    static List<Pose> Crouch() => new() { Kneel(0), Kneel(1) };

    static List<Pose> Shoot()
    {
        // the rifle kicks back and up, the shoulders give, then everything settles
        var a = Aiming(0); a.Recoil = 6; a.Torso = 2.5f * D; a.Hip = new V(-2.5f, B.StandHip); a.Head = -4 * D;
        // Aiming has already shouldered the rifle level, so this second call replaces both its
        // angle and its place: 6 degrees up, with the butt 2 further back.
        Shoulder(a, 6 * D, new V(-2f, -1.5f));
        var b = Aiming(0); b.Recoil = 3f; b.Casing = true; b.Torso = 4.5f * D; b.Smoke = 1f;
        Shoulder(b, 3 * D, new V(-1f, -2.5f));
        // Keeps the level rifle from Aiming, so the clip ends close to the first aim frame.
        var c = Aiming(0); c.Recoil = 0.5f; c.Smoke = 1.6f;
        return new() { a, b, c };
    }

    static List<Pose> Death()
    {
        var list = new List<Pose>();

        var f0 = Stand();
        f0.Hip = new V(-2, 64);
        f0.Torso = -22 * D; f0.Head = 22 * D;
        f0.FootN = new V(14, 16); f0.FootNAng = 15 * D;
        f0.FootF = new V(-8, B.Ankle);
        f0.ItemAt = new V(20, -10); f0.ItemAng = 26 * D;
        f0.FarHand = Hold.Free; f0.FarOpen = true;
        f0.Face = Face.Pain;
        // The target is a point in the figure's space, worked out from the shoulder, so Solve has
        // to run after the hip and torso are set.
        f0.FarTarget = Body.Solve(B, f0).ShoulderF + new V(30, 8);
        list.Add(f0);

        var f1 = Stand();
        f1.Hip = new V(-8, 46);
        f1.Torso = -50 * D; f1.Head = 30 * D;
        f1.FootN = new V(14, B.Ankle + 4); f1.FootNAng = 30 * D;
        f1.FootF = new V(4, B.Ankle); f1.FootFAng = 10 * D;
        // The rifle has left the hands, so from here on it is placed by itself; its height drops
        // through 98, 62, 32, 16 and 14 over the remaining frames.
        f1.ItemWorld = true; f1.ItemAt = new V(24, 98); f1.ItemAng = 100 * D;
        f1.NearHand = Hold.Free; f1.FarHand = Hold.Free; f1.NearOpen = true; f1.FarOpen = true;
        f1.Face = Face.Pain;
        var s1 = Body.Solve(B, f1);
        f1.NearTarget = s1.ShoulderN + new V(36, -6);
        f1.FarTarget = s1.ShoulderF + new V(36, 6);
        list.Add(f1);

        var f2 = Stand();
        f2.Hip = new V(0, 22);
        f2.Torso = -78 * D; f2.Head = 40 * D;
        f2.FootN = new V(30, 34); f2.FootNAng = 40 * D;
        f2.FootF = new V(26, 22); f2.FootFAng = 30 * D;
        f2.ItemWorld = true; f2.ItemAt = new V(44, 62); f2.ItemAng = 150 * D;
        f2.NearHand = Hold.Free; f2.FarHand = Hold.Free; f2.NearOpen = true; f2.FarOpen = true;
        f2.Face = Face.Pain;
        var s2 = Body.Solve(B, f2);
        f2.NearTarget = s2.ShoulderN + new V(38, 10);
        f2.FarTarget = s2.ShoulderF + new V(32, 22);
        list.Add(f2);

        // Flat on his back, with legLift raising the hip, feet and hands together: at 14 the far
        // foot is at 32.6, at 0 it rests at 13. It leaves ItemAt and ItemAng to the caller, which
        // must set both.
        Pose Lying(float legLift, float headLift, Face face)
        {
            var p = Stand();
            p.Hip = new V(10, 17 + legLift * 0.2f);
            p.Torso = -90 * D; p.Head = (50 - headLift) * D;
            p.FootN = new V(64, B.Ankle + legLift); p.FootNAng = 70 * D;
            p.FootF = new V(58, 13 + legLift * 1.4f); p.FootFAng = 60 * D;
            p.NearHand = Hold.Free; p.FarHand = Hold.Free; p.NearOpen = true; p.FarOpen = true;
            p.Face = face;
            var s = Body.Solve(B, p);
            p.NearTarget = s.ShoulderN + new V(44, -6 + legLift * 0.3f);
            p.FarTarget = s.ShoulderF + new V(22, -5 + legLift * 0.5f);
            p.ElbowN = 1; p.ElbowF = 1;
            p.ItemWorld = true; p.ItemBehind = true;
            return p;
        }

        // The lift runs 14, 5, 0, so the legs bounce once and settle, while the head angle goes
        // from 40 to 46 to 50 degrees.
        var f3 = Lying(14, 10, Face.Pain); f3.ItemAt = new V(46, 32); f3.ItemAng = -30 * D;
        var f4 = Lying(5, 4, Face.Dead); f4.ItemAt = new V(40, 16); f4.ItemAng = -6 * D;
        var f5 = Lying(0, 0, Face.Dead); f5.ItemAt = new V(40, 14); f5.ItemAng = -8 * D;
        list.Add(f3); list.Add(f4); list.Add(f5);
        return list;
    }
}
