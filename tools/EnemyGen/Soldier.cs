/*
 * Paints one frame of the rifle enemy from a pose. Draw has Body.Solve turn the pose and the Build
 * lengths into joints, then paints the parts from back to front, so the order of its calls decides
 * what hides what. Each helper builds its shapes in a local frame (torso, head, rifle or limb)
 * with x to the front and y up, and the frame carries them along when the pose turns. The muzzle
 * point goes back to the sheet builder, and nothing is kept between frames.
 */
namespace Tavro.Tools.EnemyGen;

/// <summary>The rifle enemy: olive fatigues under grey plate armour, a helmet and a face mask, a black
/// rifle with a carry handle. About 1.5 units tall, like the hero, but square and dull where he is lean and bright.</summary>
public static class Soldier
{
    /// <summary>
    /// Each tone lists a middle, a darker and a lighter colour, as ARGB with full alpha.
    /// </summary>
    public static class Pal
    {
        public static readonly Tone Olive = new(0xFF6F7B3C, 0xFF4B5528, 0xFF97A45A);
        public static readonly Tone OliveDark = new(0xFF566130, 0xFF3A421F, 0xFF7B8848);
        public static readonly Tone Armour = new(0xFF737A80, 0xFF4E545A, 0xFFA2AAB0);
        public static readonly Tone ArmourDark = new(0xFF5A6066, 0xFF3D4247, 0xFF80878D);
        public static readonly Tone Mask = new(0xFF666C5C, 0xFF474C3E, 0xFF8A917C);
        public static readonly Tone Skin = new(0xFFD9A07A, 0xFFB07654, 0xFFEDC3A2);
        public static readonly Tone Boot = new(0xFF3A3430, 0xFF26211E, 0xFF5A504A);
        public static readonly Tone Glove = new(0xFF3C3B38, 0xFF292826, 0xFF5C5A55);
        public static readonly Tone Belt = new(0xFF4A4536, 0xFF322E24, 0xFF6A644E);
        public static readonly Tone Rifle = new(0xFF34383E, 0xFF212428, 0xFF5E646C);
        public static readonly Tone RifleSteel = new(0xFF4E555D, 0xFF33383E, 0xFF7E8893);
        public static readonly Tone Lens = new(0xFFE8B84A, 0xFFB0802A, 0xFFFFE9A0);
        public static readonly Tone Radio = new(0xFF4F5A33, 0xFF363E22, 0xFF707E4A);
    }

    /// <summary>
    /// Lengths and offsets are in pixels, 96 to the unit. GripLocal and ForeLocal are points in the
    /// rifle's frame that fall inside the grip and the handguard painted by DrawRifle, so move them
    /// together with those shapes. After changing a limb length, run the tool and look for its
    /// warnings about feet and hands that miss their targets.
    /// </summary>
    public static readonly Build Build = new()
    {
        Thigh = 28.5f, Shin = 28f, UpperArm = 24f, Forearm = 24f,
        Ankle = 11.5f, StandHip = 65f,
        ShoulderN = new V(-4f, 37f), ShoulderF = new V(-1.5f, 38.5f),
        HipN = new V(2f, 0f), HipF = new V(-3f, 1f), Neck = new V(2.5f, 41f),
        HeadOnNeck = new V(1f, 13f), HeadScale = 1f,
        GripLocal = new V(-2f, -6f), ForeLocal = new V(24f, -2.5f), ItemScale = 0.8f,
    };

    /// <summary>
    /// DrawLeg reads the leg radii from here as Parts.Leg is handed them for the far leg, so a
    /// change keeps both legs alike.
    /// </summary>
    public static readonly LimbStyle Style = new()
    {
        Pants = Pal.Olive, Boot = Pal.Boot, Cuff = Pal.OliveDark, Sleeve = Pal.Olive, Skin = Pal.Skin, Glove = Pal.Glove,
        ThighR = 9.2f, KneeR = 7.2f, AnkleR = 6f, ShoulderR = 6.6f, ElbowR = 5.2f, WristR = 4.6f,
        SleeveTo = 2f, BootScale = 1.04f,
    };

    /// <summary>The rifle's tip in its own frame (before the item scale).</summary>
    public static readonly V MuzzleLocal = new(63f, 1f);

