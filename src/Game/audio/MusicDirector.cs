using Tavro.Engine;
using Tavro.Engine.Audio;

namespace Tavro.Game;

/// <summary>
/// Chooses the music and follows the play with it: the level's theme (the map names it), its fight layer while
/// enemies are engaged near the hero, the pause's muffling, the level-complete fanfare and the game-over sting.
/// A scene without a game manager is the title, which plays the title theme.
/// </summary>
public class MusicDirector : Component
{
    public InstrumentSet? instruments;
    /// <summary>The level's theme; the map's "music" property sets it.</summary>
    public MusicScore? theme;
    public MusicScore? titleTheme;
    public MusicScore? fanfare;
    public MusicScore? gameOver;
    /// <summary>How near the hero an alerted enemy brings the fight in.</summary>
    [ValueRange(0, Limits.MaxDistance)] public float engageRange = 14f;
    /// <summary>How long the fight goes on sounding after the last engaged enemy is down or gone (scaled seconds).</summary>
    [ValueRange(0, Limits.MaxSeconds)] public float calmDelay = 4f;

    private GameManager? manager;
    private GameState lastState;
    private double lastEngaged = double.NegativeInfinity;
    private Action? onStateChanged;

    /// <summary>Whether an enemy counts as engaged this frame (the report and tests read it).</summary>
    public bool Engaged { get; private set; }

    private static MusicPlayer Music => AudioMixer.Main.Music;

    protected override void OnStart()
    {
        manager = GameManager.Instance;
        // The title is a level's scenery whose manager is switched off and on its way out before anything starts.
        if (manager != null && !(manager.IsAlive && manager.IsActiveAndEnabled)) manager = null;
        if (manager == null)
        {
            Play(titleTheme, looping: true);
            return;
        }
        lastState = manager.State;
        onStateChanged ??= StateChanged;
        manager.StateChanged += onStateChanged;
        Play(theme, looping: true);
    }

    protected override void OnDestroyed()
    {
        if (manager != null && onStateChanged != null) manager.StateChanged -= onStateChanged;
        manager = null;
        var m = Music;
        m.Stop();
        m.Fight = false;
        m.Muffled = false;
    }

    private void Play(MusicScore? piece, bool looping)
    {
        if (piece == null || instruments == null) { Music.Stop(); return; }
        Music.Play(piece, instruments, looping);
    }

    protected override void OnUpdate()
    {
        if (manager == null || !manager.IsAlive) return;
        // The game-over and level-complete panels are menus: once their sting has played, the title's music.
        if (manager.State is GameState.Dead or GameState.LevelComplete && !Music.IsPlaying && Music.Score != titleTheme)
            Play(titleTheme, looping: true);
        double now = Time.NowPrecise;
        Engaged = manager.State == GameState.Playing && AnyEngaged();
        if (Engaged) lastEngaged = now;
        Music.Fight = manager.State == GameState.Playing && now - lastEngaged < calmDelay;
    }

    private bool AnyEngaged()
    {
        var hero = PlayerController.Instance;
        if (hero == null || !hero.IsAlive || hero.IsDead) return false;
        var at = hero.Owner.Position;
        float range2 = engageRange * engageRange;
        var active = EnemyBase.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var e = active[i];
            if (e == null || !e.IsAlive || e.IsDead || !e.Alerted) continue;
            if (System.Numerics.Vector2.DistanceSquared(e.Position, at) <= range2) return true;
        }
        return false;
    }

    private void StateChanged()
    {
        if (manager == null) return;
        var state = manager.State;
        var m = Music;
        m.Muffled = state == GameState.Paused;
        switch (state)
        {
            case GameState.Playing:
                // Back from the game-over: the theme starts again (a resume from the pause just carries on).
                if (lastState == GameState.Dead) { lastEngaged = double.NegativeInfinity; Play(theme, looping: true); }
                break;
            case GameState.Dead:
                m.Fight = false;
                Play(gameOver, looping: false);
                break;
            case GameState.LevelComplete:
                m.Fight = false;
                Play(fanfare, looping: false);
                break;
        }
        lastState = state;
    }
}
