using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The body of a dead enemy's fade-out: a wait, then the sprite fades once per frame, then the enemy is removed.
/// Made once per enemy and rewound for each start, so starting it allocates nothing.
/// </summary>
internal sealed class FadeOutRoutine : IEnumerator<Wait>
{
    private readonly EnemyBase owner;
    private float delay;
    private float t;
    private int step = 3; // 0: about to wait, 1: waited, 2: fading, 3: done

    public FadeOutRoutine(EnemyBase owner) => this.owner = owner;

    public FadeOutRoutine Begin(float wait)
    {
        // A wait that is not a number would never end.
        delay = wait > 0f ? wait : 0f;
        t = 0f;
        step = 0;
        return this;
    }

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                Current = Wait.Seconds(delay);
                return true;
            case 1:
            case 2:
                // Stopping after the last tint comes one frame later, so the last, clear tint is shown.
                if (step == 2 && t >= 1f) break;
                step = 2;
                t += EnemyBase.FadeRate * Time.DeltaTime;
                owner.FadeStep(t >= 1f ? 0f : 1f - t);
                Current = Wait.NextFrame;
                return true;
        }
        step = 3;
        Current = default;
        if (owner.IsAlive) owner.Owner.Destroy();
        return false;
    }

    public void Reset() => step = 0;

    // A fade that is stopped (the enemy frozen) simply never removes it; the next Begin rewinds it.
    public void Dispose() => step = 3;
}
