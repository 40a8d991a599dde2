/*
 * Builds the thug's sprite sheet definition: Def passes the pose list of each clip to Clip, which
 * makes frames that call Thug.Draw when invoked. A pose starts as a fresh Stand, gets its hip and
 * torso, and then has its hands placed by NearAt and FarAt. That order is needed because both
 * helpers solve the pose to find the shoulders and store the hand as a fixed point; a later change
 * of hip or torso would leave the hand behind.
 */
namespace Tavro.Tools.EnemyGen;

/// <summary>The thug's clips: a heavy walk, an idle with the club on his shoulder, the club swing, an
/// overhand bottle throw with the far (right) hand and a slump forward onto the ground.</summary>
public static class ThugClips
{
    const float D = Geo.Deg;
    const float Pi = MathF.PI;
    /// <summary>Patrol speed in units per second: the walk's planted foot moves back exactly this fast.</summary>
    public const float WalkSpeed = 1.2f;
    /// <summary>
    /// Used both to play the walk and to size its stride, so the two stay in step: 8 frames at 9 a
    /// second take about 0.89 s and cover about 1.07 units.
    /// </summary>
    public const float WalkFps = 9;

    static Build B => Thug.Build;

    public static SheetDef Def()
    {
        var def = new SheetDef { Name = "thug", CellW = 288, CellH = 224, PivotX = 0.5f, PivotY = 0f, Grounded = true };
        def.Clips.Add(Clip("walk", WalkFps, true, Walk(), points: false));
        def.Clips.Add(Clip("idle", 3, true, Idle(), points: false));
        def.Clips.Add(Clip("attack", 12, false, Attack(), points: false));
        def.Clips.Add(Clip("throw", 12, false, Throw(), points: true));
        def.Clips.Add(Clip("death", 10, false, Death(), points: false));
        return def;
    }

    static ClipDef Clip(string name, float fps, bool loop, List<Pose> poses, bool points)
    {
        var c = new ClipDef { Name = name, Fps = fps, Loop = loop };
        for (int i = 0; i < poses.Count; i++)
        {
            // A separate variable for each pass of the loop, so every frame's callback draws its
            // own pose.
            var pose = poses[i];
            c.Frames.Add(new FrameDef { Name = $"{name}_{i}", Draw = pt => Thug.Draw(pt, pose), ExportPoints = points, Pose = pose, Build = B });
        }
        return c;
    }

    /// <summary>
    /// The hip at 72 is 59.15 above the ankles, while thigh and shin add up to 64, so the knees
    /// keep a slight bend.
    /// </summary>
    static Pose Stand() => new()
    {
        Hip = new V(0, 72), Torso = 6 * D,
        FootN = new V(13, B.Ankle), FootF = new V(-15, B.Ankle),
        ElbowN = -1, ElbowF = -1,
    };

    /// <summary>Puts the near hand (and the club hanging from it) at a point relative to the near shoulder.</summary>
    static void NearAt(Pose p, V fromShoulder, float clubAng, float elbow = -1)
    {
        // Solve uses the hip and torso set so far. Upper arm and forearm add up to 55, and the
        // offsets passed in this class stay shorter than that, within the arm's reach.
        p.NearTarget = Body.Solve(B, p).ShoulderN + fromShoulder;
        p.ElbowN = elbow;
        // Overwrites any angle set before the call, for a dropped club too; callers with the club
        // on the ground must pass or restore its resting angle.
        p.ItemAng = clubAng;
    }

    static void FarAt(Pose p, V fromShoulder, float elbow = -1)
    {
        p.FarTarget = Body.Solve(B, p).ShoulderF + fromShoulder;
        p.ElbowF = elbow;
    }

    static List<Pose> Idle()
    {
        var list = new List<Pose>();
        for (int i = 0; i < 2; i++)
        {
            var p = Stand();
            p.Breath = i;
            p.Hip = new V(0, 72 - 1.2f * i);
            p.Torso = (6 - 1.5f * i) * D;
            p.Head = 1.5f * i * D;
            // the club rests on his shoulder, the other fist hangs ready
            NearAt(p, new V(8, -17 + 1.2f * i), 106 * D);
            FarAt(p, new V(9, -45 + i));
            list.Add(p);
        }
        return list;
    }

