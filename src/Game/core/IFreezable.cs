namespace Tavro.Game;

/// <summary>
/// Something the level exit stops in place (enemies). Freezing may disable the component.
/// </summary>
public interface IFreezable
{
    void Freeze();
}
