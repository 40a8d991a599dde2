namespace Tavro.Engine.Physics;

/// <summary>Named physics layers (up to 32) and the switchable matrix of which pairs collide, of the current runtime.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;

    internal sealed class State
    {
        public readonly string?[] names = new string?[32];
        public readonly int[] matrix = new int[32];
        /// <summary>Goes up with every change of the matrix, so worlds know to filter their shapes again.</summary>
        public int version;

        public State() => Reset();

        public void Reset()
        {
            Array.Clear(names);
            names[Default] = "Default";
            for (int i = 0; i < 32; i++) matrix[i] = -1;
            version++;
        }

        public bool Collides(int a, int b) => a >= 0 && b >= 0 && a < 32 && b < 32 && (matrix[a] & (1 << b)) != 0;
        public int MaskOf(int layer) => layer >= 0 && layer < 32 ? matrix[layer] : 0;

        public State Copy()
        {
            var c = new State();
            Array.Copy(names, c.names, names.Length);
            Array.Copy(matrix, c.matrix, matrix.Length);
            return c;
        }
    }

    private static State S => RunState.Current.Layers;

    /// <summary>Layer index of a name, or -1. Names exist once <see cref="Define"/> has added them.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = S.names;
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Returns the layer of the name, adding it at the first free index when new (a new layer collides with all).</summary>
    public static int Define(string name)
    {
        int l = NameToLayer(name);
        if (l >= 0) return l;
        var names = S.names;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == null) { names[i] = name; return i; }
        throw new InvalidOperationException("no free physics layer for " + name);
    }

    public static void SetCollision(int a, int b, bool collide)
    {
        if (a < 0 || b < 0 || a > 31 || b > 31) return;
        var s = S;
        if (collide) { s.matrix[a] |= 1 << b; s.matrix[b] |= 1 << a; }
        else { s.matrix[a] &= ~(1 << b); s.matrix[b] &= ~(1 << a); }
        s.version++;
    }

    public static void IgnoreCollision(string? a, string? b, bool ignore = true) => SetCollision(NameToLayer(a), NameToLayer(b), !ignore);
    public static bool Collides(int a, int b) => S.Collides(a, b);
    /// <summary>Layers that collide with the given one.</summary>
    public static int CollisionMaskOf(int layer) => S.MaskOf(layer);

    /// <summary>Back to the one built-in layer, "Default", with every pair colliding; the game's set-up defines its own.</summary>
    public static void Reset() => S.Reset();
}
