using System.Text.Json;

namespace Tavro.Game;

/// <summary>
/// What the player has done, by level: completed or not, and the best run (time, score, coins, kills), kept apart
/// for runs with assist on. One JSON file with a version.
/// </summary>
public sealed class Progress
{
    public const int Version = 1;
    public const string FileName = "progress.json";

    /// <summary>One completed run, or the best of several: time is the lowest, the rest the highest.</summary>
    public readonly record struct Best(float Time, int Score, int Coins, int Kills);

    public sealed class LevelRecord
    {
        public Best? best;
        /// <summary>The best of the runs with assist on.</summary>
        public Best? assistBest;
        public bool Completed => best != null || assistBest != null;
    }

    public readonly Dictionary<string, LevelRecord> levels = new(StringComparer.Ordinal);

    public LevelRecord? Of(string level) => levels.TryGetValue(level, out var r) ? r : null;
    public bool Completed(string level) => Of(level)?.Completed == true;

    /// <summary>What a completed run beat: nothing (no new best), or its time, its score or both.</summary>
    [Flags]
    public enum Beat { None = 0, Time = 1, Score = 2, First = 4 }

    /// <summary>Makes the level's record ahead (at the level's start), so recording its completion allocates nothing.</summary>
    public LevelRecord Prepare(string level)
    {
        if (!levels.TryGetValue(level, out var r)) levels[level] = r = new LevelRecord();
        return r;
    }

    /// <summary>Records a completed run; says what it beat of the kept best (of its kind: assisted or not).</summary>
    public Beat Record(string level, float time, int score, int coins, int kills, bool assist)
    {
        var r = Prepare(level);
        // Kept to the millisecond, as the file holds it: the same run read back is not a new best.
        time = MathF.Round(time * 1000f) / 1000f;
        var old = assist ? r.assistBest : r.best;
        Beat beat;
        Best merged;
        if (old is not { } o)
        {
            beat = Beat.First;
            merged = new Best(time, score, coins, kills);
        }
        else
        {
            beat = Beat.None;
            if (time < o.Time) beat |= Beat.Time;
            if (score > o.Score) beat |= Beat.Score;
            merged = new Best(MathF.Min(time, o.Time), Math.Max(score, o.Score), Math.Max(coins, o.Coins), Math.Max(kills, o.Kills));
        }
        LastChanged = old != merged;
        if (assist) r.assistBest = merged;
        else r.best = merged;
        return beat;
    }

    /// <summary>The last <see cref="Record"/> changed the kept figures (a run that beats nothing may still bring more coins).</summary>
    public bool LastChanged { get; private set; }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteStartObject("levels");
        foreach (var (name, r) in levels.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!r.Completed) continue;
            w.WriteStartObject(name);
            w.WriteBoolean("completed", r.Completed);
            WriteBest(w, "best", r.best);
            WriteBest(w, "assistBest", r.assistBest);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteBest(Utf8JsonWriter w, string name, Best? best)
    {
        if (best is not { } b) return;
        w.WriteStartObject(name);
        w.WriteNumber("time", Math.Round(b.Time, 3));
        w.WriteNumber("score", b.Score);
        w.WriteNumber("coins", b.Coins);
        w.WriteNumber("kills", b.Kills);
        w.WriteEndObject();
    }

    /// <summary>Longest level name kept (a level's file name).</summary>
    public const int MaxNameLength = 128;
    /// <summary>Levels kept at most: far more than will ship.</summary>
    public const int MaxLevels = 1024;

    public static Progress Read(JsonElement root)
    {
        var p = new Progress();
        if (!root.TryGetProperty("levels", out var levels)) return p;
        if (levels.ValueKind != JsonValueKind.Object) throw new FormatException("levels: expected an object");
        foreach (var l in levels.EnumerateObject())
        {
            if (l.Name.Length == 0 || l.Name.Length > MaxNameLength) throw new FormatException("levels: a level name is empty or too long");
            if (p.levels.Count >= MaxLevels) throw new FormatException($"levels: more than {MaxLevels}");
            if (l.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"levels.{l.Name}: expected an object");
            var r = new LevelRecord { best = ReadBest(l.Value, "best", l.Name), assistBest = ReadBest(l.Value, "assistBest", l.Name) };
            p.levels[l.Name] = r;
        }
        return p;
    }

    private static Best? ReadBest(JsonElement o, string name, string level)
    {
        if (!o.TryGetProperty(name, out var b)) return null;
        if (b.ValueKind != JsonValueKind.Object) throw new FormatException($"levels.{level}.{name}: expected an object");
        float time = (float)Num(b, "time", level, 1e7);
        return new Best(time, (int)Num(b, "score", level, int.MaxValue), (int)Num(b, "coins", level, int.MaxValue), (int)Num(b, "kills", level, int.MaxValue));
    }

    private static double Num(JsonElement o, string name, string level, double max)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)
            || !double.IsFinite(d) || d < 0 || d > max)
            throw new FormatException($"levels.{level}: {name} is missing or not a number from 0 to {max}");
        return d;
    }
}
