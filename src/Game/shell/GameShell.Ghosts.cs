namespace Tavro.Game;

// The ghosts: the kept best run's track per level (beside the progress file), the one --ghost made from a replay,
// and the time trial. Their state is the runtime's, with the rest of the shell's.
public static partial class GameShell
{
    /// <summary>A track file larger than this is not one of ours (thirty minutes of the busiest play fit in far less).</summary>
    public const int MaxGhostBytes = GhostTrack.MaxPayloadBytes + 64 * 1024;

    // Tracks read (or found missing or damaged: null) by file name, so each is read and said once.
    private static Dictionary<string, GhostTrack?> keptGhosts => S.keptGhosts;

    /// <summary>The run is a time trial, chosen in the level select: it lasts through restarts until the menus.</summary>
    public static bool TimeTrial { get => S.timeTrial; private set => S.timeTrial = value; }

    /// <summary>
    /// A replay is being played ahead to make a ghost (--ghost): the recorder records whatever the profile, and the
    /// track lands in <see cref="MadeGhost"/> instead of being kept.
    /// </summary>
    public static bool MakingGhost { get => S.makingGhost; set => S.makingGhost = value; }
    public static byte[]? MadeGhost { get => S.madeGhost; set => S.madeGhost = value; }

    /// <summary>Tracks written this run.</summary>
    public static int GhostWrites { get => S.ghostWrites; private set => S.ghostWrites = value; }

    /// <summary>The kept best's file: "level1.ghost", or "level1.assist.ghost" for the best of the runs with assist on.</summary>
    public static string GhostFileName(string level, bool assist) => level + (assist ? ".assist" : "") + ".ghost";

    /// <summary>The track --ghost made (it races in its own level only).</summary>
    public static GhostTrack? FileGhost { get => S.fileGhost; set => S.fileGhost = value; }

    /// <summary>Whether a run of the level is recorded: its track can be kept, or it is being made for --ghost.</summary>
    public static bool RecordsGhost(string level)
        => MakingGhost || (S.progressStore != null && S.progressStore.Keeping && Levels.IndexOf(level) >= 0);

    /// <summary>The run a level races: --ghost's when it was made in this level, else the kept best of the run's kind.</summary>
    public static GhostTrack? RacedTrack(string level, out GhostSource source)
    {
        var file = S.fileGhost;
        if (file != null && file.Level == level)
        {
            source = GhostSource.File;
            return file;
        }
        var kept = KeptGhost(level, Assist);
        source = kept != null ? GhostSource.Best : GhostSource.None;
        return kept;
    }

    /// <summary>The kept best's track, read once; a damaged or foreign one is said in one line and not used.</summary>
    public static GhostTrack? KeptGhost(string level, bool assist)
    {
        string name = GhostFileName(level, assist);
        if (keptGhosts.TryGetValue(name, out var known)) return known;
        GhostTrack? track = null;
        var store = S.progressStore;
        if (store != null && Levels.IndexOf(level) >= 0)
        {
            var bytes = store.LoadBytes(name, MaxGhostBytes, "the ghost is not shown");
            if (bytes != null)
            {
                try
                {
                    track = GhostTrack.Decode(bytes);
                    if (track.Level != level || track.Assist != assist)
                        throw new FormatException($"it is the track of {(track.Level != level ? "another level" : "another kind of run")}");
                }
                catch (FormatException e)
                {
                    track = null;
                    store.Say($"{Engine.FilePaths.QuotePath(store.PathOf(name))}: {Engine.Content.ContentException.OneLine(e.Message, 120)}; the ghost is not shown");
                }
            }
        }
        keptGhosts[name] = track;
        return track;
    }

    /// <summary>A recorded run reached the exit: its track is kept if it beat the best (or is --ghost's).</summary>
    internal static void GhostRecorded(string level, GhostRecorder recorder, Progress.Beat beat, float finishTime)
    {
        if (MakingGhost)
        {
            MadeGhost = recorder.TrackBytes(finishTime);
            return;
        }
        if ((beat & (Progress.Beat.Time | Progress.Beat.First)) == 0) return;
        var store = S.progressStore;
        if (store == null || !store.Keeping) return;
        var bytes = recorder.TrackBytes(finishTime);
        if (bytes == null) return;
        string name = GhostFileName(level, Assist);
        if (store.SaveBytes(name, bytes)) GhostWrites++;
        // The next run of the level (a restart) races this one.
        keptGhosts[name] = GhostTrack.Decode(bytes);
    }
}