    public static FramePoints Draw(Painter pt, Pose p)
    {
        var s = Body.Solve(Build, p);
        var st = Style;
        // A rifle marked as behind goes down before the body; otherwise it is painted after the
        // head, further below. The two tests exclude each other, so it is drawn once at most.
        if (p.HasItem && p.ItemBehind) DrawRifle(pt, p, s.Item);
        DrawRadio(pt, s);
        Parts.Leg(pt, st, s.HipF, s.KneeF, s.AnkleF, p.FootFAng, far: true);
        Parts.Arm(pt, st, s.ShoulderF, s.ElbowF, s.HandF, far: true);
        // The near leg has its own method because it carries the pocket and the knee pad, which
        // the far leg does without.
        DrawLeg(pt, s.HipN, s.KneeN, s.AnkleN, p.FootNAng);
        DrawTorso(pt, p, s);
        DrawHead(pt, p, s.Head);
        if (p.HasItem && !p.ItemBehind) DrawRifle(pt, p, s.Item);
        // The far arm went down before the torso, but its fist waits until after the rifle, so the
        // fingers lie over the handguard instead of vanishing behind it.
        Parts.Fist(pt, st, s.ElbowF, s.HandF, p.FarOpen, far: true);
        Parts.Arm(pt, st, s.ShoulderN, s.ElbowN, s.HandN, far: false);
        // The plate has to follow the near arm, or the sleeve would cover it.
        DrawPad(pt, s.ShoulderN, s.ElbowN);
        Parts.Fist(pt, st, s.ElbowN, s.HandN, p.NearOpen, far: false);
        if (p.Smoke > 0) DrawSmoke(pt, s.Item.Apply(MuzzleLocal), s.Item.Angle, p.Smoke);
        // Without a rifle the muzzle is null, so the frame has no such point. Item.Apply includes
        // the item scale: 63 along the barrel becomes 50.4 px at 0.8.
        return new FramePoints { Muzzle = p.HasItem ? s.Item.Apply(MuzzleLocal) : null };
    }

    static void DrawLeg(Painter pt, V hip, V knee, V ankle, float footAng)
    {
        var st = Style;
        // Thigh and shin share KneeR at the joint and are merged into one shape, so the knee is
        // painted as one piece of cloth.
        using var leg = Geo.Union(Geo.Capsule(hip, knee, st.ThighR, st.KneeR), Geo.Capsule(knee, ankle, st.KneeR, st.AnkleR));
        pt.Part(leg, st.Pants, 4.5f, 1.6f);
        // cargo pocket on the thigh
        var thigh = (knee - hip).Norm;
        // The frame sits 52% of the way down the thigh. Adding 90 degrees makes a leg that hangs
        // straight down (-90) give angle 0, so the pocket's numbers can be read as upright x and
        // y.
        var px = new Xf(hip + (knee - hip) * 0.52f + thigh.Perp * -1.5f, thigh.Angle + 90 * Geo.Deg);
        using var pocket = Geo.RoundRect(px, -5.5f, -5f, 5.5f, 5.5f, 1.8f);
        pt.Part(pocket, Pal.OliveDark, 1.6f, 0.8f);
        pt.Line(px.Apply(-5.5f, 3f), px.Apply(5.5f, 3f), 1.2f, SharedPal.Ink);
        // armoured knee pad
        var shin = (ankle - knee).Norm;
        // The pad follows the shin, not the thigh, so on a bent knee it turns with the lower leg.
        var kx = new Xf(knee + shin * 2.5f + shin.Perp * 1.8f, shin.Angle + 90 * Geo.Deg);
        using var pad = Geo.Smooth(kx, 1f, -5.5f, 3f, 0f, 5.5f, 5.5f, 3f, 4.8f, -4f, -4.8f, -4f);
        pt.Part(pad, Pal.Armour, 2.2f, 1.2f);
        Parts.Boot(pt, st, knee, ankle, footAng, st.Boot, far: false);
    }

