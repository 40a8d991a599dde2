/*
 * Adds the game's fields to a session's run report. Install hooks one instance in twice: Observe
 * runs with the frames and gathers what cannot be read back at the end, such as the hero's highest
 * point, the starting enemies and the frames of fight music. Write then combines those with the
 * values that the game's singletons and run counters hold when the report is written. It writes
 * named properties, so the writer must already be inside an open JSON object. Parts whose source
 * is missing are left out or written as 0, false or null, so a reader of the report must allow for
 * absent fields.
 */
using System.Text.Json;
using Tavro.Engine.Host;
using Tavro.Game;

namespace Tavro;

/// <summary>The game's fields in the run report: the run's state and statistics and where the hero is.</summary>
public sealed class GameReport
{
    /// <summary>
    /// Set once the hero has been seen on the ground and not cleared again, so a start in mid-air
    /// does not count as a height reached.
    /// </summary>
    private bool seenGrounded;
    /// <summary>
    /// Starts below any height, so the first grounded frame replaces it. JSON has no number for
    /// infinity, so Write reads this only when seenGrounded is set.
    /// </summary>
    private float maxY = float.NegativeInfinity;

    private GameReport() { }

    /// <summary>Tracks the hero on this session's frames and writes the game's fields into its report.</summary>
    public static void Install(Session session)
    {
        var r = new GameReport();
        session.FrameObservers.Add(r.Observe);
        session.ReportFields.Add(r.Write);
    }

    /// <summary>
    /// Shared by the counts so that they need no new list each time; CountEnemies leaves it empty.
    /// </summary>
    private readonly List<EnemyBase> enemyBuffer = new(256);
    /// <summary>
    /// The scene enemiesAtStart belongs to, compared by reference. While both are null, nothing is
    /// counted and the total stays 0.
    /// </summary>
    private Tavro.Engine.Scene? countedScene;
    private int enemiesAtStart;

    /// <summary>
    /// Frames, not seconds: Write takes each as a sixtieth of a second, so 90 becomes 1.5.
    /// </summary>
    private long fightFrames;

    /// <summary>
    /// The music and the enemies are handled before the hero is looked up, because the early return
    /// would otherwise skip them whenever he is missing or no longer alive.
    /// </summary>
    private void Observe()
    {
        if (Engine.Audio.AudioMixer.Main.Music.Fight) fightFrames++;
        // Enemies the level started with: counted once per scene (a restart builds a new one).
        var scene = Tavro.Engine.Scenes.Active;
        // Enemies added to the same scene after this count do not raise the total.
        if (scene != countedScene)
        {
            countedScene = scene;
            enemiesAtStart = scene == null ? 0 : CountEnemies(scene, aliveOnly: false);
        }
        var hero = PlayerController.Instance;
        if (hero == null || !hero.IsAlive) return;
        if (hero.Movement != null && hero.Movement.IsGrounded) seenGrounded = true;
        // Being in the air counts once he has landed for the first time, so the top of a later
        // jump can set the record.
        if (seenGrounded && hero.Owner.Position.Y > maxY) maxY = hero.Owner.Position.Y;
    }

    /// <summary>
    /// Walks every root of the scene, inactive objects included. With aliveOnly an enemy also needs
    /// a Health that is not dead, so one without Health counts in the total but not among the
    /// living.
    /// </summary>
    private int CountEnemies(Tavro.Engine.Scene scene, bool aliveOnly)
    {
        int n = 0;
        for (int i = 0; i < scene.RootCount; i++)
        {
            // Emptied for each root, so that enemies found under one are not counted again with
            // the next.
            enemyBuffer.Clear();
            scene.GetRoot(i).GetComponentsInChildren(enemyBuffer, includeInactive: true);
            for (int j = 0; j < enemyBuffer.Count; j++)
            {
                var e = enemyBuffer[j];
                if (!aliveOnly || (e.IsAlive && e.Health != null && !e.Health.IsDead)) n++;
            }
        }
        // Drops the references, so the buffer does not hold on to enemies of a scene that is later
        // torn down.
        enemyBuffer.Clear();
        return n;
    }

