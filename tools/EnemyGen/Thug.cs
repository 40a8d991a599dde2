/*
 * Paints one frame of the club-swinging brawler from a pose. Draw solves the joints, places the
 * club, then paints from the far side to the near side, with the hands laid over what they hold.
 * The helpers work in local frames for torso, head, club and bottle, x to the front or along the
 * item and y across it. Draw returns the club's tip and, for a throw, the hand point, taken from
 * the same transforms that place the drawing, so points and picture agree.
 */
using SkiaSharp;

namespace Tavro.Tools.EnemyGen;

/// <summary>The brawler: a heavy man in a red shirt under a cut-off brown leather vest, shaved head and a
/// black beard, a nail-studded club in the near hand. About 1.6 units tall and much wider than the hero.</summary>
public static class Thug
{
    /// <summary>
    /// Tones list a middle, a darker and a lighter colour; Tattoo is one flat colour, as it is used
    /// for plain lines.
    /// </summary>
    public static class Pal
    {
        public static readonly Tone Shirt = new(0xFFC2362B, 0xFF8A211C, 0xFFEA6A55);
        public static readonly Tone Vest = new(0xFF7A4A2A, 0xFF54311B, 0xFFA56E43);
        public static readonly Tone Pants = new(0xFF5E4633, 0xFF3F2E21, 0xFF836650);
        public static readonly Tone Skin = new(0xFFD5966C, 0xFFAA6B48, 0xFFEEBB94);
        public static readonly Tone Beard = new(0xFF4A2E22, 0xFF311E16, 0xFF6E4634);
        public static readonly Tone Scalp = new(0xFFC08462, 0xFF9C6446, 0xFFD9A07E);
        public static readonly Tone Boot = new(0xFF302A28, 0xFF201C1B, 0xFF4E4542);
        public static readonly Tone Cuff = new(0xFF4A3A30, 0xFF322720, 0xFF6A564A);
        public static readonly Tone Tape = new(0xFFB8AE98, 0xFF8E8672, 0xFFD8D0BA);
        public static readonly Tone Belt = new(0xFF3A2A20, 0xFF261B14, 0xFF5A4434);
        public static readonly Tone Club = new(0xFFA86B37, 0xFF7A4824, 0xFFCC8D50);
        public static readonly Tone Nail = new(0xFF8B9AA7, 0xFF56636F, 0xFFBFCBD4);
        public static readonly Tone Glass = new(0xFF3E9A4A, 0xFF25683A, 0xFF8AD68A);
        public static readonly Tone Label = new(0xFFF2E6C8, 0xFFD9C6A2, 0xFFFFFFFF);
        public static readonly SKColor Tattoo = new(0xFF2E4A62);
    }

    /// <summary>
    /// Ankle comes to 12.85, and its factor 1.15 equals Style.BootScale: change one and the other
    /// has to follow, or the feet no longer fit the ground. There is no grip data here because Draw
    /// puts the club in the hand itself.
    /// </summary>
    public static readonly Build Build = new()
    {
        Thigh = 32.5f, Shin = 31.5f, UpperArm = 28f, Forearm = 27f,
        Ankle = 9f * 1.15f + 2.5f, StandHip = 73f,
        ShoulderN = new V(-3f, 48f), ShoulderF = new V(2f, 50f),
        HipN = new V(4f, 0f), HipF = new V(-4.5f, 1f), Neck = new V(8f, 53f),
        HeadOnNeck = new V(3f, 12f), HeadScale = 1.05f, HeadCounter = 0.5f,
    };

    /// <summary>
    /// Glove is the skin tone, which gives him bare hands, and Sleeve is the vest's. DrawArm also
    /// sizes the wrist tape and the tattoo from WristR and ShoulderR, so they follow a change of
    /// arm width.
    /// </summary>
    public static readonly LimbStyle Style = new()
    {
        Pants = Pal.Pants, Boot = Pal.Boot, Cuff = Pal.Cuff, Sleeve = Pal.Vest, Skin = Pal.Skin, Glove = Pal.Skin,
        ThighR = 12.5f, KneeR = 9.2f, AnkleR = 7.4f, ShoulderR = 10.5f, ElbowR = 8f, WristR = 6.8f,
        SleeveTo = 0f, BootScale = 1.15f, FistScale = 1.45f,
    };

