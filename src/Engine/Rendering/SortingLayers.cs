namespace Tavro.Engine.Rendering;

/// <summary>Named sorting layers, drawn back to front in this order.</summary>
public static class SortingLayers
{
    private static readonly List<string> names = new() { "Background", "Default", "Foreground", "Effects", "UI" };

    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return names.IndexOf("Default");
        int i = names.IndexOf(name);
        return i >= 0 ? i : names.IndexOf("Default");
    }

    public static bool Exists(string name) => names.Contains(name);

    /// <summary>A drawer's sorting layer index, looked up again only when its layer name changes.</summary>
    internal struct Cached
    {
        private string? name;
        private int index;

        public int Of(string? layer)
        {
            if (!ReferenceEquals(name, layer) || name == null) { index = IndexOf(layer); name = layer; }
            return index;
        }
    }
    public static string NameOf(int index) => index >= 0 && index < names.Count ? names[index] : "Default";
}
