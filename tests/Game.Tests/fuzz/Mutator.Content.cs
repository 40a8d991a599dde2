#nullable enable
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// Damage aimed at the later content: the sheets' nine-slice borders, the settings of the scenery, props, platforms
/// and switches (by the kind of value each takes), and level objects of those templates placed with such settings.
/// </summary>
public sealed partial class Mutator
{
    private enum FieldKind { Number, Int, Bool, Vector, Actions, Text, Motion, Template, Mask, Sprites }

    // The settings of the newer components and the kind of value each takes.
    private static readonly Dictionary<string, (string Field, FieldKind Kind)[]> NewFields = new()
    {
        ["MovingPlatform"] = new[] { ("travel", FieldKind.Vector), ("period", FieldKind.Number), ("phaseOffset", FieldKind.Number), ("spin", FieldKind.Number), ("carryRiders", FieldKind.Bool) },
        ["Interactable"] = new[] { ("onInteract", FieldKind.Actions), ("onInteract", FieldKind.Actions), ("range", FieldKind.Number), ("prompt", FieldKind.Text) },
        ["EnvironmentAnimator"] = new[] { ("motion", FieldKind.Motion), ("amount", FieldKind.Number), ("speed", FieldKind.Number), ("driftRange", FieldKind.Number), ("randomPhase", FieldKind.Bool) },
        ["BirdFlight"] = new[]
        {
            ("flapFrames", FieldKind.Sprites), ("flapFps", FieldKind.Number), ("speed", FieldKind.Number), ("travelRange", FieldKind.Number), ("climbWhileFlapping", FieldKind.Number),
            ("sinkWhileGliding", FieldKind.Number), ("maxAltitudeOffset", FieldKind.Number), ("bankDegrees", FieldKind.Number), ("cryVolume", FieldKind.Number),
        },
        ["BlobShadow"] = new[] { ("maxHeight", FieldKind.Number), ("width", FieldKind.Number), ("opacity", FieldKind.Number), ("groundMask", FieldKind.Mask) },
        ["Breakable"] = new[]
        {
            ("explosive", FieldKind.Bool), ("explosionRadius", FieldKind.Number), ("explosionDamage", FieldKind.Int), ("dropChance", FieldKind.Number),
            ("explosionFx", FieldKind.Template), ("breakFx", FieldKind.Template), ("drop", FieldKind.Template),
        },
        ["SpriteTiler"] = new[] { ("maxTiles", FieldKind.Int) },
        ["FxAnim"] = new[] { ("maxLifetime", FieldKind.Number) },
        ["BoxCollider"] = new[] { ("size", FieldKind.Vector), ("offset", FieldKind.Vector) },
    };

    /// <summary>The templates of the later content (the enemies and the hero for their shadows and the interactor).</summary>
    public static readonly string[] NewTemplates =
    {
        "Bird", "Lantern", "Cloud", "TallGrass", "Sapling", "MovingPlatform", "RisingPlatform", "Switch", "Gate", "Crate", "Barrel",
        "CrateDebris", "FuelBlast", "Hero", "Soldier", "Thug", "Drone",
    };

    /// <summary>The later sheets: the two with nine-slice borders first.</summary>
    public static readonly string[] NewSheets = { "UI.json", "UIButtons.json", "life.json", "objects.json", "mechanisms.json", "drone.json", "soldier.json", "thug.json" };