    /// <summary>The club's far end in its own frame (its origin is in the fist).</summary>
    public static readonly V ClubTipLocal = new(62f, 0f);

    public static FramePoints Draw(Painter pt, Pose p)
    {
        var s = Body.Solve(Build, p);
        var st = Style;
        // The club's origin is the near hand, or ItemAt when the pose places it freely, as for a
        // club out of the hand. The angle comes from the pose in both cases, so turning the
        // forearm does not turn the club.
        var club = new Xf(p.ItemWorld ? p.ItemAt : s.HandN, p.ItemAng);
        if (p.HasItem && p.ItemBehind) DrawClub(pt, club);
        // The streak goes down before the far arm and the body, so they cover its inner part.
        if (p.ReleaseHand) Swoosh(pt, s.ShoulderF, s.HandF);
        Parts.Leg(pt, st, s.HipF, s.KneeF, s.AnkleF, p.FootFAng, far: true);
        DrawArm(pt, s.ShoulderF, s.ElbowF, s.HandF, far: true);
        // The bottle lies between the far arm and the far fist, so the fingers close over its
        // neck.
        if (p.Bottle) DrawBottle(pt, BottleXf(s));
        Parts.Fist(pt, st, s.ElbowF, s.HandF, p.FarOpen, far: true);
        Parts.Leg(pt, st, s.HipN, s.KneeN, s.AnkleN, p.FootNAng, far: false);
        DrawTorso(pt, p, s);
        DrawHead(pt, p, s.Head);
        DrawArm(pt, s.ShoulderN, s.ElbowN, s.HandN, far: false);
        // The club is painted over the near arm and under the near fist, which makes the handle
        // pass through the hand.
        if (p.HasItem && !p.ItemBehind) DrawClub(pt, club);
        Parts.Fist(pt, st, s.ElbowN, s.HandN, p.NearOpen, far: false);
        var pts = new FramePoints { Tip = p.HasItem ? club.Apply(ClubTipLocal) : null };
        // A held bottle wins: the point is the bottle's origin, 5 px beyond the hand. On a release
        // frame with no bottle it is the hand itself, and otherwise Hand stays unset.
        if (p.Bottle) pts.Hand = BottleXf(s).Origin;
        else if (p.ReleaseHand) pts.Hand = s.HandF;
        return pts;
    }

    /// <summary>The arc the throwing hand has just swept over his head, a pale streak that thins out behind it.</summary>
    static void Swoosh(Painter pt, V shoulder, V hand)
    {
        var d = hand - shoulder;
        // The arc ends at the hand's angle and starts 95 degrees behind it. With the hand at 20
        // degrees it begins at 115, just past straight up, as an overhand throw passes over the
        // head. The radius is the arm's reach plus 4.
        float r = d.Len + 4f, end = d.Angle, start = end + 95 * Geo.Deg;
        const int n = 16;
        var outer = new List<V>();
        var inner = new List<V>();
        for (int i = 0; i <= n; i++)
        {
            // The cast matters: whole-number division would give 0 for every step but the last.
            float u = i / (float)n;
            float a = start + (end - start) * u;
            // Half-width grows from 1 at the tail to 7 at the hand. Squaring u keeps the tail
            // thin: halfway along it is 2.5, not 4.
            float w = 1f + 6f * u * u;
            outer.Add(shoulder + V.Dir(a) * (r + w));
            inner.Add(shoulder + V.Dir(a) * (r - w));
        }
        // The outline goes out along the outer edge and must come back along the inner one.
        // Without the reversal it would jump back to the tail and cross itself.
        inner.Reverse();
        outer.AddRange(inner);
        using var streak = Geo.Poly(outer);
        // The outline goes first, and the nearly opaque fill then covers its inner half, which
        // leaves a faint rim.
        pt.Stroke(streak, 1.6f, SharedPal.Ink.WithAlpha(90));
        pt.Flat(streak, SharedPal.EyeWhite.WithAlpha(230));
    }

