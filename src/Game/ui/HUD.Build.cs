/*
 * Creates the display's element tree in code and keeps the parts that change in fields. Build
 * makes the canvas, then runs one builder per section from back to front, and the builders share a
 * few factories (NewElement, Place, Card, Bar, MakeImage, MakeText). Positions are offsets from
 * the chosen point of the parent with y going up, so anything hung from a top edge has a negative
 * y. Prewarm comes after the builders because it writes into the texts they made.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Game;

// The build: every element of the display, in drawing order (a later sibling draws over an earlier one).
public sealed partial class HUD
{
    /// <summary>Health segments without a hero to count them from.</summary>
    public const int DefaultSegments = 5;
    /// <summary>The row of health segments: from x = 176, 360 wide, 6 apart.</summary>
    public const float SegmentLeft = 176f, SegmentRow = 360f, SegmentGap = 6f;
    /// <summary>
    /// Most segments the row shows: one per hit point up to here, so each stays wider than its gap (past 61 the width
    /// would go negative, and a body of thousands of points would build a HUD piece for each).
    /// </summary>
    public const int MaxSegments = 20;
    public static readonly Vector2 ButtonSize = new(290, 84);
    /// <summary>
    /// Measured from the middle of the card. With buttons 290 wide, centres at -160 and 160 leave a
    /// gap of 30 between them (edges at -15 and 15).
    /// </summary>
    public static readonly Vector2 PrimaryWithSecondary = new(-160, -128), PrimaryAlone = new(0, -128);

    private static readonly Color Invisible = new(1, 1, 1, 0);
    private static readonly Color ShadowColor = new(0, 0, 0, 0.55f);
    private static readonly Color ModalShade = new(0.02f, 0.03f, 0.05f, 0.6f);
    private static readonly Color DarkLabel = new(0.1f, 0.07f, 0.04f, 1f);

    /// <summary>The sprite "UI/<paramref name="name"/>", or null when the art is missing.</summary>
    public static Sprite? Load(string name) => Assets.TryLoadSprite("UI/" + name);

    /// <summary>The anchor and pivot of an element pinned at one of the parent's nine points.</summary>
    public static Vector2 Pivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0, 1),
        TextAnchor.UpperCentre => new Vector2(0.5f, 1),
        TextAnchor.UpperRight => new Vector2(1, 1),
        TextAnchor.LowerLeft => new Vector2(0, 0),
        TextAnchor.LowerCentre => new Vector2(0.5f, 0),
        TextAnchor.LowerRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>Width of each of <paramref name="n"/> health segments sharing the row.</summary>
    public static float SegmentWidth(int n) => (SegmentRow - (n - 1) * SegmentGap) / n;

    /// <summary>
    /// Segments lit for <paramref name="current"/> of <paramref name="max"/> points on a row of <paramref name="n"/>:
    /// one a point while every point has its segment, else in proportion, rounded up so a hero still alive shows one.
    /// </summary>
    public static int LitSegments(int current, int max, int n)
    {
        // Passed on unchanged: zero or less stays as it is, and a current above max is not capped
        // here.
        if (max <= n || current <= 0) return current;
        // Adding max - 1 rounds the division up. On 20 segments with max 1000, 1 point gives 1019
        // / 1000 = 1, 950 gives 19 and 951 gives 20. The long keeps current * n from overflowing.
        return (int)Math.Min(n, ((long)current * n + max - 1) / max);
    }

    /// <summary>
    /// Works whether or not the parent is in a scene yet: Attach when it is, plain SetParent when
    /// it isn't. The RectTransform is added before parenting, so callers can rely on finding one.
    /// </summary>
    internal static SceneObject NewElement(string name, RectTransform parent)
    {
        var o = Scene.CreateDetached(name);
        o.AddComponent<RectTransform>();
        var scene = parent.Owner.Scene;
        if (scene != null) scene.Attach(o, parent.Owner, keepWorld: false);
        else o.SetParent(parent.Owner, keepWorld: false);
        return o;
    }

    /// <summary>
    /// The same point serves as anchor and pivot, so position runs from the parent's corner, edge
    /// or centre to the matching point of the element. UpperLeft with (20, -22) puts the top left
    /// corner 20 right and 22 down.
    /// </summary>
    public static RectTransform Place(SceneObject obj, RectTransform parent, Vector2 position, Vector2 size, TextAnchor anchor)
    {
        var rt = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        if (obj.Parent != parent.Owner) obj.SetParent(parent.Owner, keepWorld: false);
        rt.SetAnchor(Pivot(anchor));
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Covers the whole parent and lets the pointer through; a caller that wants to block input,
    /// like BuildModal, turns raycastTarget back on.
    /// </summary>
    public static Image Stretch(RectTransform parent, string name, Sprite? sprite)
    {
        var o = NewElement(name, parent);
        o.GetComponent<RectTransform>()!.Stretch();
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The shape name does two jobs: it picks the sprite, and "panel_round" alone also gets an
    /// outline. The outline is the card's first child, so content added to the returned rect draws
    /// over it.
    /// </summary>
    public static RectTransform Card(RectTransform parent, string name, Vector2 position, Vector2 size, TextAnchor anchor, Color fill, string shape)
    {
        var o = NewElement(name, parent);
        var rt = Place(o, parent, position, size, anchor);
        var img = o.AddComponent<Image>();
        img.sprite = Load(shape);
        img.type = ImageType.Sliced;
        img.color = fill;
        img.raycastTarget = false;
        if (shape == "panel_round")
        {
            var stroke = Stretch(rt, "Stroke", Load("panel_outline"));
            stroke.type = ImageType.Sliced;
            stroke.color = Stroke;
        }
        return rt;
    }

    public static Image MakeImage(RectTransform parent, Sprite? sprite, Vector2 position, Vector2 size, TextAnchor anchor)
    {
        var o = NewElement("Image", parent);
        Place(o, parent, position, size, anchor);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        // An image without a sprite would show as a solid rectangle, so it is made fully
        // transparent instead.
        if (sprite == null) img.color = Invisible;
        return img;
    }

    /// <summary>An image tinted <paramref name="tint"/>, unless its sprite is missing (then it stays invisible).</summary>
    private static Image Tinted(Image img, Color tint)
    {
        // Setting the tint without this test would undo the transparent colour MakeImage gives a
        // missing sprite.
        if (img.sprite != null) img.color = tint;
        return img;
    }

    /// <summary>A sliced bar or track: plain rectangle of its colour when the art is missing.</summary>
    private static Image Bar(RectTransform parent, string name, string sprite, Vector2 position, Vector2 size, float ppu, Color color)
    {
        var o = NewElement(name, parent);
        Place(o, parent, position, size, TextAnchor.UpperLeft);
        var img = o.AddComponent<Image>();
        img.sprite = Load(sprite);
        img.type = ImageType.Sliced;
        img.pixelsPerUnitMultiplier = ppu;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The anchor pins the box to the parent, while align places the text inside the box. Both
    /// overflows are on, so a text too long for its box runs past the edge instead of being cut.
    /// </summary>
    public static Text MakeText(RectTransform parent, string text, UiFont font, int size, Vector2 position, Vector2 box, TextAnchor anchor, TextAnchor align, Color colour)
    {
        var o = NewElement("Text", parent);
        Place(o, parent, position, box, anchor);
        var t = o.AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.alignment = align;
        t.color = colour;
        t.text = text;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalOverflow.Overflow;
        t.verticalOverflow = VerticalOverflow.Overflow;
        t.lineSpacing = 1.05f;
        var s = o.AddComponent<Shadow>();
        s.effectColor = ShadowColor;
        s.effectDistance = new Vector2(0, -2);
        return t;
    }

    /// <summary>
    /// The image's raycastTarget is not switched off here, unlike in the other factories, because
    /// the button needs the pointer. The caller subscribes to Clicked.
    /// </summary>
    public Button MakeButton(RectTransform parent, string label, Vector2 position, bool primary, out Text labelText)
    {
        var o = NewElement("Button " + label, parent);
        var rt = Place(o, parent, position, ButtonSize, TextAnchor.MiddleCentre);
        var img = o.AddComponent<Image>();
        img.sprite = Load(primary ? "pill" : "panel_outline");
        img.type = ImageType.Sliced;
        img.color = primary ? Orange : new Color(1, 1, 1, 0.55f);
        var b = new Button { targetGraphic = img };
        var c = ColorBlock.Default;
        c.normalColor = Color.White;
        c.highlightedColor = new Color(1f, 0.93f, 0.85f, 1f);
        c.pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        c.selectedColor = Color.White;
        c.fadeDuration = 0.08f;
        b.colors = c;
        o.AddComponent(b);
        labelText = MakeText(rt, label, bold, 26, Vector2.Zero, ButtonSize, TextAnchor.MiddleCentre, TextAnchor.MiddleCentre, primary ? DarkLabel : TextMain);
        // The dark label on orange goes without the shadow. MakeText adds one to each text, so the
        // lookup finds it.
        if (primary) labelText.Owner.GetComponent<Shadow>()!.Enabled = false;
        return b;
    }

    private void Build()
    {
        var co = Scene.CreateDetached("HUD Canvas");
        co.AddComponent<RectTransform>();
        canvas = new Canvas { sortingOrder = 100 };
        co.AddComponent(canvas);
        // A match of 1 scales by height alone: the canvas is 1080 units tall in any window and its
        // width follows the aspect. A 1024 by 768 window is 1440 units wide, so elements are
        // pinned to edges rather than placed by absolute x.
        co.AddComponent(new CanvasScaler { referenceResolution = new Vector2(1920, 1080), matchWidthOrHeight = 1f });
        if (Owner.Scene != null) Owner.Scene.Attach(co, Owner, keepWorld: false);
        else co.SetParent(Owner, keepWorld: false);
        var root = co.GetComponent<RectTransform>()!;

        // Made first so that it lies beneath everything else.
        vignette = Stretch(root, "Vignette", Load("vignette"));
        vignette.color = new Color(0, 0, 0, 0.55f);

        // Must be set before BuildCoins, which reads it to choose its position.
        touchMode = MobileControls.ShouldShow(touchControlsInEditor);
        BuildStatusCard(root);
        BuildPowerPills(root);
        BuildTankCard(root);
        BuildCoins(root);
        BuildHint(root);
        BuildPrompt(root);

        // Placed between the cards and the modal, so the touch controls draw over the first and
        // under the second.
        if (touchMode)
        {
            mobileControls = Owner.AddComponent<MobileControls>();
            mobileControls.Build(root, bold);
            ApplyTouchLook();
            hintUntil = 0f;
        }

        BuildCaption(root);
        BuildSplits(root);
        // Last of the builders, so its shade covers all that was made before it.
        BuildModal(root);
        Prewarm();
    }

    // Texts written from buffers get their buffers now, and the texts that name controls are made now, so neither a
    // state change nor the first of a number allocates in play.
    private void Prewarm()
    {
        PanelTexts();
        Grouped(12345, scratch);
        // The full length of scratch, so each text is sized for the longest string that buffer can
        // hold. The fill also wipes the digits Grouped just wrote.
        var wide = scratch.AsSpan();
        wide.Fill(' ');
        foreach (var t in new[] { ammoText, grenadeText, coinText, scoreText, tankLabel, panelBody })
        {
            // The blanks are only there to size the buffer; restoring the text keeps starting
            // values such as "0" and "TANK".
            string keep = t.text;
            t.SetText(wide);
            t.text = keep;
        }
        foreach (var p in powerPills)
        {
            // Pills hold short texts, so 16 characters do. Scratch has to be at least that long or
            // the slice throws.
            p.text.SetText(wide[..16]);
            p.text.text = "";
        }
    }

    private void BuildStatusCard(RectTransform root)
    {
        const TextAnchor UL = TextAnchor.UpperLeft;
        var card = Card(root, "Status Card", new Vector2(Margin, -Margin), new Vector2(600, 176), UL, Surface, "panel_round");
        // Disc, portrait and ring share one centre at (86, -88): 20 + 132 / 2, 26 + 120 / 2 and 16
        // + 140 / 2 all give 86. Resize one and its offset must move by half the change.
        Tinted(MakeImage(card, Load("circle"), new Vector2(20, -22), new Vector2(132, 132), UL), new Color(0.1f, 0.12f, 0.17f, 1f));
        MakeImage(card, Load("portrait_hero"), new Vector2(26, -28), new Vector2(120, 120), UL);
        ring = Tinted(MakeImage(card, Load("ring"), new Vector2(16, -18), new Vector2(140, 140), UL), HealthRed);
        MakeText(card, "TAVRO", medium, 22, new Vector2(176, -20), new Vector2(200, 30), UL, UL, TextMuted);

        // The count is fixed here, so heroHealth has to be set before Build to matter. A maximum
        // of 3 gives 3 segments, 1000 gives 20, and 0 gives 1, which keeps SegmentWidth from
        // dividing by zero.
        int n = heroHealth != null ? Math.Clamp(heroHealth.maxHealth, 1, MaxSegments) : DefaultSegments;
        // Five segments are (360 - 24) / 5 = 67.2 wide and twenty are 12.3. Either way the last
        // one ends at x = 536, short of the heart at 548.
        float w = SegmentWidth(n);
        healthSegments = new Image[n];
        for (int i = 0; i < n; i++)
            healthSegments[i] = Bar(card, "Segment", "bar_segment", new Vector2(SegmentLeft + i * (w + SegmentGap), -56), new Vector2(w, 22), 2f, Color.White);

        Tinted(MakeImage(card, heartSprite, new Vector2(548, -50), new Vector2(34, 34), UL), HealthRed);
        // Starts without a sprite and so fully transparent; giving it a sprite later is not
        // enough, its colour has to be set as well.
        weaponIcon = MakeImage(card, null, new Vector2(176, -100), new Vector2(104, 48), UL);
        ammoText = MakeText(card, "", bold, 40, new Vector2(292, -94), new Vector2(200, 56), UL, UL, TextMain);
        ammoText.richText = true;
        reloadBar = Bar(card, "Reload", "pill", new Vector2(292, -150), new Vector2(ReloadWidth, 8), 8f, EmptySlot);
        // Starts at zero width. It is pinned to the track's upper left corner, so widening it
        // fills from left to right.
        reloadFill = Bar(reloadBar.Rect, "Fill", "pill", Vector2.Zero, new Vector2(0, 8), 8f, Orange);
        Bar(card, "Grenades", "pill", new Vector2(474, -100), new Vector2(104, 48), 1f, new Color(1, 1, 1, 0.07f));
        MakeImage(card, grenadeSprite, new Vector2(484, -106), new Vector2(30, 36), UL);
        grenadeText = MakeText(card, "", bold, 28, new Vector2(520, -104), new Vector2(60, 40), UL, UL, TextMain);
    }

    private void BuildPowerPills(RectTransform root)
    {
        const TextAnchor UL = TextAnchor.UpperLeft;
        // Both arrays use the same index, so powerPills[i] and pillRects[i] are one pill. The last
        // arm of the switch takes any other index: a fifth pill needs its own arm as well as the
        // larger sizes, or it would be a second Speed.
        powerPills = new PowerPill[4];
        pillRects = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var (type, icon, c) = i switch
            {
                0 => (PowerUpType.SuperPower, superSprite, Gold),
                1 => (PowerUpType.Shield, shieldSprite, ShieldCyan),
                2 => (PowerUpType.DamageBoost, damageSprite, Orange),
                _ => (PowerUpType.Speed, speedSprite, SpeedGreen),
            };
            // The four pills are made at one and the same spot and hidden below; pillRects keeps
            // each rect so it can be moved.
            var card = Card(root, "PowerUp " + type, new Vector2(Margin, PillTop), new Vector2(150, 52), UL, Surface, "pill");
            // Made before the icon and the text so that it draws behind them, over the card's own
            // surface.
            var fo = NewElement("Fill", card);
            Place(fo, card, Vector2.Zero, new Vector2(150, 52), UL);
            var fill = fo.AddComponent<Image>();
            fill.sprite = Load("pill");
            fill.type = ImageType.Filled;
            fill.color = new Color(c.R, c.G, c.B, 0.28f);
            fill.raycastTarget = false;
            MakeImage(card, icon, new Vector2(12, -8), new Vector2(36, 36), UL);
            var text = MakeText(card, "", bold, 26, new Vector2(56, -9), new Vector2(90, 36), UL, UL, c);
            card.Owner.SetActive(false);
            powerPills[i] = new PowerPill(type, card.Owner, text, fill);
            pillRects[i] = card;
        }
    }

    private void BuildTankCard(RectTransform root)
    {
        const TextAnchor UL = TextAnchor.UpperLeft;
        tankRect = Card(root, "Tank Card", new Vector2(Margin, -284), new Vector2(380, 76), UL, Surface, "panel_round");
        tankLabel = MakeText(tankRect, "TANK", bold, 24, new Vector2(20, -10), new Vector2(300, 30), UL, UL, Gold);
        var track = Bar(tankRect, "Track", "pill", new Vector2(20, -46), new Vector2(TankWidth, 14), 4f, EmptySlot);
        // Starts at the full width of its track, unlike the reload bar's fill.
        tankFill = Bar(track.Rect, "Fill", "pill", Vector2.Zero, new Vector2(TankWidth, 14), 4f, TankGreen);
        tankCard = tankRect.Owner;
        tankCard.SetActive(false);
    }

    private void BuildCoins(RectTransform root)
    {
        // x counts from the right edge, so subtracting the touch shift moves the pill further
        // left. The score line uses the same x and moves with it.
        float x = touchMode ? -Margin - TouchCoinShift : -Margin;
        coinPill = Card(root, "Coins", new Vector2(x, -Margin), new Vector2(200, 64), TextAnchor.UpperRight, Surface, "pill");
        MakeImage(coinPill, coinSprite, new Vector2(14, -10), new Vector2(44, 44), TextAnchor.UpperLeft);
        // Aligned right, so a longer number grows to the left and its end stays 22 from the pill's
        // edge.
        coinText = MakeText(coinPill, "0", bold, 34, new Vector2(-22, -9), new Vector2(130, 46), TextAnchor.UpperRight, TextAnchor.UpperRight, Gold);
        scoreText = MakeText(root, "0", medium, 24, new Vector2(x - 8, -102), new Vector2(360, 34), TextAnchor.UpperRight, TextAnchor.UpperRight, TextMain);
    }

    private void BuildHint(RectTransform root)
    {
        var pill = Card(root, "Hint", new Vector2(0, 26), new Vector2(HintWidth, 92), TextAnchor.LowerCentre, Surface, "pill");
        hintPill = pill.Owner;
        hintRect = pill;
        hintText = MakeText(pill, KeyboardHint(), medium, 22, Vector2.Zero, new Vector2(1460, 84), TextAnchor.MiddleCentre, TextAnchor.MiddleCentre, TextMain);
        // Kept with the text made just above: it tells which version of the bindings the hint
        // names.
        hintVersion = Controls.Map.Version;
    }

    private void BuildModal(RectTransform root)
    {
        const TextAnchor MC = TextAnchor.MiddleCentre;
        var shade = Stretch(root, "Modal", null);
        shade.color = ModalShade;
        // The shade takes the pointer across the whole screen, so nothing beneath it can be
        // pressed while the modal is up.
        shade.raycastTarget = true;
        modal = shade.Owner;
        var card = Card(shade.Rect, "Card", Vector2.Zero, new Vector2(780, 440), MC, SurfaceStrong, "panel_round");
        // Bar pins to the upper left, so the anchor is changed afterwards and (0, -22) then counts
        // from the middle of the card's top edge.
        Bar(card, "Accent", "pill", new Vector2(0, -22), new Vector2(120, 8), 1f, Orange).Rect.SetAnchor(Pivot(TextAnchor.UpperCentre));
        panelTitle = MakeText(card, "", bold, 66, new Vector2(0, 104), new Vector2(740, 96), MC, MC, Gold);
        panelBody = MakeText(card, "", medium, 28, new Vector2(0, 6), new Vector2(700, 110), MC, MC, TextMain);
        primaryButton = MakeButton(card, "RETRY", PrimaryWithSecondary, primary: true, out primaryLabel);
        // The label is discarded, so this button keeps its wording, while the primary one's label
        // is kept in a field.
        secondaryButton = MakeButton(card, "RESTART LEVEL", new Vector2(160, -128), primary: false, out _);
        primaryButton.Clicked += OnPrimary;
        secondaryButton.Clicked += OnSecondary;
        BuildShell(root, shade.Rect, card);
        BuildFinal(shade.Rect);
        // Everything in the modal hangs under the shade, so switching off this one object hides it
        // all. It is done once the contents are built.
        modal.SetActive(false);
    }

    /// <summary>
    /// Does nothing while there is no GameManager instance.
    /// </summary>
    private void OnSecondary() => GameManager.Instance?.RestartLevel();
}
