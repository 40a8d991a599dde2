namespace Tavro.Engine.UI;

/// <summary>
/// Feeds the pointers of the frame's input (the mouse, touches, or a replay's pointer events) to the UI elements of every
/// enabled canvas: hit-testing from the topmost canvas and the last sibling down, pointer capture for up and drag, enter
/// and exit for hovering, several pointers at once. One per scene; <see cref="Current"/> is the enabled one.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiEventSystem : Component
{
    public static UiEventSystem? Current { get; private set; }

    protected internal override void OnEnabled() => Current ??= this;

    protected internal override void OnDisabled()
    {
        if (Current == this) Current = null;
    }

    [StartupReset]
    internal static void ResetStatics() => Current = null;
}
