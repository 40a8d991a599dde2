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

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Source { get; private set; }

    char[,] cells; // [x, row], row 0 at the top
    int[] lineOfRow;

    public char this[int x, int row] => cells[x, row];

    public static Layout Parse(string source, string[] lines)
    {
        var rows = new List<(string Text, int Line)>();
        for (int i = 0; i < lines.Length; i++)
        {
            string l = lines[i].TrimEnd('\r');
            if (l.Length == 0 || l[0] == ';') continue;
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
                    && !Points.ContainsKey(c) && !Areas.ContainsKey(c) && !Pickups.ContainsKey(c) && !Props.ContainsKey(c) && !Enemies.ContainsKey(c))
                    throw new LevelError($"{source}:{line}:{x + 1}: unknown character '{c}'");
                layout.cells[x, r] = c;
            }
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

sealed class LevelError : Exception
{
    public LevelError(string message) : base(message) { }
}
