using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>The one area-damage operation: damage by team with a distance falloff, a push for loose bodies, and the look and sound.</summary>
public static class Explosion
{
    public static void Create(Vector2 position, float radius, int damage, Team team, ObjectTemplate? fxTemplate, bool large = true) { }
}