    static Xf BottleXf(Body.Solved s)
    {
        // held by the neck, the body of the bottle beyond the fist
        var d = (s.HandF - s.ElbowF).Norm;
        // The bottle lies along the forearm's line. Its cap starts at local x -5.5, so with the 5
        // px shift it begins half a pixel behind the hand's centre and the body points away from
        // the arm.
        return new Xf(s.HandF + d * 5f, d.Angle);
    }

    static void DrawArm(Painter pt, V shoulder, V elbow, V hand, bool far)
    {
        var st = Style;
        Parts.Arm(pt, st, shoulder, elbow, hand, far);
        var dir = (hand - elbow).Norm;
        // taped wrists
        var wb = elbow + (hand - elbow) * 0.6f;
        // With a 27 px forearm the tape starts 16.2 px from the elbow and its centre line runs 4.5
        // further. It is about 1 px thicker than WristR, so it reads as wrapped round the arm.
        using var tape = Geo.Capsule(wb, wb + dir * 4.5f, st.WristR + 1f, st.WristR + 0.9f);
        pt.Part(tape, far ? Pal.Tape.Far : Pal.Tape, 1.6f, 0.8f);
        if (!far)
        {
            // a band tattoo round the upper arm
            var up = (elbow - shoulder);
            // Two parallel lines cross the arm about 55% of the way to the elbow, 3.5 px apart.
            // They are built from the arm's direction and its normal, so they stay square to it in
            // any pose.
            var a = shoulder + up * 0.55f;
            var n = up.Norm.Perp;
            float r = st.ShoulderR * 0.95f;
            pt.Line(a + n * r + up.Norm * 1.5f, a - n * r + up.Norm * 1.5f, 1.6f, Pal.Tattoo);
            pt.Line(a + n * r - up.Norm * 2f, a - n * r - up.Norm * 2f, 1.6f, Pal.Tattoo);
        }
    }

