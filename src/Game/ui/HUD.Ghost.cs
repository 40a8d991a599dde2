using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game;

// The splits: at each checkpoint, for a few seconds at the top centre, the run's time there and its difference from
// the raced run's time at the same checkpoint (green ahead, red behind); a time trial's clock in the same place
// between them; and above the level-complete card the final time and its difference. The panels themselves do not change.
public sealed partial class HUD
{
    /// <summary>Seconds of play a split stays up.</summary>
    public const float SplitSeconds = 4f;
    public static readonly Vector2 SplitPlace = new(0, -28), FinalPlace = new(0, 262);
    /// <summary>Where the split goes when the screen is too narrow for it beside the status card (4:3): below the card.</summary>
    public static readonly Vector2 SplitLow = new(0, -220);
    public const float SplitWidth = 460f;
    // The status card's right edge, and the gap kept from it.
    private const float StatusRight = Margin + 600f, SplitGap = 16f;
    public static readonly Color Ahead = SpeedGreen, Behind = HealthRed;

    internal SceneObject? splitPill;
    private RectTransform? splitRect;
    internal Text? splitTime, splitDiff, finalTime, finalDiff;
    private int splitsShown;
    private float splitUntil = float.NegativeInfinity;
    private readonly char[] splitScratch = new char[32];

    /// <summary>The newest split is up (tests, the report).</summary>
    public bool SplitShowing => splitPill != null && splitPill.ActiveSelf && splitDiff != null && splitUntil > Time.Now;

    private void BuildSplits(RectTransform root)
    {
        const TextAnchor MC = TextAnchor.MiddleCentre;
        var pill = Card(root, "Split", SplitPlace, new Vector2(SplitWidth, 68), TextAnchor.UpperCentre, Surface, "pill");
        splitPill = pill.Owner;
        splitRect = pill;
        splitTime = MakeText(pill, "", bold, 36, new Vector2(-112, 0), new Vector2(200, 60), MC, TextAnchor.MiddleRight, TextMain);
        splitDiff = MakeText(pill, "", bold, 36, new Vector2(112, 0), new Vector2(200, 60), MC, TextAnchor.MiddleLeft, Gold);
        splitPill.SetActive(false);
        Reserve(splitTime, splitDiff);
    }

    // Both show whenever the panel does (the difference empty without a raced run), so the panel has the same
    // elements with a ghost or without.
    private void BuildFinal(RectTransform shade)
    {
        const TextAnchor MC = TextAnchor.MiddleCentre;
        finalTime = MakeText(shade, "", bold, 40, FinalPlace + new Vector2(-310, 0), new Vector2(600, 56), MC, TextAnchor.MiddleRight, Gold);
        finalDiff = MakeText(shade, "", bold, 40, FinalPlace + new Vector2(310, 0), new Vector2(600, 56), MC, TextAnchor.MiddleLeft, Gold);
        finalTime.Owner.SetActive(false);
        finalDiff.Owner.SetActive(false);
        Reserve(finalTime, finalDiff);
    }

    // Their buffers are made now, so the first split allocates nothing.
    private void Reserve(Text a, Text b)
    {
        var wide = splitScratch.AsSpan();
        wide.Fill(' ');
        a.SetText(wide);
        b.SetText(wide);
        a.text = b.text = "";
    }

    private void UpdateSplits()
    {
        var gm = GameManager.Instance;
        if (gm == null || splitPill == null || splitTime == null || splitDiff == null) return;
        if (gm.SplitCount > splitsShown)
        {
            splitsShown = gm.SplitCount;
            int i = splitsShown - 1;
            float t = gm.SplitTime(i);
            Show(splitTime, splitScratch.AsSpan(0, ClockText(splitScratch, t)));
            var raced = RacedTrack();
            float best = 0;
            bool diff = raced != null && raced.TimeAt(gm.SplitPlace(i), out best);
            if (diff) ShowDiff(splitDiff, t - best);
            else Show(splitDiff, "");
            Pair(splitTime, diff, new Vector2(-112, 0), Vector2.Zero);
            splitUntil = Time.Now + SplitSeconds;
        }
        bool split = Time.Now < splitUntil && gm.State != GameState.LevelComplete;
        // A time trial keeps its clock up between the splits.
        bool clock = !split && gm.TimeTrial && gm.State != GameState.LevelComplete;
        if (clock)
        {
            Show(splitTime, splitScratch.AsSpan(0, ClockText(splitScratch, gm.ElapsedTime)));
            Show(splitDiff, "");
            Pair(splitTime, false, new Vector2(-112, 0), Vector2.Zero);
        }
        bool on = split || clock;
        if (splitPill.ActiveSelf != on) splitPill.SetActive(on);
        if (on && splitRect != null)
        {
            // Beside the status card when the top has room for both, else below it.
            var at = canvas.Size.X / 2 - SplitWidth / 2 >= StatusRight + SplitGap ? SplitPlace : SplitLow;
            if (splitRect.anchoredPosition != at) splitRect.anchoredPosition = at;
        }
    }

