namespace Tavro.LevelGen;

/// <summary>
/// Where the hero can get without being hurt, on the tile grid: spots to stand (a free cell with headroom over
/// ground, a platform, a prop or anywhere a moving deck passes), linked by walks, jumps and falls within the
/// design numbers, never standing in a hazard, never through ground, a barrier or a closed gate. A lever reached
/// opens the gates its use list deactivates, and the search goes on from there. Every pickup, checkpoint and the exit
/// must then be within reach.
/// </summary>
sealed class Reach
{
    // A running jump clears a 4-wide pit (5 columns from rim to rim); climbing 3 or 4 takes the double jump and
    // leaves less time to travel; a fall carries the run further.
    const int MaxRise = 4, FlatReach = 5, HighReach = 3, FallReach = 7;
    // A pickup is taken when the hero's body passes through it: a jump lifts the feet about 5, the body one more.
    const int PickupRise = 6, PickupSide = 3;
    // The hero stands about 1.5 tall: a spot needs its own cell and the one above free.
    const int Headroom = 2;
    // How close the hero must stand to a lever to use it (the template's range is 1.2).
    const int LeverReach = 1;
    // A barrier is 2.75 tall: only the tank's shell breaks it, so on foot it is a wall of three cells to climb over.
    const int BarrierCells = 3;

    static readonly Dictionary<string, (float X, float Y)> TemplateTravel = new()
    {
        ["MovingPlatform"] = (6, 0),
        ["RisingPlatform"] = (0, 4),
    };

    readonly Layout l;
    readonly LevelBuilder b;
    readonly HashSet<(int X, int Row)> deckSupport = new();
    readonly HashSet<int> openGates = new(); // gate columns
    readonly HashSet<(int X, int Row)> barrierCells = new();
    readonly Dictionary<int, int> gateOfColumn = new();
    readonly List<(int X, int Row, List<int> Gates)> levers = new();

    public Reach(Layout layout, LevelBuilder builder)
    {
        l = layout;
        b = builder;
        foreach (var o in b.Objects)
        {
            if (TemplateTravel.TryGetValue(o.Class, out var travel)) AddDeck(o, travel);
            if (o.Class == "Gate") gateOfColumn[(int)o.X] = GateNumber(o.Name);
            if (o.Class == "Barrier")
                for (int h = 0; h < BarrierCells; h++) barrierCells.Add(((int)o.X, l.Height - 1 - (int)MathF.Round(o.Y) - h));
        }
        foreach (var o in b.Objects)
        {
            if (o.Class != "Switch") continue;
            var gates = new List<int>();
            foreach (var (key, value) in o.Properties)
            {
                if (key != "Interactable.onInteract") continue;
                foreach (var entry in value.Split(';'))
                {
                    string e = entry.Trim();
                    if (e.StartsWith("Gate", StringComparison.Ordinal) && (e.EndsWith(".deactivate") || e.EndsWith(".toggle")))
                        gates.Add(GateNumber(e[..e.IndexOf('.')]));
                }
            }
            levers.Add(((int)o.X, l.Height - 1 - (int)MathF.Round(o.Y), gates));
        }
    }

    static int GateNumber(string name) => int.TryParse(name.AsSpan(4), out int n) ? n : -1;

    // Every cell the deck's top passes along its path carries the hero; the path is walked in whole tiles.
    void AddDeck(LevelObject o, (float X, float Y) travel)
    {
        foreach (var (key, value) in o.Properties)
        {
            if (key != "MovingPlatform.travel") continue;
            var parts = value.Split(',');
            travel = (float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                      float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        int left = (int)MathF.Round(o.X - Layout.DeckWidth / 2f);
        int row = l.Height - (int)MathF.Round(o.Y); // the row whose top the deck is
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(travel.X), MathF.Abs(travel.Y)));
        for (int k = 0; k <= steps; k++)
        {
            float t = steps == 0 ? 0 : k / (float)steps;
            int dx = (int)MathF.Round(travel.X * t), dy = (int)MathF.Round(travel.Y * t);
            for (int c = 0; c < Layout.DeckWidth; c++) deckSupport.Add((left + c + dx, row - dy));
        }
    }

    bool Inside(int x, int row) => x >= 0 && x < l.Width && row >= 0 && row < l.Height;

    bool Solid(int x, int row)
    {
        if (!Inside(x, row)) return row >= l.Height || x < 0 || x >= l.Width;
        char c = l[x, row];
        if (c == Layout.Ground || barrierCells.Contains((x, row))) return true;
        return c == Layout.Gate && gateOfColumn.TryGetValue(x, out int g) && !openGates.Contains(g);
    }