    static void DrawTorso(Painter pt, Pose p, Body.Solved s)
    {
        var t = s.Torso;
        // Breath pushes out the front of the belly and chest; the back stays put. The belly point
        // takes 0.8 of it, so with 1 it moves from 29 to 29.8 while the chest goes from 31 to 32.
        float b = p.Breath;
        using var pelvis = Geo.Smooth(t, 1f, -19f, 6f, 0f, 7f, 19f, 6f, 21f, -4f, 10f, -14f, -9f, -14f, -20f, -5f);
        pt.Part(pelvis, Pal.Pants, 5f, 1.5f);

        // a barrel chest over a heavy belly, the back broad and hunched
        using var trunk = Geo.Smooth(t, 1f,
            19f, 1f, 29f + b * 0.8f, 12f, 31f + b, 27f, 28.5f + b, 42f, 19f, 53f, 2f, 59f,
            -14f, 57f, -23f, 47f, -26f, 31f, -23f, 13f, -19f, 2f);
        pt.Part(trunk, Pal.Shirt, 6f, 2f);
        // This clip holds until the studs are done, so creases and vest outline cannot spill past
        // the shirt.
        pt.ClipTo(trunk);
        // belly fold and the shirt's stretched creases
        pt.Polyline(Pal.Shirt.Shadow, 1.8f, t.Apply(29f, 13f), t.Apply(20f, 16.5f), t.Apply(12f, 15.5f));
        pt.Polyline(Pal.Shirt.Shadow, 1.4f, t.Apply(27f, 33f), t.Apply(19f, 30.5f));
        // the cut-off vest covers the back, its edge running down behind the arm
        using var vestCut = Geo.Smooth(t, 0.9f, -2f, 62f, 4f, 42f, 0f, 20f, -3f, -2f, -40f, -2f, -40f, 62f);
        // Cutting the vest from the trunk gives it the trunk's own back edge. Of vestCut, the
        // front edge near x 0 does the shaping; its back at -40 lies well outside the trunk's -26.
        using var vest = Geo.Intersect(trunk, vestCut);
        pt.Shade(vest, Pal.Vest, 5f, 1.6f);
        pt.Stroke(vest, 2.2f, SharedPal.Ink);
        pt.Polyline(Pal.Vest.Shadow, 1.3f, t.Apply(-13f, 10f), t.Apply(-15f, 30f), t.Apply(-12f, 47f));
        for (int i = 0; i < 3; i++)
        {
            // Studs climb the vest's front edge at y 12, 24 and 36, with x creeping from -0.5 to
            // 1.3 to follow its slant.
            using var stud = Geo.Circle(t.Apply(-0.5f + i * 0.9f, 12f + i * 12f), 1.5f);
            pt.Detail(stud, Pal.Nail.Light, 0.6f);
        }
        pt.Unclip();

        // The belt covers the join where the trunk's lower edge overlaps the trousers, so it has
        // to come after both.
        using var belt = Geo.RoundRect(t, -20f, -1.5f, 21f, 6.5f, 2f);
        pt.Part(belt, Pal.Belt, 2.2f, 1f);
        using var buckle = Geo.RoundRect(t, 12f, -3f, 22f, 8f, 1.6f);
        pt.Part(buckle, SharedPal.Brass, 1.5f, 1f);

        var headBase = s.Head.Apply(-1, -9);
        // The root is pushed 3 px past the neck joint and the other end is tied to the head, so a
        // lowered head leaves no gap.
        using var neck = Geo.Capsule(s.Neck + (s.Neck - headBase).Norm * 3, headBase, 11f, 9.5f);
        pt.Part(neck, Pal.Skin, 3.5f, 0f);
    }

    static void DrawHead(Painter pt, Pose p, Xf h)
    {
        // a heavy jaw under a low, shaved skull
        using var cranium = Geo.Ellipse(h, -1.5f, 3f, 15.5f, 14.5f);
        using var jaw = Geo.Smooth(h, 1f, 4f, 9f, 14.5f, 5f, 17f, -2f, 17f, -11f, 13f, -17.5f, 2f, -18f, -8f, -13f, -12f, -4f);
        using var nose = Geo.Smooth(h, 1f, 13.5f, 2.5f, 20f, -4f, 17f, -6.5f, 13f, -5f);
        using var head = Geo.Union(cranium, jaw, nose);
        pt.Part(head, Pal.Skin, 4.5f, 1.8f);
        // stubble shadow on the shaved top and the back of the head
        using var scalpBand = Geo.Poly(h, 20f, 8f, 20f, 30f, -30f, 30f, -30f, -8f, -12f, -6f, -6f, 5f, 6f, 8f);
        // The band overshoots the skull, so its lower edge alone draws the line of the stubble and
        // the head's outline gives the rest.
        using var scalp = Geo.Intersect(head, scalpBand);
        pt.ClipTo(head);
        pt.Shade(scalp, Pal.Scalp, 3f, 1.2f);
        pt.Unclip();

        // full black beard along the jaw and the chin
        using var beardBand = Geo.Smooth(h, 1f, -6f, -3f, 1f, -9f, 8f, -13.5f, 17f, -13.5f, 22f, -12f, 18f, -21f, 8f, -24f, -4f, -19f, -9f, -9f);
        // The head's shape is lowered by 1.5 px before the band cuts it, so the beard hangs a
        // little below the jaw rather than ending flush with it. The second shape adds a pointed
        // tuft at the chin.
        using var beard = Geo.Union(Geo.Intersect(Geo.Moved(head, new V(0, -1.5f)), beardBand), Geo.Smooth(h, 1f, 4f, -18f, 14f, -18f, 9f, -23.5f));
        pt.Part(beard, Pal.Beard, 2.5f, 1.2f);
        // the mouth shows through the beard as a hard line, or open when he shouts
        if (p.Face == Face.Shout || p.Face == Face.Pain)
        {
            // Painted over the beard, or the open mouth would be lost under it; the moustache
            // comes next and overlaps the upper lip.
            using var m = Geo.Smooth(h, 1f, 9f, -10f, 16f, -9.5f, 15f, -15f, 10.5f, -14.5f);
            pt.Detail(m, SharedPal.Mouth, 0.9f);
            using var teeth = Geo.RoundRect(h, 10f, -11f, 15.5f, -9.6f, 0.5f);
            pt.Flat(teeth, SharedPal.EyeWhite);
        }
        else
            pt.Polyline(SharedPal.Ink, 1.8f, h.Apply(10f, -11.5f), h.Apply(13f, -11f), h.Apply(16f, -12f));
        using var tash = Geo.Smooth(h, 1f, 8.5f, -7.5f, 14f, -6.8f, 18.5f, -8f, 19f, -11f, 16f, -9.8f, 11f, -10f);
        pt.Part(tash, Pal.Beard, 1.4f, 0.8f);

        // ear with a small ring
        using var ear = Geo.Ellipse(h, -2.5f, -2.5f, 3.6f, 4.8f);
        // Stroked before it is filled, so the skin covers the inner half of the ink and about 1.1
        // px of outline remains.
        pt.Stroke(ear, 2.2f, SharedPal.Ink);
        pt.Shade(ear, Pal.Skin, 1.6f, 0.8f);
        pt.Polyline(Pal.Skin.Shadow, 1.3f, h.Apply(-1.3f, 0.5f), h.Apply(-3.3f, -1.5f), h.Apply(-1.7f, -4.2f));
        // The ring's top, at y -6.2, overlaps the ear's lower end at -7.3, so it hangs from the
        // lobe.
        using var ring = Geo.Circle(h.Apply(-2.5f, -7.8f), 1.6f);
        pt.Stroke(ring, 1.2f, SharedPal.Brass.Base);

        DrawFace(pt, p.Face, h);
    }

