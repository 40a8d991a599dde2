using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// A shot-down drone's fall: from the frame after its death, once a frame, until it finds the ground or has fallen
/// too long and blows up. Made once per drone and rewound for each start, so starting it allocates nothing.
/// </summary>
internal sealed class CrashRoutine : IEnumerator<Wait>
{
    private readonly DroneAI owner;
    private int step = 2; // 0: just died, 1: falling, 2: done

    public CrashRoutine(DroneAI owner) => this.owner = owner;

    public CrashRoutine Begin()
    {
        step = 0;
        return this;
    }

    public Wait Current => Wait.NextFrame;
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (step == 0)
        {
            // The throw shows for a frame before the ground is looked for.
            step = 1;
            return true;
        }
        if (step == 1 && !owner.CrashStep()) return true;
        step = 2;
        return false;
    }

    public void Reset() => step = 0;

    // Stopped while still falling (freeze, disabling): the drone stays where it is.
    public void Dispose()
    {
        if (step < 2) owner.CrashStopped();
        step = 2;
    }
}
