/*
 * Holds the player's choices in public fields and moves them between memory, a JSON file and the
 * live action map. Write and Read are a pair: section names, key names and the spelling of enum
 * words must agree between them. Read starts from a fresh object, so anything the file leaves out
 * keeps its initial value. Bindings take an extra step each way: CaptureBindings copies them out
 * of the shared map before Write can save them, and ApplyBindings puts them back after Read.
 */
using System.Text.Json;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>
/// Members are saved by name with a small first letter (Reduced becomes "reduced"). Their order can
/// change, but after a rename Choice throws on files that hold the old word. The same goes for
/// TouchControlsMode.
/// </summary>
public enum ShakeLevel { Full, Reduced, Off }
public enum TouchControlsMode { Auto, Always, Never }

/// <summary>
/// The player's settings, kept in one JSON file with a version. Defaults are everything as the game ships (assist
/// off, full shake, the shipped bindings). Values read from a file are held to their range; a file that is not
/// this shape is damaged (<see cref="Read"/> throws <see cref="FormatException"/>).
/// </summary>
public sealed class Settings
{
    public const int Version = 1;
    public const string FileName = "settings.json";

    /// <summary>Window sizes offered (the first is the default).</summary>
    public static readonly (int W, int H)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (1024, 768), (2560, 1440) };

    /// <summary>
    /// Only Read holds these to 0 to 1. A value assigned directly is written as it stands, rounded
    /// to two decimals.
    /// </summary>
    public float masterVolume = 1f, effectsVolume = 1f, voiceVolume = 1f, musicVolume = 1f;
    public bool fullscreen;
    public int windowWidth = 1280, windowHeight = 720;
    public bool vsync = true;
    public ShakeLevel shake = ShakeLevel.Full;
    public bool reducedFlashes;
    public bool captions;
    public bool powerUpOutline;
    public bool assist;
    /// <summary>Show the ghost of the raced run (the kept best, or --ghost's).</summary>
    public bool ghost = true;
    public TouchControlsMode touchControls = TouchControlsMode.Auto;
    public float touchSize = 1f, touchOpacity = 1f;
    /// <summary>Bindings of the rebindable actions as the file had them (null: the shipped ones).</summary>
    public Dictionary<GameAction, InputBinding[]>? bindings;

    /// <summary>
    /// Read clamps to these limits, with 1 as the upper end of opacity: a file with opacity 0 loads
    /// as 0.3.
    /// </summary>
    public const float MinTouchSize = 0.7f, MaxTouchSize = 1.4f, MinTouchOpacity = 0.3f;

    /// <summary>What the shake setting does to the camera's shake.</summary>
    public float ShakeScale => shake switch { ShakeLevel.Off => 0f, ShakeLevel.Reduced => 0.4f, _ => 1f };

    /// <summary>
    /// MemberwiseClone alone would share one dictionary between both objects. The new dictionary
    /// lets either replace an entry on its own, but the arrays inside are still shared, so swap in
    /// a new array rather than editing one in place.
    /// </summary>
    public Settings Clone()
    {
        var c = (Settings)MemberwiseClone();
        c.bindings = bindings == null ? null : new Dictionary<GameAction, InputBinding[]>(bindings);
        return c;
    }

    /// <summary>Takes the action map's rebindable actions into <see cref="bindings"/> (null while they are the shipped ones).</summary>
    public void CaptureBindings()
    {
        // Null makes Write leave the section out, so such a file follows whatever bindings the
        // game ships.
        if (Rebinding.AreDefaults()) { bindings = null; return; }
        bindings = new Dictionary<GameAction, InputBinding[]>();
        // Walks the enum by number: an action numbered outside MoveLeft to Pause would not be
        // captured, even if it were rebindable.
        for (var a = GameAction.MoveLeft; a <= GameAction.Pause; a++)
        {
            if (!Controls.IsRebindable(a)) continue;
            // An action with nothing bound gives an empty array, not a missing entry. It is saved
            // as an empty list, so it stays unbound instead of going back to the shipped controls.
            var b = new InputBinding[Controls.Map.BindingCount((int)a)];
            for (int i = 0; i < b.Length; i++) b[i] = Controls.Map.GetBinding((int)a, i);
            bindings[a] = b;
        }
    }

    /// <summary>Puts <see cref="bindings"/> into the action map (the shipped ones for any action the file leaves out).</summary>
    public void ApplyBindings()
    {
        // The reset comes first so that actions missing from the dictionary don't keep what an
        // earlier call gave them.
        Rebinding.ResetToDefaults();
        if (bindings == null) return;
        foreach (var (a, b) in bindings) Controls.Map.Rebind((int)a, b);
    }

    /// <summary>
    /// Writes one complete object but doesn't flush, so the caller has to flush or dispose the
    /// writer.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteStartObject("sound");
        w.WriteNumber("master", Round(masterVolume));
        w.WriteNumber("effects", Round(effectsVolume));
        w.WriteNumber("voice", Round(voiceVolume));
        w.WriteNumber("music", Round(musicVolume));
        w.WriteEndObject();
        w.WriteStartObject("display");
        w.WriteBoolean("fullscreen", fullscreen);
        w.WriteNumber("width", windowWidth);
        w.WriteNumber("height", windowHeight);
        w.WriteBoolean("vsync", vsync);
        w.WriteEndObject();
        w.WriteStartObject("comfort");
        w.WriteString("shake", Lower(shake.ToString()));
        w.WriteBoolean("reducedFlashes", reducedFlashes);
        w.WriteBoolean("captions", captions);
        w.WriteBoolean("powerUpOutline", powerUpOutline);
        w.WriteEndObject();
        w.WriteBoolean("assist", assist);
        w.WriteBoolean("ghost", ghost);
        w.WriteStartObject("touch");
        w.WriteString("controls", Lower(touchControls.ToString()));
        w.WriteNumber("size", Round(touchSize));
        w.WriteNumber("opacity", Round(touchOpacity));
        w.WriteEndObject();
        if (bindings != null)
        {
            w.WriteStartObject("bindings");
            foreach (var (a, list) in bindings)
            {
                // Read parses these names and words back with TryParseAction and TryParse, and
                // throws on any it doesn't know.
                w.WriteStartArray(Rebinding.FileName(a));
                foreach (var b in list) w.WriteStringValue(Rebinding.Word(b));
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a file's root (its version already checked). Missing fields keep their defaults.</summary>
    public static Settings Read(JsonElement root)
    {
        var s = new Settings();
        // A missing section gives null and skips its block, leaving the defaults. A section that
        // is there but isn't an object throws.
        if (Section(root, "sound") is { } sound)
        {
            s.masterVolume = Unit(sound, "master", s.masterVolume);
            s.effectsVolume = Unit(sound, "effects", s.effectsVolume);
            s.voiceVolume = Unit(sound, "voice", s.voiceVolume);
            s.musicVolume = Unit(sound, "music", s.musicVolume);
        }
        if (Section(root, "display") is { } display)
        {
            s.fullscreen = Bool(display, "fullscreen", s.fullscreen);
            // Each side is clamped on its own, so sizes outside WindowSizes are accepted; a width
            // of 100 becomes 640.
            s.windowWidth = Math.Clamp(Int(display, "width", s.windowWidth), 640, 7680);
            s.windowHeight = Math.Clamp(Int(display, "height", s.windowHeight), 360, 4320);
            s.vsync = Bool(display, "vsync", s.vsync);
        }
        if (Section(root, "comfort") is { } comfort)
        {
            s.shake = Choice(comfort, "shake", s.shake);
            s.reducedFlashes = Bool(comfort, "reducedFlashes", s.reducedFlashes);
            s.captions = Bool(comfort, "captions", s.captions);
            s.powerUpOutline = Bool(comfort, "powerUpOutline", s.powerUpOutline);
        }
        s.assist = Bool(root, "assist", s.assist);
        s.ghost = Bool(root, "ghost", s.ghost);
        if (Section(root, "touch") is { } touch)
        {
            s.touchControls = Choice(touch, "controls", s.touchControls);
            s.touchSize = Math.Clamp(Number(touch, "size", s.touchSize), MinTouchSize, MaxTouchSize);
            s.touchOpacity = Math.Clamp(Number(touch, "opacity", s.touchOpacity), MinTouchOpacity, 1f);
        }
        if (Section(root, "bindings") is { } bindings)
        {
            // An empty section gives an empty dictionary rather than null. ApplyBindings treats
            // both alike: it resets and rebinds nothing.
            s.bindings = new Dictionary<GameAction, InputBinding[]>();
            foreach (var p in bindings.EnumerateObject())
            {
                if (!Rebinding.TryParseAction(p.Name, out var a) || !Controls.IsRebindable(a))
                    throw new FormatException($"bindings: no action {p.Name} to rebind");
                // The kind is tested first because GetArrayLength throws InvalidOperationException
                // on anything but an array, and damage has to surface as FormatException.
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > 16)
                    throw new FormatException($"bindings.{p.Name}: expected a list of at most 16 controls");
                var list = new List<InputBinding>();
                foreach (var e in p.Value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || !Rebinding.TryParse(e.GetString()!, out var b))
                        throw new FormatException($"bindings.{p.Name}: {e.GetRawText()} is not a control");
                    // Repeats are dropped and the first place kept: X, Y, X becomes X, Y.
                    if (!list.Contains(b)) list.Add(b);
                }
                // Esc and Start stay on pause whatever the file says.
                if (a == GameAction.Pause)
                {
                    // Added after the length check, so a full list of 16 can grow to 18. An empty
                    // list becomes Escape, then Start.
                    if (!list.Contains(InputBinding.Of(Key.Escape))) list.Insert(0, InputBinding.Of(Key.Escape));
                    if (!list.Contains(InputBinding.Of(PadButton.Start))) list.Add(InputBinding.Of(PadButton.Start));
                }
                // Assigned by index, so if a file names an action twice the later list wins.
                s.bindings[a] = list.ToArray();
            }
        }
        return s;
    }

    /// <summary>
    /// Widening a float to double exposes its error: 0.7f would be written as 0.699999988. Rounding
    /// gives 0.7.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 2);
    /// <summary>
    /// Shared by Write and Choice, which keeps their spelling the same. The string must not be
    /// empty.
    /// </summary>
    private static string Lower(string s) => char.ToLowerInvariant(s[0]) + s[1..];

    /// <summary>
    /// A JSON null counts as present and throws. TryGetProperty needs an object, so root must be
    /// known to be one already.
    /// </summary>
    private static JsonElement? Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}: expected an object");
        return e;
    }

    /// <summary>
    /// A finite double too big for a float, such as 1e300, turns into infinity in the cast, and the
    /// callers' clamps bring it down to their upper limit.
    /// </summary>
    private static float Number(JsonElement o, string name, float fallback)
    {
        if (!o.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new FormatException($"{name}: expected a number");
        return (float)d;
    }

    private static float Unit(JsonElement o, string name, float fallback) => Math.Clamp(Number(o, name, fallback), 0f, 1f);

    /// <summary>
    /// Clamping before the cast keeps the value inside int's range: 1279.6 gives 1280, and 1e30
    /// gives 1000000, which Read then cuts to 7680 for a width.
    /// </summary>
    private static int Int(JsonElement o, string name, int fallback)
    {
        float f = Number(o, name, fallback);
        return (int)Math.Clamp(MathF.Round(f), -1e6f, 1e6f);
    }

    private static bool Bool(JsonElement o, string name, bool fallback)
    {
        if (!o.TryGetProperty(name, out var e)) return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{name}: expected true or false"),
        };
    }

    /// <summary>
    /// The match is exact: "reduced" is found, while "Reduced", "1" and a bare number all fall
    /// through to the throw. Only a missing field gives the fallback.
    /// </summary>
    private static T Choice<T>(JsonElement o, string name, T fallback) where T : struct, Enum
    {
        if (!o.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String)
            foreach (var v in Enum.GetValues<T>())
                if (Lower(v.ToString()) == e.GetString()) return v;
        throw new FormatException($"{name}: expected one of {string.Join(", ", Enum.GetNames<T>().Select(Lower))}");
    }
}
