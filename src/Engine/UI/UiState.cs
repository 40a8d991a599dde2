namespace Tavro.Engine.UI;

/// <summary>The UI's run state in one runtime: the enabled canvases, the dispatcher, and the layout scratch.</summary>
internal sealed class UiState
{
    public readonly List<Canvas> Canvases = new(8);
    public UiEventSystem? Events;
    public Canvas[] SortedCanvases = new Canvas[8];
    public readonly TextLayout Text = new();
}