    static void DrawFace(Painter pt, Face face, Xf h)
    {
        // Each case paints the eye, and the scar after the switch goes on whatever the expression.
        switch (face)
        {
            case Face.Normal:
            case Face.Grit:
            case Face.Shout:
            {
                using var white = Geo.Ellipse(h, 10f, 0f, 2.9f, face == Face.Normal ? 2.7f : 2.1f);
                pt.Detail(white, SharedPal.EyeWhite, 0.8f);
                pt.ClipTo(white);
                // The pupil ends at x 13.3 and the white at 12.9, so the clip trims it and the
                // gaze points forward.
                using var pupil = Geo.Ellipse(h, 11.5f, -0.2f, 1.8f, 2.4f);
                pt.Flat(pupil, SharedPal.Ink);
                pt.Unclip();
                // one heavy brow, lowered in a scowl
                using var brow = Geo.Smooth(h, 1f, 4f, 5.5f, 10f, 4.5f, 16.5f, 2f, 16f, 0.5f, 10f, 2.5f, 4.5f, 3.5f);
                pt.Detail(brow, Pal.Beard.Base, 0.8f);
                break;
            }
            case Face.Blink:
                pt.Polyline(SharedPal.Ink, 1.6f, h.Apply(7f, -0.5f), h.Apply(13f, -0.5f));
                break;
            case Face.Pain:
            {
                pt.Polyline(SharedPal.Ink, 1.8f, h.Apply(7f, 2.5f), h.Apply(12f, 0.3f), h.Apply(7f, -1.8f));
                using var brow = Geo.Smooth(h, 1f, 4f, 4.5f, 10f, 6.5f, 16f, 7f, 16f, 5.5f, 10f, 4.8f, 4.5f, 3f);
                pt.Detail(brow, Pal.Beard.Base, 0.8f);
                break;
            }
            case Face.Dead:
                pt.Polyline(SharedPal.Ink, 1.6f, h.Apply(7f, 2.2f), h.Apply(12.5f, -1.8f));
                pt.Polyline(SharedPal.Ink, 1.6f, h.Apply(7f, -1.8f), h.Apply(12.5f, 2.2f));
                break;
        }
        // an old scar through the brow
        pt.Line(h.Apply(13f, 6.5f), h.Apply(15.5f, 1f), 1.2f, Pal.Skin.Shadow);
    }

