/*
 * Poses and paints one frame of the hero. Solve turns a Pose into joint positions: the torso
 * first, then the head and gun that hang from it, then the limbs, which Geo.Ik bends towards their
 * targets. Draw calls Solve once and passes the result to the part painters from back to front, so
 * the order of its calls decides what covers what. Shapes are written in the local coordinates of
 * an Xf, such as the torso, head or gun, and turn with it. Draw returns the muzzle and grenade
 * points in the same y-up pixels as the pose, and nothing is kept between frames.
 */
using SkiaSharp;

namespace Tavro.Tools.HeroGen;

/// <summary>Points a frame exposes to game code, in frame pixels.</summary>
public sealed class FramePoints
{
    /// <summary>
    /// Set whenever the pose has a gun, with or without a flash; null otherwise. Which clips export
    /// it is decided in Sheet.
    /// </summary>
    public V? Muzzle;
    /// <summary>
    /// Centre of the grenade, flying or held, not of a bare hand; null when the pose shows no
    /// grenade.
    /// </summary>
    public V? Hand;
}

/// <summary>The hero's skeleton and how each body part is drawn on it.</summary>
public static class Rig
{
    // bone lengths in pixels at 96 px per unit
    public const float Thigh = 28, Shin = 28, UpperArm = 23, Forearm = 24;
    public const float TorsoLen = 44;
    /// <summary>Ankle height above the ground when the sole is flat (sole plus its outline).</summary>
    public const float Ankle = 11.5f;
    /// <summary>
    /// With the hip at 64 and the ankle at 11.5 the leg spans 52.5 px, less than the 56 px of thigh
    /// plus shin, so a standing knee keeps a slight bend.
    /// </summary>
    public const float StandHip = 64;
    /// <summary>
    /// Head shapes are written unscaled and enlarged by the head's Xf, so 11 local units below its
    /// origin come out as 12.1 px.
    /// </summary>
    public const float HeadScale = 1.1f;
    /// <summary>
    /// Shared by the gun and the loose magazines, so a magazine keeps its size when it passes
    /// between gun and hand.
    /// </summary>
    public const float GunScale = 0.82f;

    /// <summary>Where the grip sits below and in front of the near shoulder in the ready stance.</summary>
    public static readonly V Hold = new(27, -18);
    /// <summary>
    /// These four points are in unscaled gun coordinates and have to follow the shapes in DrawGun
    /// and DrawMagazine: this one lies inside the pistol grip, the next inside the handguard, the
    /// third inside the inserted magazine.
    /// </summary>
    public static readonly V GripLocal = new(-2, -5);
    public static readonly V ForeLocal = new(30, -1);
    public static readonly V MagLocal = new(10, -11);
    /// <summary>
    /// Just inside the front of the brake, which ends at x 55, and at its mid height: (-2 + 4.4) /
    /// 2 = 1.2. The flash starts here too, so moving the brake means moving this point.
    /// </summary>
    public static readonly V MuzzleLocal = new(54.5f, 1.2f);

    /// <summary>
    /// Result of Solve, in frame pixels. A name ending in N belongs to the near side, painted over
    /// the torso, and F to the far side, painted behind it in darker tones.
    /// </summary>
    public sealed class Solved
    {
        public Xf Torso, Head, Gun;
        public V ShoulderN, ShoulderF, HipN, HipF, Neck;
        public V KneeN, KneeF, AnkleN, AnkleF;
        public V ElbowN, ElbowF, HandN, HandF;
    }

