namespace Tavro.Engine.Input;

/// <summary>A source of input frames (a window, a replay, nothing).</summary>
public interface IInputSource
{
    /// <summary>Fills the held keys, the pad and the pointers that are down or went up since the last call.</summary>
    void Sample(InputSnapshot into);
}