    static void DrawPad(Painter pt, V shoulder, V elbow)
    {
        // a plate over the near shoulder, tilted with the upper arm
        var d = (elbow - shoulder).Norm;
        // Same quarter turn as on the leg: an arm hanging down leaves the plate upright, an arm
        // held straight forward turns it by 90 degrees. Its origin lies 5 px down the arm from the
        // shoulder.
        var xf = new Xf(shoulder + d * 5f, d.Angle + 90 * Geo.Deg);
        using var pad = Geo.Smooth(xf, 1f, -8.5f, 3.5f, 0f, 6.5f, 8.5f, 3.5f, 7.5f, -6f, 0f, -7.5f, -7.5f, -6f);
        pt.Part(pad, Pal.Armour, 2.4f, 1.3f);
        pt.Polyline(Pal.Armour.Shadow, 1.2f, xf.Apply(-6f, -1.5f), xf.Apply(0f, 0.5f), xf.Apply(6f, -1.5f));
    }

    static void DrawRadio(Painter pt, Body.Solved s)
    {
        // a radio pack on the back gives the soldier a square silhouette behind the shoulders
        var t = s.Torso;
        // The pack spans x -22 to -10 while the vest's back reaches about -16.5, so the torso
        // painted later covers its inner side and the pack seems strapped on.
        using var pack = Geo.RoundRect(t, -22f, 12f, -10f, 38f, 3f);
        pt.Part(pack, Pal.Radio, 3f, 1.2f);
        using var lid = Geo.RoundRect(t, -22.5f, 32f, -9.5f, 38.5f, 2.5f);
        pt.Part(lid, Pal.OliveDark, 1.5f, 0.8f);
        var a = t.Apply(-19f, 38f);
        // The aerial leans 10 degrees back from the torso's upright. The wide ink line goes first
        // and the 1.2 steel line over it, which leaves 0.7 px of outline on either side.
        pt.Line(a, a + V.Dir(t.Angle + 100 * Geo.Deg) * 22f, 2.6f, SharedPal.Ink);
        pt.Line(a, a + V.Dir(t.Angle + 100 * Geo.Deg) * 22f, 1.2f, SharedPal.DarkSteel.Light);
    }

    static void DrawTorso(Painter pt, Pose p, Body.Solved s)
    {
        var t = s.Torso;
        using var pelvis = Geo.Smooth(t, 1f, -12.5f, 5f, 0f, 6f, 11.5f, 5f, 13f, -4f, 6f, -11.5f, -6f, -11.5f, -13.5f, -5f);
        pt.Part(pelvis, Pal.Olive, 4.5f, 1.5f);

        // Breath is added to front chest points alone, so the back and waist hold still. Shirt,
        // vest and plate take the same amount; with 1, the shirt's 18.5 becomes 19.5 and the
        // vest's 19 becomes 20, and the layers keep their spacing.
        float b = p.Breath;
        using var shirt = Geo.Smooth(t, 1f,
            11f, 2f, 14.5f, 14f, 18.5f + b, 28f, 16f, 39f, 8f, 46f, -6f, 46.5f, -13f, 40f, -14.5f, 26f, -12.5f, 12f, -11.5f, 2f);
        pt.Part(shirt, Pal.Olive, 5f, 2f);

        // plate carrier: a slab over chest and back, with a collar and magazine pouches
        using var vest = Geo.Smooth(t, 0.8f,
            -15.5f, 9f, 13.5f, 9f, 19f + b, 24f, 18.5f + b, 36f, 12f, 42f, -2f, 43f, -14f, 39f, -16.5f, 24f);
        pt.Part(vest, Pal.Armour, 5f, 2f);
        // The clip keeps the plate's seam on the vest. It must be lifted before the pouches, or
        // the clip would apply to them too.
        pt.ClipTo(vest);
        using var plate = Geo.Smooth(t, 0.8f, 1f, 15f, 14f, 15f, 17f + b, 25f, 15.5f + b, 35f, 3f, 38f);
        pt.Stroke(plate, 1.4f, Pal.Armour.Shadow);
        pt.Unclip();
        for (int i = 0; i < 2; i++)
        {
            // Pouches are 7 wide on a step of 8: x -1 to 6, then 7 to 14. Each flap is 0.3 wider
            // on both sides, which still leaves 0.4 between the two flaps.
            float y0 = 10.5f, x0 = -1f + i * 8f;
            using var pouch = Geo.RoundRect(t, x0, y0, x0 + 7f, y0 + 11f, 1.8f);
            pt.Part(pouch, Pal.OliveDark, 1.8f, 0.9f);
            using var flap = Geo.RoundRect(t, x0 - 0.3f, y0 + 8f, x0 + 7.3f, y0 + 12f, 1.4f);
            pt.Part(flap, Pal.Olive, 1f, 0.7f);
        }
        using var collar = Geo.Smooth(t, 1f, -9f, 40f, 8f, 41f, 9f, 45f, -8f, 45.5f);
        pt.Part(collar, Pal.ArmourDark, 1.6f, 0.8f);

        using var belt = Geo.RoundRect(t, -13.5f, -1.5f, 13f, 6f, 2f);
        pt.Part(belt, Pal.Belt, 2.2f, 1f);
        using var buckle = Geo.RoundRect(t, 7.5f, -0.8f, 12.5f, 5.3f, 1f);
        pt.Part(buckle, Pal.ArmourDark, 1.2f, 0.8f);

        // The upper end is fixed to the head's frame and the lower end is pushed 2 px past the
        // neck joint, away from the head, so the neck stays joined when the head tilts. DrawHead
        // then covers the top.
        var headBase = s.Head.Apply(0, -11);
        using var neck = Geo.Capsule(s.Neck + (s.Neck - headBase).Norm * 2, headBase, 6.5f, 6f);
        pt.Part(neck, Pal.Mask, 3.5f, 0f);
    }