    /// <summary>
    /// The order matters: the gun may hang from the near shoulder, and the hands may hold the gun,
    /// so torso, gun and arms have to be solved in that sequence.
    /// </summary>
    public static Solved Solve(Pose p)
    {
        var s = new Solved();
        // The lean is negated, so a positive p.Torso tips the body clockwise, towards +x, the side
        // the face and gun point to.
        s.Torso = new Xf(p.Hip, -p.Torso);
        s.ShoulderN = s.Torso.Apply(-4.5f, 37);
        s.ShoulderF = s.Torso.Apply(-2, 38.5f);
        s.HipN = s.Torso.Apply(2, 0);
        s.HipF = s.Torso.Apply(-3, 1);
        s.Neck = s.Torso.Apply(2, 41);
        // The head takes over 45% of the torso's lean and p.Head is added on top: a lean of 0.4
        // rad with p.Head at 0 turns it by -0.18 rad.
        float headAng = -p.Torso * 0.45f + p.Head;
        // NeckBend swings the head's position around the neck without tilting the face, since the
        // head's own Xf below uses headAng alone.
        var neckXf = new Xf(s.Neck, headAng + p.NeckBend);
        s.Head = new Xf(neckXf.Apply(1, 14), headAng, HeadScale);

        // GunAt is a point in the frame when GunWorld is set, otherwise an offset from the near
        // shoulder, which lets the gun follow the body.
        var gunOrigin = p.GunWorld ? p.GunAt : s.ShoulderN + p.GunAt;
        // Recoil pulls the gun back along its own barrel. Hands gripping it follow, because their
        // targets are read from s.Gun afterwards.
        gunOrigin -= V.Dir(p.GunAng) * p.Recoil;
        s.Gun = new Xf(gunOrigin, p.GunAng, GunScale);

        // Ik finds the knee from the two bone lengths, with p.KneeN choosing the bend. The ankle
        // is then taken from Reach instead of from FootN, so painters should use the solved ankle,
        // not the requested foot.
        s.KneeN = Geo.Ik(s.HipN, p.FootN, Thigh, Shin, p.KneeN);
        s.AnkleN = Geo.Reach(s.HipN, s.KneeN, p.FootN, Shin);
        s.KneeF = Geo.Ik(s.HipF, p.FootF, Thigh, Shin, p.KneeF);
        s.AnkleF = Geo.Reach(s.HipF, s.KneeF, p.FootF, Shin);

        // Both targets are needed before the elbows can be solved. An arm spans at most 23 + 24 =
        // 47 px, so targets beyond that from the shoulder cannot be met by the bones.
        var tn = HandTarget(p.NearHand, p.NearTarget, s);
        var tf = HandTarget(p.FarHand, p.FarTarget, s);
        s.ElbowN = Geo.Ik(s.ShoulderN, tn, UpperArm, Forearm, p.ElbowN);
        s.HandN = Geo.Reach(s.ShoulderN, s.ElbowN, tn, Forearm);
        s.ElbowF = Geo.Ik(s.ShoulderF, tf, UpperArm, Forearm, p.ElbowF);
        s.HandF = Geo.Reach(s.ShoulderF, s.ElbowF, tf, Forearm);
        return s;
    }

    /// <summary>
    /// A hand on the gun gets its target from the gun's Xf and ignores the pose's own target. Other
    /// values use that target as it is, in frame pixels and not relative to the shoulder.
    /// </summary>
    static V HandTarget(Hand h, V free, Solved s) => h switch
    {
        Hand.Grip => s.Gun.Apply(GripLocal),
        Hand.Fore => s.Gun.Apply(ForeLocal),
        Hand.Mag => s.Gun.Apply(MagLocal),
        _ => free,
    };

    /// <summary>
    /// Paints back to front: far limbs, pouch, near leg, torso, gun, near arm. Moving a call
    /// changes what hides what, not where anything sits.
    /// </summary>
    public static FramePoints Draw(Painter pt, Pose p)
    {
        var s = Solve(p);
        var pts = new FramePoints();

        // Tails come first so that the head and its knot later cover the ends where they are tied.
        DrawTails(pt, p, s);
        // A gun carried behind the body has to be painted before the limbs; the matching test
        // further down keeps it from being painted twice.
        if (p.HasGun && p.GunBehind) DrawGun(pt, p, s.Gun);
        DrawLeg(pt, s.HipF, s.KneeF, s.AnkleF, p.FootFAng, far: true);
        DrawArm(pt, s.ShoulderF, s.ElbowF, s.HandF, far: true);
        DrawPouch(pt, s);
        DrawLeg(pt, s.HipN, s.KneeN, s.AnkleN, p.FootNAng, far: false);
        DrawTorso(pt, p, s);
        if (!p.HeadOverGun) DrawHead(pt, p, s.Head);

        bool farOnGun = p.FarHand != Hand.Free;
        if (p.HasGun && !p.GunBehind) DrawGun(pt, p, s.Gun);
        // The far hand carries the magazine during a reload. It is painted before that hand's fist
        // so the fingers close over it.
        if (p.Mag == MagState.InHand || p.Mag == MagState.Entering)
            DrawMagazine(pt, new Xf(s.HandF, p.MagAng, GunScale), loose: true);
        if (p.DroppedMag is V dm)
            DrawMagazine(pt, new Xf(dm, p.DroppedMagAng, GunScale), loose: true);
        // The far arm was painted behind the torso, but its fist waits until here so that it lies
        // over the gun or magazine it holds.
        DrawFist(pt, s.ElbowF, s.HandF, p.FarHandOpen, far: true, onGun: farOnGun);
        DrawArm(pt, s.ShoulderN, s.ElbowN, s.HandN, far: false);
        // The held grenade sits 3.5 px beyond the hand along the forearm, and goes under the fist
        // painted next. The exported Hand point repeats this offset, so change both together.
        if (p.Grenade) DrawGrenade(pt, s.HandN + (s.HandN - s.ElbowN).Norm * 3.5f, 0.4f);
        DrawFist(pt, s.ElbowN, s.HandN, p.NearHandOpen || p.Grenade, far: false, onGun: p.NearHand != Hand.Free);
        // lying prone the face must stay clear of the arms
        if (p.HeadOverGun) DrawHead(pt, p, s.Head);
        if (p.GrenadeFlying is V g) DrawGrenade(pt, g, 1.1f);
        if (p.HasGun && p.Flash) DrawFlash(pt, s.Gun);

        if (p.HasGun) pts.Muzzle = s.Gun.Apply(MuzzleLocal);
        // A flying grenade takes precedence over a held one, so the point marks where the throw
        // has got to if a pose sets both.
        if (p.GrenadeFlying is V fly) pts.Hand = fly;
        else if (p.Grenade) pts.Hand = s.HandN + (s.HandN - s.ElbowN).Norm * 3.5f;
        return pts;
    }