    // Action lists a level designer could type, or a hostile file hold: empty, odd separators, bad targets and
    // methods, lists that switch off the hero, the switch itself, the camera, or restart the level from a use.
    private static readonly string[] NastyActions =
    {
        "", " ", ";", ";;;;", "\n\n", "self", "self.", ".toggle", "Gate1.", "Gate1..toggle", "Gate1.explode", "Gate1.toggle.toggle",
        "self.toggle", "self.deactivate; self.activate", "self.deactivate; self/On.toggle", "Hero.deactivate", "Hero.toggle; Hero.toggle",
        "MainCamera.deactivate", "GameManager.deactivate", "AudioManager.deactivate", "Nobody.toggle", "self/Nope.toggle", "self/../Gate1.toggle",
        "/Gate1.toggle", "Gate1/.toggle", "Gate1//Picture.toggle", "Gate1/Picture.deactivate", "Gate1.Component.Destroy", "self.Interactable.Destroy",
        "Hero.Health.Kill", "GameManager.GameManager.RestartLevel", "GameManager.GameManager.CompleteLevel", "GameManager.GameManager.TogglePause",
        "GameManager.GameManager.Retry", "Hero.PlayerCombat.ThrowGrenade", "MainCamera.CameraController.Snap", "Bird1.BirdFlight.TryCry",
        "Crate4/Body.Breakable.OnBroken", "Barrel2/Body.Health.Kill", "Hero.Interactable.Destroy", "Gate1.SpriteRenderer.ToString",
        "Gate1.Nope.Method", "Gate1.Interactable.Interact", "Switch1.Interactable.OnStart", "Gate1.Object.GetType", "\u0000.toggle", "Gate1.\u0007",
        "\u202eGate1.toggle", "\ud800.toggle", "Gate1 . toggle", "  Gate1.deactivate  ;  ", "gate1.DEACTIVATE", "Gate1.Deactivate",
    };

    private string NastyActionList()
    {
        switch (rng.Next(6))
        {
            case 0:
            {
                // Long lists at and past the limit, and a long name.
                int n = Pick(new[] { 63, 64, 65, 1000, 100_000 });
                return string.Join(";", Enumerable.Repeat(Pick(new[] { "Gate1.toggle", "self/On.toggle", "Hero.toggle", "self.toggle" }), n));
            }
            case 1: return new string('G', Pick(new[] { 300, 5000, 200_000 })) + ".toggle";
            default:
            {
                int n = 1 + rng.Next(3);
                var parts = new string[n];
                for (int i = 0; i < n; i++) parts[i] = Pick(NastyActions);
                return string.Join(Pick(new[] { ";", "; ", "\n", ",", " " }), parts);
            }
        }
    }

    private static readonly string[] NumberTokens =
    {
        "0", "-0", "-1", "1e-320", "1e-45", "0.0001", "1e308", "-1e308", "3.4e38", "-3.4e38", "1e38", "2147483647", "-2147483648", "1000000", "65536",
    };
    private static readonly string[] NumberTexts = { "NaN", "Infinity", "-Infinity", "1e999", "-1e999", "abc", "", "1,5", "0x10", " 2 " };
    private static readonly string[] VectorTexts =
    {
        "NaN,0", "0,NaN", "Infinity,0", "0,-Infinity", "1e38,1e38", "-1e38,0", "3.4e38,3.4e38", "1e999,0", "0,0", "1e-45,0", "100000,0", "0,-100000",
        "1,", ",1", "", "1,2,3", "x,y", " 5 , 5 ", "NaN,NaN",
    };
    private static readonly string[] TemplateNames = { "", "Crate", "Barrel", "Hero", "Nope", "FuelBlast", "GameManager", "MovingPlatform", "Bird", "Switch", "Gate", "sprites/life.json" };
    private static readonly string[] MotionNames = { "Sway", "Bob", "Drift", "Pulse", "drift", "Nope", "", "4", "-1", "99", "Sway,Bob" };