    static void DrawHead(Painter pt, Pose p, Xf h)
    {
        using var cranium = Geo.Ellipse(h, -1f, 2.5f, 15.5f, 15.5f);
        using var jaw = Geo.Smooth(h, 1f, 4f, 10f, 13.5f, 6f, 16f, -1f, 15.5f, -10f, 12f, -16f, 3f, -16.5f, -6f, -12.5f, -10f, -4f);
        using var nose = Geo.Smooth(h, 1f, 13f, 3f, 18.5f, -2.5f, 16f, -5f, 12.5f, -4f);
        using var head = Geo.Union(cranium, jaw, nose);
        pt.Part(head, Pal.Skin, 4.5f, 1.8f);

        // the mask covers everything below the eyes
        using var maskBand = Geo.Poly(h, 24f, -5f, 24f, -30f, -24f, -30f, -24f, 2f, 3f, -2.5f);
        // The band runs far beyond the head on purpose: only its slanted upper edge shapes the
        // mask, and the intersection takes the rest from the head's own outline.
        using var mask = Geo.Intersect(head, maskBand);
        pt.ClipTo(head);
        pt.Shade(mask, Pal.Mask, 3.5f, 1.2f);
        pt.Stroke(mask, 1.6f, SharedPal.Ink);
        pt.Polyline(Pal.Mask.Shadow, 1.2f, h.Apply(6f, -9f), h.Apply(11f, -10.5f), h.Apply(15f, -9.5f));
        pt.Unclip();

        // helmet: a dome over the skull that comes down behind the ear, with a short lip over the brow
        using var dome = Geo.Smooth(h, 1f,
            18.5f, 6.5f, 14.5f, 16.5f, 3f, 22.5f, -11f, 19.5f, -19.5f, 9f, -20f, -3.5f, -15.5f, -6f,
            -10.5f, -1f, -3f, 3.5f, 7f, 4.5f, 17f, 4f);
        pt.Part(dome, Pal.OliveDark, 4.5f, 2f);
        pt.ClipTo(dome);
        // the cover's seam and a few darker blotches
        pt.Polyline(Pal.OliveDark.Shadow, 1.3f, h.Apply(-17f, 2f), h.Apply(-6f, 7.5f), h.Apply(8f, 8f), h.Apply(18f, 7.2f));
        using var blot1 = Geo.Ellipse(h, -8f, 15f, 4f, 2.4f);
        pt.Flat(blot1, Pal.OliveDark.Shadow);
        using var blot2 = Geo.Ellipse(h, 4f, 18f, 3.2f, 2f);
        pt.Flat(blot2, Pal.Olive.Base);
        pt.Unclip();
        // goggles pushed up on the helmet, on their strap
        pt.ClipTo(dome);
        // The strap runs from x -30 to 30, well past the helmet, and the clip cuts it to the
        // dome's curve. The goggles come after the unclip, so they may stand out from the helmet.
        using var strap = Geo.Poly(h, -30f, 9f, 30f, 10f, 30f, 13.5f, -30f, 12.5f);
        pt.Flat(strap, SharedPal.Ink);
        pt.Unclip();
        using var goggle = Geo.RoundRect(h, 6.5f, 8.5f, 16.5f, 14.5f, 2.6f);
        pt.Part(goggle, Pal.Lens, 1.6f, 1.2f);
        using var glint = Geo.RoundRect(h, 12f, 11.5f, 14.5f, 13f, 0.7f);
        pt.Flat(glint, Pal.Lens.Light);
        // chin strap
        pt.Polyline(SharedPal.Ink, 1.4f, h.Apply(-4f, 1f), h.Apply(-2f, -6f), h.Apply(4f, -15f));
        DrawEyes(pt, p.Face, h);
    }