    // ---------------------------------------------------------------- legs

    static void DrawLeg(Painter pt, V hip, V knee, V ankle, float footAng, bool far)
    {
        var pants = far ? Darker(Pal.Pants) : Pal.Pants;
        var boot = far ? Darker(Pal.Boot) : Pal.Boot;
        // Joining thigh and shin into one shape gives them a single outline; painted apart, a line
        // would cross the knee. Both capsules have radius 7 there, so the contour has no step.
        using var leg = Geo.Union(Geo.Capsule(hip, knee, 9f, 7f), Geo.Capsule(knee, ankle, 7f, 5.8f));
        pt.Part(leg, pants, 4.5f, 1.6f);

        if (!far)
        {
            var shinDir = (ankle - knee).Norm;
            // Adding 90 degrees lines the pad's y axis up with the shin: a shin pointing straight
            // down has an angle of -90, which gives an upright pad at 0.
            var kx = new Xf(knee + shinDir * 3 + shinDir.Perp * 1.5f, shinDir.Angle + 90 * Geo.Deg);
            using var pad = Geo.Smooth(kx, 1f, -4.5f, 2.5f, 0, 4.5f, 4.5f, 2.5f, 3.8f, -3f, -3.8f, -3f);
            pt.Part(pad, Pal.Pad, 2.2f, 1.2f, outline: true);
        }

        // The boot shaft follows the shin while the foot follows footAng, so the boot bends at the
        // ankle when the heel lifts.
        var up = (knee - ankle).Norm;
        var footXf = new Xf(ankle, footAng);
        var side = up.Perp;
        using var shaft = Geo.Poly(new List<V>
        {
            ankle + side * 6.4f - up * 2f, ankle + side * 6.9f + up * 12.5f,
            ankle - side * 6.9f + up * 12.5f, ankle - side * 6.4f - up * 2f,
        });
        using var foot = Geo.Smooth(footXf, 1f,
            -7f, -1f, -7.2f, -7.5f, -4f, -9f, 8f, -9f, 15f, -8.6f, 17.5f, -5.5f, 15.5f, -2f, 8f, 0.5f, 2f, 4f);
        using var whole = Geo.Union(shaft, foot);
        pt.Part(whole, boot, 3.5f, 1.5f);
        // sole and a lace band
        using var soleBand = Geo.Poly(footXf, -12f, -6.6f, 22f, -6.6f, 22f, -14f, -12f, -14f);
        // Cutting the band out of the finished boot keeps the sole inside its contour. The foot
        // reaches down to -9 and the band starts at -6.6, which leaves a strip up to 2.4 px thick.
        using var sole = Geo.Intersect(whole, soleBand);
        pt.Flat(sole, far ? Pal.Sole.Shadow : Pal.Sole.Base);
        // Turned back by 90 degrees so that its y axis runs up the shin; from 9.5 to 13.5 it
        // covers the shaft's top edge at 12.5.
        using var cuff = Geo.RoundRect(new Xf(ankle, up.Angle - 90 * Geo.Deg), -7.6f, 9.5f, 7.6f, 13.5f, 1.6f);
        pt.Part(cuff, far ? Darker(Pal.Belt) : Pal.Belt, 1.5f, 0.8f);
    }

    // ---------------------------------------------------------------- arms

    static void DrawArm(Painter pt, V shoulder, V elbow, V hand, bool far)
    {
        var skin = far ? Darker(Pal.Skin) : Pal.Skin;
        // The skin stops at 78% of the forearm, about 18.7 of 24 px, and the fist painted over the
        // hand fills the rest.
        var wrist = elbow + (hand - elbow) * 0.78f;
        // bare arms: a round deltoid tapering to the elbow, then the forearm
        var delt = shoulder + (elbow - shoulder) * 0.28f;
        using var arm = Geo.Union(
            Geo.Capsule(shoulder, delt, 6.2f, 6.3f),
            Geo.Capsule(delt, elbow, 6.3f, 4.6f),
            Geo.Capsule(elbow, wrist, 5f, 4.1f));
        pt.Part(arm, skin, 3.2f, 1.4f);
        // wristband
        var wb = elbow + (hand - elbow) * 0.62f;
        // At 5.2 the radius exceeds that of the forearm, which narrows from 5 to 4.1, so the band
        // stands out from the skin.
        using var band = Geo.Capsule(wb, wb + (hand - elbow).Norm * 3.2f, 5.2f, 5.2f);
        pt.Part(band, far ? Darker(Pal.Band) : Pal.Band, 1.6f, 0.8f);
    }

