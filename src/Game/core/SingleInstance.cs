using Tavro.Engine;

namespace Tavro.Game;

/// <summary>The "first one wins" rule of the scene's single players (sound effects, announcer).</summary>
internal static class SingleInstance
{
    /// <summary>
    /// Takes the slot for <paramref name="self"/> unless another live one holds it; then the newcomer destroys its
    /// own scene object and false is returned.
    /// </summary>
    public static bool ClaimFirst<T>(ref T? slot, T self) where T : Component
    {
        if (slot != null && slot != self && slot.IsAlive)
        {
            self.Owner.Destroy();
            return false;
        }
        slot = self;
        return true;
    }

    /// <summary>The same rule over a slot the runtime keeps.</summary>
    public static bool ClaimFirst<T>(RuntimeLocal<T> slot, T self) where T : Component
    {
        var held = slot.Value;
        bool won = ClaimFirst(ref held, self);
        slot.Value = held;
        return won;
    }
}
