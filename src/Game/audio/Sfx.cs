namespace Tavro.Game;

/// <summary>Every sound effect of the game. Weapon definitions store these values, so keep them fixed.</summary>
public enum Sfx
{
    Shoot = 0,
    ShootHeavy = 1,
    Shotgun = 2,
    Rocket = 3,
    EnemyShoot = 4,
    Explosion = 5,
    SmallExplosion = 6,
    Jump = 7,
    Land = 8,
    Hit = 9,
    PlayerHurt = 10,
    Coin = 11,
    PowerUp = 12,
    Pickup = 13,
    Reload = 14,
    Empty = 15,
    Throw = 16,
    Melee = 17,
    Break = 18,
    Checkpoint = 19,
    GameOver = 20,
    LevelComplete = 21,
    Cannon = 22,
    /// <summary>The tank's engine: a loop, played by the tank itself with pitch and volume following its speed.</summary>
    TankEngine = 23,
}