    static void DrawFist(Painter pt, V elbow, V hand, bool open, bool far, bool onGun)
    {
        var tone = far ? Darker(Pal.Glove) : Pal.Glove;
        var dir = (hand - elbow).Norm;
        // The fist points along the forearm; a pose has no separate wrist angle to set.
        var xf = new Xf(hand, dir.Angle);
        using var fist = open
            ? Geo.Smooth(xf, 1f, -4f, -4.5f, 3f, -5f, 9f, -2.5f, 9.5f, 1.5f, 4f, 4.5f, -4f, 4.5f)
            : Geo.Smooth(xf, 1f, -4.5f, -4.8f, 2.5f, -5.5f, 6f, -3f, 6.2f, 2.5f, 3f, 5.5f, -4.5f, 4.8f);
        pt.Part(fist, tone, 2.4f, 1.3f);
        // knuckle line
        if (!open)
            pt.Polyline(Pal.Ink, 1.3f, xf.Apply(2.2f, -3.5f), xf.Apply(3.2f, 0f), xf.Apply(2.4f, 3.5f));
    }

    // ---------------------------------------------------------------- torso

    static void DrawPouch(Painter pt, Solved s)
    {
        var t = s.Torso;
        // Sits behind the hip on the torso's Xf. Torso and belt are painted later and cover its
        // front part.
        using var pouch = Geo.RoundRect(t, -17f, -3f, -7f, 8.5f, 2.5f);
        pt.Part(pouch, Pal.Leather, 2.5f, 1.2f);
        using var flap = Geo.RoundRect(t, -17.5f, 4.5f, -6.5f, 9f, 2f);
        pt.Part(flap, Pal.Leather, 1.2f, 0.8f);
    }

    static void DrawTorso(Painter pt, Pose p, Solved s)
    {
        var t = s.Torso;
        using var pelvis = Geo.Smooth(t, 1f, -12f, 5f, 0f, 6f, 11f, 5f, 12.5f, -4f, 6f, -11f, -6f, -11f, -13f, -5f);
        pt.Part(pelvis, Pal.Pants, 4.5f, 1.5f);

        using var shirt = Geo.Smooth(t, 1f,
            11f, 2f, 15f, 14f, 20f, 28f, 17f, 39f, 8f, 46f, -6f, 46.5f, -13f, 40f, -14.5f, 26f, -12.5f, 12f, -11.5f, 2f);
        pt.Part(shirt, Pal.Shirt, 6f, 2f);

        // chest seam and a pocket give the shirt some form
        pt.ClipTo(shirt);
        // Seam, strap and shells are painted while clipped to the shirt, so the strap may run past
        // its edges. Unclip has to come before the belt, which hangs below the shirt's hem.
        pt.Polyline(Pal.Shirt.Shadow, 1.4f, t.Apply(10f, 30f), t.Apply(6f, 26f), t.Apply(1f, 27f));
        using var strap = Geo.Poly(t, 3f, 47f, 12f, 44f, -6f, 3f, -15f, 6f);
        pt.Part(strap, Pal.Leather, 2f, 1.2f);
        for (int i = 0; i < 5; i++)
        {
            // Places the shells at 0.12, 0.29, 0.46, 0.63 and 0.80 of the strap's centre line.
            // That line is about 44.8 px long, so they are 7.6 px apart and, being 6.4 px long, do
            // not touch.
            float f = 0.12f + i * 0.17f;
            var c = V.Lerp(t.Apply(7.5f, 45.5f), t.Apply(-10.5f, 4.5f), f);
            var dir = (t.Apply(-10.5f, 4.5f) - t.Apply(7.5f, 45.5f)).Norm;
            var bx = new Xf(c, dir.Angle + 90 * Geo.Deg);
            using var shell = Geo.RoundRect(bx, -1.6f, -3.2f, 1.6f, 3.2f, 1.2f);
            // Part's own outline is switched off and a thinner one stroked over the fill, to suit
            // so small a shape.
            pt.Part(shell, Pal.Brass, 1f, 0.6f, outline: false);
            pt.Stroke(shell, 1.1f, Pal.Ink);
        }
        pt.Unclip();

        using var belt = Geo.RoundRect(t, -13f, -1.5f, 12.5f, 6f, 2f);
        pt.Part(belt, Pal.Belt, 2.2f, 1f);
        using var buckle = Geo.RoundRect(t, 6.5f, -1f, 12.5f, 5.5f, 1.2f);
        pt.Part(buckle, Pal.Brass, 1.5f, 1f, outline: true);

        // neck
        var headBase = s.Head.Apply(0, -11);
        // The lower end is pushed 2 px further into the body, away from the head, so no gap opens
        // at the collar. The head is painted later and hides the upper end.
        using var neck = Geo.Capsule(s.Neck + (s.Neck - headBase).Norm * 2, headBase, 6.5f, 6f);
        pt.Part(neck, Pal.Skin, 3.5f, 0f);
    }

