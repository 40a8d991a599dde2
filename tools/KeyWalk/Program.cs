using System.Globalization;
using System.Text;
using Tavro.Engine.Input;
using Tavro.Tools.Common;
using Tavro.Game;

// Writes a replay of random key and pad presses over level1: every key of the keyboard and every pad button the
// action map binds, held and released at random for one frame or for seconds, and the left stick pushed anywhere
// in its range (resting and drifting inside the dead zone too); walking mostly right with frequent jumps so the
// hero reaches the pits and hazards, dies and is retried; and the game paused and resumed now and then, from the
// keyboard and from the pad. Which control steers, jumps or pauses comes from the action map.
// CI plays it and fails on any allocation or exception.
// Usage: dotnet run --project tools/KeyWalk [-- OUTPUT.replay [SEED [FRAMES]]]
string root = Repo.Root();
string output = args.Length > 0 ? args[0] : Path.Combine(root, "tests", "replays", "random-keys.replay");
int seed = args.Length > 1 ? int.Parse(args[1]) : 20240607;
int frames = args.Length > 2 ? int.Parse(args[2]) : 6000;

var rng = new Random(seed);
var events = new List<(int Frame, int Order, string Line)>();
int order = 0;
void Down(int f, Key k) => events.Add((f, order++, $"{f} down {k}"));
void Up(int f, Key k) => events.Add((f, order++, $"{f} up {k}"));
void PadDown(int f, PadButton b) => events.Add((f, order++, $"{f} pad-down {b}"));
void PadUp(int f, PadButton b) => events.Add((f, order++, $"{f} pad-up {b}"));
void Stick(int f, PadAxis a, float v) => events.Add((f, order++, string.Create(CultureInfo.InvariantCulture, $"{f} pad-axis {a} {v:0.##}")));

// One key or button: off for a while, then held for a tap, a short press or a long hold, again and again.
void Presses(Action<int> down, Action<int> up, int meanGap, int minGap)
{
    int f = minGap + rng.Next(meanGap * 2);
    while (f < frames)
    {
        double r = rng.NextDouble();
        int hold = r < 0.35 ? 1 : r < 0.75 ? 2 + rng.Next(20) : 30 + rng.Next(270);
        int end = Math.Min(f + hold, frames);
        down(f);
        up(end);
        f = end + minGap + rng.Next(meanGap * 2);
    }
}
void Walk(Key key, int meanGap, int minGap = 1) => Presses(f => Down(f, key), f => Up(f, key), meanGap, minGap);
void PadWalk(PadButton button, int meanGap, int minGap = 1) => Presses(f => PadDown(f, button), f => PadUp(f, button), meanGap, minGap);

// What the action map binds: the keys and buttons of one action, and everything bound at all.
var boundKeys = new HashSet<Key>();
var boundButtons = new SortedSet<PadButton>();
var boundAxes = new SortedSet<PadAxis>();
for (int a = 0; a < Controls.Map.Count; a++)
{
    for (int i = 0; i < Controls.Map.BindingCount(a); i++)
    {
        var b = Controls.Map.GetBinding(a, i);
        if (b.Kind == BindingKind.Key) boundKeys.Add(b.Key);
        else if (b.Kind == BindingKind.PadButton) boundButtons.Add(b.Button);
        else boundAxes.Add(b.Axis);
    }
}
List<Key> KeysOf(GameAction a) => Bound(a, BindingKind.Key, b => b.Key);
List<PadButton> ButtonsOf(GameAction a) => Bound(a, BindingKind.PadButton, b => b.Button);
List<T> Bound<T>(GameAction a, BindingKind kind, Func<InputBinding, T> pick)
{
    var list = new List<T>();
    for (int i = 0; i < Controls.Map.BindingCount((int)a); i++)
        if (Controls.Map.GetBinding((int)a, i).Kind == kind) list.Add(pick(Controls.Map.GetBinding((int)a, i)));
    if (list.Count == 0) throw new InvalidOperationException($"the action map binds no {kind} to {a}");
    return list;
}
T Any<T>(List<T> list) => list[rng.Next(list.Count)];

var right = KeysOf(GameAction.MoveRight);
var left = KeysOf(GameAction.MoveLeft);
var jump = KeysOf(GameAction.Jump)[0];
var pause = KeysOf(GameAction.Pause);
var walkedKeys = new HashSet<Key>(right) { jump };
walkedKeys.UnionWith(left);
walkedKeys.UnionWith(pause);

