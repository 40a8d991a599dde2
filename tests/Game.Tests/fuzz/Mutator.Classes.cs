#nullable enable
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// The play every loading case gets, and damage aimed at what the game promises in particular: weapon records,
/// the role of a template a field names, scores and counts too big to add, pointers and pad axes that mean nothing,
/// and fonts broken past reading.
/// </summary>
public sealed partial class Mutator
{
    /// <summary>
    /// A seeded play of <paramref name="frames"/> frames: mostly running right (with runs, jumps and double jumps,
    /// the odd step back and crouch), firing in bursts, throwing, using, reloading and changing weapons, so the
    /// hero meets the first enemies, pickups and switches with every kind of action in hand.
    /// </summary>
    public string PlayReplay(int frames)
    {
        var events = new List<(int Frame, int Order, string Line)>();
        int order = 0;
        void Press(int at, int hold, string key)
        {
            if (at >= frames) return;
            events.Add((at, order++, $"{at} down {key}"));
            events.Add((Math.Min(frames, at + Math.Max(1, hold)), order++, $"{Math.Min(frames, at + Math.Max(1, hold))} up {key}"));
        }
        // Every action at least once, whatever the draws below.
        foreach (var key in new[] { "Space", "F", "G", "E" }) Press(20 + rng.Next(Math.Max(1, frames - 40)), key == "F" ? 20 : 3, key);
        for (int f = 0; f < frames;)
        {
            int len = 20 + rng.Next(60);
            string dir = Chance(85) ? "D" : "A";
            Press(f, len, dir);
            if (Chance(30)) Press(f + rng.Next(10), len - 5, "LeftShift");
            for (int t = f + rng.Next(10); t < f + len; t += 8 + rng.Next(25))
            {
                switch (rng.Next(10))
                {
                    case 0 or 1 or 2: Press(t, 3 + rng.Next(12), "Space"); if (Chance(40)) Press(t + 8 + rng.Next(6), 4, "Space"); break;
                    case 3 or 4: Press(t, 6 + rng.Next(30), "F"); break;
                    case 5: Press(t, 2, "G"); break;
                    case 6: Press(t, 2, "E"); break;
                    case 7: Press(t, 2, Pick(new[] { "Q", "D1", "D2", "D3", "D4", "R" })); break;
                    case 8: Press(t, 5 + rng.Next(20), Pick(new[] { "S", "W", "C" })); break;
                    default: Press(t, 2, "F"); break;
                }
            }
            f += len;
        }
        var sb = new StringBuilder("# generated play: move, jump, fire, throw, use, change weapons\n");
        foreach (var e in events.OrderBy(e => e.Frame).ThenBy(e => e.Order)) sb.Append(e.Line).Append('\n');
        return sb.ToString();
    }

    // A weapon field, values it may hold, and values no weapon can be (each a mistake the loader must refuse).
    // Each weapon field, values a weapon may hold (the shipped weapons' and the edges of the README's ranges), and
    // values outside those ranges or of the wrong type.
    private static readonly (string Field, string[] Fine, string[] Mistakes)[] WeaponFields =
    {
        ("damage", new[] { "1", "7", "1000" }, new[] { "0", "-1", "1001", "2147483647", "1e9" }),
        ("fireRate", new[] { "0.1", "0.9", "7", "13", "60" }, new[] { "0", "-1", "1e-45", "0.09", "61", "1e9", "\"7\"" }),
        ("pellets", new[] { "1", "7", "64" }, new[] { "0", "-1", "65", "1000000", "2.5" }),
        ("spread", new[] { "0", "2.5", "11", "180" }, new[] { "-1", "180.5", "1e9", "\"2\"" }),
        ("explosionRadius", new[] { "0", "2", "10" }, new[] { "-1", "10.5", "1e9", "1e30" }),
        ("magazineSize", new[] { "1", "6", "60", "9999" }, new[] { "-1", "0", "10000", "2147483647", "1.5" }),
        ("reloadTime", new[] { "0", "1.1", "2.4", "30" }, new[] { "-1", "30.5", "1e9" }),
        ("startReserve", new[] { "0", "6", "120", "9999" }, new[] { "-1", "10000", "2147483647" }),
        ("bulletSpeed", new[] { "1", "13", "27", "100" }, new[] { "0", "-1", "0.5", "101", "1e9" }),
        ("range", new[] { "0", "8", "22", "100" }, new[] { "-1", "101", "1e9" }),
        ("projectileScale", new[] { "0.1", "1", "10" }, new[] { "0", "-1", "0.05", "11", "1e9" }),
        ("shake", new[] { "0", "0.12", "1" }, new[] { "-1", "1.5", "1e9" }),
        ("automatic", new[] { "true", "false" }, new[] { "\"true\"", "1", "null" }),
        ("infiniteReserve", new[] { "true", "false" }, new[] { "\"yes\"", "0" }),
    };

