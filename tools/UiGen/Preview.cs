/*
 * Paints one tall PNG for checking the generated art by eye. Write sets up the shared static state
 * first (the frame atlas, the repository root, the two typefaces), then paints downwards: two mock
 * game screens, a strip of button states, and the two raw sheets. Hud lays out each screen with
 * Place and its shorthands, and its art goes through Sprite, which looks frames up by name in the
 * atlas. The drawing helpers therefore depend on Write having set those fields. The atlas borrows
 * images that Write disposes on return, so it is usable just while Write runs.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.Tools.UiGen;

/// <summary>
/// A look at the art as the game will use it: the HUD and the phone controls laid out on a 1920x1080
/// canvas over the level's backgrounds, sliced and tinted with the display's colours; then the touch
/// buttons in their three states; then both sheets with their frame names and slice borders.
/// </summary>
public static class Preview
{
    /// <summary>
    /// The size of one mock screen. W is also the width of the whole picture, while its height
    /// stacks two H-high screens and the strips below them.
    /// </summary>
    const int W = 1920, H = 1080;

    // the display's palette
    static readonly SKColor Surface = C(0.055f, 0.075f, 0.115f, 0.74f);
    static readonly SKColor SurfaceStrong = C(0.05f, 0.065f, 0.1f, 0.94f);
    static readonly SKColor StrokeCol = C(1, 1, 1, 0.09f);
    static readonly SKColor TextMain = C(0.97f, 0.95f, 0.91f, 1);
    static readonly SKColor TextMuted = C(0.62f, 0.67f, 0.75f, 1);
    static readonly SKColor Orange = C(1, 0.54f, 0.12f, 1);
    static readonly SKColor Gold = C(1, 0.79f, 0.29f, 1);
    static readonly SKColor HealthRed = C(0.93f, 0.27f, 0.22f, 1);
    static readonly SKColor EmptySlot = C(1, 1, 1, 0.13f);
    static readonly SKColor ShieldCyan = C(0.36f, 0.82f, 1, 1);
    static readonly SKColor Idle = C(1, 1, 1, 0.85f);
    /// <summary>
    /// The phone buttons in Hud are compared with this colour by value to decide whether they
    /// shrink, so another state given the same colour would shrink too.
    /// </summary>
    static readonly SKColor Pressed = C(0.72f, 0.72f, 0.72f, 1);
    static readonly SKColor Disabled = C(0.45f, 0.45f, 0.5f, 0.35f);

    /// <summary>
    /// Turns channels from 0..1 into bytes, so 0.54 becomes 137.7 and rounds to 138. Nothing is
    /// clamped, so inputs must stay within 0..1.
    /// </summary>
    static SKColor C(float r, float g, float b, float a) =>
        new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255), (byte)MathF.Round(a * 255));

    sealed class Atlas
    {
        /// <summary>
        /// Borders are in source pixels in the order left, bottom, right, top. A null border means
        /// the frame is drawn whole even when slicing is asked for.
        /// </summary>
        public readonly Dictionary<string, (SKImage image, SKRectI src, int[] border)> Frames = new();
        /// <summary>
        /// Frames and Placed are parallel lists: index i must mean the same frame in both. The
        /// indexer overwrites, so a name present in both sheets ends up pointing at the one added
        /// last.
        /// </summary>
        public void Add(UiSheet.Result r, SKImage image)
        {
            for (int i = 0; i < r.Frames.Count; i++)
            {
                var it = r.Placed[i];
                Frames[r.Frames[i].Name] = (image, new SKRectI(it.X, it.Y, it.X + it.Image.W, it.Y + it.Image.H), r.Frames[i].Border);
            }
        }
    }

    /// <summary>
    /// Holds references to the two sheet images but does not own them; Write creates and disposes
    /// them.
    /// </summary>
    static Atlas atlas;
    static string repoRoot;
    static SKTypeface bold, medium;

    public static void Write(string root, UiSheet.Result ui, UiSheet.Result buttons, string path)
    {
        // These images serve both the atlas lookups and the raw sheet drawing at the bottom, so
        // they have to outlive all the drawing below.
        using var uiImage = ui.Texture.ToSkImage();
        using var buttonImage = buttons.Texture.ToSkImage();
        atlas = new Atlas();
        repoRoot = root;
        atlas.Add(ui, uiImage);
        atlas.Add(buttons, buttonImage);
        string fonts = Path.Combine(root, "assets", "Fonts");
        // A null from FromFile falls back to the default typeface, so the preview still renders,
        // with different letter shapes and widths.
        bold = SKTypeface.FromFile(Path.Combine(fonts, "Poppins-Bold.ttf")) ?? SKTypeface.Default;
        medium = SKTypeface.FromFile(Path.Combine(fonts, "Poppins-Medium.ttf")) ?? SKTypeface.Default;

        // Holds three button rows centred 60, 160 and 260 down. The last ends at 304, which leaves
        // room for the caption's baseline at 324.
        const int statesH = 330;
        // The extra 120 is three gaps of 40: one above the first sheet and one after each of the
        // two sheets.
        int sheetsH = ui.Texture.H + buttons.Texture.H + 120;
        int total = H * 2 + statesH + sheetsH;
        using var surface = SKSurface.Create(new SKImageInfo(W, total, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(Hex("#20242c"));

        // 1: the HUD in keyboard mode, with a shielded hero at full health and two power-ups running
        Backdrop(c, root, new SKRect(0, 0, W, H));
        Hud(c, new SKRect(0, 0, W, H), touch: false, hp: 5, shielded: true);
        // 2: touch mode, hurt, with the pause panel
        c.Save();
        // Moving the origin down one screen lets Backdrop and Hud use the same root rectangle as
        // the first screen; Restore then brings back whole-picture coordinates for the strips.
        c.Translate(0, H);
        Backdrop(c, root, new SKRect(0, 0, W, H));
        Hud(c, new SKRect(0, 0, W, H), touch: true, hp: 1, shielded: false);
        c.Restore();

        // 3: the touch buttons idle, pressed (scaled 0.92) and disabled
        float y = H * 2;
        using (var band = Fill(Hex("#cdeef3"))) c.DrawRect(0, y, W, statesH, band);
        // Covers the right half of the light band just drawn, so the same buttons can be judged on
        // both backgrounds.
        using (var band = Fill(Hex("#2c3340"))) c.DrawRect(W / 2f, y, W / 2f, statesH, band);
        string[] names = { "fire", "jump", "grenade", "reload", "prone", "pause", "btn_weapon", "btn_crouch", "btn_interact" };
        for (int half = 0; half < 2; half++)
            for (int s = 0; s < 3; s++)
                for (int i = 0; i < names.Length; i++)
                {
                    // Nine buttons at a pitch of 100 have centres from 60 to 860 and end at 904,
                    // inside their 960-pixel half.
                    float size = 88, cx = half * W / 2f + 60 + i * 100, cy = y + 60 + s * 100;
                    var tint = s == 0 ? Idle : s == 1 ? Pressed : Disabled;
                    float k = s == 1 ? 0.92f : 1f;
                    Sprite(c, names[i], Centred(cx, cy, size * k, size * k), tint);
                }
        Label(c, "idle / pressed / disabled, on the sky and on the dark", 20, y + statesH - 6, 18, SKColors.White, medium);

        // 4: the sheets
        y += statesH + 40;
        // Both sheets are drawn at their true size, one below the other, with y carrying the
        // running top edge.
        foreach (var (sheet, image) in new[] { (ui, uiImage), (buttons, buttonImage) })
        {
            Checker(c, new SKRect(0, y, sheet.Texture.W, y + sheet.Texture.H));
            c.DrawImage(image, 0, y);
            using var edge = Stroke(WithA(SKColors.Magenta, 0.6f), 1);
            using var slice = Stroke(WithA(SKColors.Cyan, 0.9f), 1);
            for (int i = 0; i < sheet.Frames.Count; i++)
            {
                var it = sheet.Placed[i];
                var r = new SKRect(it.X, y + it.Y, it.X + it.Image.W, y + it.Y + it.Image.H);
                c.DrawRect(r, edge);
                if (sheet.Frames[i].Border is int[] b)
                {
                    // Indices 0 to 3 are left, bottom, right and top, each measured inwards from
                    // its own edge; Sprite reads them in the same order, so the two must change
                    // together.
                    c.DrawLine(r.Left + b[0], r.Top, r.Left + b[0], r.Bottom, slice);
                    c.DrawLine(r.Right - b[2], r.Top, r.Right - b[2], r.Bottom, slice);
                    c.DrawLine(r.Left, r.Bottom - b[1], r.Right, r.Bottom - b[1], slice);
                    c.DrawLine(r.Left, r.Top + b[3], r.Right, r.Top + b[3], slice);
                }
            }
            // The frame list sits in a column to the right of the sheet, starting level with its
            // top.
            float lx = sheet.Texture.W + 30, ly = y + 24;
            Label(c, $"{sheet.Name}.png  {sheet.Texture.W}x{sheet.Texture.H}", lx, ly, 22, SKColors.White, bold);
            foreach (var f in sheet.Frames)
            {
                ly += 24;
                string border = f.Border == null ? "" : $"   border [{string.Join(", ", f.Border)}]";
                Label(c, $"{f.Name}  {f.Image.W}x{f.Image.H}{border}", lx, ly, 18, Hex("#c8d0dc"), medium);
            }
            // Advances past whichever reaches lower, the sheet or its list. Six frames take ly to
            // y + 168, so a sheet less than 168 high moves on by 168 + 40.
            y += Math.Max(sheet.Texture.H, ly - y) + 40;
        }

        using var snap = surface.Snapshot();
        Png.Save(path, snap);
    }

    /// <summary>
    /// Paints the layers back to front, each scaled to the full height of r and repeated to the
    /// right until it is covered. The clip cuts off the part of the last tile that sticks out.
    /// </summary>
    static void Backdrop(SKCanvas c, string root, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        foreach (var name in new[] { "bg_sky", "bg_far", "bg_near" })
        {
            using var bmp = SKBitmap.Decode(Path.Combine(root, "assets", "sprites", name + ".png"));
            // A layer that does not decode is skipped, and the others still draw.
            if (bmp == null) continue;
            using var img = SKImage.FromBitmap(bmp);
            // One factor serves both axes, which keeps the aspect: an image 540 high in a 1080
            // screen is drawn at twice its width too.
            float k = r.Height / img.Height;
            for (float x = r.Left; x < r.Right; x += img.Width * k)
                c.DrawImage(img, new SKRect(x, r.Top, x + img.Width * k, r.Bottom), new SKSamplingOptions(SKFilterMode.Linear));
        }
        c.Restore();
    }

    static void Checker(SKCanvas c, SKRect r)
    {
        using var a = Fill(Hex("#3a3f48"));
        using var b = Fill(Hex("#4a505a"));
        const int s = 16;
        // Columns and rows are counted from r's own corner, and an even sum picks the first
        // colour. Min trims the last squares, so nothing is painted outside r.
        for (float y = r.Top; y < r.Bottom; y += s)
            for (float x = r.Left; x < r.Right; x += s)
                c.DrawRect(x, y, MathF.Min(s, r.Right - x), MathF.Min(s, r.Bottom - y), ((int)((x - r.Left) / s) + (int)((y - r.Top) / s)) % 2 == 0 ? a : b);
    }

    // ------------------------------------------------------------------ the layout, as the display builds it

    static SKRect Centred(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);

    /// <summary>A rectangle placed the display's way: anchor and pivot at the same point of the parent,
    /// the position an offset from it in y-up canvas units.</summary>
    static SKRect Place(SKRect parent, float ax, float ay, float px, float py, float w, float h)
    {
        // The anchor puts a point on the parent, and the same fraction of the box's own size is
        // then taken off. For the coin card, anchor 1, offset -28 and width 200 give 1920 - 28 -
        // 200 = 1692.
        float left = parent.Left + ax * parent.Width + px - ax * w;
        // Flips y-up layout units to the canvas's y-down: a positive py moves the box up. The key
        // hint, with ay 0, py 26 and height 92, gets 1080 - 26 - 92 = 962 as its top.
        float top = parent.Top + (1 - ay) * parent.Height - py - (1 - ay) * h;
        return new SKRect(left, top, left + w, top + h);
    }

    /// <summary>
    /// With the anchor at the top, y has to be negative to move down into the parent.
    /// </summary>
    static SKRect UpperLeft(SKRect p, float x, float y, float w, float h) => Place(p, 0, 1, x, y, w, h);

    static void Card(SKCanvas c, SKRect r, SKColor fill, string shape)
    {
        Sprite(c, shape, r, fill, sliced: true);
        // The outline goes on after the fill so that it lies on top; pills get none.
        if (shape == "panel_round") Sprite(c, "panel_outline", r, StrokeCol, sliced: true);
    }

    /// <summary>
    /// Paint order is depth order here: each card comes before its contents. Child boxes are placed
    /// against their card's rectangle, so moving a card moves what is on it.
    /// </summary>
    static void Hud(SKCanvas c, SKRect root, bool touch, int hp, bool shielded)
    {
        // At one health or less the tint is a dark red at alpha 0.5 + 0.35 * 0.4 = 0.64; otherwise
        // it is black at 0.5.
        var vignetteTint = hp <= 1 ? C(0.75f * 0.4f, 0.04f * 0.4f, 0.03f * 0.4f, 0.5f + 0.35f * 0.4f) : C(0, 0, 0, 0.5f);
        Sprite(c, "vignette", root, vignetteTint);

        var card = UpperLeft(root, 28, -28, 600, 176);
        Card(c, card, Surface, "panel_round");
        Sprite(c, "circle", UpperLeft(card, 20, -22, 132, 132), C(0.1f, 0.12f, 0.17f, 1));
        Sprite(c, "portrait_hero", UpperLeft(card, 26, -28, 120, 120), SKColors.White);
        // The shield colour wins over low health, and red starts below 3, earlier than the
        // vignette's change at 1.
        Sprite(c, "ring", UpperLeft(card, 16, -18, 140, 140), shielded ? ShieldCyan : hp < 3 ? HealthRed : Orange);
        Text(c, "TAVRO", UpperLeft(card, 176, -20, 200, 30), medium, 22, TextMuted, 0);
        const int n = 5;
        // Five segments with four gaps of 6 share 360 units: (360 - 24) / 5 = 67.2 each.
        float sw = (360 - (n - 1) * 6) / (float)n;
        for (int i = 0; i < n; i++)
            Sprite(c, "bar_segment", UpperLeft(card, 176 + i * (sw + 6), -56, sw, 22), i < hp ? HealthRed : EmptySlot, sliced: true, ppu: 2);
        Sprite(c, "icon_heart", UpperLeft(card, 548, -50, 34, 34), HealthRed, keepAspect: true);
        WeaponIcon(c, UpperLeft(card, 176, -100, 104, 48));
        // The low-health screen also stands in for an empty magazine, so both red warnings show
        // together.
        Text(c, hp <= 1 ? "0 / 90" : "24 / 90", UpperLeft(card, 292, -94, 200, 56), bold, 40, hp <= 1 ? HealthRed : TextMain, 0);
        var track = UpperLeft(card, 292, -150, 170, 8);
        Sprite(c, "pill", track, EmptySlot, sliced: true, ppu: 8);
        Sprite(c, "pill", UpperLeft(track, 0, 0, 110, 8), Orange, sliced: true, ppu: 8);
        Sprite(c, "pill", UpperLeft(card, 474, -100, 104, 48), C(1, 1, 1, 0.07f), sliced: true);
        Sprite(c, "icon_grenade", UpperLeft(card, 484, -106, 30, 36), SKColors.White, keepAspect: true);
        Text(c, "3", UpperLeft(card, 520, -104, 60, 40), bold, 28, TextMain, 0);

        // two power-up pills stacked under the card, and every pill's icon beside them
        var pills = new[] { ("icon_super", Gold, 0.7f, "12"), ("icon_shield", ShieldCyan, 0.35f, "6"), ("icon_damage", Orange, 0.9f, "14"), ("icon_speed", C(0.55f, 1, 0.45f, 1), 0.5f, "8") };
        // Touch mode lays four pills in a row at a pitch of 160; keyboard mode stacks two at a
        // pitch of 62.
        int shown = touch ? 4 : 2;
        for (int i = 0; i < shown; i++)
        {
            var (icon, col, frac, secs) = pills[i];
            var pill = UpperLeft(root, 28 + (touch ? i * 160 : 0), -220 - (touch ? 0 : i * 62), 150, 52);
            Card(c, pill, Surface, "pill");
            // The fill is the pill cut to the fraction of time left, for example 150 * 0.35 = 52.5
            // wide, and sliced at that narrower width. Alpha 71 is about 28 percent, so the card
            // shows through.
            Sprite(c, "pill", new SKRect(pill.Left, pill.Top, pill.Left + pill.Width * frac, pill.Bottom), col.WithAlpha(71), sliced: true, clip: pill);
            Sprite(c, icon, UpperLeft(pill, 12, -8, 36, 36), SKColors.White, keepAspect: true);
            Text(c, secs, UpperLeft(pill, 56, -9, 90, 36), bold, 26, col, 0);
        }
        if (!touch)
        {
            // The second stacked pill ends 282 + 52 = 334 down, so starting at 348 leaves a gap of
            // 14.
            var tank = UpperLeft(root, 28, -348, 380, 76);
            Card(c, tank, Surface, "panel_round");
            Text(c, "TANK", UpperLeft(tank, 20, -10, 300, 30), bold, 24, Gold, 0);
            var tt = UpperLeft(tank, 20, -46, 340, 14);
            Sprite(c, "pill", tt, EmptySlot, sliced: true, ppu: 4);
            Sprite(c, "pill", UpperLeft(tt, 0, 0, 340 * 0.62f, 14), C(0.55f, 0.85f, 0.35f, 1), sliced: true, ppu: 4);
        }

        // In touch mode the pause button spans 28 to 128 from the right edge, so the coins and
        // score move left to clear it by 20.
        float x = touch ? -148 : -28;
        var coins = Place(root, 1, 1, x, -28, 200, 64);
        Card(c, coins, Surface, "pill");
        Sprite(c, "icon_coin", UpperLeft(coins, 14, -10, 44, 44), SKColors.White, keepAspect: true);
        Text(c, "128", Place(coins, 1, 1, -22, -9, 130, 46), bold, 34, Gold, 2);
        Text(c, "SCORE 12450", Place(root, 1, 1, x - 8, -102, 360, 34), medium, 24, TextMain, 2);

        if (!touch)
        {
            var hint = Place(root, 0.5f, 0, 0, 26, 1500, 92);
            Card(c, hint, Surface, "pill");
            Text(c, "A/D move   Shift run   Space jump (x2 in air)   S crouch   Ctrl prone", Centred(hint.MidX, hint.MidY - 16, 1460, 30), medium, 22, TextMain, 1);
            Text(c, "F shoot (auto aim)   W aim up   G grenade   R reload   1-4 / Q weapons   E use   Esc pause", Centred(hint.MidX, hint.MidY + 14, 1460, 30), medium, 22, TextMain, 1);
            // The pause panel belongs to this branch and comes last, because its dimming layer
            // must cover the keyboard HUD. The return keeps the phone controls off this screen.
            Modal(c, root);
            return;
        }

        // the phone controls, idle, the stick held a little up and right
        var zone = Place(root, 0, 0, 0, 0, 760, 560);
        // The subtraction turns a centre into a corner offset: the 260-wide base is centred 230
        // right of and 210 above the zone's lower left corner.
        var stickBase = Place(zone, 0, 0, 230 - 130, 210 - 130, 260, 260);
        Sprite(c, "stick_base_move", stickBase, SKColors.White);
        Sprite(c, "stick_knob_move", Centred(stickBase.MidX + 50, stickBase.MidY - 30, 140 * 0.94f, 140 * 0.94f), SKColors.White);
        // Centres are offsets from the screen's lower right corner, with cy counted upwards. Fire
        // at (-200, 200) lands at (1720, 880) and, being pressed, is drawn 211.6 wide rather than
        // 230.
        var buttons = new (string art, float cx, float cy, float size, SKColor tint)[]
        {
            ("fire", -200, 200, 230, Pressed), ("jump", -455, 125, 165, Idle), ("grenade", -110, 395, 105, Idle),
            ("btn_weapon", -300, 385, 110, Idle), ("reload", -450, 300, 95, Idle), ("btn_crouch", -630, 90, 95, Idle),
            ("prone", -630, 215, 95, Idle), ("btn_interact", -600, 345, 95, Disabled),
        };
        foreach (var (art, cx, cy, size, tint) in buttons)
        {
            float k = tint == Pressed ? 0.92f : 1f;
            var r = Centred(root.Right + cx, root.Bottom - cy, size * k, size * k);
            Sprite(c, art, r, tint);
            // Drawn after the button so it lies on top, and faded by the tint's alpha to match it.
            if (art == "btn_weapon") WeaponIcon(c, Centred(r.MidX, r.MidY, 62, 40), tint.Alpha / 255f);
        }
        Sprite(c, "pause", Centred(root.Right - 78, root.Top + 78, 100, 100), Idle);

    }

    /// <summary>The pause panel over everything.</summary>
    static void Modal(SKCanvas c, SKRect root)
    {
        // A null name makes Sprite fill the rectangle with plain colour, which dims what has been
        // painted so far.
        Sprite(c, null, root, C(0.02f, 0.03f, 0.05f, 0.6f));
        var modal = Centred(root.MidX, root.MidY, 780, 440);
        Card(c, modal, SurfaceStrong, "panel_round");
        Sprite(c, "pill", Place(modal, 0.5f, 1, 0, -22, 120, 8), Orange, sliced: true);
        Text(c, "PAUSED", Centred(modal.MidX, modal.MidY - 104, 740, 96), bold, 66, Gold, 1);
        Text(c, "Take a breath.", Centred(modal.MidX, modal.MidY - 6, 700, 110), medium, 28, TextMain, 1);
        // Centres 160 to either side of the middle with widths of 290 leave 30 between the two
        // buttons.
        var primary = Centred(modal.MidX - 160, modal.MidY + 128, 290, 84);
        Sprite(c, "pill", primary, Orange, sliced: true);
        Text(c, "CONTINUE", primary, bold, 26, C(0.1f, 0.07f, 0.04f, 1), 1, shadow: false);
        var secondary = Centred(modal.MidX + 160, modal.MidY + 128, 290, 84);
        Sprite(c, "panel_outline", secondary, C(1, 1, 1, 0.55f), sliced: true);
        Text(c, "RESTART LEVEL", secondary, bold, 26, TextMain, 1);
    }

    static void WeaponIcon(SKCanvas c, SKRect r, float alpha = 1f)
    {
        // the rifle's icon from the combat sheet, where the game takes it
        using var bmp = SKBitmap.Decode(Path.Combine(repoRoot, "assets", "sprites", "combat.png"));
        // Without a decodable sheet the icon is left out and the rest of the screen still draws.
        if (bmp == null) return;
        using var img = SKImage.FromBitmap(bmp);
        // A fixed 96x48 region of the sheet; if the rifle's icon moves in combat.png, these
        // numbers must follow.
        var src = new SKRect(646, 424, 646 + 96, 424 + 48);
        var dst = Fit(src.Width, src.Height, r);
        using var p = new SKPaint { Color = WithA(SKColors.White, alpha) };
        c.DrawImage(img, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), p);
    }

    /// <summary>
    /// The smaller ratio wins, so the whole source fits and is centred. The 96x48 rifle in a 62x40
    /// box takes 62 / 96 and becomes 62x31.
    /// </summary>
    static SKRect Fit(float sw, float sh, SKRect r)
    {
        float k = MathF.Min(r.Width / sw, r.Height / sh);
        return Centred(r.MidX, r.MidY, sw * k, sh * k);
    }

    /// <summary>Draws a frame tinted (multiplied) by a colour: whole, aspect kept, or nine-sliced with the
    /// borders divided by the pixels-per-unit multiplier and shrunk together when they do not fit.</summary>
    static void Sprite(SKCanvas c, string name, SKRect dst, SKColor tint, bool sliced = false, float ppu = 1f, bool keepAspect = false, SKRect? clip = null)
    {
        // Modulate multiplies each channel, alpha included: white leaves the art as it is, and a
        // grey frame takes on the tint's hue.
        using var paint = new SKPaint { IsAntialias = false, ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate) };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        if (name == null) { using var f = Fill(tint); c.DrawRect(dst, f); return; }
        // An unknown frame name throws here, so a renamed frame stops the preview instead of
        // leaving a hole.
        var (image, src, border) = atlas.Frames[name];
        if (clip is SKRect cr) { c.Save(); c.ClipRect(cr); }
        if (!sliced || border == null)
        {
            if (keepAspect) dst = Fit(src.Width, src.Height, dst);
            c.DrawImage(image, new SKRect(src.Left, src.Top, src.Right, src.Bottom), dst, sampling, paint);
        }
        else
        {
            // Dividing by ppu shrinks the corners on the canvas only; the source cuts below keep
            // the undivided borders.
            float l = border[0] / ppu, b = border[1] / ppu, r = border[2] / ppu, t = border[3] / ppu;
            // Each axis shrinks on its own when its borders overrun the box. Borders of 40 and 40
            // in a width of 60 get 0.75 and become 30 each, leaving no middle.
            float kx = l + r > dst.Width ? dst.Width / (l + r) : 1f, ky = t + b > dst.Height ? dst.Height / (t + b) : 1f;
            l *= kx; r *= kx; t *= ky; b *= ky;
            // Four cut positions per axis bound three columns and three rows; sx pairs with dx and
            // sy with dy at the same index.
            float[] sx = { src.Left, src.Left + border[0], src.Right - border[2], src.Right };
            float[] sy = { src.Top, src.Top + border[3], src.Bottom - border[1], src.Bottom };
            float[] dx = { dst.Left, dst.Left + l, dst.Right - r, dst.Right };
            float[] dy = { dst.Top, dst.Top + t, dst.Bottom - b, dst.Bottom };
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    // Skips cells with no area, such as the middle column when the borders fill
                    // the whole width.
                    if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                    c.DrawImage(image, new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]), new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]), sampling, paint);
                }
        }
        if (clip != null) c.Restore();
    }

    /// <summary>Text in a box: align 0 upper left, 1 centred, 2 upper right; with the display's drop shadow.</summary>
    static void Text(SKCanvas c, string s, SKRect box, SKTypeface face, float size, SKColor col, int align, bool shadow = true)
    {
        using var font = new SKFont(face, size);
        font.GetFontMetrics(out var m);
        // Ascent is negative in Skia. With ascent -20, descent 6 and a middle of 100, the centred
        // baseline is 107; the other alignments start 0.92 of the ascent below the box's top.
        float baseline = align == 1 ? box.MidY - (m.Ascent + m.Descent) / 2 : box.Top - m.Ascent * 0.92f;
        var ta = align == 0 ? SKTextAlign.Left : align == 1 ? SKTextAlign.Center : SKTextAlign.Right;
        float x = align == 0 ? box.Left : align == 1 ? box.MidX : box.Right;
        if (shadow)
        {
            using var sp = Fill(C(0, 0, 0, 0.55f));
            // The shadow goes first, two pixels lower, so the text covers it. Text is neither
            // wrapped nor clipped, so the box sets just its position.
            c.DrawText(s, x, baseline + 2, ta, font, sp);
        }
        using var p = Fill(col);
        c.DrawText(s, x, baseline, ta, font, p);
    }

    /// <summary>
    /// Here y is the baseline itself, not the top of a box as in Text.
    /// </summary>
    static void Label(SKCanvas c, string s, float x, float y, float size, SKColor col, SKTypeface face)
    {
        using var font = new SKFont(face, size);
        using var p = Fill(col);
        c.DrawText(s, x, y, SKTextAlign.Left, font, p);
    }
}