    // ---------------------------------------------------------------- head

    public static void DrawHead(Painter pt, Pose p, Xf h)
    {
        // Of the pose only Face is read here; place, tilt and size come from h, so the head can be
        // drawn without solving a body.
        using var cranium = Geo.Ellipse(h, -1f, 3f, 16.5f, 16f);
        using var jaw = Geo.Smooth(h, 1f, 4f, 10f, 14f, 6f, 16.5f, -1f, 16f, -10f, 12.5f, -16.5f, 3f, -17f, -6f, -12.5f, -10f, -4f);
        using var nose = Geo.Smooth(h, 1f, 13.5f, 3f, 19.5f, -3f, 16.5f, -5.5f, 13f, -4f);
        using var head = Geo.Union(cranium, jaw, nose);
        pt.Part(head, Pal.Skin, 4.5f, 1.8f);
        // stubble along the jaw makes him look a bit more weathered
        using var jawBand = Geo.Poly(h, 20f, -9.5f, 20f, -30f, -8f, -30f, -8f, -9f, 2f, -6.5f, 8f, -7f);
        using var stubble = Geo.Intersect(head, jawBand);
        pt.ClipTo(head);
        pt.Flat(stubble, Pal.Stubble);
        pt.Unclip();

        // hair: back and top of the skull, plus spikes above the band
        using var hairCap = Geo.Poly(h, 20f, 9.5f, 20f, 40f, -30f, 40f, -30f, -10f, -9f, -10f, -4f, 3f, 6f, 9.5f);
        // Flat hair is cut to the skull, while the spikes below are left free to stick out of it.
        using var hairOnHead = Geo.Intersect(head, hairCap);
        // tufts swept back, as if combed by the wind
        using var spikes = Geo.Union(
            Geo.Smooth(h, 0.8f, -10f, 16f, -29f, 15f, -16f, 4f),
            Geo.Smooth(h, 0.8f, -2f, 19f, -24f, 23f, -12f, 12f),
            Geo.Smooth(h, 0.8f, 8f, 17f, -9f, 25.5f, -4f, 16f),
            Geo.Smooth(h, 0.8f, 15f, 11f, 8f, 22f, 2f, 17f),
            Geo.Smooth(h, 0.8f, -15f, 2f, -25f, -5f, -13f, -8f));
        using var hair = Geo.Union(hairOnHead, spikes);
        // Stroked at double width before the fill: the hair then hides the inner half and the
        // seams on the skull, leaving one outline's width outside the spikes.
        pt.Stroke(spikes, pt.Outline * 2, Pal.Ink);
        pt.Shade(hair, Pal.Hair, 3.5f, 1.6f);
        // redraw the skin edge where hair meets the face
        pt.ClipTo(head);
        pt.Stroke(hairOnHead, 1.6f, Pal.Ink);
        pt.Unclip();

        // ear
        using var ear = Geo.Ellipse(h, -2f, -2.5f, 3.4f, 4.6f);
        // Same order as the spikes: the fill covers the inner half of the stroke, and about 1.1 px
        // of line remains around the ear.
        pt.Stroke(ear, 2.2f, Pal.Ink);
        pt.Shade(ear, Pal.Skin, 1.6f, 0.8f);
        pt.Polyline(Pal.Skin.Shadow, 1.3f, h.Apply(-0.8f, 0.5f), h.Apply(-2.8f, -1.5f), h.Apply(-1.2f, -4.2f));

        // headband wraps the forehead
        using var bandStrip = Geo.Poly(h, -26f, 7f, 26f, 11.5f, 26f, 17.5f, -26f, 13f);
        // Slightly larger than the cranium, 17.8 by 17.2 against 16.5 by 16, so the band wraps
        // over skull and hair instead of lying flush.
        using var headPlus = Geo.Ellipse(h, -1f, 3.2f, 17.8f, 17.2f);
        using var band = Geo.Intersect(headPlus, bandStrip);
        pt.Part(band, Pal.Band, 2.2f, 1.2f);
        using var knot = Geo.Smooth(h, 1f, -19.5f, 12f, -16.5f, 15f, -13.5f, 11f, -16.5f, 7f);
        pt.Part(knot, Pal.Band, 2f, 1f);

        DrawFace(pt, p.Face, h);
    }