    /// <summary>A JSON value for a template field of this kind.</summary>
    private string TemplateValue(FieldKind kind)
    {
        string Str(string s) => JsonSerializer.Serialize(s);
        if (Chance(10)) return Pick(new[] { "null", "{}", "[]", "\"\"", "true", "[[1]]" });
        return kind switch
        {
            FieldKind.Number or FieldKind.Int => Chance(70) ? Pick(NumberTokens) : Chance(50) ? Pick(AbsurdNumbers) : Str(Pick(NumberTexts)),
            FieldKind.Bool => Pick(new[] { "true", "false", "0", "1", "\"yes\"", "\"true\"" }),
            FieldKind.Vector => Chance(50) ? Str(Pick(VectorTexts)) : $"[{Pick(AbsurdNumbers)}, {Pick(AbsurdNumbers)}]",
            FieldKind.Actions => Chance(80) ? Str(NastyActionList()) : "[" + string.Join(",", Enumerable.Range(0, 1 + rng.Next(3)).Select(_ => Str(Pick(NastyActions)))) + "]",
            FieldKind.Text => Str(Pick(new[] { "", " ", "\u0007", "line\nbreak", new string('W', 5000), "\u202e", "{0}", "%s" })),
            FieldKind.Motion => Chance(80) ? Str(Pick(MotionNames)) : Pick(new[] { "0", "3", "4", "-1", "2147483647" }),
            FieldKind.Template => Str(Pick(TemplateNames)),
            FieldKind.Mask => Pick(new[] { "[]", "[\"Nope\"]", "\"Ground\"", "[\"Ground\", \"Ground\"]", "[\"\"]", "[1]", "[\"Default\", \"Player\", \"Enemy\"]" }),
            _ => Pick(new[] { "[]", "[\"\"]", "[\"sprites/life.json#nope\"]", "[\"sprites/life.json#bird_0\"]", "[null]", "\"sprites/life.json#bird_0\"",
                "[" + string.Join(",", Enumerable.Repeat("\"sprites/life.json#bird_0\"", Pick(new[] { 1000, 100_000 }))) + "]" }),
        };
    }