    static void DrawEyes(Painter pt, Face face, Xf h)
    {
        switch (face)
        {
            case Face.Normal:
            case Face.Grit:
            case Face.Shout:
            {
                // Grit and Shout narrow the eye from 3 to 2.3 in half-height. The mask hides the
                // mouth, so the eyes and brow carry the expression.
                using var white = Geo.Ellipse(h, 10f, 0.2f, 3.3f, face == Face.Normal ? 3f : 2.3f);
                pt.Detail(white, SharedPal.EyeWhite, 0.8f);
                pt.ClipTo(white);
                // The pupil reaches x 13.8 and the white ends at 13.3, so the clip trims its front
                // edge and the soldier seems to look ahead.
                using var pupil = Geo.Ellipse(h, 11.8f, 0f, 2f, 2.8f);
                pt.Flat(pupil, SharedPal.Ink);
                pt.Unclip();
                // a hard, slanted brow
                pt.Polyline(SharedPal.Ink, 2.6f, h.Apply(6f, 4.6f), h.Apply(10.5f, 3.8f), h.Apply(14.5f, 2.2f));
                break;
            }
            case Face.Blink:
                pt.Polyline(SharedPal.Ink, 1.6f, h.Apply(6.5f, 0f), h.Apply(12.5f, 0f));
                // Same brow points as the open eye, so nothing but the lid appears to move in a
                // blink.
                pt.Polyline(SharedPal.Ink, 2.6f, h.Apply(6f, 4.6f), h.Apply(10.5f, 3.8f), h.Apply(14.5f, 2.2f));
                break;
            case Face.Pain:
                pt.Polyline(SharedPal.Ink, 1.8f, h.Apply(6.5f, 2.8f), h.Apply(11.5f, 0.6f), h.Apply(6.5f, -1.4f));
                pt.Polyline(SharedPal.Ink, 2.6f, h.Apply(5f, 4.2f), h.Apply(9.5f, 5.6f), h.Apply(14f, 5.8f));
                break;
            case Face.Dead:
                // Two strokes that cross at (9.25, 0.6) make the X of a dead eye.
                pt.Polyline(SharedPal.Ink, 1.6f, h.Apply(6.5f, 2.6f), h.Apply(12f, -1.4f));
                pt.Polyline(SharedPal.Ink, 1.6f, h.Apply(6.5f, -1.4f), h.Apply(12f, 2.6f));
                break;
        }
    }

    static void DrawSmoke(Painter pt, V muzzle, float ang, float amount)
    {
        // a few pale puffs, larger and further up the more time has passed since the shot
        var fwd = V.Dir(ang);
        // Taken at a right angle to the barrel, so the smoke's drift tilts with the rifle.
        var up = fwd.Perp;
        for (int i = 0; i < 3; i++)
        {
            // At amount 1 the radii are 2, 2.9 and 3.8, at 0.5 half that. The first puff grows in
            // place since its drift is multiplied by i = 0; the third moves from 3.5 to 5.5 px
            // forward between those amounts.
            float r = (2f + i * 0.9f) * amount;
            var c = muzzle + fwd * (1.5f + i * 2f * amount) + up * (1f + i * 3f * amount);
            using var puff = Geo.Circle(c, r);
            pt.Flat(puff, new SkiaSharp.SKColor(0xC8E4E6E8));
            pt.Stroke(puff, 1f, new SkiaSharp.SKColor(0x60606870));
        }
    }