    static void DrawClub(Painter pt, Xf c)
    {
        // a thick wooden club: taped handle in the fist, swelling to a heavy head studded with nails
        for (int i = 0; i < 5; i++)
        {
            float x = 34f + i * 6.5f;
            // Nails alternate sides, three above and two below, and stand further out towards the
            // head: y is 6.2 for the first and 8.2 for the fifth.
            float y = (i % 2 == 0 ? 1 : -1) * (6.2f + i * 0.5f);
            var a = c.Apply(x, y * 0.8f);
            var e = c.Apply(x + 1.5f, y * 1.55f);
            // Nails go down before the wood, which hides their inner ends so they seem driven in.
            // The 4.2 ink line under the 1.8 steel one leaves 1.2 px of outline on either side.
            pt.Line(a, e, 4.2f, SharedPal.Ink);
            pt.Line(a, e, 1.8f, Pal.Nail.Base);
        }
        using var top = Geo.Poly(c, 58f, 10f, 66f, 0f, 58f, -10f);
        using var wood = Geo.Smooth(c, 0.9f, -9f, 3.2f, 10f, 3.6f, 30f, 5.5f, 52f, 7.8f, 63f, 6.5f, 65f, 0f, 63f, -6.5f, 52f, -7.8f, 30f, -5.5f, 10f, -3.6f, -9f, -3.2f, -11f, 0f);
        // The wood runs from x -11, behind the fist, to 65. ClubTipLocal at 62 lies just inside
        // its end, so a longer or shorter club needs that point moved too.
        pt.Part(wood, Pal.Club, 3f, 1.4f);
        pt.ClipTo(wood);
        pt.Polyline(Pal.Club.Shadow, 1.2f, c.Apply(22f, 1.5f), c.Apply(40f, 2.8f), c.Apply(54f, 2f));
        pt.Polyline(Pal.Club.Shadow, 1.0f, c.Apply(30f, -2.5f), c.Apply(46f, -3.5f));
        pt.Unclip();
        // The wrap is centred on the origin, where the fist closes, so tape shows on both sides of
        // the hand.
        using var wrap = Geo.RoundRect(c, -9f, -3.8f, 9f, 3.8f, 1.5f);
        pt.Part(wrap, Pal.Tape.Far, 1.2f, 0.8f);
        for (int i = 0; i < 3; i++) pt.Line(c.Apply(-5f + i * 5f, -3.6f), c.Apply(-3f + i * 5f, 3.6f), 1f, Pal.Tape.Shadow);
    }

    static void DrawBottle(Painter pt, Xf b)
    {
        // a green bottle held by its long neck, as the one he throws
        using var glass = Geo.Smooth(b, 0.8f,
            -3f, 1.7f, 8f, 1.9f, 12.5f, 4.6f, 30f, 4.6f, 31.5f, 0f, 30f, -4.6f, 12.5f, -4.6f, 8f, -1.9f, -3f, -1.7f);
        pt.Part(glass, Pal.Glass, 2f, 1.3f);
        // The label is 5 in half-height and the glass 4.6, so the clip trims it to the bottle's
        // sides.
        using var label = Geo.RoundRect(b, 18f, -5f, 25f, 5f, 0.8f);
        pt.ClipTo(glass);
        pt.Flat(label, Pal.Label.Base);
        pt.Unclip();
        using var cap = Geo.RoundRect(b, -5.5f, -2.2f, -2.5f, 2.2f, 0.8f);
        pt.Part(cap, SharedPal.Brass, 0.8f, 0.5f);
    }
}