    /// <summary>The hero's current weapon (reserve -1 when it never runs out) and grenades.</summary>
    private static void WriteArms(Utf8JsonWriter w, PlayerController hero)
    {
        var weapons = hero.GetComponent<WeaponManager>();
        var slot = weapons?.Current;
        // Without a current slot the whole weapon object is left out; the grenades below depend
        // only on PlayerCombat.
        if (weapons != null && slot != null)
        {
            w.WriteStartObject("weapon");
            w.WriteString("name", slot.data.weaponName);
            w.WriteNumber("slot", weapons.CurrentIndex);
            w.WriteNumber("magazine", slot.inMagazine);
            w.WriteNumber("reserve", slot.data.infiniteReserve ? -1 : slot.reserve);
            w.WriteBoolean("reloading", weapons.IsReloading);
            w.WriteEndObject();
        }
        var combat = hero.GetComponent<PlayerCombat>();
        if (combat != null) w.WriteNumber("grenades", combat.Grenades);
    }

    /// <summary>The tank the hero drives, else the level's first; left out in a level without one.</summary>
    private static void WriteVehicle(Utf8JsonWriter w)
    {
        var tank = Tank.Reported;
        // IsAlive and Wrecked are separate: a wrecked tank that is still alive as an object is
        // written, with "wrecked" true.
        if (tank == null || !tank.IsAlive) return;
        w.WriteStartObject("vehicle");
        w.WriteString("name", tank.displayName);
        w.WriteNumber("health", tank.Health?.Current ?? 0);
        w.WriteBoolean("driving", tank.Driver != null);
        w.WriteNumber("entered", Tank.EnteredThisRun);
        w.WriteBoolean("wrecked", tank.Wrecked);
        w.WriteEndObject();
    }