    /// <summary>A template of the later content with one to three of its settings set to values of their kind that no designer meant.</summary>
    public byte[] NewTemplate(byte[] original)
    {
        if (Chance(15)) return Json(original);
        JsonNode? root;
        try { root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return Flip(original); }
        if (root == null) return Flip(original);
        var all = new List<JsonNode>();
        Collect(root, all);
        var comps = all.OfType<JsonObject>().Where(o => o["type"] is JsonValue v && v.TryGetValue<string>(out var t) && NewFields.ContainsKey(t)).ToList();
        if (comps.Count == 0) return Json(original);
        var writer = new Writer();
        int edits = 1 + rng.Next(3);
        for (int i = 0; i < edits; i++)
        {
            var comp = Pick(comps);
            var (field, kind) = Pick(NewFields[comp["type"]!.GetValue<string>()]);
            comp[field] = 0;
            var v = TemplateValue(kind);
            writer.Raw[comp[field]!] = v;
            Log.Add($"{comp.GetPath()}.{field} = {Clip(v)}");
        }
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    /// <summary>A sheet with nine-slice borders that are the wrong shape, negative, huge, not whole, or too wide for their frame.</summary>
    public byte[] SheetBorders(byte[] original)
    {
        if (Chance(30)) return Json(original);
        JsonNode? root;
        try { root = JsonNode.Parse(original); }
        catch (JsonException) { return Flip(original); }
        if (root?["frames"] is not JsonArray frames || frames.Count == 0) return Json(original);
        var writer = new Writer();
        var bordered = frames.OfType<JsonObject>().Where(f => f.ContainsKey("border")).ToList();
        int edits = 1 + rng.Next(2);
        for (int i = 0; i < edits; i++)
        {
            // Mostly a frame that has borders; now and then one that had none.
            var frame = bordered.Count > 0 && Chance(80) ? Pick(bordered) : (JsonObject)frames[rng.Next(frames.Count)]!;
            int w = frame["w"] is JsonValue wv && wv.TryGetValue<int>(out var ww) ? ww : 64;
            int h = frame["h"] is JsonValue hv && hv.TryGetValue<int>(out var hh) ? hh : 64;
            string v = rng.Next(5) switch
            {
                0 => Pick(new[] { "[]", "[1]", "[1, 2, 3]", "[1, 2, 3, 4, 5]", "null", "{}", "\"28\"", "28", "[[1], 2, 3, 4]", "[\"a\", 0, 0, 0]", "[null, 0, 0, 0]",
                    "[true, 0, 0, 0]", "{\"l\": 1}" }),
                1 => $"[{Pick(AbsurdNumbers)}, {Pick(new[] { "0", "1", "-1" })}, {Pick(AbsurdNumbers)}, {Pick(new[] { "0", "1", "-1" })}]",
                2 => $"[{Pick(new[] { "1.5", "0.0001", "28.0", "2.8e1", "-0.5", "1e1" })}, 0, 0, 0]",
                // Borders that meet, cross or pass the frame's size.
                3 => Pick(new[] { $"[{w / 2}, {h / 2}, {w / 2}, {h / 2}]", $"[{w}, 0, 1, 0]", $"[0, {h}, 0, {h}]", $"[{w}, {h}, {w}, {h}]", $"[{w - 1}, 0, 0, 0]",
                    $"[0, 0, 0, {h + 1}]", "[2147483647, 0, 1, 0]", "[1073741824, 0, 1073741824, 0]" }),
                _ => "[0, 0, 0, 0]",
            };
            frame["border"] = 0;
            writer.Raw[frame["border"]!] = v;
            Log.Add($"{frame.GetPath()}.border = {v}");
            // Sometimes the frame shrinks under its borders.
            if (Chance(20))
            {
                var key = Pick(new[] { "w", "h" });
                var s = Pick(new[] { "0", "1", "2", "-1" });
                frame[key] = 0;
                writer.Raw[frame[key]!] = s;
                Log.Add($"{frame.GetPath()}.{key} = {s}");
            }
        }
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    // A placed object: its class, name, where its point is (pixels), a rectangle's size, and the properties it may take.
    private sealed record Placement(string Class, string Name, double X, double Y, double W, double H, (string Key, FieldKind Kind)[] Props);

    // Around the hero's spawn in level1 (528, 1920; 96 pixels a unit): the switch within reach, crates and a barrel
    // in the line of fire, a gate and platforms ahead, the scenery in view.
    private static readonly Placement[] Placements =
    {
        new("Switch", "Switch1", 560, 1920, 0, 0, new[] { ("Interactable.onInteract", FieldKind.Actions), ("Interactable.onInteract", FieldKind.Actions), ("Interactable.range", FieldKind.Number), ("Interactable.prompt", FieldKind.Text) }),
        new("Gate", "Gate1", 1100, 1632, 96, 288, new[] { ("SpriteTiler.maxTiles", FieldKind.Int), ("Picture:SpriteRenderer.sortingOrder", FieldKind.Int) }),
        new("Crate", "Crate4", 760, 1920, 0, 0, new[] { ("Body:Breakable.dropChance", FieldKind.Number), ("Body:Breakable.drop", FieldKind.Template), ("Body:Breakable.breakFx", FieldKind.Template), ("Body:Health.maxHealth", FieldKind.Number), ("Shadow:BlobShadow.width", FieldKind.Number), ("Shadow:BlobShadow.maxHeight", FieldKind.Number) }),
        new("Barrel", "Barrel2", 860, 1920, 0, 0, new[] { ("Body:Breakable.explosionRadius", FieldKind.Number), ("Body:Breakable.explosionDamage", FieldKind.Int), ("Body:Breakable.explosionFx", FieldKind.Template), ("Body:Breakable.explosive", FieldKind.Bool), ("Shadow:BlobShadow.opacity", FieldKind.Number), ("Shadow:BlobShadow.groundMask", FieldKind.Mask) }),
        new("MovingPlatform", "Platform1", 700, 1700, 0, 0, new[] { ("MovingPlatform.travel", FieldKind.Vector), ("MovingPlatform.period", FieldKind.Number), ("MovingPlatform.phaseOffset", FieldKind.Number), ("MovingPlatform.spin", FieldKind.Number), ("MovingPlatform.carryRiders", FieldKind.Bool) }),
        new("RisingPlatform", "Lift1", 1300, 1920, 0, 0, new[] { ("MovingPlatform.travel", FieldKind.Vector), ("MovingPlatform.period", FieldKind.Number), ("MovingPlatform.phaseOffset", FieldKind.Number), ("MovingPlatform.spin", FieldKind.Number) }),
        new("Bird", "Bird1", 700, 900, 0, 0, new[] { ("BirdFlight.speed", FieldKind.Number), ("BirdFlight.flapFps", FieldKind.Number), ("BirdFlight.travelRange", FieldKind.Number), ("BirdFlight.maxAltitudeOffset", FieldKind.Number), ("BirdFlight.bankDegrees", FieldKind.Number), ("BirdFlight.climbWhileFlapping", FieldKind.Number), ("BirdFlight.cryVolume", FieldKind.Number) }),
        new("Cloud", "Cloud1", 900, 700, 0, 0, new[] { ("EnvironmentAnimator.driftRange", FieldKind.Number), ("EnvironmentAnimator.amount", FieldKind.Number), ("EnvironmentAnimator.motion", FieldKind.Motion) }),
        new("Lantern", "Lantern1", 650, 1650, 0, 0, new[] { ("EnvironmentAnimator.motion", FieldKind.Motion), ("EnvironmentAnimator.amount", FieldKind.Number), ("EnvironmentAnimator.speed", FieldKind.Number), ("Glow:EnvironmentAnimator.motion", FieldKind.Motion), ("Glow:EnvironmentAnimator.amount", FieldKind.Number) }),
        new("TallGrass", "Grass1", 450, 1920, 0, 0, new[] { ("EnvironmentAnimator.motion", FieldKind.Motion), ("EnvironmentAnimator.amount", FieldKind.Number), ("EnvironmentAnimator.speed", FieldKind.Number), ("EnvironmentAnimator.randomPhase", FieldKind.Bool) }),
        new("Sapling", "Sapling1", 380, 1920, 0, 0, new[] { ("EnvironmentAnimator.motion", FieldKind.Motion), ("EnvironmentAnimator.amount", FieldKind.Number), ("EnvironmentAnimator.driftRange", FieldKind.Number) }),
    };

    /// <summary>A Tiled property for a field of this kind: mostly well-formed, with the value no designer meant.</summary>
    private string TiledProperty(string key, FieldKind kind)
    {
        string Str(string s) => JsonSerializer.Serialize(s);
        string P(string type, string value) => $"{{\"name\":{Str(key)},\"type\":\"{type}\",\"value\":{value}}}";
        if (Chance(5)) return P(Pick(new[] { "float", "int", "string", "bool", "color", "object", "file", "class" }), Pick(new[] { "NaN", "null", "[]", "{}", "\"x\"", "1e999" }));
        switch (kind)
        {
            case FieldKind.Number:
                return Chance(60) ? P("float", Pick(NumberTokens)) : P("string", Str(Pick(NumberTexts)));
            case FieldKind.Int:
                return Chance(70) ? P("int", Pick(new[] { "0", "-1", "2147483647", "-2147483648", "9999999999", "1000000" })) : P("float", Pick(new[] { "1.5", "1e308", "-0.5" }));
            case FieldKind.Bool:
                return Chance(60) ? P("bool", Pick(new[] { "true", "false" })) : P(Pick(new[] { "string", "int" }), Pick(new[] { "\"yes\"", "2", "\"\"" }));
            case FieldKind.Vector: return P("string", Str(Pick(VectorTexts)));
            case FieldKind.Actions: return P("string", Str(NastyActionList()));
            case FieldKind.Text: return P("string", Str(Pick(new[] { "", " ", "\u0007", "line\nbreak", new string('W', 5000), "\u202e" })));
            case FieldKind.Motion: return Chance(80) ? P("string", Str(Pick(MotionNames))) : P("int", Pick(new[] { "0", "3", "4", "-1" }));
            case FieldKind.Template: return P("string", Str(Pick(TemplateNames)));
            case FieldKind.Mask: return P("string", Str(Pick(new[] { "", "Nope", "Ground", "Ground,Nope", "Default Ground" })));
            default: return P("string", "\"\"");
        }
    }

    /// <summary>
    /// level1 with the later content placed near the hero's spawn, so its code runs in a short play; with
    /// <paramref name="damage"/>, some of the objects get properties of their fields with values no designer meant,
    /// rectangles absurd sizes, and objects odd rotations. <paramref name="wireSwitch"/> has the switch open the gate
    /// (left out when a template is the damaged file: the level must then name nothing a damaged template may have lost).
    /// </summary>
    public byte[] PlaceNewContent(byte[] level, bool damage, bool wireSwitch)
    {
        var root = JsonNode.Parse(level)!.AsObject();
        var layer = root["layers"]!.AsArray().OfType<JsonObject>().First(l => (string?)l["type"] == "objectgroup");
        var objects = layer["objects"]!.AsArray();
        int id = (int)root["nextobjectid"]!;
        var writer = new Writer();
        var damaged = new HashSet<int>();
        if (damage)
            for (int n = 1 + rng.Next(4); damaged.Count < n;) damaged.Add(rng.Next(Placements.Length));
        for (int i = 0; i < Placements.Length; i++)
        {
            var p = Placements[i];
            var o = new JsonObject
            {
                ["id"] = id++, ["name"] = p.Name, ["type"] = p.Class, ["x"] = p.X, ["y"] = p.Y, ["width"] = p.W, ["height"] = p.H,
                ["rotation"] = 0, ["visible"] = true,
            };
            if (p.W == 0) o["point"] = true;
            var props = new List<string>();
            bool switchDefault = wireSwitch && p.Class == "Switch";
            if (damaged.Contains(i))
            {
                int k = 1 + rng.Next(Math.Min(3, p.Props.Length));
                for (int e = 0; e < k; e++)
                {
                    var (key, kind) = Pick(p.Props);
                    props.Add(TiledProperty(key, kind));
                    if (key == "Interactable.onInteract") switchDefault = false;
                    Log.Add($"{p.Name}: {Clip(props[^1])}");
                }
                if (Chance(20))
                {
                    var r = Pick(new[] { "90", "-45", "180", "1e308", "NaN", "360000" });
                    writer.Raw[o["rotation"]!] = r;
                    Log.Add($"{p.Name}: rotation {r}");
                }
                if (p.W > 0 && Chance(40))
                {
                    var (w, h) = (Pick(new[] { "0", "-96", "0.001", "1e308", "10000000", "NaN" }), Pick(new[] { "0", "-288", "0.001", "1e308", "10000000" }));
                    writer.Raw[o["width"]!] = w;
                    writer.Raw[o["height"]!] = h;
                    Log.Add($"{p.Name}: size {w}x{h}");
                }
            }
            if (switchDefault) props.Insert(0, "{\"name\":\"Interactable.onInteract\",\"type\":\"string\",\"value\":\"self/Off.toggle; self/On.toggle; Gate1.deactivate\"}");
            if (props.Count > 0)
            {
                o["properties"] = 0;
                writer.Raw[o["properties"]!] = "[" + string.Join(",", props) + "]";
            }
            objects.Add(o);
        }
        root["nextobjectid"] = id;
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    /// <summary>A play for the placed content: walk right, use the switch now and then, and fire into the crates.</summary>
    public const string PlacedReplay = "0 down D\n3 down E\n5 up E\n8 up D\n10 down F\n14 up F\n16 down E\n18 up E\n20 down D\n22 down F\n"
        + "26 up F\n30 down E\n32 up E\n34 down Space\n36 up Space\n40 down F\n44 up F\n46 down E\n48 up E\n";
}
