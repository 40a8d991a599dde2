/*
 * Turns touches on a stick and a set of buttons into the shared TouchInput state. Build must come
 * first: it claims that state for this instance and lays the widgets out under one container,
 * which ApplyLook then scales and fades. Buttons report through callbacks as they change, while
 * the stick and the crouch flag are polled in OnUpdate, which also greys out buttons by what the
 * hero can do. Until Build has run, ApplyLook returns at once and OnUpdate skips the widgets.
 * OnDestroyed hands the shared state back, but only while this instance still owns it.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Game;

/// <summary>
/// The on-screen phone controls, built in code on the display's canvas: a movement stick at the lower left, eight
/// buttons at the lower right and pause at the upper right. The widgets write <see cref="TouchInput"/>; each frame
/// this copies the stick into it, enables the use button while something usable is in reach and shows the current
/// weapon's icon on the weapon button.
/// </summary>
public class MobileControls : Component
{
    public const string ART = "UIButtons/";
    public const string UI = "UI/";

    // The stick pushed almost fully sideways runs.
    private const float RunMinX = 0.75f;
    /// <summary>
    /// Both limits must be passed: (0.8, 0.3) is sideways enough but only about 0.85 long, so it
    /// walks; (0.9, 0.3) is about 0.95 long and runs.
    /// </summary>
    private const float RunMinLength = 0.92f;
    private static readonly Color FallbackDisc = new(0.1f, 0.13f, 0.2f, 0.7f);
    private static readonly Color LabelShadow = new(0f, 0f, 0f, 0.7f);

    private UiFont font = UiFont.Default;
    private VirtualJoystick? moveStick;
    private TouchButton? interactButton;
    private Text? interactLabel;
    private Image? weaponIcon;
    private TouchButton? crouchButton;
    /// <summary>
    /// Set by the crouch button's callback and copied to TouchInput.Down every frame, so a write to
    /// Down from elsewhere lasts only until the next update.
    /// </summary>
    private bool crouchHeld;
    // What a driver cannot do (throw, reload, switch, crouch, lie down): greyed out while he drives.
    private readonly TouchButton?[] onFoot = new TouchButton?[5];
    // The prompt on the label now, so the label is written only when the interactable changes.
    private string shownPrompt = "";

    // The layout that switched the touch state on: a layout going away switches it off only if it is still its own.
    private static readonly RuntimeLocal<MobileControls> owner = new();

    /// <summary>Whether the phone controls show: always on phones, and elsewhere when forced.</summary>
    public static bool ShouldShow(bool forceInEditor) => forceInEditor || Platform.IsMobile;

    [StartupReset]
    internal static void ResetStatics() => owner.Value = null;

    /// <summary>Builds the controls under the canvas root, labelled in <paramref name="uiFont"/>.</summary>
    public void Build(RectTransform canvasRoot, UiFont uiFont)
    {
        font = uiFont ?? UiFont.Default;
        // Taking ownership here makes an older layout's OnDestroyed return early, so it cannot
        // switch off the state that is set up next.
        owner.Value = this;
        TouchInput.Active = true;
        TouchInput.ReleaseAll();
        TouchInput.Run = false;

        var root = Container(canvasRoot, "Touch Controls");
        container = root;

        // Anchor, pivot and position are all zero, so the 760 by 560 zone fills the lower left
        // corner of the container and the base rests at (230, 210) inside it.
        moveStick = Stick(root, "Move Stick", Vector2.Zero, Vector2.Zero, new Vector2(760, 560),
            "stick_base_move", "stick_knob_move", 260, 140, new Vector2(230, 210), floating: true, Vector2.Zero);

        // Offsets count from the anchored corner to a button's centre: (-200, 200) puts FIRE 200
        // units left of the right edge and 200 above the bottom.
        var lowerRight = new Vector2(1, 0);
        Hold(root, ART + "fire", "FIRE", lowerRight, new Vector2(-200, 200), 230, static v => TouchInput.Fire = v);
        Hold(root, ART + "jump", "JUMP", lowerRight, new Vector2(-455, 125), 165, static v => TouchInput.Jump = v);
        onFoot[0] = Tap(root, ART + "grenade", "BOMB", lowerRight, new Vector2(-110, 395), 105, TouchInput.RequestGrenade);
        var weapon = Tap(root, UI + "btn_weapon", "WPN", lowerRight, new Vector2(-300, 385), 110, TouchInput.RequestWeaponSwitch);
        weaponIcon = Icon(weapon.GetComponent<RectTransform>()!, new Vector2(62, 40));
        weapon.SetExtras(new Graphic?[] { weaponIcon });
        onFoot[1] = weapon;
        onFoot[2] = Tap(root, ART + "reload", "R", lowerRight, new Vector2(-450, 300), 95, TouchInput.RequestReload);
        // This callback writes a field of the instance, so unlike its neighbours it cannot be a
        // static lambda.
        crouchButton = Hold(root, UI + "btn_crouch", "DUCK", lowerRight, new Vector2(-630, 90), 95, v => crouchHeld = v);
        onFoot[3] = crouchButton;
        onFoot[4] = Hold(root, ART + "prone", "PRONE", lowerRight, new Vector2(-630, 215), 95, static v => TouchInput.Prone = v);
        interactButton = Tap(root, UI + "btn_interact", "USE", lowerRight, new Vector2(-600, 345), 95, TouchInput.RequestInteract);
        interactLabel = Label(interactButton.GetComponent<RectTransform>()!, "", 24, new Vector2(0, 72));
        shownPrompt = "";
        // Starts disabled; OnUpdate enables it once there is a live interactable.
        interactButton.SetInteractable(false);
        Tap(root, ART + "pause", "II", new Vector2(1, 1), new Vector2(-78, -78), 100, static () => GameManager.Instance?.TogglePause());
    }

    private RectTransform? container;
    /// <summary>
    /// Each graphic's alpha as found by the first effective ApplyLook. Later calls multiply these
    /// values and not the current ones, so opacity does not compound: 0.7 at opacity 0.5 gives
    /// 0.35, however often it is applied.
    /// </summary>
    private readonly List<(Graphic g, float a)> alphas = new();
    private readonly List<Graphic> graphicBuffer = new(64);

    /// <summary>
    /// The player's size and opacity for the controls: each widget scaled about its own centre (so the layout's
    /// places stay), every graphic's alpha multiplied. At 1 and 1 the layout is exactly as built.
    /// </summary>
    public void ApplyLook(float size, float opacity)
    {
        if (container == null) return;
        for (int i = 0; i < container.Owner.ChildCount; i++)
        {
            // Only the container's direct children are scaled; labels, icons and the knob follow
            // their parents. Scaling works around the pivot, which is the centre for buttons and
            // the lower left corner for the stick's zone.
            var rt = container.Owner.GetChild(i).GetComponent<RectTransform>();
            if (rt != null) rt.localScale = new Vector2(size, size);
        }
        if (alphas.Count == 0)
        {
            graphicBuffer.Clear();
            // Inactive objects are included because the weapon icon is inactive until a weapon
            // with an icon is found, and it needs its alpha recorded too.
            container.Owner.GetComponentsInChildren(graphicBuffer, includeInactive: true);
            foreach (var g in graphicBuffer) alphas.Add((g, g.color.A));
            graphicBuffer.Clear();
        }
        foreach (var (g, a) in alphas) g.color = new Color(g.color.R, g.color.G, g.color.B, a * opacity);
    }

    protected override void OnUpdate()
    {
        if (moveStick != null)
        {
            var v = moveStick.Value;
            TouchInput.Move = v;
            TouchInput.Run = MathF.Abs(v.X) > RunMinX && v.Length() > RunMinLength;
        }
        TouchInput.Down = crouchHeld;
        // This layout has no aiming widget, so aim is held off and at zero each frame.
        TouchInput.AimActive = false;
        TouchInput.Aim = Vector2.Zero;

        var usable = Interactable.Current;
        // A reference can outlast the object it points to, so one that is no longer alive counts
        // as nothing in reach.
        if (usable != null && !usable.IsAlive) usable = null;
        interactButton?.SetInteractable(usable != null);
        var prompt = usable?.Prompt ?? "";
        // Comparing references avoids reading the text each frame; an equal prompt in a new string
        // only costs one extra write. With nothing in reach the prompt is the empty literal, which
        // clears the label.
        if (interactLabel != null && !ReferenceEquals(prompt, shownPrompt))
        {
            interactLabel.text = prompt;
            shownPrompt = prompt;
        }

        var hero = PlayerController.Instance;
        bool driving = hero != null && hero.Vehicle != null;
        // The entries are null until Build fills them.
        foreach (var b in onFoot) b?.SetInteractable(!driving);
        if (hero != null && weaponIcon != null)
        {
            // A gap anywhere in this chain yields null, which clears the sprite and hides the
            // icon. Without a hero the block is skipped and the last icon stays.
            var icon = hero.GetComponent<PlayerCombat>()?.Weapons?.Current?.data?.icon;
            if (!ReferenceEquals(icon, weaponIcon.sprite))
            {
                weaponIcon.sprite = icon;
                weaponIcon.Owner.SetActive(icon != null);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (owner.Value != this) return;
        owner.Value = null;
        TouchInput.Active = false;
        TouchInput.ReleaseAll();
        // Clears what the widgets last wrote, since this layout will no longer update it.
        TouchInput.Run = false;
    }

    private static Sprite? Load(string path) => Assets.TryLoadSprite(path);

    /// <summary>
    /// Under a parent that belongs to no scene, the object is created detached and then attached,
    /// so the controls can also be built on a canvas outside a scene.
    /// </summary>
    private static SceneObject NewObject(string name, RectTransform parent)
    {
        var p = parent.Owner;
        if (p.Scene != null) return p.Scene.CreateObject(name, p);
        var o = Scene.CreateDetached(name);
        o.SetParent(p, keepWorld: false);
        return o;
    }

    private static RectTransform NewRect(string name, RectTransform parent)
    {
        var o = NewObject(name, parent);
        // Reuses a RectTransform the new object already has and adds one only if it is missing.
        return o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
    }

    /// <summary>A rectangle over the whole parent that catches nothing itself.</summary>
    private static RectTransform Container(RectTransform parent, string name)
    {
        var r = NewRect(name, parent);
        r.Stretch();
        return r;
    }

    /// <summary>
    /// Nests the knob in the base and the base in the zone. The joystick component sits on the zone
    /// beside the one image that takes raycasts; base and knob refuse them, so they do not get in
    /// the way of the zone.
    /// </summary>
    private static VirtualJoystick Stick(RectTransform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 zoneSize,
        string baseArt, string? knobArt, float baseSize, float knobSize, Vector2 homeInZone, bool floating, Vector2 zonePos)
    {
        var zone = NewRect(name, parent);
        zone.anchorMin = zone.anchorMax = anchor;
        zone.pivot = pivot;
        zone.anchoredPosition = zonePos;
        zone.sizeDelta = zoneSize;
        // Invisible, but it catches every touch inside the zone for the stick.
        var catcher = zone.Owner.AddComponent<Image>();
        catcher.color = new Color(1f, 1f, 1f, 0f);

        var stickBase = NewRect("Base", zone);
        // Anchored to the zone's lower left corner, so homeInZone is measured from there to the
        // base's centre.
        stickBase.anchorMin = stickBase.anchorMax = Vector2.Zero;
        stickBase.pivot = new Vector2(0.5f, 0.5f);
        stickBase.sizeDelta = new Vector2(baseSize, baseSize);
        stickBase.anchoredPosition = homeInZone;
        var baseImage = stickBase.Owner.AddComponent<Image>();
        baseImage.sprite = Load(UI + baseArt);
        baseImage.raycastTarget = false;

        var knob = NewRect("Knob", stickBase);
        knob.anchorMin = knob.anchorMax = knob.pivot = new Vector2(0.5f, 0.5f);
        knob.sizeDelta = new Vector2(knobSize, knobSize);
        var knobImage = knob.Owner.AddComponent<Image>();
        knobImage.sprite = knobArt == null ? null : Load(UI + knobArt);
        knobImage.preserveAspect = true;
        knobImage.raycastTarget = false;

        var stick = zone.Owner.AddComponent<VirtualJoystick>();
        stick.stickBase = stickBase;
        stick.knob = knob;
        stick.floating = floating;
        // The radius follows the base's size: 260 gives 93.6, which is inside the base's half
        // width of 130.
        stick.radius = baseSize * 0.36f;
        return stick;
    }

    /// <summary>
    /// Passes both press and release to the callback, so the state it writes lasts as long as the
    /// touch.
    /// </summary>
    private TouchButton Hold(RectTransform parent, string art, string label, Vector2 anchor, Vector2 center, float size, Action<bool> onChange)
    {
        var b = MakeButton(parent, art, label, anchor, center, size);
        b.OnChanged = onChange;
        return b;
    }

    private TouchButton Tap(RectTransform parent, string art, string label, Vector2 anchor, Vector2 center, float size, Action onTap)
    {
        var b = MakeButton(parent, art, label, anchor, center, size);
        // Acts on the press and ignores the release, so one touch makes one request.
        b.OnChanged = down => { if (down) onTap(); };
        return b;
    }

    /// <summary>
    /// The label names the object, but is drawn only when the art fails to load; then a tinted
    /// circle stands in for it.
    /// </summary>
    private TouchButton MakeButton(RectTransform parent, string art, string label, Vector2 anchor, Vector2 center, float size)
    {
        var r = NewRect("Touch " + label, parent);
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = center;
        r.sizeDelta = new Vector2(size, size);
        var image = r.Owner.AddComponent<Image>();
        image.raycastTarget = true;
        var sprite = Load(art);
        if (sprite != null)
        {
            image.sprite = sprite;
            image.preserveAspect = true;
        }
        else
        {
            image.sprite = Load(UI + "circle");
            image.color = FallbackDisc;
            // The text size follows the disc: "R" at 95 gives 38, "JUMP" at 165 gives 36.3,
            // rounded to 36.
            Label(r, label, FallbackLabelSize(label, size), Vector2.Zero);
        }
        return r.Owner.AddComponent<TouchButton>();
    }

    /// <summary>Short labels (one or two characters) larger, words smaller, to fit the disc.</summary>
    internal static int FallbackLabelSize(string label, float size)
        => (int)Math.Round(size * (label.Length <= 2 ? 0.40 : 0.22), MidpointRounding.ToEven);

    private static Image Icon(RectTransform parent, Vector2 size)
    {
        var r = NewRect("Icon", parent);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        var image = r.Owner.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        // Hidden while it has no sprite; OnUpdate shows it when it assigns one.
        r.Owner.SetActive(false);
        return image;
    }

    private Text Label(RectTransform parent, string text, int size, Vector2 offset)
    {
        var r = NewRect("Label", parent);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        // A fixed box, wider than any button here, so a prompt can run past the disc's edges.
        r.sizeDelta = new Vector2(320, 40);
        r.anchoredPosition = offset;
        var t = r.Owner.AddComponent<Text>();
        t.font = font;
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCentre;
        t.color = Color.White;
        // Prompts are drawn literally, with no markup read from them.
        t.richText = false;
        // Keeps the text from catching touches meant for the button under it.
        t.raycastTarget = false;
        var shadow = r.Owner.AddComponent<Shadow>();
        shadow.effectColor = LabelShadow;
        shadow.effectDistance = new Vector2(0, -2);
        return t;
    }
}
