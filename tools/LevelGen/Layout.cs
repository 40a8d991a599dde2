namespace Tavro.LevelGen;

/// <summary>A level drawn in ASCII: one character per tile, top row first.</summary>
sealed class Layout
{
    public const char Empty = '.';
    public const char Ground = '#';
    public const char Platform = '=';

    // Decorations: local tile id in the terrain tileset. They stand on the bottom of their cell.
    public static readonly Dictionary<char, (int Tile, string What)> Decorations = new()
    {
        ['g'] = (24, "grass tuft"),
        ['f'] = (25, "flowers"),
        ['r'] = (26, "small rock"),
        ['b'] = (27, "bush"),
        ['a'] = (28, "sign arrow"),
        ['n'] = (29, "fence piece"),
        ['m'] = (30, "mushrooms"),
        ['o'] = (31, "stone pile"),
    };

    // Point objects: the point is the bottom centre of the cell (for the hero and checkpoints, the ground's top).
    public static readonly Dictionary<char, (string Class, bool OnGround)> Points = new()
    {
        ['P'] = ("Hero", true),
        ['C'] = ("Checkpoint", true),
        ['G'] = ("GameManager", false),
        ['M'] = ("MainCamera", false),
        ['A'] = ("AudioManager", false),
        ['V'] = ("VoiceAnnouncer", false),
        ['T'] = ("Tank", true),
        ['H'] = ("Barrier", true),
    };

    // Loose props: the point is the bottom centre of the cell; each stands on ground, a platform or another prop.
    public static readonly Dictionary<char, string> Props = new()
    {
        ['['] = "Crate",
        ['B'] = "Barrel",
    };

    // Pickups: the point is the centre of the cell, where the pickup floats and bobs; no ground is needed below.
    public static readonly Dictionary<char, string> Pickups = new()
    {
        ['$'] = "Coin",
        ['+'] = "HealthPickup",
        ['@'] = "ShieldPickup",
        ['>'] = "SpeedPickup",
        ['!'] = "DamagePickup",
        ['*'] = "SuperPickup",
        ['%'] = "AmmoPickup",
        ['&'] = "GrenadePickup",
        ['1'] = "RiflePickup",
        ['2'] = "HmgPickup",
        ['3'] = "ShotgunPickup",
        ['4'] = "RocketPickup",
    };

    // Enemies: soldiers and thugs stand at the bottom centre of their cell on ground or a platform; a drone hovers at
    // the centre of its cell (its template's root is its middle).
    public static readonly Dictionary<char, (string Class, bool Flies)> Enemies = new()
    {
        ['s'] = ("Soldier", false),
        ['t'] = ("Thug", false),
        ['d'] = ("Drone", true),
    };

    // Area objects: a horizontal run of the letter is one rectangle standing on the bottom of its cells.
    public static readonly Dictionary<char, (string Class, float Height, int MinWidth, int MaxWidth)> Areas = new()
    {
        ['S'] = ("Spikes", 0.5f, 1, 4),
        ['F'] = ("FireHazard", 1f, 1, 2),
        ['E'] = ("ElectricFloor", 0.5f, 2, 4),
        ['X'] = ("LevelExit", 3f, 2, 2),
    };

    // Scenery and life: the point is the bottom centre of the cell, standing on ground (OnGround), its top (Hangs: a
    // lantern hangs from it) or its centre. Foreground art carries its picture as a property of its Art child.
    public static readonly Dictionary<char, (string Class, Anchor At, string Sprite)> Scenery = new()
    {
        ['w'] = ("TallGrass", Anchor.OnGround, null),
        ['i'] = ("Sapling", Anchor.OnGround, null),
        ['l'] = ("Lantern", Anchor.Hangs, null),
        ['c'] = ("Cloud", Anchor.Centre, null),
        ['v'] = ("Bird", Anchor.Centre, null),
        ['j'] = ("JungleParticles", Anchor.Centre, null),
        ['I'] = ("ForegroundPillar", Anchor.OnGround, null),
        ['Y'] = ("ForegroundFoliage", Anchor.OnGround, "sprites/foreground.json#fern"),
        ['y'] = ("ForegroundFoliage", Anchor.OnGround, "sprites/foreground.json#fern_small"),
        ['L'] = ("ForegroundFoliage", Anchor.OnGround, "sprites/foreground.json#broad_leaves"),
    };

    // Moving decks: a run of exactly DeckWidth letters is one platform where its path starts, its point the middle of
    // the run's top edge (where feet stand).
    public static readonly Dictionary<char, string> Decks = new()
    {
        ['_'] = "MovingPlatform",
        ['^'] = "RisingPlatform",
    };
    public const int DeckWidth = 3;