    /// <summary>
    /// A weapon record with fields set to values it may hold, or (<paramref name="mistake"/> set) one mistake: a value
    /// outside the field's range, a wrong type, a duplicated or missing key, or no fields at all.
    /// </summary>
    public byte[] Weapon(byte[] original, out bool mistake)
    {
        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var writer = new Writer();
        mistake = Chance(60);
        if (mistake && Chance(10)) { Log.Add("{}"); return "{}"u8.ToArray(); }
        if (mistake && Chance(12))
        {
            var key = Pick(root.Select(kv => kv.Key).ToList());
            writer.DuplicateSame.Add(root[key]!);
            Log.Add($"duplicate {key}");
            return Encoding.UTF8.GetBytes(writer.Write(root));
        }
        if (mistake && Chance(12))
        {
            // Every field but the icon is required.
            var key = Pick(root.Select(kv => kv.Key).Where(k => k != "icon").ToList());
            root.Remove(key);
            Log.Add($"delete {key}");
            return Encoding.UTF8.GetBytes(writer.Write(root));
        }
        int edits = mistake ? 1 : 1 + rng.Next(3);
        for (int i = 0; i < edits; i++)
        {
            var (field, fine, mistakes) = Pick(WeaponFields);
            var v = mistake && i == 0 ? Pick(mistakes) : Pick(fine);
            root[field] = 0;
            writer.Raw[root[field]!] = v;
            Log.Add($"{field} = {v}");
        }
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    // Template fields by role, and templates that certainly lack what the role needs.
    private static readonly (string Role, string[] Fields, string[] Wrong)[] Roles =
    {
        ("projectile", new[] { "projectileTemplate", "grenadeTemplate", "bulletTemplate", "bottleTemplate", "bombTemplate" },
            new[] { "GameManager", "Coin", "Soldier", "Drone", "Hero", "Crate", "Impact", "MainCamera" }),
        ("effect", new[] { "impactFx", "hitFx", "explosionFx", "collectFx", "breakFx", "muzzleFlashTemplate" },
            new[] { "Soldier", "Hero", "GameManager", "Drone", "Thug", "Checkpoint", "LevelExit" }),
        ("drop", new[] { "dropTemplate", "drop" }, new[] { "Hero", "Soldier", "GameManager", "Bullet", "MainCamera", "Drone", "Crate" }),
    };

    /// <summary>The files that name templates by role, relative to assets/.</summary>
    public static IEnumerable<string> RoleFiles(string assets) =>
        Directory.GetFiles(Path.Combine(assets, "templates"), "*.json").Concat(Directory.GetFiles(Path.Combine(assets, "weapons"), "*.json"))
            .Where(f => Roles.Any(r => r.Fields.Any(field => File.ReadAllText(f).Contains($"\"{field}\""))))
            .Select(f => Path.GetRelativePath(assets, f).Replace('\\', '/')).Order();

    /// <summary>One template field set to a template of the wrong kind for its role.</summary>
    public byte[] WrongRole(byte[] original)
    {
        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var all = new List<JsonNode>();
        Collect(root, all);
        var named = all.Where(n => n.Parent is JsonObject && n is JsonValue v && v.TryGetValue<string>(out _)
            && Roles.Any(r => r.Fields.Contains(n.GetPropertyName()))).ToList();
        var node = Pick(named);
        var role = Roles.First(r => r.Fields.Contains(node.GetPropertyName()));
        var wrong = Pick(role.Wrong.Where(w => w != (string)node!).ToList());
        var writer = new Writer();
        writer.Raw[node] = JsonSerializer.Serialize(wrong);
        Log.Add($"{node.GetPath()} ({role.Role}) = {wrong}");
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    /// <summary>Files with scores and counts, and the fields in them.</summary>
    public static readonly (string File, string Field)[] Counts =
    {
        ("templates/Soldier.json", "scoreValue"), ("templates/Thug.json", "scoreValue"), ("templates/Drone.json", "scoreValue"),
        ("templates/Coin.json", "amount"), ("templates/GrenadePickup.json", "amount"), ("templates/AmmoPickup.json", "amount"),
        ("templates/HealthPickup.json", "amount"), ("weapons/hmg.json", "startReserve"), ("weapons/rifle.json", "magazineSize"),
        ("templates/Hero.json", "maxHealth"),
    };

    /// <summary>
    /// A score or count set to a number whose sums would wrap (a mistake past any stated limit), or to a large one a
    /// limit may still allow, whose sums must not wrap.
    /// </summary>
    public byte[] Overflow(byte[] original, string field, out bool mistake)
    {
        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var all = new List<JsonNode>();
        Collect(root, all);
        var writer = new Writer();
        mistake = Chance(70);
        var v = mistake ? Pick(new[] { "2147483647", "2147483646", "1073741824", "4294967295", "9223372036854775807" }) : Pick(new[] { "1000", "9999", "100000" });
        foreach (var n in all.Where(n => n.Parent is JsonObject && n is JsonValue && n.GetPropertyName() == field))
        {
            writer.Raw[n] = v;
            Log.Add($"{n.GetPath()} = {v}");
        }
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    /// <summary>
    /// Pointer and pad lines added to a play: more than 64 pointers held, ids reused without an up, moves and ups with
    /// no down, axes past -1..1 (mistakes), and the edges of what is allowed. <paramref name="mistake"/> says whether
    /// the README's limits make the replay one to refuse.
    /// </summary>
    public string PointerReplay(string play, out bool mistake)
    {
        var lines = new List<(int Frame, string Line)>();
        foreach (var l in play.Split('\n'))
            if (l.Length > 0 && l[0] != '#') lines.Add((int.Parse(l.Split(' ')[0]), l));
        mistake = false;
        int edits = 1 + rng.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = 5 + rng.Next(250);
            string P(string ev, int id) => $"{at} {ev} {id} {rng.Next(1280)} {rng.Next(720)}";
            switch (rng.Next(8))
            {
                case 0:
                {
                    // Past the limit of pointers held at once, or just at it.
                    bool over = Chance(50);
                    int n = over ? Pick(new[] { 65, 100, 1024 }) : 64;
                    mistake |= over;
                    for (int id = 0; id < n; id++) lines.Add((at, P("pointer-down", id == 63 && n == 64 ? 1023 : id)));
                    Log.Add($"{n} pointers down at {at}");
                    break;
                }
                case 1:
                {
                    int id = Pick(new[] { -1, 0, 3 });
                    lines.Add((at, P("pointer-down", id)));
                    at += rng.Next(3);
                    lines.Add((at, P("pointer-down", id)));
                    Log.Add($"pointer {id} down twice at {at}");
                    break;
                }
                case 2:
                {
                    int id = Pick(new[] { -1, 0, 7, 1023 });
                    lines.Add((at, P(Pick(new[] { "pointer-move", "pointer-up" }), id)));
                    Log.Add($"pointer {id} moves or lifts with no down at {at}");
                    break;
                }
                case 3:
                {
                    var v = Pick(new[] { "1.5", "-2", "1e30", "-1.0001", "100" });
                    mistake = true;
                    lines.Add((at, $"{at} pad-axis {Pick(new[] { "LeftX", "LeftY" })} {v}"));
                    Log.Add($"axis {v} at {at}");
                    break;
                }
                case 4:
                {
                    var v = Pick(new[] { "1", "-1", "0.9999", "-0", "0.15", "0.3", "0.65", "1e-45" });
                    lines.Add((at, $"{at} pad-axis {Pick(new[] { "LeftX", "LeftY" })} {v}"));
                    lines.Add((at + 30, $"{at + 30} pad-axis LeftX 0"));
                    Log.Add($"axis {v} at {at}");
                    break;
                }
                case 5:
                {
                    // A touch held across the on-screen controls, moved and lifted, or lifted twice.
                    int id = rng.Next(4);
                    lines.Add((at, P("pointer-down", id)));
                    for (int k = 1; k < 6; k++) lines.Add((at + k, $"{at + k} pointer-move {id} {rng.Next(-200, 1480)} {rng.Next(-200, 920)}"));
                    lines.Add((at + 8, $"{at + 8} pointer-up {id} 0 0"));
                    if (Chance(50)) lines.Add((at + 9, $"{at + 9} pointer-up {id} 0 0"));
                    Log.Add($"touch {id} dragged at {at}");
                    break;
                }
                case 6:
                    lines.Add((at, $"{at} pad-down {Pick(new[] { "A", "X", "B", "Y", "Start", "RightShoulder" })}"));
                    Log.Add($"pad button held from {at}, never let go");
                    break;
                default:
                    lines.Add((at, $"{at} pointer-hover -1 {rng.Next(-100000, 100001)} {rng.Next(720)}"));
                    Log.Add($"hover at {at}");
                    break;
            }
        }
        var sb = new StringBuilder();
        foreach (var (_, l) in lines.OrderBy(l => l.Frame)) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>A font that cannot be read: its glyph table overwritten, or the file cut to half or less.</summary>
    public byte[] BrokenFont(byte[] data)
    {
        var d = (byte[])data.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        int glyf = -1;
        for (int i = 0; i < tables; i++)
            if (Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == "glyf") glyf = 12 + 16 * i;
        if (glyf < 0 || Chance(40))
        {
            int at = d.Length / Pick(new[] { 2, 3, 10 });
            Log.Add($"cut at {at}");
            return d.AsSpan(0, at).ToArray();
        }
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(glyf + 8)), len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(glyf + 12));
        byte fill = Pick(new byte[] { 0x00, 0xFF, 0x7F });
        bool noise = Chance(50);
        for (int i = off; i < off + len && i < d.Length; i++) d[i] = noise ? (byte)rng.Next(256) : fill;
        Log.Add(noise ? "glyf overwritten with noise" : $"glyf overwritten with 0x{fill:X2}");
        return d;
    }
}
