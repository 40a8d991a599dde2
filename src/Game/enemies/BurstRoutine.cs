using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// A soldier's burst: a wind-up, the bullets one interval apart, the cooldown set, a short recovery. Every moment is
/// counted from the burst's start, so the frames do not add their rounding shot after shot (at 60 fps the bullets
/// leave on the first frames at or after 0.25, 0.39 and 0.53 s). Made once per soldier and rewound for each start,
/// so a new burst allocates nothing.
/// </summary>
internal sealed class BurstRoutine : IEnumerator<Wait>
{
    public const float WindUp = 0.25f;
    public const float Recovery = 0.2f;

    private readonly SoldierAI owner;
    private double start;
    private float interval;
    private int count;
    private int fired;
    private int step = 3; // 0: about to wind up, 1: shooting, 2: recovering, 3: done

    public BurstRoutine(SoldierAI owner) => this.owner = owner;

    public BurstRoutine Begin()
    {
        start = Time.NowPrecise;
        interval = owner.burstInterval > 0f ? owner.burstInterval : 0f;
        count = owner.burstCount;
        fired = 0;
        step = 0;
        return this;
    }

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    private double ShotsFrom => start + WindUp;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                owner.BeginBurst();
                Current = Wait.UntilTime(ShotsFrom);
                return true;
            case 1:
                if (fired < count && !owner.IsDead)
                {
                    owner.FireOne();
                    fired++;
                    Current = Wait.UntilTime(ShotsFrom + fired * (double)interval);
                    return true;
                }
                double end = ShotsFrom + fired * (double)interval;
                owner.ScheduleNextBurst(end);
                step = 2;
                Current = Wait.UntilTime(end + Recovery);
                return true;
            case 2:
                step = 3;
                owner.EndBurst();
                break;
        }
        Current = default;
        return false;
    }

    public void Reset() => step = 0;

    // Stopped early (death, freeze, disabling): no longer firing.
    public void Dispose()
    {
        if (step < 3) owner.EndBurst();
        step = 3;
    }
}