    /// <summary>
    /// Eyes and mouth are chosen by two separate switches so that faces can share one or the other.
    /// A new Face value needs a case in both, or that half of the face stays blank.
    /// </summary>
    static void DrawFace(Painter pt, Face face, Xf h)
    {
        switch (face)
        {
            case Face.Normal:
            case Face.Grit:
            case Face.Shout:
            {
                // The braces around this case are required: C# does not allow a using declaration
                // directly in a switch section.
                using var white = Geo.Ellipse(h, 9.5f, -0.8f, 3.3f, 4f);
                pt.Detail(white, Pal.EyeWhite, 0.8f);
                pt.ClipTo(white);
                // Needs the clip: the pupil reaches x 13.2 while the white ends at 12.8.
                using var pupil = Geo.Ellipse(h, 11.2f, -1.2f, 2f, 3f);
                pt.Flat(pupil, Pal.Ink);
                using var glint = Geo.Ellipse(h, 11.8f, 0.1f, 0.7f, 0.7f);
                pt.Flat(glint, Pal.EyeWhite);
                pt.Unclip();
                // squint: the lid comes down over the top of the eye
                if (face != Face.Normal)
                {
                    using var lid = Geo.Poly(h, 5f, 4f, 14f, 4f, 14f, 1.2f, 5f, 2.2f);
                    pt.ClipTo(white);
                    pt.Flat(lid, Pal.Skin.Shadow);
                    pt.Unclip();
                    pt.Line(h.Apply(6f, 2.2f), h.Apply(13f, 1.1f), 1.2f, Pal.Ink);
                }
                // Lowers the front end of the brow from 4.2 to 2.8 and its middle from 5.6 to 4.9,
                // which turns the neutral look into a frown.
                float browTilt = face == Face.Normal ? 0f : 1.4f;
                pt.Polyline(Pal.Ink, 2.6f, h.Apply(5f, 5.4f), h.Apply(9.5f, 5.6f - browTilt * 0.5f), h.Apply(14f, 4.2f - browTilt));
                break;
            }
            case Face.Blink:
                pt.Polyline(Pal.Ink, 1.6f, h.Apply(6.5f, -1.2f), h.Apply(9.5f, -2.4f), h.Apply(12.5f, -1.4f));
                pt.Polyline(Pal.Ink, 2.6f, h.Apply(5f, 5.2f), h.Apply(9.5f, 5.4f), h.Apply(14f, 4.2f));
                break;
            case Face.Pain:
                pt.Polyline(Pal.Ink, 1.8f, h.Apply(6.5f, 2.5f), h.Apply(11.5f, 0f), h.Apply(6.5f, -2.5f));
                pt.Polyline(Pal.Ink, 2.6f, h.Apply(5f, 5f), h.Apply(9.5f, 6.8f), h.Apply(14f, 7.5f));
                break;
            case Face.Dead:
                pt.Polyline(Pal.Ink, 1.6f, h.Apply(6.5f, 2f), h.Apply(12f, -2f));
                pt.Polyline(Pal.Ink, 1.6f, h.Apply(6.5f, -2f), h.Apply(12f, 2f));
                pt.Polyline(Pal.Ink, 2.4f, h.Apply(5f, 5.5f), h.Apply(9.5f, 6.4f), h.Apply(14f, 6.5f));
                break;
        }

        switch (face)
        {
            case Face.Normal:
            case Face.Blink:
                pt.Polyline(Pal.Ink, 1.6f, h.Apply(9.5f, -10.2f), h.Apply(12f, -10.4f), h.Apply(14.3f, -9.6f));
                break;
            case Face.Grit:
            {
                using var m = Geo.RoundRect(h, 9f, -12.5f, 15f, -8.5f, 1.5f);
                pt.Detail(m, Pal.EyeWhite, 0.9f);
                pt.Line(h.Apply(9.5f, -10.5f), h.Apply(14.5f, -10.5f), 0.9f, Pal.Ink);
                break;
            }
            case Face.Dead:
                pt.Polyline(Pal.Ink, 1.5f, h.Apply(9.5f, -10.6f), h.Apply(12f, -10f), h.Apply(14.3f, -10.6f));
                break;
            case Face.Shout:
            case Face.Pain:
            {
                // Sets how far the lower lip drops: the mouth's bottom corners land at -9 - 4.8 =
                // -13.8 and -9 - 4.5 = -13.5.
                const float open = 3f;
                using var m = Geo.Smooth(h, 1f, 8.5f, -9f, 15f, -8f, 14f, -9f - open * 1.6f, 10f, -9f - open * 1.5f);
                pt.Detail(m, Pal.Mouth, 0.9f);
                using var teeth = Geo.RoundRect(h, 9.5f, -9.6f, 14.5f, -8.4f, 0.5f);
                pt.Flat(teeth, Pal.EyeWhite);
                break;
            }
        }
    }

