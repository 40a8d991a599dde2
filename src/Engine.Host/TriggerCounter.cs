using Tavro.Engine.Physics;

namespace Tavro.Engine.Host;

/// <summary>Counts what enters its trigger area (the built-in scenes' zone).</summary>
public sealed class TriggerCounter : Component
{
    public int Entered, Exited;
    protected override void OnTriggerEnter(Collider other) => Entered++;
    protected override void OnTriggerExit(Collider other) => Exited++;
}
