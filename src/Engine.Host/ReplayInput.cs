using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

/// <summary>Feeds replay events to the frames they name, merged with a live source (if any).</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly List<ReplayEvent>? events;
    private readonly IInputSource? live;
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] padButtons = new bool[(int)PadButton.Count];
    private readonly float[] padAxes = new float[(int)PadAxis.Count];
    private bool padSeen;
    // Sized for the most a replay may hold at once, so a burst of touches never grows it mid-play.
    private readonly List<Pointer> pointers = new(ReplayFile.MaxPointersAlive);
    private readonly InputSnapshot liveSnap = new();
    private int next;
    // Where the mouse hovers with no button held, if a replay said so.
    private System.Numerics.Vector2? hover;

    /// <summary>The frame the next sample belongs to; 0 is the first frame after the level loaded.</summary>
    public long Frame { get; set; }
    public bool Finished => events == null || next >= events.Count;
    public System.Numerics.Vector2 ScreenSize { get; set; } = ReplayFile.ReferenceScreen;
    /// <summary>Sees the live part of each sample (the recorder), before the replay is merged in.</summary>
    public Action<InputSnapshot, long>? LiveObserver { get; set; }

    public ReplayInput(List<ReplayEvent>? events, IInputSource? live)
    {
        this.events = events;
        this.live = live;
    }

    public void Sample(InputSnapshot into)
    {
        Pointer.Age(pointers);
        while (events != null && next < events.Count && events[next].Frame <= Frame) Apply(events[next++]);
        if (live != null) MergeLive(into);
        else into.ScreenSize = ScreenSize;
        for (int i = 0; i < keys.Length; i++) into.Keys[i] |= keys[i];
        if (padSeen)
        {
            into.PadConnected = true;
            for (int i = 0; i < padButtons.Length; i++) into.PadButtons[i] |= padButtons[i];
            // The firmer push of the two wins, so a live stick at rest does not cancel the replay's.
            for (int i = 0; i < padAxes.Length; i++)
                if (MathF.Abs(padAxes[i]) > MathF.Abs(into.PadAxes[i])) into.PadAxes[i] = padAxes[i];
        }
        for (int i = 0; i < pointers.Count; i++) into.Pointers.Add(pointers[i]);
        if (hover is { } h && Find(-1) < 0) into.Pointers.Add(new Pointer { Id = -1, Position = h });
        Frame++;
    }

    private void Apply(in ReplayEvent e)
    {
        var pos = e.Position * (ScreenSize / ReplayFile.ReferenceScreen);
        switch (e.Kind)
        {
            case ReplayEventKind.Down: keys[(int)e.Key] = true; break;
            case ReplayEventKind.Up: keys[(int)e.Key] = false; break;
            case ReplayEventKind.PadDown: padButtons[(int)e.Button] = true; padSeen = true; break;
            case ReplayEventKind.PadUp: padButtons[(int)e.Button] = false; padSeen = true; break;
            case ReplayEventKind.PadAxis: padAxes[(int)e.Axis] = e.Value; padSeen = true; break;
            case ReplayEventKind.PointerHover:
                hover = pos;
                break;
            case ReplayEventKind.PointerDown:
                if (e.PointerId == -1) hover = null;
                SetPointer(new Pointer { Id = e.PointerId, Position = pos, Down = true, Held = true });
                break;
            case ReplayEventKind.PointerMove:
                int m = Find(e.PointerId);
                if (m >= 0) { var p = pointers[m]; p.Position = pos; pointers[m] = p; }
                break;
            case ReplayEventKind.PointerUp:
                int u = Find(e.PointerId);
                if (u >= 0) { var p = pointers[u]; p.Position = pos; p.Held = false; p.Up = true; pointers[u] = p; }
                break;
        }
    }

    // The live devices first (the replay's presses are added over them): their screen size is the run's.
    private void MergeLive(InputSnapshot into)
    {
        liveSnap.ScreenSize = into.ScreenSize;
        liveSnap.Clear();
        live!.Sample(liveSnap);
        LiveObserver?.Invoke(liveSnap, Frame);
        into.ScreenSize = liveSnap.ScreenSize;
        into.Focused = liveSnap.Focused;
        for (int i = 0; i < liveSnap.Keys.Length; i++) into.Keys[i] |= liveSnap.Keys[i];
        for (int i = 0; i < liveSnap.PadButtons.Length; i++) into.PadButtons[i] |= liveSnap.PadButtons[i];
        for (int i = 0; i < liveSnap.PadAxes.Length; i++) into.PadAxes[i] = liveSnap.PadAxes[i];
        into.PadConnected |= liveSnap.PadConnected;
        for (int i = 0; i < liveSnap.Pointers.Count; i++) into.Pointers.Add(liveSnap.Pointers[i]);
    }

    private int Find(int id)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) return i;
        return -1;
    }

    private void SetPointer(Pointer p)
    {
        int i = Find(p.Id);
        if (i >= 0) pointers[i] = p;
        // Loaded replays never hold more (ReplayFile refuses them); events made in code beyond it are dropped.
        else if (pointers.Count < ReplayFile.MaxPointersAlive) pointers.Add(p);
    }
}