    static void DrawTails(Painter pt, Pose p, Solved s)
    {
        // Lies inside the knot painted by DrawHead; move the two together or the tails come loose.
        var knot = s.Head.Apply(-17f, 10.5f);
        for (int k = 0; k < 2; k++)
        {
            float len = k == 0 ? 19f : 14f;
            // p.Tails is an angle in the frame, not relative to the head, so tilting the head
            // moves the root but does not turn the tails.
            float baseAng = p.Tails + (k == 0 ? 10f : -14f) * Geo.Deg;
            var pts = new List<V>();
            var left = new List<V>();
            var right = new List<V>();
            const int n = 8;
            for (int i = 0; i <= n; i++)
            {
                float u = i / (float)n;
                // The factor u keeps the root still and lets the swing grow to 3.2 px at the tip;
                // k * 1.7 puts the two tails out of step. TailWave is a phase in radians, so a
                // loop closes smoothly if it advances by whole turns of 2 pi.
                float wave = MathF.Sin(u * 5f + p.TailWave + k * 1.7f) * 3.2f * u;
                var dir = V.Dir(baseAng);
                var c = knot + dir * (len * u) + dir.Perp * wave;
                float w = 3.2f * (1 - u) + 1.3f * u;
                left.Add(c + dir.Perp * w);
                right.Add(c - dir.Perp * w);
            }
            // The outline runs out along the left edge, round the tip and back along the right
            // one. Without the reversal the polygon would cross itself.
            right.Reverse();
            pts.AddRange(left);
            pts.Add(knot + V.Dir(baseAng) * (len + 2.5f));
            pts.AddRange(right);
            using var tail = Geo.Poly(pts);
            pt.Part(tail, k == 0 ? Pal.Band : Darker(Pal.Band), 2f, 1f);
        }
    }

    // ---------------------------------------------------------------- gun

    static void DrawGun(Painter pt, Pose p, Xf g)
    {
        using var stock = Geo.Poly(g, -33f, 4.5f, -33f, -9f, -27f, -9f, -11f, -2.5f, -11f, 4.5f);
        pt.Part(stock, Pal.Wood, 3f, 1.3f);
        using var butt = Geo.RoundRect(g, -35f, -9.5f, -31f, 5f, 1.2f);
        pt.Part(butt, Pal.DarkSteel, 1.2f, 0.8f);
        using var grip = Geo.Poly(g, -5f, -2f, -9f, -13.5f, -2f, -14.5f, 2.5f, -2f);
        pt.Part(grip, Pal.Wood, 2f, 1f);
        // Painted before the receiver, which reaches down to -3.8 and so hides the magazine's top
        // edge at -2, as if it were inserted.
        if (p.Mag == MagState.InGun) DrawMagazine(pt, g, loose: false);

        using var barrel = Geo.RoundRect(g, 40f, -0.6f, 51f, 3f, 0.8f);
        pt.Part(barrel, Pal.Steel, 1.2f, 0.8f);
        using var brake = Geo.RoundRect(g, 48.5f, -2f, 55f, 4.4f, 1.2f);
        pt.Part(brake, Pal.DarkSteel, 1.5f, 0.8f);
        using var handguard = Geo.RoundRect(g, 22f, -3.5f, 42f, 4.5f, 2.2f);
        pt.Part(handguard, Pal.DarkSteel, 2.2f, 1f);
        for (int i = 0; i < 3; i++)
        {
            using var vent = Geo.RoundRect(g, 26f + i * 5f, 0f, 29f + i * 5f, 2f, 1f);
            pt.Flat(vent, Pal.Ink);
        }
        using var fsight = Geo.Poly(g, 37f, 4f, 38.5f, 9.5f, 41f, 9.5f, 41.5f, 4f);
        pt.Part(fsight, Pal.DarkSteel, 1f, 0.6f);

        using var receiver = Geo.RoundRect(g, -12f, -3.8f, 24f, 5.8f, 2.2f);
        pt.Part(receiver, Pal.Steel, 3f, 1.3f);
        using var rail = Geo.RoundRect(g, -4f, 5f, 15f, 9f, 1.5f);
        pt.Part(rail, Pal.DarkSteel, 1.2f, 0.8f);
        // accent stripe and ejection port
        using var stripe = Geo.RoundRect(g, -10.5f, 0.3f, 7f, 2.1f, 0.8f);
        pt.Flat(stripe, Pal.Band.Base);
        using var port = Geo.RoundRect(g, 9f, 0.5f, 17f, 3.2f, 0.8f);
        pt.Flat(port, Pal.Ink);
        using var trigger = Geo.Poly(g, 4f, -3.5f, 6f, -8f, 8f, -8f, 7.5f, -3.5f);
        pt.Part(trigger, Pal.DarkSteel, 0.8f, 0f);

        if (p.Casing)
        {
            // Above the middle of the ejection port, which spans x 9 to 17. The casing's own Xf
            // gets no scale, so its size does not follow GunScale.
            var c = g.Apply(13f, 14f);
            var cx = new Xf(c, g.Angle + 60 * Geo.Deg);
            using var shell = Geo.RoundRect(cx, -3f, -1.4f, 3f, 1.4f, 0.8f);
            pt.Part(shell, Pal.Brass, 0.8f, 0.5f);
        }
    }

