using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.UI;

namespace Tavro.Game;

/// <summary>The on-screen phone controls, built in code on the display's canvas.</summary>
public class MobileControls : Component
{
    /// <summary>Whether the phone controls show: always on phones, and elsewhere when forced.</summary>
    public static bool ShouldShow(bool forceInEditor) => forceInEditor || Platform.IsMobile;

    /// <summary>Builds the controls under the canvas root, labelled in <paramref name="uiFont"/>.</summary>
    public void Build(RectTransform canvasRoot, UiFont uiFont)
    {
    }
}
