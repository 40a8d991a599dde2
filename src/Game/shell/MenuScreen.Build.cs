/*
 * Makes the menu's canvas and its pages in code. Build puts up the canvas and a shade, then
 * BuildPage makes an empty card for a page and the matching Build method appends rows to it
 * through AddRow. A row carries its kind and the delegates that Activate, Change and ShowValue
 * later call, so nothing here reads or stores a setting itself. FitCard runs once the rows are in,
 * since it counts them, and pages are then left hidden. The credits are a block of text instead,
 * driven by creditLines and creditScroll.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game;

// The build: every page made once at start, each shown or hidden whole.
public sealed partial class MenuScreen
{
    /// <summary>
    /// Cards are made at this size and FitCard then takes away height, so 900 is the most a card
    /// can have; the width stays as it is.
    /// </summary>
    public static readonly Vector2 CardSize = new(1240, 900);
    // Where the rows begin below the card's top, and the card's margin under the last one.
    private const float RowsTop = 176f, CardFoot = 56f;
    private const TextAnchor MC = TextAnchor.MiddleCentre, UL = TextAnchor.UpperLeft, UC = TextAnchor.UpperCentre;
    private static readonly Vector2 MiddleLeft = new(0, 0.5f), MiddleRight = new(1, 0.5f);

    // The display's placing knows seven of the nine points; rows pin their texts and cells to the middle of a side.
    private static T Pin<T>(T c, Vector2 point) where T : Component
    {
        // The component's owner must already have a RectTransform. The component itself is handed
        // back, so the call can wrap the one that makes it.
        c.Owner.GetComponent<RectTransform>()!.SetAnchor(point);
        return c;
    }

    /// <summary>
    /// The order matters: the getters give 0 for false and 1 for true, and the setters test for 1.
    /// </summary>
    private static readonly string[] OnOff = { "Off", "On" };
    private static readonly string[] ModeNames = { "Normal", "Time trial" };
    /// <summary>
    /// The place in this list is cast straight to ShakeLevel, so the names must stand in the order
    /// of the enum's values. TouchNames is tied to TouchControlsMode in the same way.
    /// </summary>
    private static readonly string[] ShakeNames = { "Full", "Reduced", "Off" };
    private static readonly string[] TouchNames = { "Automatic", "Always", "Never" };
    /// <summary>
    /// Kept in step with Settings.WindowSizes, one name per size, so that one index serves both; a
    /// size of 1280 by 720 reads "1280 x 720".
    /// </summary>
    private static readonly string[] WindowNames = MakeWindowNames();
    private static string[] MakeWindowNames()
    {
        var n = new string[Settings.WindowSizes.Length];
        for (int i = 0; i < n.Length; i++) n[i] = Settings.WindowSizes[i].W + " x " + Settings.WindowSizes[i].H;
        return n;
    }

    private void Build()
    {
        var co = Scene.CreateDetached("Menu Canvas");
        co.AddComponent<RectTransform>();
        // The overlay's higher order puts it above a canvas at 200. The scaler matches height
        // alone, so the layout is 1080 units tall on any screen: at 4:3 it is 1440 wide, which
        // still holds a card of 1240.
        canvas = new Canvas { sortingOrder = overlay ? 300 : 200 };
        co.AddComponent(canvas);
        co.AddComponent(new CanvasScaler { referenceResolution = new Vector2(1920, 1080), matchWidthOrHeight = 1f });
        // An owner that is in no scene has nothing to attach through, so the canvas is then just
        // parented to it.
        if (Owner.Scene != null) Owner.Scene.Attach(co, Owner, keepWorld: false);
        else co.SetParent(Owner, keepWorld: false);
        var root = co.GetComponent<RectTransform>()!;

        if (!overlay)
        {
            var vignette = HUD.Stretch(root, "Vignette", HUD.Load("vignette"));
            vignette.color = new Color(0, 0, 0, 0.45f);
        }
        // Made before the pages so that they stand over it; made after them, it would darken them
        // and take their presses.
        var shadeImage = HUD.Stretch(root, "Shade", null);
        shadeImage.color = new Color(0.02f, 0.03f, 0.05f, overlay ? 0.8f : 0.55f);
        // Catches the pointer, so nothing beneath (the pause panel, the touch controls) is touched through it.
        shadeImage.raycastTarget = true;
        shade = shadeImage.Owner;

        if (!overlay) pages[(int)Page.Title] = BuildTitle(root);
        // In the overlay the title, main, levels and credits entries stay null, so code that walks
        // the pages has to allow for gaps.
        if (!overlay)
        {
            pages[(int)Page.Main] = BuildPage(root, "TAVRO", withMessage: false);
            BuildMain(pages[(int)Page.Main]);
            pages[(int)Page.Levels] = BuildPage(root, "LEVELS", withMessage: true);
            BuildLevels(pages[(int)Page.Levels]);
            pages[(int)Page.Credits] = BuildPage(root, "CREDITS", withMessage: true);
            BuildCredits(pages[(int)Page.Credits]);
        }
        pages[(int)Page.Settings] = BuildPage(root, "SETTINGS", withMessage: false);
        BuildSettings(pages[(int)Page.Settings]);
        pages[(int)Page.Controls] = BuildPage(root, "CONTROLS", withMessage: true);
        BuildControls(pages[(int)Page.Controls]);
        foreach (var p in pages)
        {
            if (p == null) continue;
            // The title's root is stretched over the canvas and has no card to shorten. For the
            // others this must come after their rows are added, because the height is worked out
            // from the row count.
            if (p != pages[(int)Page.Title]) FitCard(p);
            p.root.SetActive(false);
        }
    }

    // A page's card ends below its last row (or its window of rows): a short page is no tall card half empty. Its
    // top stays where every page's is, so the title and the rows do not jump from page to page.
    private static void FitCard(PageView pv)
    {
        var card = pv.root.GetComponent<RectTransform>();
        if (card == null) return;
        // Slots left empty at the top count as well: the credits have VisibleRows - 2 of them and
        // two buttons, which fills the window. Rows past the window scroll and add no height.
        int slots = Math.Min(VisibleRows, pv.firstSlot + pv.rows.Count);
        // One gap is taken off because n rows have n - 1 gaps between them.
        float height = Math.Min(CardSize.Y, RowsTop + slots * (RowHeight + RowGap) - RowGap + CardFoot);
        card.sizeDelta = new Vector2(CardSize.X, height);
        // The card is placed by its middle, so losing height lowers its top by half the loss, and
        // this lifts it back. At a height of 600 the top would drop 150, and the card moves up
        // 150. The shift is added to the position, so call this once for a page.
        card.anchoredPosition += new Vector2(0f, (CardSize.Y - height) / 2);
    }

    /// <summary>
    /// This page has no rows: its list is the root itself, and SetFocus and RefreshValues find
    /// nothing to do on it.
    /// </summary>
    private PageView BuildTitle(RectTransform root)
    {
        var o = HUD.NewElement("Title Page", root);
        o.GetComponent<RectTransform>()!.Stretch();
        var rt = o.GetComponent<RectTransform>()!;
        var pv = new PageView { root = o, list = rt };
        HUD.MakeText(rt, "TAVRO", bold, 200, new Vector2(0, 190), new Vector2(1400, 240), MC, MC, HUD.Gold);
        // White on the pale stone and clouds of the panning scene: the line sits on a card.
        var line = HUD.Card(rt, "Subtitle", new Vector2(0, 50), new Vector2(1160, 68), MC, HUD.Surface, "pill");
        HUD.MakeText(line, "A run-and-gun from the jungle ruins to the night outpost", medium, 38, Vector2.Zero, new Vector2(1140, 60), MC, MC, HUD.TextMain);
        var pill = HUD.Card(rt, "Press", new Vector2(0, -250), new Vector2(560, 92), MC, HUD.Surface, "pill");
        pressAny = HUD.MakeText(pill, Platform() ? "Tap to start" : "Press any key", bold, 38, Vector2.Zero, new Vector2(540, 84), MC, MC, HUD.TextMain);
        // Muted grey was lost on the dirt of the backdrop.
        var footer = HUD.Card(rt, "Footer", new Vector2(0, 30), new Vector2(520, 48), TextAnchor.LowerCentre, HUD.Surface, "pill");
        HUD.MakeText(footer, "Made here, MIT licence: see Credits", medium, 22, Vector2.Zero, new Vector2(500, 40), MC, MC, HUD.TextMain);
        return pv;
    }

    private static bool Platform() => Tavro.Engine.Input.Platform.IsMobile;

    /// <summary>
    /// Without a message line pv.message stays null, so whoever writes a message checks for that
    /// first. The list is empty on return and the caller fills it.
    /// </summary>
    private PageView BuildPage(RectTransform root, string title, bool withMessage)
    {
        var card = HUD.Card(root, "Page " + title, new Vector2(0, 0), CardSize, MC, HUD.SurfaceStrong, "panel_round");
        var accent = HUD.Card(card, "Accent", new Vector2(0, -22), new Vector2(120, 8), UC, HUD.Orange, "pill");
        accent.SetAnchor(HUD.Pivot(UC));
        HUD.MakeText(card, title, bold, 60, new Vector2(0, -44), new Vector2(1100, 80), UC, MC, HUD.Gold);
        var pv = new PageView { root = card.Owner };
        if (withMessage)
            pv.message = HUD.MakeText(card, "", medium, 24, new Vector2(0, -128), new Vector2(1160, 36), UC, MC, HUD.TextMuted);
        var lo = HUD.NewElement("Rows", card);
        pv.list = HUD.Place(lo, card, new Vector2(0, -RowsTop), new Vector2(RowWidth, VisibleRows * (RowHeight + RowGap)), UC);
        // A page longer than its window shows where the window is on a thin bar at the right.
        var track = HUD.Card(card, "Scroll", new Vector2(-36, -RowsTop), new Vector2(8, VisibleRows * (RowHeight + RowGap) - RowGap), TextAnchor.UpperRight, HUD.EmptySlot, "pill");
        pv.scrollTrack = track.Owner;
        // The height of 40 is a start value, as Layout sets size and place when the page scrolls.
        // It hangs from the top of the track because Layout gives a downward offset: with 20 rows
        // in a window of 10 the thumb is half the track, and at scroll 10 it sits half a track
        // down.
        pv.scrollThumb = HUD.Card(track, "Thumb", Vector2.Zero, new Vector2(8, 40), UC, HUD.Gold, "pill");
        pv.scrollThumb.SetAnchor(HUD.Pivot(UC));
        return pv;
    }

    /// <summary>
    /// Appends a row with the parts common to all kinds. The caller must then set what its kind
    /// needs, because ShowValue and Change use those members without a null check.
    /// </summary>
    private Row AddRow(PageView pv, RowKind kind, string label)
    {
        // The count before adding is the new row's own index. The pointer handler keeps that
        // number, so rows may be appended but not inserted, removed or reordered afterwards.
        int index = pv.rows.Count;
        var o = HUD.NewElement("Row " + label, pv.list);
        // Placed at zero for now; Layout gives the row its real position and switches it off when
        // it is outside the window.
        var rt = HUD.Place(o, pv.list, Vector2.Zero, new Vector2(RowWidth, RowHeight), UC);
        var back = o.AddComponent<Image>();
        back.sprite = HUD.Load("pill");
        back.type = ImageType.Sliced;
        back.color = RowFill;
        back.raycastTarget = true;
        o.AddComponent(new RowPointer { screen = this, page = pv, row = index, part = 0 });
        var ring = HUD.Stretch(rt, "Focus", HUD.Load("panel_outline"));
        ring.type = ImageType.Sliced;
        ring.color = HUD.Gold;
        ring.Owner.SetActive(false);
        var row = new Row { kind = kind, label = label, obj = o, rect = rt, back = back, ring = ring };
        row.labelText = Pin(HUD.MakeText(rt, label, medium, 30, new Vector2(32, 0), new Vector2(560, RowHeight), TextAnchor.MiddleLeft, TextAnchor.MiddleLeft, HUD.TextMain), MiddleLeft);
        pv.rows.Add(row);
        return row;
    }

    private void AddButton(PageView pv, string label, Action action)
    {
        var row = AddRow(pv, RowKind.Button, label);
        row.action = action;
        // AddRow sets a label at the left to leave room for a value. A button has no value, so
        // offset, anchor and alignment all move to the middle together.
        row.labelText.Rect.anchoredPosition = Vector2.Zero;
        row.labelText.Rect.SetAnchor(HUD.Pivot(MC));
        row.labelText.alignment = MC;
        row.labelText.font = bold;
    }

    /// <summary>
    /// The inset is measured from the row's right edge, hence the minus sign. The text stays empty
    /// until ShowValue fills it.
    /// </summary>
    private Text ValueText(Row row, float right, float width)
        => Pin(HUD.MakeText(row.rect, "", bold, 28, new Vector2(-right, 0), new Vector2(width, RowHeight), TextAnchor.MiddleRight, MC, HUD.Gold), MiddleRight);

    // The "less" and "more" arrows either side of a value, for the mouse and touch.
    private void Arrows(PageView pv, Row row)
    {
        // Takes the last row on the page, so this must be called before another row is added.
        int index = pv.rows.Count - 1;
        for (int side = 0; side < 2; side++)
        {
            var o = HUD.NewElement(side == 0 ? "Less" : "More", row.rect);
            // Measured from the right edge, "more" covers 16 to 72 and "less" 330 to 386. The
            // value's box of 80 to 330 fits between them, so these numbers change together with
            // those given to ValueText.
            HUD.Place(o, row.rect, new Vector2(side == 0 ? -330 : -16, 0), new Vector2(56, 52), TextAnchor.MiddleRight).SetAnchor(MiddleRight);
            var img = o.AddComponent<Image>();
            img.sprite = HUD.Load("pill");
            img.type = ImageType.Sliced;
            img.color = CellFill;
            // Part 1 steps down and part 2 steps up. A press on the row itself is part 0, which
            // steps up and wraps round at the end.
            o.AddComponent(new RowPointer { screen = this, page = pv, row = index, part = side + 1 });
            HUD.MakeText(o.GetComponent<RectTransform>()!, side == 0 ? "<" : ">", bold, 30, Vector2.Zero, new Vector2(56, 52), MC, MC, HUD.TextMain);
        }
    }

    /// <summary>
    /// The getter gives an index into options and the setter takes one. Change calls the setter
    /// when the index really moves, and with two options either arrow flips the value.
    /// </summary>
    private void AddChoice(PageView pv, string label, string[] options, Func<int> get, Action<int> set)
    {
        var row = AddRow(pv, RowKind.Choice, label);
        row.options = options;
        row.getIndex = get;
        row.setIndex = set;
        row.valueText = ValueText(row, 80, 250);
        Arrows(pv, row);
    }

    /// <summary>
    /// Change snaps to whole multiples of the step counted from zero, then clamps to the range:
    /// with a step of 0.1, going up from 0.73 gives 0.8. The value is shown as a percentage, so 1
    /// reads "100%".
    /// </summary>
    private void AddSlider(PageView pv, string label, float min, float max, float step, Func<float> get, Action<float> set)
    {
        var row = AddRow(pv, RowKind.Slider, label);
        row.min = min;
        row.max = max;
        row.step = step;
        row.getValue = get;
        row.setValue = set;
        row.valueText = ValueText(row, 80, 250);
        Arrows(pv, row);
    }

    private void BuildMain(PageView pv)
    {
        // The level is looked up at the press, not at the build, so progress made since then
        // counts.
        AddButton(pv, "PLAY", () => GameShell.Play(GameShell.FirstUnfinished()));
        AddButton(pv, "LEVELS", () => Show(Page.Levels, push: true));
        AddButton(pv, "SETTINGS", () => Show(Page.Settings, push: true));
        AddButton(pv, "CONTROLS", () => Show(Page.Controls, push: true));
        AddButton(pv, "CREDITS", () => Show(Page.Credits, push: true));
        AddButton(pv, "QUIT", Application.Quit);
    }

    private void BuildLevels(PageView pv)
    {
        var levels = GameShell.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            var row = AddRow(pv, RowKind.Level, (i + 1) + ".  " + levels.levels[i].title);
            // Activate and ShowValue find the level by this number, which is its place in
            // GameShell.Levels.
            row.level = i;
            // Level rows have no arrows, so the summary can start nearer the edge and run much
            // wider than other values.
            row.valueText = ValueText(row, 32, 640);
            row.valueText.font = medium;
            row.valueText.fontSize = 24;
            row.valueText.color = HUD.TextMain;
        }
        // The mode lives in trialChosen on this menu, not in the settings, and is read when a
        // level row is pressed.
        AddChoice(pv, "Mode", ModeNames, () => trialChosen ? 1 : 0, i => trialChosen = i == 1);
        AddButton(pv, "BACK", Back);
    }

    private void BuildSettings(PageView pv)
    {
        // Fetches the settings anew at every call, so the rows follow GameShell.Settings even if
        // another object is put there. The setters below just store a value; Change then applies,
        // saves and announces it.
        static Settings S() => GameShell.Settings;
        AddSlider(pv, "Master volume", 0f, 1f, 0.1f, () => S().masterVolume, v => S().masterVolume = v);
        AddSlider(pv, "Effects volume", 0f, 1f, 0.1f, () => S().effectsVolume, v => S().effectsVolume = v);
        AddSlider(pv, "Voice volume", 0f, 1f, 0.1f, () => S().voiceVolume, v => S().voiceVolume = v);
        AddSlider(pv, "Music volume", 0f, 1f, 0.1f, () => S().musicVolume, v => S().musicVolume = v);
        AddChoice(pv, "Fullscreen", OnOff, () => S().fullscreen ? 1 : 0, i => S().fullscreen = i == 1);
        AddChoice(pv, "Window size", WindowNames, WindowIndex, i => (S().windowWidth, S().windowHeight) = Settings.WindowSizes[i]);
        AddChoice(pv, "Vertical sync", OnOff, () => S().vsync ? 1 : 0, i => S().vsync = i == 1);
        AddChoice(pv, "Screen shake", ShakeNames, () => (int)S().shake, i => S().shake = (ShakeLevel)i);
        AddChoice(pv, "Reduced flashes", OnOff, () => S().reducedFlashes ? 1 : 0, i => S().reducedFlashes = i == 1);
        AddChoice(pv, "Announcer captions", OnOff, () => S().captions ? 1 : 0, i => S().captions = i == 1);
        AddChoice(pv, "Outline the hero during power-ups", OnOff, () => S().powerUpOutline ? 1 : 0, i => S().powerUpOutline = i == 1);
        AddChoice(pv, "Assist: half damage, no falls", OnOff, () => S().assist ? 1 : 0, i => S().assist = i == 1);
        AddChoice(pv, "Ghost of the best run", OnOff, () => S().ghost ? 1 : 0, i => S().ghost = i == 1);
        AddChoice(pv, "Touch controls", TouchNames, () => (int)S().touchControls, i => S().touchControls = (TouchControlsMode)i);
        AddSlider(pv, "Touch controls size", Settings.MinTouchSize, Settings.MaxTouchSize, 0.1f, () => S().touchSize, v => S().touchSize = v);
        AddSlider(pv, "Touch controls opacity", Settings.MinTouchOpacity, 1f, 0.1f, () => S().touchOpacity, v => S().touchOpacity = v);
        AddButton(pv, "CONTROLS", () => Show(Page.Controls, push: true));
        AddButton(pv, "BACK", Back);
    }

    /// <summary>
    /// A size that is not in the list counts as the first, so the row always has a name to show.
    /// </summary>
    private static int WindowIndex()
    {
        var s = GameShell.Settings;
        for (int i = 0; i < Settings.WindowSizes.Length; i++)
            if (Settings.WindowSizes[i] == (s.windowWidth, s.windowHeight)) return i;
        return 0;
    }

    private void BuildControls(PageView pv)
    {
        // Walks the enum by number, both ends included, so an action outside MoveLeft to Pause
        // gets no row. Some are skipped, so a row's index is not its action's number, and row.bind
        // holds the action.
        for (var a = GameAction.MoveLeft; a <= GameAction.Pause; a++)
        {
            if (!Controls.IsRebindable(a)) continue;
            var row = AddRow(pv, RowKind.Binding, Capital(Controls.Label(a)));
            row.bind = a;
            row.labelText.fontSize = 24;
            int index = pv.rows.Count - 1;
            for (int c = 0; c < 2; c++)
            {
                var o = HUD.NewElement(c == 0 ? "Keys" : "Pad", row.rect);
                // From the right edge the pad cell covers 12 to 314 and the keys cell 322 to 624,
                // which leaves a gap of 8.
                var rt = HUD.Place(o, row.rect, new Vector2(c == 0 ? -322 : -12, 0), new Vector2(302, 52), TextAnchor.MiddleRight);
                rt.SetAnchor(MiddleRight);
                var img = o.AddComponent<Image>();
                img.sprite = HUD.Load("pill");
                img.type = ImageType.Sliced;
                img.color = CellFill;
                // Gives part 3 for keys and 4 for pad; PointAt and Activate take 3 off again to
                // get the column.
                o.AddComponent(new RowPointer { screen = this, page = pv, row = index, part = 3 + c });
                var t = HUD.MakeText(rt, "", medium, 20, Vector2.Zero, new Vector2(292, 52), MC, MC, HUD.TextMain);
                // The keys' text goes in valueText, the pad's in padText. ShowValue writes to both
                // on a binding row, so neither may be left null.
                if (c == 0) { row.keysBack = img; row.valueText = t; }
                else { row.padBack = img; row.padText = t; }
            }
        }
        // A button does not go through Change, so this saves the settings and redraws the cells
        // itself.
        AddButton(pv, "RESET TO DEFAULTS", () =>
        {
            Rebinding.ResetToDefaults();
            GameShell.SaveSettings();
            var p = pages[(int)Page.Controls];
            if (p.message != null) p.message.text = "Every control is back to the shipped ones";
            RefreshValues(p);
        });
        AddButton(pv, "BACK", Back);
    }

    /// <summary>
    /// An empty string is returned early because it has no first letter to read.
    /// </summary>
    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private const int CreditLines = 16;
    private string[] creditLines = Array.Empty<string>();
    /// <summary>
    /// Index of the first line shown, from 0 up to the line count less CreditLines.
    /// </summary>
    private int creditScroll;

    private void BuildCredits(PageView pv)
    {
        var card = pv.list;
        pv.body = HUD.MakeText(card, "", medium, CreditSize, Vector2.Zero, new Vector2(RowWidth, CreditLines * 28), UL, UL, HUD.TextMain);
        // The lines are already cut to the row width. Wrapping them again here would make more
        // than the 16 that the box is sized for.
        pv.body.horizontalOverflow = HorizontalOverflow.Overflow;
        pv.body.lineSpacing = 1.0f;
        creditLines = CreditLines_(GameShell.CreditsText, medium);
        // A page of the notices at a time for the mouse and touch; the arrows scroll by lines.
        AddButton(pv, "NEXT PAGE", () => NextCreditsPage(pages[(int)Page.Credits]));
        AddButton(pv, "BACK", Back);
        // Puts the two buttons in the last two slots with the text above them. The page's window
        // is then two rows, so another button here would make the buttons scroll unless this
        // number changes too.
        pv.firstSlot = VisibleRows - 2;
        ShowCredits(pv);
    }

    // The notices are written for reading as text: their headings lose the marks, and long lines wrap at the words
    // where they would pass the rows' width (measured: a count of characters let wide lines run past the card).
    internal static string[] CreditLines_(string text, UiFont font)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            // Leading marks and spaces both go, so "## Fonts" becomes "FONTS". The heading test
            // below looks at raw because line has lost its marks by then.
            string line = raw.TrimStart('#', ' ');
            if (raw.StartsWith('#')) line = line.ToUpperInvariant();
            while (font.MeasureLine(line, CreditSize) > RowWidth)
            {
                // The longest start that fits, by halving (the notices are measured once, at start).
                int lo = 0, hi = line.Length;
                // lo is a length known to fit and hi the longest still possible. The middle is
                // rounded up so that lo moves on each fit; rounded down, lo 4 and hi 5 would try 4
                // for ever. With 10 characters of which 6 fit, it tries 5, 8, 6 and 7 and ends at
                // 6.
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    if (font.MeasureLine(line.AsSpan(0, mid), CreditSize) <= RowWidth) lo = mid; else hi = mid - 1;
                }
                int cut = lo;
                int space = line.LastIndexOf(' ', Math.Max(0, cut - 1));
                // A wrapped line begins with four spaces, and breaking at one of those would cut
                // off nothing but the indent and leave the same text to do again. With no later
                // space the word itself is cut.
                if (space > 4) cut = space;
                // Not even one character fits, so the rest is added whole rather than looping
                // without end.
                if (cut <= 0) break;
                lines.Add(line[..cut]);
                line = "    " + line[cut..].TrimStart();
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>Font size of the credits text.</summary>
    internal const int CreditSize = 19;

    /// <summary>Scrolls the credits by lines (up and down on that page).</summary>
    private void ScrollCredits(PageView pv, int by)
    {
        // The last start that still fills the box: 40 lines give 24, and 16 or fewer give 0, so a
        // short text does not move.
        int max = Math.Max(0, creditLines.Length - CreditLines);
        int next = Math.Clamp(creditScroll + by, 0, max);
        if (next == creditScroll) return;
        creditScroll = next;
        ShowCredits(pv);
    }

    private void NextCreditsPage(PageView pv)
    {
        int max = Math.Max(0, creditLines.Length - CreditLines);
        // Goes on by 14 lines so that two from the old page stay in sight, and starts again after
        // the end. With 40 lines the starts are 0, 14, 24 and then 0.
        creditScroll = creditScroll >= max ? 0 : Math.Min(max, creditScroll + CreditLines - 2);
        ShowCredits(pv);
    }

    private void ShowCredits(PageView pv)
    {
        if (pv.body == null) return;
        // Stops at the last line when fewer than 16 are left: a text of 10 lines gives an end of
        // 10, and all ten are joined.
        int end = Math.Min(creditLines.Length, creditScroll + CreditLines);
        pv.body.text = string.Join('\n', creditLines, creditScroll, Math.Max(0, end - creditScroll));
    }
}