    /// <summary>
    /// When not loose, g is the gun's Xf; when loose, its origin is the holding hand or the dropped
    /// position. The shift of (-12, 14) moves the middle of the lower end from about (12, -17.75)
    /// to (0, -3.75), just under that origin.
    /// </summary>
    static void DrawMagazine(Painter pt, Xf g, bool loose)
    {
        // a loose magazine is held by its lower end, so most of it shows above the hand
        var at = loose ? new Xf(g.Apply(-12f, 14f), g.Angle, g.Scale) : g;
        using var mag = Geo.Smooth(at, 0.7f, 5f, -2f, 14f, -2f, 16.5f, -17f, 7.5f, -18.5f);
        pt.Part(mag, Pal.Steel, 2.2f, 1.2f);
        pt.Polyline(Pal.Steel.Shadow, 1.1f, at.Apply(9f, -5f), at.Apply(10.5f, -14f));
        using var tip = Geo.Smooth(at, 0.7f, 7.8f, -15.5f, 16.2f, -14.5f, 16.5f, -17f, 7.5f, -18.5f);
        pt.Part(tip, Pal.Band, 1f, 0.6f);
    }

    static void DrawFlash(Painter pt, Xf g)
    {
        var m = g.Apply(MuzzleLocal);
        // Placed at the scaled muzzle but given no scale itself, so the flash reaches about 27 px
        // ahead whatever GunScale is.
        var xf = new Xf(m, g.Angle);
        V P(double x, double y) => xf.Apply((float)x, (float)y);
        using var outer = Geo.Smooth(new List<V>
        {
            P(-1, 0), P(4, 8), P(8, 4), P(14, 11), P(15, 4), P(27, 1), P(15, -3), P(14, -10), P(8, -4), P(4, -8),
        }, 0.5f);
        pt.Flat(outer, Pal.FlashOuter);
        using var mid = Geo.Smooth(new List<V>
        {
            P(0, 0), P(5, 5.5), P(9, 3), P(12.5, 6.5), P(13.5, 2.5), P(22, 0.5), P(13.5, -2), P(12.5, -6), P(9, -3), P(5, -5.5),
        }, 0.5f);
        pt.Flat(mid, Pal.FlashMid);
        using var core = Geo.Ellipse(xf, 7f, 0.2f, 6.5f, 3.2f);
        pt.Flat(core, Pal.FlashCore);
    }

    static void DrawGrenade(Painter pt, V c, float spin)
    {
        var xf = new Xf(c, spin);
        using var body = Geo.Ellipse(xf, 0, 0, 5.2f, 6.2f);
        pt.Part(body, Pal.Grenade, 2.2f, 1.2f);
        pt.Line(xf.Apply(-4.5f, 0), xf.Apply(4.5f, 0), 1f, Pal.Grenade.Shadow);
        using var cap = Geo.RoundRect(xf, -2.5f, 5f, 2.5f, 8.5f, 1f);
        pt.Part(cap, Pal.Steel, 1f, 0.6f);
        using var lever = Geo.RoundRect(xf, 1.5f, 1f, 4f, 8f, 1f);
        pt.Part(lever, Pal.Steel, 0.8f, 0.5f);
    }

    /// <summary>
    /// Tone for the far side: base moves towards shadow, shadow towards ink and light towards base,
    /// so the part darkens as a whole and still shows shading.
    /// </summary>
    static Tone Darker(Tone t) => new(Mix(t.Base, t.Shadow, 0.35f), Mix(t.Shadow, Pal.Ink, 0.15f), Mix(t.Light, t.Base, 0.45f));

    /// <summary>
    /// Blends channel by channel and packs the result as opaque ARGB, ignoring the alpha of both
    /// inputs. For example 200 towards 100 at 0.35 gives 165.
    /// </summary>
    static uint Mix(SKColor a, SKColor b, float f)
    {
        byte L(byte x, byte y) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * f), 0, 255);
        return 0xFF000000u | ((uint)L(a.Red, b.Red) << 16) | ((uint)L(a.Green, b.Green) << 8) | L(a.Blue, b.Blue);
    }
}