    static bool Hurts(char c) => c is 'S' or 'F' or 'E';

    bool Supports(int x, int row)
    {
        if (deckSupport.Contains((x, row))) return true;
        if (!Inside(x, row)) return false;
        char c = l[x, row];
        return Solid(x, row) || c == Layout.Platform || Layout.Props.ContainsKey(c) || Layout.Decks.ContainsKey(c);
    }

    bool Spot(int x, int row)
    {
        if (!Inside(x, row) || !Supports(x, row + 1)) return false;
        for (int h = 0; h < Headroom; h++)
        {
            if (!Inside(x, row - h)) continue;
            char c = l[x, row - h];
            if (Solid(x, row - h) || Layout.Props.ContainsKey(c) || (h == 0 && Hurts(c))) return false;
        }
        return true;
    }

    // Free for the body to pass: no ground, closed gate or hazard.
    bool Clear(int x, int row) => !Inside(x, row) ? row < 0 : !Solid(x, row) && !Hurts(l[x, row]);

    // The arc goes up in the start column, across above the higher spot (the body's two cells over the higher feet,
    // one more in between so it clears what stands there), and down in the target's column.
    bool CanMove(int x, int row, int tx, int trow)
    {
        int rise = row - trow, dx = Math.Abs(tx - x);
        if (rise > MaxRise) return false;
        int reach = rise >= 3 ? HighReach : rise >= 0 ? FlatReach : Math.Min(FallReach, FlatReach - rise / 2);
        if (dx > reach) return false;
        int high = Math.Min(row, trow);
        for (int r = row - 1; r >= high - 1; r--) if (!Clear(x, r)) return false;
        for (int r = trow - 1; r >= high - 1; r--) if (!Clear(tx, r)) return false;
        int step = Math.Sign(tx - x);
        for (int c = x + step; c != tx; c += step)
            for (int r = high - 2; r <= high; r++)
                if (r < row && r < trow && !Clear(c, r)) return false;
        return true;
    }

    HashSet<(int X, int Row)> Search((int X, int Row) start)
    {
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int X, int Row)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var (x, row) = queue.Dequeue();
            for (int tx = x - FallReach; tx <= x + FallReach; tx++)
                for (int trow = row - MaxRise; trow < l.Height; trow++)
                {
                    if (seen.Contains((tx, trow)) || !Spot(tx, trow) || !CanMove(x, row, tx, trow)) continue;
                    seen.Add((tx, trow));
                    queue.Enqueue((tx, trow));
                }
        }
        return seen;
    }

    public void Check()
    {
        var spawn = b.Objects.Find(o => o.Class == "Hero");
        var start = ((int)spawn.X, l.Height - 1 - (int)MathF.Round(spawn.Y));
        HashSet<(int X, int Row)> reached;
        while (true)
        {
            reached = Search(start);
            int before = openGates.Count;
            foreach (var (x, row, gates) in levers)
                if (reached.Any(s => s.Row == row && Math.Abs(s.X - x) <= LeverReach))
                    foreach (int g in gates) openGates.Add(g);
            if (openGates.Count == before) break;
        }

        for (int x = 0; x < l.Width; x++)
            for (int row = 0; row < l.Height; row++)
            {
                if (!Layout.Pickups.TryGetValue(l[x, row], out var cls)) continue;
                int px = x, prow = row;
                if (!reached.Any(s => Math.Abs(s.X - px) <= PickupSide && s.Row - prow <= PickupRise && s.Row - prow >= -1 && ClearColumn(s.X, s.Row, prow)))
                    throw new LevelError($"{l.At(x, row)}: {cls} cannot be reached without being hurt");
            }
        foreach (var o in b.Objects)
        {
            if (o.Class is not ("Checkpoint" or "LevelExit")) continue;
            int row = l.Height - 1 - (int)MathF.Round(o.Y);
            int from = (int)o.X, to = o.Class == "LevelExit" ? (int)(o.X + o.Width - 1) : from;
            if (!reached.Any(s => s.Row == row && s.X >= from && s.X <= to))
                throw new LevelError($"{l.At(from, row)}: {o.Name} cannot be reached from the spawn without being hurt");
        }
    }

    // The body rises straight up from the spot to the pickup's row.
    bool ClearColumn(int x, int row, int top)
    {
        for (int r = row - 1; r >= top; r--) if (Inside(x, r) && Solid(x, r)) return false;
        return true;
    }
}
