/*
 * Builds odd or broken templates, sprite sheets and a level around the later content, as bytes for
 * a loader to read. NewTemplate and SheetBorders edit one parsed file and hand it to Json or Flip
 * when there is nothing of theirs to edit, while PlaceNewContent adds objects to a level.
 * NewTemplate and PlaceNewContent settle the shared wild flag once per case, before asking for any
 * value, because TemplateValue, TiledProperty and NastyActionList all read it. Values are kept as
 * text and bound to placeholder nodes in a Writer, so tokens such as NaN, which are not JSON, can
 * still reach the output.
 */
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
    /// <summary>
    /// TemplateValue and TiledProperty both switch on this, and their last arms catch whatever has
    /// no arm of its own: Sprites in the well-formed switches, Actions and Text (and Sprites for a
    /// Tiled property) in the broken ones. A new kind added here would compile and silently take
    /// those values, so give it an arm in all four switches.
    /// </summary>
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

    // Action lists that load: odd but well-formed, they switch off the hero, the switch itself, the camera, the
    // platforms, break props, restart or end the level from a use, or name what is not there.
    private static readonly string[] OddActions =
    {
        "self.toggle", "self.deactivate; self.activate", "self.deactivate; self/On.toggle", "Hero.deactivate", "Hero.toggle; Hero.toggle",
        "MainCamera.deactivate", "GameManager.deactivate", "AudioManager.deactivate", "Nobody.toggle", "self/Nope.toggle", "Gate1/Picture.deactivate",
        "Gate1.deactivate; Gate1.activate", "Gate1.toggle", "Platform1.deactivate; Platform1.activate", "Lift1.toggle", "Crate4.deactivate",
        "Lantern1/Glow.toggle", "Cloud1.deactivate", "Bird1.toggle", "Switch1.deactivate", "Crate4/Body.toggle", "Barrel2/Shadow.deactivate",
        "Hero.Health.Kill", "Hero.Health.ResetHealth", "GameManager.GameManager.RestartLevel", "GameManager.GameManager.CompleteLevel",
        "GameManager.GameManager.TogglePause", "GameManager.GameManager.Retry", "Hero.PlayerCombat.ThrowGrenade", "MainCamera.CameraController.Snap",
        "Bird1.BirdFlight.TryCry", "Crate4/Body.Breakable.OnBroken", "Barrel2/Body.Breakable.OnBroken; Barrel2/Body.Breakable.OnBroken",
        "Barrel2/Body.Health.Kill", "Crate4/Body.Health.Kill; Crate4.deactivate", "  Gate1.deactivate  ;  ",
    };

    // Action lists that must be refused at load: empty entries, bad separators, targets, actions and methods.
    private static readonly string[] BrokenActions =
    {
        "", " ", ";", ";;;;", "\n\n", "self", "self.", ".toggle", "Gate1.", "Gate1..toggle", "Gate1.explode", "Gate1.toggle.toggle",
        "self/../Gate1.toggle", "/Gate1.toggle", "Gate1/.toggle", "Gate1//Picture.toggle", "Gate1.Component.Destroy", "self.Interactable.Destroy",
        "Gate1.SpriteRenderer.ToString", "Gate1.Nope.Method", "Gate1.Interactable.Interact", "Switch1.Interactable.OnStart", "Gate1.Object.GetType",
        "\u0000.toggle", "Gate1.\u0007", "\u202eGate1.toggle", "\ud800.toggle", "Gate1 . toggle", "gate1.DEACTIVATE", "Gate1.Deactivate",
    };

    /// <summary>
    /// Reads wild, so the caller must have settled that flag for the case first. The result is
    /// plain text, not JSON; callers quote it themselves.
    /// </summary>
    private string NastyActionList()
    {
        // One roll in six gives a long list. A roll of 1 gives an overlong name only in a wild
        // case and otherwise drops to the default, so a tame case builds a short list five times
        // in six.
        switch (rng.Next(6))
        {
            case 0:
            {
                // Long lists at and past the limit.
                int n = wild ? Pick(new[] { 65, 1000, 100_000 }) : Pick(new[] { 2, 63, 64 });
                // The action is picked once and repeated, so the entries are identical. Join puts
                // no separator at the end: n = 64 gives 64 actions and 63 semicolons, which keeps
                // the count exact at the limit.
                return string.Join(";", Enumerable.Repeat(Pick(new[] { "Gate1.toggle", "self/On.toggle", "Hero.toggle", "self.toggle", "Crate4/Body.Breakable.OnBroken" }), n));
            }
            // The guard keeps this out of tame cases, since no placed object has a name like it.
            case 1 when wild: return new string('G', Pick(new[] { 300, 5000, 200_000 })) + ".toggle";
            default:
            {
                int n = 1 + rng.Next(3);
                var parts = new string[n];
                // Chance is only rolled when wild is set, so wild and tame cases use up the random
                // sequence at different rates. In a wild case about half of the parts still come
                // from OddActions, which puts broken entries next to good ones.
                for (int i = 0; i < n; i++) parts[i] = wild && Chance(50) ? Pick(BrokenActions) : Pick(OddActions);
                // The comma and the space are offered only in wild cases, as they do not separate
                // actions. A part may hold semicolons of its own, so three parts such as
                // "Gate1.deactivate; Gate1.activate" make six actions.
                return string.Join(wild ? Pick(new[] { ";", "; ", "\n", ",", " " }) : Pick(new[] { ";", "; ", "\n" }), parts);
            }
        }
    }

    // Whether this case's values may be ones the loader refuses (wrong types, non-finite, out of range): most cases
    // hold only values that load, so the play runs with them.
    private bool wild;

    // Numbers that load yet no designer meant, and those that must be refused.
    private static readonly string[] OddNumbers =
    {
        "0", "-0", "-1", "1e-45", "0.0001", "0.5", "100", "1e6", "-1e6", "1e30", "-1e30", "3.4e38", "-3.4e38", "2147483647", "-2147483648", "65536",
    };
    /// <summary>
    /// Each of these fits a 32-bit int, the two extremes included, so the type is right and only
    /// the size is strange.
    /// </summary>
    private static readonly string[] OddInts = { "0", "-1", "2147483647", "-2147483648", "1000000", "65536" };
    /// <summary>
    /// Valid JSON number syntax with awkward magnitudes: 1e308 fits a double but is far above a
    /// float's limit of about 3.4e38, 1e999 is beyond a double too, 1e-320 becomes zero as a float,
    /// and the run of nines is too long for a 64-bit integer.
    /// </summary>
    private static readonly string[] NumberTokens = { "1e308", "-1e308", "1e999", "1e-320", "99999999999999999999999" };
    /// <summary>
    /// Callers quote these, so the loader meets a string where a number belongs, whether or not the
    /// text reads as one.
    /// </summary>
    private static readonly string[] NumberTexts = { "NaN", "Infinity", "-Infinity", "1e999", "-1e999", "abc", "", "1,5", "0x10", " 2 " };
    /// <summary>
    /// Two finite components in each. 3.4e38 is just under the largest float, so the value itself
    /// can be held, but squaring it for a length in float arithmetic overflows to infinity.
    /// </summary>
    private static readonly string[] OddVectors = { "1e30,1e30", "-3.4e38,0", "0,3.4e38", "3.4e38,-3.4e38", "0,0", "1e-45,0", "100000,0", "0,-100000", "-6,-6" };
    /// <summary>
    /// Covers the separate ways a pair can fail: a component that is not finite, one missing on
    /// either side, one too many, and text that is no number.
    /// </summary>
    private static readonly string[] BrokenVectors = { "NaN,0", "0,NaN", "Infinity,0", "0,-Infinity", "1e999,0", "1,", ",1", "", "1,2,3", "x,y", "NaN,NaN" };
    /// <summary>
    /// Existing templates in places that were not meant for them. A crate can be told to drop
    /// another Crate, or a blast effect can be the Hero or the GameManager.
    /// </summary>
    private static readonly string[] OddTemplates =
    {
        "Crate", "Barrel", "Hero", "FuelBlast", "GameManager", "MovingPlatform", "Bird", "Switch", "Gate", "CrateDebris", "ExplosionLarge", "MainCamera",
        "AudioManager", "Checkpoint", "LevelExit",
    };
    /// <summary>
    /// Names that resolve to no template in different ways: nothing at all, an unknown name, a
    /// sheet's path, a path with a parent step, and a real name with its extension left on.
    /// </summary>
    private static readonly string[] BrokenTemplates = { "", "Nope", "sprites/life.json", "../templates/Crate", "Crate.json" };
    /// <summary>
    /// The well-formed switches also offer the numbers 0 to 3 in place of these four names, so a
    /// motion added here needs its number added there.
    /// </summary>
    private static readonly string[] OddMotions = { "Sway", "Bob", "Drift", "Pulse" };
    /// <summary>
    /// Near misses: "drift" differs from a good name only in case, "4" is one past the numbers used
    /// for the good motions, and "Sway,Bob" joins two good names.
    /// </summary>
    private static readonly string[] BrokenMotions = { "drift", "Nope", "", "4", "-1", "99", "Sway,Bob" };

    /// <summary>A JSON value for a template field of this kind.</summary>
    private string TemplateValue(FieldKind kind)
    {
        // Gives a quoted and escaped JSON string, so line breaks and control characters in the odd
        // texts stay inside the token when the Writer copies it out unchanged.
        string Str(string s) => JsonSerializer.Serialize(s);
        // In a wild case two values in five are drawn from the broken sets and the rest fall
        // through to the well-formed switch, so one file can mix both. For numbers the nested
        // rolls give a NumberTokens entry half the time, and an absurd number or a quoted text a
        // quarter each.
        if (wild && Chance(40))
            return kind switch
            {
                FieldKind.Number or FieldKind.Int => Chance(50) ? Pick(NumberTokens) : Chance(50) ? Pick(AbsurdNumbers) : Str(Pick(NumberTexts)),
                FieldKind.Vector => Chance(50) ? Str(Pick(BrokenVectors)) : $"[{Pick(AbsurdNumbers)}, {Pick(AbsurdNumbers)}]",
                FieldKind.Motion => Chance(70) ? Str(Pick(BrokenMotions)) : Pick(new[] { "4", "-1", "2147483647" }),
                FieldKind.Template => Str(Pick(BrokenTemplates)),
                FieldKind.Mask => Pick(new[] { "[\"Nope\"]", "[\"\"]", "[1]" }),
                FieldKind.Sprites => Pick(new[] { "[\"\"]", "[\"sprites/life.json#nope\"]", "[null]", "\"sprites/life.json#bird_0\"" }),
                FieldKind.Bool => Pick(new[] { "0", "1", "\"yes\"", "\"true\"" }),
                _ => Pick(new[] { "null", "{}", "[]", "true", "[[1]]", "7" }),
            };
        // Being here does not make an action list well-formed: that arm calls NastyActionList and
        // checks wild itself, so a wild case can still get a broken one. Vectors come as a string
        // or as a two-number array, and actions as one string or as an array of one to three
        // strings. The last arm is reached by Sprites alone.
        return kind switch
        {
            FieldKind.Number => Pick(OddNumbers),
            FieldKind.Int => Pick(OddInts),
            FieldKind.Bool => Pick(new[] { "true", "false" }),
            FieldKind.Vector => Chance(50) ? Str(Pick(OddVectors)) : $"[{Pick(OddNumbers)}, {Pick(OddNumbers)}]",
            FieldKind.Actions => Chance(80) ? Str(NastyActionList()) : "[" + string.Join(",", Enumerable.Range(0, 1 + rng.Next(3)).Select(_ => Str(wild && Chance(50) ? Pick(BrokenActions) : Pick(OddActions)))) + "]",
            FieldKind.Text => Str(Pick(new[] { "", " ", "\u0007", "line\nbreak", new string('W', 5000), "\u202e", "{0}", "%s" })),
            FieldKind.Motion => Chance(80) ? Str(Pick(OddMotions)) : Pick(new[] { "0", "1", "2", "3" }),
            FieldKind.Template => Str(Pick(OddTemplates)),
            FieldKind.Mask => Pick(new[] { "[]", "\"Ground\"", "[\"Ground\", \"Ground\"]", "[\"Default\"]", "[\"Ground\", \"Default\"]" }),
            _ => Pick(new[] { "[]", "[\"sprites/life.json#bird_0\"]", "[\"sprites/life.json#bird_0\", \"sprites/life.json#bird_1\"]",
                "[" + string.Join(",", Enumerable.Repeat("\"sprites/life.json#bird_0\"", Pick(new[] { 1000, 100_000 }))) + "]" }),
        };
    }

    /// <summary>A template of the later content with one to three of its settings set to values of their kind that no designer meant.</summary>
    public byte[] NewTemplate(byte[] original)
    {
        // Keeps some plain structural and byte damage going to these templates as well, since the
        // edits below leave the rest of the file intact.
        if (Chance(15)) return Json(original);
        JsonNode? root;
        // Comments are accepted and lost, since the output is written from the tree. Text that
        // does not parse still yields a test case, by way of bit flips.
        try { root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return Flip(original); }
        // The JSON literal null parses without an exception but gives no node to edit.
        if (root == null) return Flip(original);
        var all = new List<JsonNode>();
        // Collect samples arrays of 100 elements or more, so components deep in a very long array
        // may not be offered below.
        Collect(root, all);
        // TryGetValue skips a "type" that is not a string instead of throwing on it. The names
        // that pass are keys of NewFields, which is what lets the lookup in the loop index it
        // without a check.
        var comps = all.OfType<JsonObject>().Where(o => o["type"] is JsonValue v && v.TryGetValue<string>(out var t) && NewFields.ContainsKey(t)).ToList();
        if (comps.Count == 0) return Json(original);
        // Rolled once for the whole template, and before the first TemplateValue call, so that the
        // edits agree on whether broken values are allowed: about three templates in ten.
        wild = Chance(30);
        var writer = new Writer();
        int edits = 1 + rng.Next(3);
        for (int i = 0; i < edits; i++)
        {
            // Drawn anew for each edit, so the same component, and even the same field, can come
            // up twice. The last value then wins, though the log lists both.
            var comp = Pick(comps);
            var (field, kind) = Pick(NewFields[comp["type"]!.GetValue<string>()]);
            // The 0 is never written out. It puts a fresh node in the tree for Raw to be keyed on,
            // and it adds the field if the component lacked it. The assignment must come before
            // the Raw entry, because setting the field again makes a new node and leaves the old
            // entry unused.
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
        // Nearly a third of the sheets get general damage instead, so the parts of a sheet other
        // than its borders are covered too.
        if (Chance(30)) return Json(original);
        JsonNode? root;
        try { root = JsonNode.Parse(original); }
        catch (JsonException) { return Flip(original); }
        // A sheet with no frames has nothing to give a border to, and picking a frame from an
        // empty array would throw.
        if (root?["frames"] is not JsonArray frames || frames.Count == 0) return Json(original);
        var writer = new Writer();
        // Listed before the edits begin, so a frame that gains its first border in one edit does
        // not count as bordered in the next.
        var bordered = frames.OfType<JsonObject>().Where(f => f.ContainsKey("border")).ToList();
        int edits = 1 + rng.Next(2);
        for (int i = 0; i < edits; i++)
        {
            // Mostly a frame that has borders; now and then one that had none.
            var frame = bordered.Count > 0 && Chance(80) ? Pick(bordered) : (JsonObject)frames[rng.Next(frames.Count)]!;
            // The real size is needed to place borders exactly at its edges. A width that is
            // missing, or is not a whole number, counts as 64 so that those cases can still be
            // built.
            int w = frame["w"] is JsonValue wv && wv.TryGetValue<int>(out var ww) ? ww : 64;
            int h = frame["h"] is JsonValue hv && hv.TryGetValue<int>(out var hh) ? hh : 64;
            // Five families, equally likely: wrong shape, absurd sizes, fractions, sizes set
            // against the frame, and all zero. Elements 0 and 2 are measured against the width, 1
            // and 3 against the height. For a 64 by 32 frame, [32, 16, 32, 16] meets exactly in
            // the middle and [64, 0, 1, 0] is one pixel too wide; 1073741824 twice adds up to
            // 2147483648, one more than an int can hold.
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
            // Works alike for a frame with a border and one without: the key is replaced or added,
            // and the new node carries the raw text.
            frame["border"] = 0;
            writer.Raw[frame["border"]!] = v;
            Log.Add($"{frame.GetPath()}.border = {v}");
            // Sometimes the frame shrinks under its borders.
            if (Chance(20))
            {
                // The border text was already worked out from the old size, so a border that
                // fitted a 64-pixel frame now stands on one of 2 pixels or fewer.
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
        new("Crate", "Crate4", 760, 1920, 0, 0, new[] { ("Body:Breakable.dropChance", FieldKind.Number), ("Body:Breakable.drop", FieldKind.Template), ("Body:Breakable.breakFx", FieldKind.Template), ("Body:Health.maxHealth", FieldKind.Int), ("Shadow:BlobShadow.width", FieldKind.Number), ("Shadow:BlobShadow.maxHeight", FieldKind.Number) }),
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
        // The type and the value go in as they stand, with only the key escaped. The caller must
        // therefore pass a finished token, and is free to pair a type with a value that does not
        // match it.
        string P(string type, string value) => $"{{\"name\":{Str(key)},\"type\":\"{type}\",\"value\":{value}}}";
        if (wild && Chance(40))
        {
            // Ignores the field's kind and pairs any type with any value. It is reached by 15% of
            // the 40%, so about 6% of the properties in a wild level.
            if (Chance(15)) return P(Pick(new[] { "float", "int", "string", "bool", "color", "object", "file", "class" }), Pick(new[] { "NaN", "null", "[]", "{}", "\"x\"", "1e999" }));
            // Where TemplateValue would use arrays, vectors and masks are single strings here.
            // Actions, Text and Sprites share the last arm, so a prompt can receive an action
            // list.
            return kind switch
            {
                FieldKind.Number => Chance(50) ? P("float", Pick(NumberTokens)) : P("string", Str(Pick(NumberTexts))),
                FieldKind.Int => P(Pick(new[] { "int", "float" }), Pick(new[] { "9999999999", "1.5", "1e308", "-0.5" })),
                FieldKind.Bool => P(Pick(new[] { "string", "int" }), Pick(new[] { "\"yes\"", "2", "\"\"" })),
                FieldKind.Vector => P("string", Str(Pick(BrokenVectors))),
                FieldKind.Motion => Chance(80) ? P("string", Str(Pick(BrokenMotions))) : P("int", Pick(new[] { "4", "-1" })),
                FieldKind.Template => P("string", Str(Pick(BrokenTemplates))),
                FieldKind.Mask => P("string", Str(Pick(new[] { "Nope", "Ground,Nope" }))),
                _ => P("string", Str(NastyActionList())),
            };
        }
        // One number in five is typed int, so a whole number also arrives where a float is usual.
        // Actions still go through NastyActionList, which can return a broken list if wild is set.
        return kind switch
        {
            FieldKind.Number => Chance(80) ? P("float", Pick(OddNumbers)) : P("int", Pick(OddInts)),
            FieldKind.Int => P("int", Pick(OddInts)),
            FieldKind.Bool => P("bool", Pick(new[] { "true", "false" })),
            FieldKind.Vector => P("string", Str(Pick(OddVectors))),
            FieldKind.Actions => P("string", Str(NastyActionList())),
            FieldKind.Text => P("string", Str(Pick(new[] { "", " ", "\u0007", "line\nbreak", new string('W', 5000), "\u202e" }))),
            FieldKind.Motion => Chance(80) ? P("string", Str(Pick(OddMotions))) : P("int", Pick(new[] { "0", "1", "2", "3" })),
            FieldKind.Template => P("string", Str(Pick(OddTemplates))),
            FieldKind.Mask => P("string", Str(Pick(new[] { "", "Ground", "Default" }))),
            _ => P("string", "\"\""),
        };
    }

    /// <summary>
    /// level1 with the later content placed near the hero's spawn, so its code runs in a short play; with
    /// <paramref name="damage"/>, some of the objects get properties of their fields with values no designer meant,
    /// rectangles absurd sizes, and objects odd rotations. <paramref name="wireSwitch"/> has the switch open the gate
    /// (left out when a template is the damaged file: the level must then name nothing a damaged template may have lost).
    /// </summary>
    public byte[] PlaceNewContent(byte[] level, bool damage, bool wireSwitch)
    {
        // Expects a sound level, unlike the methods that take any bytes: text that does not parse,
        // or a level with no object layer or no nextobjectid, throws here instead of being turned
        // into some other damage.
        var root = JsonNode.Parse(level)!.AsObject();
        var layer = root["layers"]!.AsArray().OfType<JsonObject>().First(l => (string?)l["type"] == "objectgroup");
        var objects = layer["objects"]!.AsArray();
        // New ids count up from the level's own counter, which is stored again after the loop, so
        // the added objects do not collide with existing ones as long as the counter was right.
        int id = (int)root["nextobjectid"]!;
        var writer = new Writer();
        var damaged = new HashSet<int>();
        // Without damage this sets wild to false and rolls nothing. Nothing below draws a random
        // number in that case either, so the undamaged level comes out the same for every seed.
        wild = damage && Chance(30);
        // Picks 1 to 4 different placements. The set ignores repeats, so the loop runs until the
        // count is reached, which needs Placements to hold at least four entries; there are
        // eleven.
        if (damage)
            for (int n = 1 + rng.Next(4); damaged.Count < n;) damaged.Add(rng.Next(Placements.Length));
        // Goes by index, not through the damaged set, so the random draws and the new ids follow
        // the order of Placements.
        for (int i = 0; i < Placements.Length; i++)
        {
            var p = Placements[i];
            var o = new JsonObject
            {
                ["id"] = id++, ["name"] = p.Name, ["type"] = p.Class, ["x"] = p.X, ["y"] = p.Y, ["width"] = p.W, ["height"] = p.H,
                ["rotation"] = 0, ["visible"] = true,
            };
            // A width of 0 in Placements marks a point object. The test is on the planned size, so
            // a gate damaged to width 0 further down remains a rectangle.
            if (p.W == 0) o["point"] = true;
            var props = new List<string>();
            // Stays true until the damage supplies an onInteract of its own, so the switch does
            // not carry both the default wiring and a damaged one.
            bool switchDefault = wireSwitch && p.Class == "Switch";
            if (damaged.Contains(i))
            {
                // Limited by the number of fields on offer: the gate has two, so it gets one or
                // two properties, while the others get up to three. Fields are drawn with repeats,
                // so an object can carry the same property twice with different values.
                int k = 1 + rng.Next(Math.Min(3, p.Props.Length));
                for (int e = 0; e < k; e++)
                {
                    var (key, kind) = Pick(p.Props);
                    props.Add(TiledProperty(key, kind));
                    // The switch lists this key twice among its four entries, so each draw has an
                    // even chance of replacing the default action.
                    if (key == "Interactable.onInteract") switchDefault = false;
                    Log.Add($"{p.Name}: {Clip(props[^1])}");
                }
                if (Chance(20))
                {
                    // The tame values are all finite as floats, 360000 degrees being a thousand
                    // full turns. Of the wild ones, 1e308 and 1e39 fit a double but not a float,
                    // and NaN is no JSON number.
                    var r = wild ? Pick(new[] { "1e308", "NaN", "1e39" }) : Pick(new[] { "90", "-45", "180", "360000", "3.4e38", "-1e30" });
                    writer.Raw[o["rotation"]!] = r;
                    Log.Add($"{p.Name}: rotation {r}");
                }
                // Only placements with a size get here, as width and height would mean nothing on
                // a point.
                if (p.W > 0 && Chance(40))
                {
                    // The two sides are drawn separately, so a normal side can meet a zero or huge
                    // one: 96 and 288 are the gate's own width and height.
                    var (w, h) = wild ? (Pick(new[] { "1e308", "NaN", "-96" }), Pick(new[] { "1e308", "-288", "1e39" }))
                        : (Pick(new[] { "0", "0.001", "10000000", "96" }), Pick(new[] { "0", "0.001", "10000000", "288" }));
                    // No placeholder is needed, since the object was created with these nodes in
                    // it.
                    writer.Raw[o["width"]!] = w;
                    writer.Raw[o["height"]!] = h;
                    Log.Add($"{p.Name}: size {w}x{h}");
                }
            }
            // The damaged properties are kept and this one goes in front of them, so a switch
            // damaged only in its range or prompt still opens the gate.
            if (switchDefault) props.Insert(0, "{\"name\":\"Interactable.onInteract\",\"type\":\"string\",\"value\":\"self/Off.toggle; self/On.toggle; Gate1.deactivate\"}");
            if (props.Count > 0)
            {
                // The properties are finished text that may hold tokens no parser accepts, so the
                // array hangs on a placeholder instead of being parsed into nodes.
                o["properties"] = 0;
                writer.Raw[o["properties"]!] = "[" + string.Join(",", props) + "]";
            }
            // Adding the object keeps the same node instances, so the Raw entries made above still
            // match when the tree is written.
            objects.Add(o);
        }
        root["nextobjectid"] = id;
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    /// <summary>A play for the placed content: walk right, use the switch now and then, and fire into the crates.</summary>
    public const string PlacedReplay = "0 down D\n3 down E\n5 up E\n8 up D\n10 down F\n14 up F\n16 down E\n18 up E\n20 down D\n22 down F\n"
        + "26 up F\n30 down E\n32 up E\n34 down Space\n36 up Space\n40 down F\n44 up F\n46 down E\n48 up E\n60 up D\n62 down A\n64 down Space\n66 up Space\n"
        + "70 down G\n72 up G\n80 up A\n82 down D\n84 down Space\n86 up Space\n88 down Space\n90 up Space\n96 down E\n98 up E\n110 down F\n118 up F\n";
}
