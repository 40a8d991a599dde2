/*
 * Draws the lever in its two states and the gate, and packs them into one sheet with a JSON index.
 * Write renders the three frames through Img.Render, collects them in a single item list, and uses
 * that list for the sheet, the index and the dictionary it returns. Lever and Gate each paint one
 * whole frame from back to front, so later shapes hide the joins of earlier ones. The size
 * constants fix both the frame passed to the renderer and the geometry inside the draw methods.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>Things the hero works: the lever (off and on) and the gate it opens, packed into mechanisms.png/json.</summary>
public static class Mechanisms
{
    const int Ppu = 96;
    const float InkW = 2.5f;

    public const int LeverW = 72, LeverH = 84;
    /// <summary>
    /// At 96 pixels a unit the gate fills exactly 1 x 3 units. The band heights in Gate are
    /// literal, so they do not follow a change to GateH.
    /// </summary>
    public const int GateW = 96, GateH = 288;

    static readonly SKColor Red = Hex("#e8461c");
    static readonly SKColor RedHi = Hex("#ff9a6a");
    static readonly SKColor Green = Hex("#4fc43a");
    static readonly SKColor GreenHi = Hex("#b8f59a");

    /// <summary>Renders and packs every frame; returns them by name for the preview.</summary>
    public static Dictionary<string, (Img img, float pivotX, float pivotY)> Write(string assets)
    {
        var items = new List<Packer.Item>();
        void Add(string name, Img img, float px, float py) =>
            items.Add(new Packer.Item { Name = name, Image = img, PivotX = px, PivotY = py });

        // Both lever frames share one size and pivot, so swapping them leaves the block in place
        // and only the handle, knob and lamp change.
        Add("lever_off", Img.Render(LeverW, LeverH, c => Lever(c, on: false)), 0.5f, 0f);
        Add("lever_on", Img.Render(LeverW, LeverH, c => Lever(c, on: true)), 0.5f, 0f);
        Add("gate", Img.Render(GateW, GateH, Gate), 0.5f, 0f);

        var sheet = Packer.Pack(items, 256, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "mechanisms.png"));
        // Nothing here is animated, so the index gets an empty clip list.
        File.WriteAllText(Path.Combine(assets, "sprites", "mechanisms.json"), SheetIndex.Json("mechanisms.png", Ppu, items, new List<Clip>()));
        // ToDictionary throws on a repeated key, so each name passed to Add must be unique.
        return items.ToDictionary(i => i.Name, i => (i.Image, i.PivotX, i.PivotY));
    }

    // ------------------------------------------------------------------ lever

    /// <summary>A stone block with a slot; the handle leans left with a red knob (off) or right with a green one (on).</summary>
    static void Lever(SKCanvas c, bool on)
    {
        const float cx = LeverW / 2f;
        const float baseTop = 58f, baseBottom = LeverH - 1.5f;
        var pivot = new SKPoint(cx, baseTop + 4);
        // The angle is measured from straight up, with positive leaning right.
        float angle = (on ? 35f : -35f) * MathF.PI / 180f;
        const float length = 46f;
        // Sine gives the sideways part and cosine the height, subtracted because y grows
        // downwards. With the pivot at (36, 62), 35 degrees puts the tip near (62.4, 24.3) when on
        // and (9.6, 24.3) when off.
        var tip = new SKPoint(pivot.X + MathF.Sin(angle) * length, pivot.Y - MathF.Cos(angle) * length);

        // Handle behind the block's front face: a metal rod.
        using (var rod = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, Color = Pal.Ink })
            c.DrawLine(pivot, tip, rod);
        // Each stroke is laid over a wider one: 5 on 9 leaves a two-pixel ink outline on both
        // sides of the rod.
        using (var rodFill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = Pal.MetalLight })
            c.DrawLine(pivot, tip, rodFill);
        using (var rodHi = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, StrokeCap = SKStrokeCap.Round, Color = Pal.MetalHi })
            c.DrawLine(new SKPoint(pivot.X - 1.2f, pivot.Y), new SKPoint(tip.X - 1.2f, tip.Y), rodHi);

        // Knob.
        var knob = on ? Green : Red;
        var knobHi = on ? GreenHi : RedHi;
        using (var kp = new SKPath())
        {
            kp.AddCircle(tip.X, tip.Y, 8.5f);
            // The gradient and the glint below are both shifted up and left of the tip, so the
            // light keeps its side in either state.
            using var kf = Radial(new SKPoint(tip.X - 2.5f, tip.Y - 2.5f), 10, new[] { knobHi, knob, Mix(knob, Pal.Ink, 0.35f) }, new[] { 0f, 0.55f, 1f });
            Inked(c, kp, kf, Pal.Ink, InkW);
        }
        using (var glint = Fill(WithA(SKColors.White, 0.9f)))
            c.DrawCircle(tip.X - 3f, tip.Y - 3f, 1.8f, glint);

        // Stone block with a dark slot the handle comes out of.
        var block = new SKRect(8, baseTop, LeverW - 8, baseBottom);
        // The block has to come after the rod, since it covers the rod's lowest pixels between its
        // top edge and the pivot.
        using (var bp = RoundRect(block, 5, 5, 2, 2))
        {
            using var bf = VGradient(block.Top, block.Bottom, Pal.StoneHi, Pal.StoneLight, Pal.StoneDark);
            Inked(c, bp, bf, Pal.Ink, InkW);
        }
        using (var slot = RoundRect(new SKRect(cx - 15, baseTop + 2, cx + 15, baseTop + 8), 3, 3, 3, 3))
        using (var sf = Fill(Pal.InkSoft))
            c.DrawPath(slot, sf);
        // The hub sits on the pivot, over slot and block, and hides the place where the rod
        // disappears behind the stone.
        using (var hub = Fill(Pal.MetalDark))
            c.DrawCircle(pivot.X, pivot.Y, 4.5f, hub);
        using (var hubHi = Fill(Pal.MetalHi))
            c.DrawCircle(pivot.X - 1, pivot.Y - 1, 1.5f, hubHi);
        // A lamp on the block's face shows the state from afar.
        var lamp = new SKPoint(cx, baseTop + 15);
        // The halo is drawn in both states and takes the knob's colours, green for on and red for
        // off.
        using (var glow = Radial(lamp, 9, new[] { WithA(knobHi, 0.9f), WithA(knob, 0f) }))
            c.DrawCircle(lamp.X, lamp.Y, 9, glow);
        using (var lp = new SKPath())
        {
            lp.AddCircle(lamp.X, lamp.Y, 3.6f);
            // On uses the highlight colour and off a darkened red, so the states differ in
            // brightness as well as hue.
            using var lf = Fill(on ? knobHi : Mix(knob, Pal.Ink, 0.2f));
            Inked(c, lp, lf, Pal.Ink, 1.5f);
        }
        using (var joint = Stroke(WithA(Pal.StoneDark, 0.9f), 1.6f))
            c.DrawLine(block.Left + 3, baseTop + 20, block.Right - 3, baseTop + 20, joint);
    }

    // ------------------------------------------------------------------ gate

    /// <summary>A wooden portcullis of vertical beams and iron bands between stone posts, 1 x 3 units.</summary>
    static void Gate(SKCanvas c)
    {
        const float top = 2f, bottom = GateH - 1.5f;
        // Beams.
        const int beams = 4;
        const float left = 6f, right = GateW - 6f;
        // The inner width of 84 is shared by four beams, 21 pixels each.
        float bw = (right - left) / beams;
        for (int i = 0; i < beams; i++)
        {
            // One pixel is taken off each side, leaving beams 19 wide with a two-pixel gap: the
            // first covers x 7 to 26, the second starts at 28.
            var r = new SKRect(left + i * bw + 1, top + 6, left + (i + 1) * bw - 1, bottom - 2);
            using var bp = RoundRect(r, 3, 3, 1, 1);
            using var bf = Gradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0), new[] { Pal.WoodHi, Pal.WoodLight, Pal.Wood, Pal.WoodDark });
            Inked(c, bp, bf, Pal.Ink, 2.2f);
            using var grain = Stroke(WithA(Pal.WoodDark, 0.6f), 1.1f);
            // Each beam has its own seed, so the grain differs between beams and a change to one
            // beam's draws leaves the others as they were.
            var rng = new Rng(900 + (ulong)i);
            for (int g = 0; g < 5; g++)
            {
                // The streak starts at least 4 pixels inside the beam on either side, which leaves
                // an 11-pixel band for a 19-pixel beam.
                float x = r.Left + 4 + rng.Range(0, r.Width - 8);
                float y0 = r.Top + rng.Range(10, 120), y1 = y0 + rng.Range(30, 90);
                // The end is capped 6 pixels above the beam's foot. At the present sizes the
                // longest streak reaches y = 218, short of the cap at 278.5.
                c.DrawLine(x, y0, x + rng.Range(-1, 1), MathF.Min(y1, r.Bottom - 6), grain);
            }
            // Sharpened foot.
            using var foot = Poly(new List<SKPoint> { new(r.Left + 2, bottom - 12), new(r.MidX, bottom), new(r.Right - 2, bottom - 12) });
            // The metal point overlaps the lowest 10 pixels of the beam and reaches 2 pixels past
            // it, so no wood shows beneath the tip.
            using var ff = Fill(Pal.MetalDark);
            c.DrawPath(foot, ff);
            using var fi = Stroke(Pal.Ink, 1.6f);
            c.DrawPath(foot, fi);
        }
        // Iron bands with rivets.
        foreach (float y in new[] { 40f, 144f, 248f })
        {
            // The bands are drawn after all the beams and run across the gaps, which ties the
            // beams together. The lowest ends at y = 262, above the metal feet that begin at
            // 274.5.
            var band = new SKRect(2, y, GateW - 2, y + 14);
            using var bp = RoundRect(band, 2, 2, 2, 2);
            using var bf = VGradient(band.Top, band.Bottom, Pal.MetalHi, Pal.MetalLight, Pal.Metal, Pal.MetalDark);
            Inked(c, bp, bf, Pal.Ink, 2.2f);
            for (int i = 0; i < beams; i++)
            {
                // Rivets use the beams' own spacing and land on their centres: x = 16.5, 37.5,
                // 58.5 and 79.5.
                float x = left + (i + 0.5f) * bw;
                using var rv = Fill(Pal.MetalDark);
                c.DrawCircle(x, band.MidY, 2.3f, rv);
                using var rh = Fill(Pal.MetalHi);
                c.DrawCircle(x - 0.7f, band.MidY - 0.7f, 0.9f, rh);
            }
        }
        // Top beam.
        var head = new SKRect(1.5f, top, GateW - 1.5f, top + 16);
        // This goes last because it spans y 2 to 18 and must hide the beams' rounded tops, which
        // start at y = 8.
        using (var hp = RoundRect(head, 4, 4, 2, 2))
        {
            using var hf = VGradient(head.Top, head.Bottom, Pal.StoneHi, Pal.StoneLight, Pal.StoneDark);
            Inked(c, hp, hf, Pal.Ink, InkW);
        }
    }
}
