using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Records the run for a ghost: once a frame of the run's clock, after everything has moved, where the hero's sprite
/// is, its facing and the clip and frame it shows; and the run's time at each checkpoint. Records only when the track
/// can be kept (a profile folder that keeps it, or a replay played ahead to make a ghost); otherwise it costs
/// nothing. Lives beside the game manager, which hands it the completion.
/// </summary>
[ExecutionOrder(140)]
public sealed class GhostRecorder : Component
{
    private GameManager? manager;
    private SpriteAnim? anim;
    private GhostTrack.Recorder? track;
    private string[] clipNames = Array.Empty<string>();
    private int splitsSeen;
    private bool finished;
    // One a runtime (a replay played ahead for --ghost has its own), made by the first level that records.
    private static readonly RuntimeLocal<GhostTrack.Recorder> spare = new();

    /// <summary>Frames recorded so far (0 when not recording).</summary>
    public int Frames => track?.Frames ?? 0;

    protected override void OnStart()
    {
        manager = GetComponent<GameManager>();
        var hero = PlayerController.Instance;
        anim = hero != null && hero.IsAlive ? hero.GetComponent<PlayerAnimation>()?.anim ?? hero.GetComponentInChildren<SpriteAnim>() : null;
        var level = Scenes.ActiveName;
        if (manager == null || anim == null || level == null || !GameShell.RecordsGhost(level)) return;
        clipNames = new string[Math.Min(anim.clips.Count, GhostTrack.MaxClips)];
        for (int i = 0; i < clipNames.Length; i++) clipNames[i] = anim.clips[i]?.name ?? "";
        // Made once per runtime and kept for the restarts: the frames are written into it without allocating.
        track = spare.Value ??= new GhostTrack.Recorder();
        track.Clear();
    }

    protected override void OnLateUpdate()
    {
        if (track == null || finished || manager == null) return;
        if (manager.State == GameState.LevelComplete) return;
        Catch();
    }

    // Every frame of the clock up to now (one a frame headless; a slow window frame repeats the last pose).
    private void Catch()
    {
        if (track == null || manager == null) return;
        int due = GhostTrack.FrameAt(manager.PlayClock);
        while (track.Frames <= due && !track.Overflowed) Sample();
        while (splitsSeen < manager.SplitCount)
        {
            track.AddSplit(manager.SplitPlace(splitsSeen), manager.SplitTime(splitsSeen));
            splitsSeen++;
        }
    }

    private void Sample()
    {
        var r = anim?.Renderer;
        if (anim == null || r == null || !anim.IsAlive) { track!.Add(default, false, true, 0, 0); return; }
        int clip = IndexOf(anim.CurrentClip);
        bool hidden = !r.IsActiveAndEnabled || clip < 0 || r.Color.A <= 0;
        track!.Add(r.Owner.Position, r.FlipX, hidden, Math.Max(clip, 0), anim.Frame);
    }

    private int lastClipIndex = -1;
    private string? lastClipName;

    private int IndexOf(string? name)
    {
        if (name == null) return -1;
        if (ReferenceEquals(name, lastClipName)) return lastClipIndex;
        lastClipName = name;
        lastClipIndex = Array.IndexOf(clipNames, name);
        return lastClipIndex;
    }

    /// <summary>The level was completed: the last frames and checkpoint go in, and the track is kept if the run beat the best.</summary>
    public void Complete(Progress.Beat beat, float finishTime)
    {
        if (track == null || finished) return;
        Catch();
        finished = true;
        var level = Scenes.ActiveName;
        if (track.Overflowed || level == null) return;
        GameShell.GhostRecorded(level, this, beat, finishTime);
    }

    /// <summary>The track as a file: the run so far when it did not finish (a replay that stops short).</summary>
    public byte[]? TrackBytes(float finishTime)
    {
        if (track == null || track.Overflowed || track.Frames == 0 || Scenes.ActiveName is not { } level) return null;
        return track.ToBytes(level, GameShell.Assist, finishTime, clipNames);
    }

    /// <summary>Stops at the end of a replay played ahead: what was recorded is the track.</summary>
    public void StopHere()
    {
        if (track == null || finished) return;
        Catch();
        finished = true;
    }
}