    /// <summary>The progress as kept: whether it is kept at all, the files written this run, each level's record.</summary>
    private static void WriteProgress(Utf8JsonWriter w)
    {
        w.WriteStartObject("progress");
        w.WriteBoolean("kept", GameShell.Keeping);
        w.WriteNumber("writes", GameShell.Writes);
        w.WriteBoolean("assist", GameShell.Assist);
        var beat = GameShell.LastBeat;
        w.WriteBoolean("newBest", beat != Progress.Beat.None);
        w.WriteStartObject("levels");
        foreach (var e in GameShell.Levels.levels)
        {
            // A level with no record still gets its object, with "completed" false and neither
            // best.
            var r = GameShell.Progress.Of(e.name);
            w.WriteStartObject(e.name);
            w.WriteBoolean("completed", r?.Completed == true);
            if (r?.best is { } b) WriteBest(w, "best", b);
            if (r?.assistBest is { } a) WriteBest(w, "assistBest", a);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by the plain and the assisted best, so both have the same fields; name is the
    /// property the object goes under.
    /// </summary>
    private static void WriteBest(Utf8JsonWriter w, string name, Progress.Best b)
    {
        w.WriteStartObject(name);
        Session.ReportNumber(w, "time", b.Time, 3);
        w.WriteNumber("score", b.Score);
        w.WriteNumber("coins", b.Coins);
        w.WriteNumber("kills", b.Kills);
        w.WriteEndObject();
    }

    /// <summary>The raced run (its source and frames) and this run's time at each checkpoint, with the difference from the raced run's there.</summary>
    private static void WriteGhost(Utf8JsonWriter w, GameManager gm)
    {
        // Both the component and its track may be missing: the source then falls back to
        // GhostSource.None, the frame count to 0, and each split's difference to null.
        var ghost = gm.GetComponent<Ghost>();
        var track = ghost?.Track;
        w.WriteStartObject("ghost");
        w.WriteString("source", (ghost?.Source ?? GhostSource.None).ToString().ToLowerInvariant());
        w.WriteNumber("frames", track?.FrameCount ?? 0);
        w.WriteBoolean("drawn", ghost != null && ghost.Drawn);
        w.WriteNumber("written", GameShell.GhostWrites);
        w.WriteEndObject();
        w.WriteStartArray("splits");
        for (int i = 0; i < gm.SplitCount; i++)
        {
            w.WriteStartObject();
            Session.ReportNumber(w, "time", gm.SplitTime(i), 3);
            // Negative when this run was sooner: 12.5 s here against 13 s in the raced run gives
            // -0.5. Null, not 0, marks a place the track has no time for, since 0 would read as a
            // tie.
            if (track != null && track.TimeAt(gm.SplitPlace(i), out float best)) Session.ReportNumber(w, "diff", gm.SplitTime(i) - best, 3);
            else w.WriteNull("diff");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("timeTrial");
        w.WriteBoolean("on", gm.TimeTrial);
        Session.ReportNumber(w, "penalty", gm.Penalty, 3);
        w.WriteEndObject();
    }

    private void Write(Utf8JsonWriter w)
    {
        // Left out when nothing was measured, so a missing field is not mistaken for a time of 0.
        if (AudioManager.LastSynthMilliseconds > 0) w.WriteNumber("sfxSynthMs", Math.Round(AudioManager.LastSynthMilliseconds, 1));
        if (Engine.Assets.MusicLoadMilliseconds > 0) w.WriteNumber("musicLoadMs", Math.Round(Engine.Assets.MusicLoadMilliseconds, 1));
        w.WriteString("screen", GameShell.Screen.ToString().ToLowerInvariant());
        WriteProgress(w);
        var gm = GameManager.Instance;
        // Without a manager everything from "state" to "hud" is missing, the ghost and splits
        // included.
        if (gm != null)
        {
            w.WriteString("state", gm.State.ToString());
            w.WriteNumber("coins", gm.Coins);
            w.WriteNumber("score", gm.Score);
            w.WriteNumber("kills", gm.Kills);
            w.WriteNumber("deaths", gm.Deaths);
            Session.ReportNumber(w, "elapsed", gm.ElapsedTime, 3);
            w.WriteNumber("checkpoints", gm.CheckpointsReached);
            WriteGhost(w, gm);
            // The display lives on the manager's object.
            if (gm.GetComponent<HUD>() is { } hud)
            {
                w.WriteStartObject("hud");
                w.WriteString("panel", hud.ShownPanel == HUD.PanelKind.None ? "none" : hud.ShownPanel.ToString());
                w.WriteBoolean("touch", hud.TouchMode);
                w.WriteEndObject();
            }
        }
        var hero = PlayerController.Instance;
        if (hero != null && hero.IsAlive)
        {
            var p = hero.Owner.Position;
            w.WriteStartObject("hero");
            Session.ReportNumber(w, "x", p.X, 3);
            Session.ReportNumber(w, "y", p.Y, 3);
            w.WriteNumber("health", hero.Health?.Current ?? 0);
            w.WriteBoolean("grounded", hero.Movement != null && hero.Movement.IsGrounded);
            w.WriteString("stance", hero.Stance.ToString());
            // Until he has touched the ground there is no record, so his present height stands in.
            Session.ReportNumber(w, "maxY", seenGrounded ? maxY : p.Y, 3);
            w.WriteEndObject();
            WriteArms(w, hero);
        }
        w.WriteStartObject("enemies");
        w.WriteNumber("total", enemiesAtStart);
        var active = Tavro.Engine.Scenes.Active;
        // Counted afresh from the active scene, while the total dates from when Observe first saw
        // it; enemies added since can make this the larger number.
        w.WriteNumber("alive", active == null ? 0 : CountEnemies(active, aliveOnly: true));
        w.WriteNumber("active", EnemyBase.Active.Count);
        w.WriteEndObject();
        w.WriteNumber("shots", WeaponManager.ShotsThisRun);
        w.WriteNumber("projectiles", Projectile.ActiveCount);
        w.WriteNumber("pickups", Pickup.CollectedThisRun);
        w.WriteNumber("interactions", Interactable.UsesThisRun);
        WriteVehicle(w);
        // The announcer's lines spoken in the run, by name.
        w.WriteStartObject("voice");
        // Lines that were not spoken are written too, so the set of fields is the same in every
        // run.
        foreach (var line in Enum.GetValues<VoiceLine>()) w.WriteNumber(line.ToString(), VoiceAnnouncer.TimesSpoken(line));
        w.WriteEndObject();
        // What the music did: the piece at the end, and for how long the fight layer was asked for.
        var music = Engine.Audio.AudioMixer.Main.Music;
        w.WriteStartObject("music");
        // A score that is loaded but no longer playing is reported as null.
        if (music.Score != null && music.IsPlaying) w.WriteString("piece", music.Score.Name);
        else w.WriteNull("piece");
        w.WriteNumber("fightSeconds", Math.Round(fightFrames / 60.0, 2));
        w.WriteEndObject();
    }
}
