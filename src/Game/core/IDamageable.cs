namespace Tavro.Game;

/// <summary>Anything a hit can land on.</summary>
public interface IDamageable
{
    void TakeDamage(int damage);
}