    static List<Pose> Walk()
    {
        const int n = 8;
        float cycle = WalkSpeed * Sheet.PixelsPerUnit * n / WalkFps;
        // Each foot is planted for 56 percent of the cycle, so with the feet half a cycle apart
        // both are down for 6 percent at each change of step.
        const float stance = 0.56f;
        // The planted foot covers this in 0.56 of the cycle, about 0.6 units in 0.5 s, which keeps
        // it at WalkSpeed.
        float stride = cycle * stance;
        var ball = Parts.Ball(Thug.Style);
        var list = new List<Pose>();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            var p = Stand();
            // a heavy, rolling gait: low at each contact, the shoulders swaying over the planted foot
            float h = 68f - 2.6f * MathF.Cos(4 * Pi * (t - 0.05f));
            // One dip for each step: lowest at 65.4 when t is 0.05 or 0.55, highest at 70.6 at 0.3
            // and 0.8.
            p.Hip = new V(0, h);
            p.Torso = (9 + 1.2f * MathF.Cos(4 * Pi * t)) * D;
            (p.FootN, p.FootNAng) = Body.WalkFoot(t, stride, stance, 11, B.Ankle, ball);
            (p.FootF, p.FootFAng) = Body.WalkFoot(t + 0.5f, stride, stance, 11, B.Ankle, ball);
            // Runs once per cycle, unlike the hip, because an arm swings forward and back over two
            // steps. The free fist goes from 28 ahead of the shoulder at t 0 to 16 behind it at
            // 0.5, and is 5 higher at both ends than in passing.
            float swing = MathF.Cos(2 * Pi * t);
            // the club rides on his shoulder, rocking with the steps; the free fist swings against the legs
            NearAt(p, new V(8 + 1.5f * swing, -17 + 1.2f * MathF.Cos(4 * Pi * t)), (106 + 3 * swing) * D);
            FarAt(p, new V(6 + 22 * swing, -44 + 5 * MathF.Abs(swing)));
            list.Add(p);
        }
        return list;
    }

    static List<Pose> Attack()
    {
        // windup over the shoulder, the peak behind the head, the blow, the follow-through and back
        var f0 = Stand();
        f0.Hip = new V(-3, 71); f0.Torso = -3 * D; f0.Face = Face.Grit;
        f0.FootN = new V(16, B.Ankle); f0.FootF = new V(-17, B.Ankle);
        // The elbow is flipped to 1 for the two windup frames, where the hand is above the
        // shoulder, and goes back to -1 from the blow on.
        NearAt(f0, new V(4, 24), 135 * D, 1);
        FarAt(f0, new V(22, -30));

        var f1 = Stand();
        f1.Hip = new V(-6, 70); f1.Torso = -10 * D; f1.Head = 6 * D; f1.Face = Face.Grit;
        f1.FootN = new V(18, B.Ankle); f1.FootNAng = 8 * D; f1.FootF = new V(-17, B.Ankle);
        NearAt(f1, new V(-8, 30), 172 * D, 1);
        FarAt(f1, new V(28, -20));

        var f2 = Stand();
        f2.Hip = new V(5, 66); f2.Torso = 17 * D; f2.Face = Face.Shout;
        f2.FootN = new V(30, B.Ankle); f2.FootF = new V(-18, B.Ankle); f2.FootFAng = -20 * D;
        f2.FootF = new V(-18, B.Ankle + 4);
        // The club turns from 172 to -8 degrees in this one step, half a circle. The weight goes
        // with it: the hip moves from -6 to 5 and the front foot from 18 to 30.
        NearAt(f2, new V(44, -4), -8 * D, -1);
        FarAt(f2, new V(-14, -40));

        var f3 = Stand();
        f3.Hip = new V(6, 65); f3.Torso = 24 * D; f3.Face = Face.Shout;
        f3.FootN = new V(30, B.Ankle); f3.FootF = new V(-18, B.Ankle + 4); f3.FootFAng = -20 * D;
        NearAt(f3, new V(34, -30), -68 * D, -1);
        FarAt(f3, new V(-16, -38));

        var f4 = Stand();
        f4.Hip = new V(3, 69); f4.Torso = 12 * D; f4.Face = Face.Grit;
        f4.FootN = new V(24, B.Ankle); f4.FootF = new V(-16, B.Ankle);
        // Hip, torso and front foot come part of the way back towards Stand, so the clip ends on a
        // recovery rather than in the lunge.
        NearAt(f4, new V(22, -36), -40 * D, -1);
        FarAt(f4, new V(4, -44));
        return new() { f0, f1, f2, f3, f4 };
    }

    /// <summary>
    /// The one thug clip that exports its points. The first three frames set Bottle, so their Hand
    /// point follows the bottle; the last sets ReleaseHand, which reports the bare hand and adds
    /// the streak.
    /// </summary>
    static List<Pose> Throw()
    {
        // the far (right) hand throws overhand; the club stays low in the near hand
        var f0 = Stand();
        f0.Hip = new V(-3, 71); f0.Torso = -5 * D; f0.Face = Face.Grit; f0.Bottle = true;
        f0.FootN = new V(17, B.Ankle); f0.FootF = new V(-17, B.Ankle);
        FarAt(f0, new V(-30, -28), 1);
        NearAt(f0, new V(16, -42), -40 * D);

        var f1 = Stand();
        f1.Hip = new V(-5, 70); f1.Torso = -12 * D; f1.Head = 8 * D; f1.Face = Face.Grit; f1.Bottle = true;
        f1.FootN = new V(19, B.Ankle); f1.FootNAng = 10 * D; f1.FootF = new V(-17, B.Ankle);
        FarAt(f1, new V(-26, 22), 1);
        NearAt(f1, new V(30, -18), -20 * D);

        var f2 = Stand();
        f2.Hip = new V(0, 71); f2.Torso = 6 * D; f2.Face = Face.Shout; f2.Bottle = true;
        f2.FootN = new V(20, B.Ankle); f2.FootF = new V(-17, B.Ankle);
        FarAt(f2, new V(4, 44), 1);
        NearAt(f2, new V(8, -44), -80 * D);

        var f3 = Stand();
        f3.Hip = new V(4, 70); f3.Torso = 14 * D; f3.Face = Face.Shout; f3.FarOpen = true; f3.ReleaseHand = true;
        f3.FootN = new V(22, B.Ankle); f3.FootF = new V(-16, B.Ankle + 4); f3.FootFAng = -22 * D;
        // Given as a fixed point and not through FarAt, so the release stays put when hip or torso
        // is adjusted, as long as the arm still reaches it.
        f3.FarTarget = new V(64, 141); f3.ElbowF = -1;
        NearAt(f3, new V(-8, -44), -100 * D);
        return new() { f0, f1, f2, f3 };
    }

    /// <summary>
    /// The hip sinks through 70, 55, 42 and 30 while the torso tips from 14 to 68 degrees, and
    /// Lying carries it on to 92. The head is bent back against the fall in each frame.
    /// </summary>
    static List<Pose> Death()
    {
        var f0 = Stand();
        f0.Hip = new V(0, 70); f0.Torso = 14 * D; f0.Head = -18 * D; f0.Face = Face.Pain;
        NearAt(f0, new V(10, -46), -84 * D);
        FarAt(f0, new V(4, -46));

        var f1 = Stand();
        f1.Hip = new V(4, 55); f1.Torso = 28 * D; f1.Head = -22 * D; f1.Face = Face.Pain;
        NearAt(f1, new V(12, -44), -100 * D);
        FarAt(f1, new V(8, -44));

        // down on both knees, shins flat behind, the club let go
        var f2 = Stand();
        f2.Hip = new V(2, 42); f2.Torso = 40 * D; f2.Head = -24 * D; f2.Face = Face.Dead;
        f2.FootN = new V(-16, 13); f2.FootNAng = -70 * D; f2.FootF = new V(-20, 14); f2.FootFAng = -70 * D;
        // The club now lies at a fixed spot, and the later frames repeat the same place and angle,
        // so it stays still while the body comes down.
        f2.ItemWorld = true; f2.ItemAt = new V(34, 9); f2.ItemAng = 4 * D;
        NearAt(f2, new V(14, -40), 4 * D); f2.ItemAng = 4 * D;
        FarAt(f2, new V(8, -40));

        var f3 = Stand();
        f3.Hip = new V(14, 30); f3.Torso = 68 * D; f3.Head = -10 * D; f3.Face = Face.Dead;
        f3.FootN = new V(-18, 13); f3.FootNAng = -72 * D; f3.FootF = new V(-22, 14); f3.FootFAng = -72 * D;
        // ItemBehind has the club painted before the body, which from this frame on falls across
        // it.
        f3.ItemWorld = true; f3.ItemAt = new V(34, 9); f3.ItemAng = 4 * D; f3.ItemBehind = true;
        NearAt(f3, new V(26, -30), 4 * D); f3.ItemAng = 4 * D;
        FarAt(f3, new V(20, -34));

        Pose Lying(float settle)
        {
            // face down: the spine level, the belly on the ground, legs trailing back
            var p = Stand();
            // Settle goes from 0 to 1 for the last two frames: the hip sinks from 33 to 31.5, the
            // torso turns from 90 to 92 degrees and the head drops 4 further, a small final slump.
            p.Hip = new V(20, 33 - settle * 1.5f); p.Torso = (90 + settle * 2) * D; p.Head = (-24 - 4 * settle) * D; p.Face = Face.Dead;
            p.FootN = new V(-36, 15); p.FootNAng = -78 * D; p.FootF = new V(-31, 17); p.FootFAng = -78 * D;
            p.KneeN = 1; p.KneeF = 1;
            p.ItemWorld = true; p.ItemAt = new V(34, 9); p.ItemBehind = true;
            // The hands are set as fixed points near the ground, since they rest on it and need
            // not follow the shoulders; settling lowers each by 1.
            p.NearTarget = new V(44, 12 - settle); p.ElbowN = 1;
            p.FarTarget = new V(112, 11 - settle); p.ElbowF = -1;
            p.ItemAng = 4 * D;
            p.NearOpen = true; p.FarOpen = true;
            return p;
        }
        var f4 = Lying(0);
        var f5 = Lying(1);
        return new() { f0, f1, f2, f3, f4, f5 };
    }
}