    static void DrawRifle(Painter pt, Pose p, Xf g)
    {
        using var stock = Geo.Poly(g, -34f, 5f, -34f, -9.5f, -28f, -9.5f, -12f, -2.5f, -12f, 5f);
        pt.Part(stock, Pal.Rifle, 3f, 1.3f);
        // This opening is ink painted on the stock, unlike the carry handle's, which is cut out.
        using var hole = Geo.Poly(g, -29f, 1.5f, -29f, -3.5f, -18f, -0.5f, -18f, 1.5f);
        pt.Detail(hole, SharedPal.Ink, 0f);
        using var butt = Geo.RoundRect(g, -36.5f, -10f, -32f, 5.5f, 1.2f);
        pt.Part(butt, SharedPal.DarkSteel, 1.2f, 0.8f);
        using var grip = Geo.Poly(g, -5f, -2f, -9f, -14.5f, -2f, -15.5f, 2.5f, -2f);
        pt.Part(grip, Pal.Rifle, 2f, 1f);
        using var mag = Geo.Smooth(g, 0.7f, 6f, -3f, 15f, -3f, 19.5f, -21f, 11f, -22.5f);
        pt.Part(mag, Pal.RifleSteel, 2.2f, 1.2f);

        using var barrel = Geo.RoundRect(g, 43f, -0.8f, 58f, 2.6f, 0.8f);
        pt.Part(barrel, Pal.RifleSteel, 1.2f, 0.8f);
        // The tip at x 63 is where MuzzleLocal sits. Change both together, or the smoke and the
        // muzzle point leave the end of the barrel.
        using var hider = Geo.RoundRect(g, 56f, -2f, 63f, 3.8f, 1.2f);
        pt.Part(hider, SharedPal.DarkSteel, 1.5f, 0.8f);
        using var guard = Geo.RoundRect(g, 21f, -4f, 45f, 5f, 2.6f);
        pt.Part(guard, Pal.Rifle, 2.2f, 1f);
        for (int i = 0; i < 4; i++)
        {
            using var rib = Geo.RoundRect(g, 25f + i * 5f, -2f, 27f + i * 5f, 3f, 0.8f);
            pt.Flat(rib, Pal.Rifle.Shadow);
        }
        using var fsight = Geo.Poly(g, 40f, 4f, 41f, 11.5f, 43.5f, 11.5f, 44.5f, 4f);
        pt.Part(fsight, Pal.Rifle, 1f, 0.6f);

        // The receiver comes after the stock, grip, magazine and handguard because it hides their
        // inner ends: the handguard starts at x 21 and the receiver runs to 23.
        using var receiver = Geo.RoundRect(g, -12.5f, -4f, 23f, 6f, 2f);
        pt.Part(receiver, Pal.RifleSteel, 3f, 1.3f);
        // carry handle with its rear sight: the mark of this rifle
        using var handle = Geo.Minus(Geo.RoundRect(g, -7f, 5f, 15f, 13f, 2f), Geo.RoundRect(g, -3f, 6f, 11f, 9.5f, 1.2f));
        pt.Part(handle, Pal.Rifle, 1.5f, 1f);
        using var port = Geo.RoundRect(g, 8f, 0.2f, 17f, 3f, 0.8f);
        pt.Flat(port, SharedPal.Ink);
        using var trigger = Geo.Poly(g, 4f, -4f, 6f, -8.5f, 8f, -8.5f, 7.5f, -4f);
        pt.Part(trigger, SharedPal.DarkSteel, 0.8f, 0f);

        if (p.Casing)
        {
            var c = g.Apply(14f, 15f);
            // Placed through the rifle's frame, just above the handle, but built from a point and
            // an angle alone, so the casing does not take on the rifle's scale.
            var cx = new Xf(c, g.Angle + 60 * Geo.Deg);
            using var shell = Geo.RoundRect(cx, -3f, -1.4f, 3f, 1.4f, 0.8f);
            pt.Part(shell, SharedPal.Brass, 0.8f, 0.5f);
        }
    }
}
