/*
 * Adds speed times the frame's delta time to its object's local rotation on each update, while a
 * routine started in OnStart switches the sprite's alpha between 0.6 and 1 every half second.
 */
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Host;

/// <summary>Turns its object and, with a routine, pulses it.</summary>
public sealed class Spinner : Component
{
    public float speed = 90;
    private SpriteRenderer? sr;
    protected override void OnCreated() => sr = GetComponent<SpriteRenderer>();
    protected override void OnStart() => StartRoutine(Pulse());
    protected override void OnUpdate() => Owner.LocalRotation += speed * Time.DeltaTime;

    private IEnumerator<Wait> Pulse()
    {
        while (true)
        {
            // Without a SpriteRenderer the routine keeps waiting but changes nothing.
            if (sr != null) sr.Color = sr.Color.WithAlpha(0.6f);
            yield return Wait.Seconds(0.5f);
            if (sr != null) sr.Color = sr.Color.WithAlpha(1f);
            yield return Wait.Seconds(0.5f);
        }
    }
}
