using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Game;

// The use prompt for keys and pads: over the thing the hero would use now, the use key and what it does ("E  ENTER"),
// so a lever or a tank says it can be used. Touch has it on the use button instead; a driver has no need of it.
public sealed partial class HUD
{
    /// <summary>How far above the interactable's own point the prompt's foot floats, world units.</summary>
    public const float PromptRise = 2.1f;
    public const float PromptHeight = 54f;
    private const float PromptKeyWidth = 56f, PromptPad = 18f, PromptCharWidth = 19f, PromptVerbBox = 400f;

    internal SceneObject? promptPill;
    private RectTransform? promptRect;
    private Text? promptKey, promptVerb;
    private string? promptShown;
    private int promptKeysVersion = -1;

    /// <summary>The prompt is up (tests, screenshots).</summary>
    public bool PromptShowing => promptPill != null && promptPill.ActiveSelf;
    /// <summary>The words the prompt shows now: the use key, then the verb.</summary>
    public string PromptText => PromptShowing ? promptKey!.text + " " + promptVerb!.text : "";

    private void BuildPrompt(RectTransform root)
    {
        const TextAnchor MC = TextAnchor.MiddleCentre;
        promptRect = Card(root, "Prompt", Vector2.Zero, new Vector2(200, PromptHeight), TextAnchor.LowerCentre, Surface, "pill");
        promptPill = promptRect.Owner;
        promptKey = MakeText(promptRect, "", bold, 30, Vector2.Zero, new Vector2(PromptKeyWidth, PromptHeight), MC, MC, Gold);
        promptVerb = MakeText(promptRect, "", bold, 30, Vector2.Zero, new Vector2(PromptVerbBox, PromptHeight), MC, TextAnchor.MiddleLeft, TextMain);
        promptPill.SetActive(false);
        // The key is named and both texts get their buffers now, so the first prompt in play allocates nothing.
        promptKeysVersion = Controls.Map.Version;
        promptKey.text = First(GameAction.Use, false);
        var wide = scratch.AsSpan(0, 32);
        wide.Fill(' ');
        promptVerb.SetText(wide);
        promptVerb.text = "";
    }

    protected override void OnLateUpdate() => UpdatePrompt();

    // After the camera has followed (it runs first), so the prompt sits where this frame draws its interactable.
    private void UpdatePrompt()
    {
        if (promptPill == null || promptRect == null || promptKey == null || promptVerb == null) return;
        var it = Interactable.Current;
        var gm = GameManager.Instance;
        var cam = Camera.Main;
        bool on = !touchMode && it != null && cam != null && player != null && player.IsAlive
            && (gm == null || gm.State == GameState.Playing) && (modal == null || !modal.ActiveSelf)
            && !(it is Tank t && t.Driver != null);
        if (promptPill.ActiveSelf != on) promptPill.SetActive(on);
        if (!on) return;
        if (promptKeysVersion != Controls.Map.Version)
        {
            // Only when the bindings change: naming a key builds a string.
            promptKeysVersion = Controls.Map.Version;
            promptKey.text = First(GameAction.Use, false);
        }
        if (!ReferenceEquals(it!.Prompt, promptShown))
        {
            promptShown = it.Prompt;
            promptVerb.text = promptShown;
            // Sized to the verb; the key and the verb are placed from the pill's centre.
            float width = 2 * PromptPad + PromptKeyWidth + PromptCharWidth * promptShown.Length;
            promptRect.sizeDelta = new Vector2(width, PromptHeight);
            float left = -width / 2 + PromptPad;
            promptKey.Rect.anchoredPosition = new Vector2(left + PromptKeyWidth / 2, 0f);
            promptVerb.Rect.anchoredPosition = new Vector2(left + PromptKeyWidth + PromptVerbBox / 2, 0f);
        }
        var screen = cam!.WorldToScreen(it.Position + new Vector2(0f, PromptRise), Canvas.ScreenSize);
        var at = canvas.ScreenToCanvas(screen) - new Vector2(canvas.Size.X * 0.5f, 0f);
        if (promptRect.anchoredPosition != at) promptRect.anchoredPosition = at;
    }
}