    public const char Switch = '/';
    // A gate is a column of GateHeight letters standing on ground.
    public const char Gate = '|';
    public const int GateHeight = 3;

    /// <summary>Per-object properties from the lines "set NAME KEY = VALUE" below or above the map.</summary>
    public readonly List<(string Name, string Key, string Value, int Line, int ValueColumn)> Settings = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Source { get; private set; }

    char[,] cells; // [x, row], row 0 at the top
    int[] lineOfRow;

    public char this[int x, int row] => cells[x, row];

    public static Layout Parse(string source, string[] lines)
    {
        var rows = new List<(string Text, int Line)>();
        var settings = new List<(string Text, int Line)>();
        for (int i = 0; i < lines.Length; i++)
        {
            string l = lines[i].TrimEnd('\r');
            if (l.Length == 0 || l[0] == ';') continue;
            if (l.StartsWith("set ", StringComparison.Ordinal)) { settings.Add((l, i + 1)); continue; }
            rows.Add((l, i + 1));
        }
        if (rows.Count == 0) throw new LevelError($"{source}: no map rows");

        var layout = new Layout { Source = source, Width = rows[0].Text.Length, Height = rows.Count };
        layout.cells = new char[layout.Width, layout.Height];
        layout.lineOfRow = new int[layout.Height];
        for (int r = 0; r < rows.Count; r++)
        {
            var (text, line) = rows[r];
            if (text.Length != layout.Width)
                throw new LevelError($"{source}:{line}: row is {text.Length} characters wide, the first row is {layout.Width}");
            layout.lineOfRow[r] = line;
            for (int x = 0; x < text.Length; x++)
            {
                char c = text[x];
                if (c != Empty && c != Ground && c != Platform && !Decorations.ContainsKey(c)
                    && !Points.ContainsKey(c) && !Areas.ContainsKey(c) && !Pickups.ContainsKey(c) && !Props.ContainsKey(c) && !Enemies.ContainsKey(c)
                    && !Scenery.ContainsKey(c) && !Decks.ContainsKey(c) && c != Switch && c != Gate)
                    throw new LevelError($"{source}:{line}:{x + 1}: unknown character '{c}'");
                layout.cells[x, r] = c;
            }
        }
        foreach (var (text, line) in settings)
        {
            // set NAME KEY = VALUE
            string rest = text[4..].TrimStart();
            int space = rest.IndexOf(' ');
            int eq = rest.IndexOf('=');
            if (space <= 0 || eq < space)
                throw new LevelError($"{source}:{line}:1: a setting reads \"set NAME Component.field = VALUE\"");
            string name = rest[..space], key = rest[space..eq].Trim(), value = rest[(eq + 1)..].Trim();
            int offset = text.Length - rest.Length; // where rest starts in the line
            int keyColumn = offset + space + (rest.Length - space - rest[space..].TrimStart().Length) + 1;
            string field = key.Contains(':') ? key[(key.IndexOf(':') + 1)..] : key;
            int dot = field.IndexOf('.');
            if (key.Length == 0 || dot <= 0 || dot == field.Length - 1 || key.Contains(' '))
                throw new LevelError($"{source}:{line}:{keyColumn}: \"{key}\" must be named Component.field (or Child:Component.field)");
            if (value.Length == 0)
                throw new LevelError($"{source}:{line}:{offset + eq + 1}: no value for {key}");
            int valueColumn = offset + eq + 1 + (rest.Length - eq - 1 - rest[(eq + 1)..].TrimStart().Length) + 1;
            layout.Settings.Add((name, key, value, line, valueColumn));
        }
        return layout;
    }

    public string At(int x, int row) => $"{Source}:{lineOfRow[row]}:{x + 1}";

    public bool IsGround(int x, int row) => cells[x, row] == Ground;

    /// <summary>The mask rule's view: outside the map counts as ground left, right and below, empty above.</summary>
    public bool GroundOrEdge(int x, int row)
    {
        if (row < 0) return false;
        if (x < 0 || x >= Width || row >= Height) return true;
        return cells[x, row] == Ground;
    }

    /// <summary>World y of the top of the highest ground cell in a column, or 0 when the column has none.</summary>
    public int SurfaceY(int x)
    {
        for (int row = 0; row < Height; row++)
            if (cells[x, row] == Ground) return Height - row;
        return 0;
    }
}

enum Anchor { OnGround, Hangs, Centre }

sealed class LevelError : Exception
{
    public LevelError(string message) : base(message) { }
}
