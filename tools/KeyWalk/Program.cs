using System.Text;
using Tavro.Engine.Input;

// Writes a replay of random key presses over level1: every key held and released at random, for one frame or
// for seconds; walking mostly right with frequent jumps so the hero reaches the pits and hazards, dies and is
// retried; and the game paused and resumed now and then. CI plays it and fails on any allocation or exception.
// Usage: dotnet run --project tools/KeyWalk [-- OUTPUT.replay [SEED [FRAMES]]]
string root = FindRepoRoot();
string output = args.Length > 0 ? args[0] : Path.Combine(root, "tests", "replays", "random-keys.replay");
int seed = args.Length > 1 ? int.Parse(args[1]) : 20240607;
int frames = args.Length > 2 ? int.Parse(args[2]) : 6000;

var rng = new Random(seed);
var events = new List<(int Frame, int Order, string Line)>();
int order = 0;
void Down(int f, Key k) => events.Add((f, order++, $"{f} down {k}"));
void Up(int f, Key k) => events.Add((f, order++, $"{f} up {k}"));

// One key: off for a while, then held for a tap, a short press or a long hold, again and again.
void Walk(Key key, int meanGap, int minGap = 1)
{
    int f = minGap + rng.Next(meanGap * 2);
    while (f < frames)
    {
        double r = rng.NextDouble();
        int hold = r < 0.35 ? 1 : r < 0.75 ? 2 + rng.Next(20) : 30 + rng.Next(270);
        int end = Math.Min(f + hold, frames);
        Down(f, key);
        Up(end, key);
        f = end + minGap + rng.Next(meanGap * 2);
    }
}

// Steering: mostly right (the pits are that way), sometimes left, sometimes standing.
{
    int f = 0;
    while (f < frames)
    {
        double r = rng.NextDouble();
        Key k = r < 0.7 ? (rng.Next(3) == 0 ? Key.Right : Key.D) : r < 0.85 ? (rng.Next(2) == 0 ? Key.A : Key.Left) : Key.None;
        int len = 20 + rng.Next(r < 0.7 ? 240 : 60);
        int end = Math.Min(f + len, frames);
        if (k != Key.None) { Down(f, k); Up(end, k); }
        f = end + rng.Next(4);
    }
}
// Jumps are frequent (over ledges, and they retry after a death too).
Walk(Key.Space, 12, 3);
// Pausing: a press, a short or long pause, a press again.
{
    int f = 200 + rng.Next(400);
    while (f + 2 < frames)
    {
        Key k = rng.Next(2) == 0 ? Key.Escape : Key.P;
        int hold = 1 + rng.Next(6);
        Down(f, k); Up(f + hold, k);
        int resume = f + hold + 1 + rng.Next(rng.Next(4) == 0 ? 240 : 40);
        if (resume + 2 >= frames) break;
        Key k2 = rng.Next(2) == 0 ? Key.Escape : Key.P;
        Down(resume, k2); Up(resume + 1 + rng.Next(3), k2);
        f = resume + 300 + rng.Next(600);
    }
}
// Every other key of the keyboard, at random.
foreach (Key k in Enum.GetValues<Key>())
{
    if (k is Key.None or Key.Count or Key.Space or Key.Escape or Key.P or Key.D or Key.A or Key.Left or Key.Right) continue;
    bool bound = k is Key.W or Key.S or Key.Up or Key.Down or Key.LeftShift or Key.RightShift or Key.LeftControl
        or Key.RightControl or Key.C or Key.F or Key.G or Key.R or Key.E or Key.Q or Key.Enter
        or Key.D1 or Key.D2 or Key.D3 or Key.D4;
    Walk(k, bound ? 90 : 400);
}

events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));
var text = new StringBuilder();
text.Append("# Random key presses over level1 (tools/KeyWalk, seed ").Append(seed).Append(", ").Append(frames).Append(" frames).\n");
text.Append("# Generated: run the tool again instead of editing. CI plays it and expects no allocation and no exception.\n");
foreach (var e in events) text.Append(e.Line).Append('\n');
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output)));
File.WriteAllText(output, text.ToString());
Console.WriteLine($"wrote {output}: {events.Count} events over {frames} frames");
return 0;

static string FindRepoRoot()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
    }
    return Directory.GetCurrentDirectory();
}
