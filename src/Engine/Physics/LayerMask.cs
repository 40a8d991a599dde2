namespace Tavro.Engine.Physics;

/// <summary>A set of physics layers by index (bit i = layer i).</summary>
public struct LayerMask
{
    public int Value;
    public LayerMask(int value) => Value = value;
    public static LayerMask All => new(-1);
    public static LayerMask None => new(0);
    public bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;
    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static LayerMask Of(params string[] names)
    {
        int v = 0;
        foreach (var n in names) { int l = PhysicsLayers.NameToLayer(n); if (l >= 0) v |= 1 << l; }
        return new LayerMask(v);
    }
    public static implicit operator int(LayerMask m) => m.Value;
}