// Steering: mostly right (the pits are that way), sometimes left, sometimes standing.
{
    int f = 0;
    while (f < frames)
    {
        double r = rng.NextDouble();
        Key k = r < 0.7 ? Any(right) : r < 0.85 ? Any(left) : Key.None;
        int len = 20 + rng.Next(r < 0.7 ? 240 : 60);
        int end = Math.Min(f + len, frames);
        if (k != Key.None) { Down(f, k); Up(end, k); }
        f = end + rng.Next(4);
    }
}
// Jumps are frequent (over ledges, and they retry after a death too).
Walk(jump, 12, 3);
// Pausing: a press, a short or long pause, a press again.
void PauseWalk(Action<int> down, Action<int> up, int first, int spacing)
{
    int f = first;
    while (f + 2 < frames)
    {
        int hold = 1 + rng.Next(6);
        down(f); up(f + hold);
        int resume = f + hold + 1 + rng.Next(rng.Next(4) == 0 ? 240 : 40);
        if (resume + 2 >= frames) { break; }
        down(resume); up(resume + 1 + rng.Next(3));
        f = resume + spacing + rng.Next(spacing * 2);
    }
}
{
    Key k = Key.None;
    PauseWalk(f => { k = Any(pause); Down(f, k); }, f => Up(f, k), 200 + rng.Next(400), 300);
}
// Every other key of the keyboard, at random; the bound ones more often.
foreach (Key k in Enum.GetValues<Key>())
{
    if (k is Key.None or Key.Count || walkedKeys.Contains(k)) continue;
    Walk(k, boundKeys.Contains(k) ? 90 : 400);
}

// The pad, plugged in from the first frame with the stick at rest.
foreach (var axis in boundAxes) Stick(0, axis, 0f);
// The stick: resting, drifting inside the dead zone, leaning or pushed hard, held for a frame or for seconds;
// right more often than left, so the walk still gets on. Each axis moves on its own, so together they reach
// anywhere in the square.
foreach (var axis in boundAxes)
{
    float dead = InputState.DefaultStickDeadZone;
    int f = 1 + rng.Next(120);
    while (f < frames)
    {
        double r = rng.NextDouble();
        float v = r < 0.15 ? 0f
            : r < 0.40 ? (float)(rng.NextDouble() * 2 - 1) * dead * 0.95f
            : r < 0.50 ? (rng.Next(2) == 0 ? -1f : 1f)
            : (float)(rng.NextDouble() * 2 - 1);
        if (axis == PadAxis.LeftX && v < -dead && rng.Next(3) != 0) v = -v;
        Stick(f, axis, MathF.Round(v * 100f) / 100f);
        f += 1 + (rng.Next(4) == 0 ? rng.Next(4) : 10 + rng.Next(150));
    }
    Stick(frames, axis, 0f);
}
// Jumping from the pad now and then; pausing and resuming from it less often than from the keys.
var padJump = ButtonsOf(GameAction.Jump)[0];
var padPause = ButtonsOf(GameAction.Pause)[0];
PadWalk(padJump, 40, 3);
PauseWalk(f => PadDown(f, padPause), f => PadUp(f, padPause), 500 + rng.Next(800), 600);
// Every other bound button, at random; stepping left less often (the pits are to the right).
var padLeft = ButtonsOf(GameAction.MoveLeft);
var padRight = ButtonsOf(GameAction.MoveRight);
foreach (var b in boundButtons)
{
    if (b == padJump || b == padPause) continue;
    PadWalk(b, padLeft.Contains(b) ? 400 : padRight.Contains(b) ? 60 : 120);
}

events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));
var text = new StringBuilder();
text.Append("# Random key and pad presses over level1 (tools/KeyWalk, seed ").Append(seed).Append(", ").Append(frames).Append(" frames).\n");
text.Append("# Generated: run the tool again instead of editing. CI plays it and expects no allocation and no exception.\n");
foreach (var e in events) text.Append(e.Line).Append('\n');
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output)));
File.WriteAllText(output, text.ToString());
Console.WriteLine($"wrote {output}: {events.Count} events over {frames} frames");
return 0;