    private Ghost? ghost;

    // The ghost beside the manager holds the raced run, drawn or not.
    private GhostTrack? RacedTrack() => (ghost ??= GetComponent<Ghost>())?.Track;

    /// <summary>Above the level-complete card: the final time and its difference from the raced run's.</summary>
    private void RefreshFinal(GameManager gm)
    {
        if (finalTime == null || finalDiff == null) return;
        bool complete = gm.State == GameState.LevelComplete;
        if (finalTime.Owner.ActiveSelf != complete) finalTime.Owner.SetActive(complete);
        if (finalDiff.Owner.ActiveSelf != complete) finalDiff.Owner.SetActive(complete);
        if (!complete) return;
        int n = Put("TIME ", splitScratch);
        n += ClockText(splitScratch.AsSpan(n), gm.ElapsedTime);
        Show(finalTime, splitScratch.AsSpan(0, n));
        var raced = RacedTrack();
        bool diff = raced != null && raced.FinishTime >= 0;
        if (diff) ShowDiff(finalDiff, gm.ElapsedTime - raced!.FinishTime);
        else Show(finalDiff, "");
        Pair(finalTime, diff, FinalPlace + new Vector2(-310, 0), FinalPlace);
    }

    // A time beside its difference ends just left of the middle; alone, it is centred.
    private static void Pair(Text time, bool withDiff, Vector2 beside, Vector2 alone)
    {
        var align = withDiff ? TextAnchor.MiddleRight : TextAnchor.MiddleCentre;
        if (time.alignment != align) time.alignment = align;
        var at = withDiff ? beside : alone;
        if (time.Rect.anchoredPosition != at) time.Rect.anchoredPosition = at;
    }

    private static void ShowDiff(Text text, float d)
    {
        Span<char> b = stackalloc char[32];
        int n = DiffText(b, d);
        Show(text, b[..n]);
        text.color = b[0] == '-' ? Ahead : b[0] == '+' && !IsZero(b[1..n]) ? Behind : Gold;
    }

    private static bool IsZero(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (c != '0' && c != '.') return false;
        return true;
    }

    /// <summary>A run's time as "1:23.45" (minutes, seconds, hundredths; rounded to the nearest hundredth).</summary>
    public static int ClockText(Span<char> into, float seconds)
    {
        long cs = (long)Math.Round(double.IsFinite(seconds) ? Math.Clamp((double)seconds, 0, 1e7) * 100 : 0, MidpointRounding.AwayFromZero);
        int n = Format((int)Math.Min(cs / 6000, int.MaxValue), into);
        long rest = cs % 6000;
        into[n++] = ':';
        into[n++] = (char)('0' + rest / 1000);
        into[n++] = (char)('0' + rest / 100 % 10);
        into[n++] = '.';
        into[n++] = (char)('0' + rest / 10 % 10);
        into[n++] = (char)('0' + rest % 10);
        return n;
    }

    /// <summary>A difference as "-0.82" (ahead) or "+1.23" (behind), in seconds to the hundredth; a minute or more "+1:02.50".</summary>
    public static int DiffText(Span<char> into, float d)
    {
        if (!float.IsFinite(d)) d = 0;
        long cs = (long)Math.Round(Math.Clamp((double)d, -1e7, 1e7) * 100, MidpointRounding.AwayFromZero);
        into[0] = cs < 0 ? '-' : '+';
        cs = Math.Abs(cs);
        int n = 1;
        if (cs >= 6000) return 1 + ClockText(into[1..], cs / 100f);
        n += Format((int)(cs / 100), into[n..]);
        into[n++] = '.';
        into[n++] = (char)('0' + cs / 10 % 10);
        into[n++] = (char)('0' + cs % 10);
        return n;
    }
}
