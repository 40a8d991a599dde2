using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Draws the raced run's hero (the kept best, or a replay's run given by --ghost) translucent in a tint of its own,
/// just behind the hero and in front of the scenery, frame by frame on the run's clock. It is only a picture added to
/// the draw list: no object, no body, nothing play reads. It goes at the end of its track (the raced run's exit) and
/// when this run completes the level. Lives beside the game manager.
/// </summary>
[ExecutionOrder(140)]
public sealed class Ghost : Component, IDrawSource
{
    /// <summary>A pale blue at about half strength: reads as "not the hero" over any of the level's colours.</summary>
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.45f);

    private GameManager? manager;
    private SpriteAnim? heroAnim;
    private GhostTrack? track;
    // The track's clips as the hero's sheet has them (null where the sheet has no such clip).
    private SpriteClip?[] clips = Array.Empty<SpriteClip?>();
    private int layer, order;
    private bool registered;

    /// <summary>What this level races: a kept best, a replay's run, or nothing.</summary>
    public GhostSource Source { get; private set; } = GhostSource.None;
    public GhostTrack? Track => track;
    /// <summary>The ghost is drawn in this level (a raced run, a hero to take the clips from, the setting on now).</summary>
    public bool Drawn => drawable && GameShell.Settings.ghost;
    private bool drawable;
    /// <summary>Whether the ghost is drawn this frame, and where (tests, screenshots).</summary>
    public bool Showing { get; private set; }
    public Vector2 ShownAt { get; private set; }

    private Sprite? sprite;
    private bool flip;

    protected override void OnStart()
    {
        manager = GetComponent<GameManager>();
        var hero = PlayerController.Instance;
        heroAnim = hero != null && hero.IsAlive ? hero.GetComponent<PlayerAnimation>()?.anim ?? hero.GetComponentInChildren<SpriteAnim>() : null;
        var level = Scenes.ActiveName;
        if (manager == null || level == null) return;
        // The splits race this run whether it is drawn or not.
        track = GameShell.RacedTrack(level, out var source);
        Source = source;
        drawable = track != null && heroAnim != null;
        if (!drawable || track == null || heroAnim == null) return;
        clips = new SpriteClip?[track.Clips.Count];
        for (int i = 0; i < clips.Length; i++)
        {
            string name = track.Clips[i];
            foreach (var c in heroAnim.clips)
                if (c != null && c.name == name && c.frames != null && c.frames.Length > 0) { clips[i] = c; break; }
        }
        // Just behind the hero on his own layer.
        var r = heroAnim.Renderer;
        layer = SortingLayers.IndexOf(r?.SortingLayer);
        order = (r?.SortingOrder ?? 10) - 1;
        Register();
    }

    protected override void OnEnabled() { if (drawable) Register(); }
    protected override void OnDisabled() => Unregister();
    protected override void OnDestroyed() => Unregister();

    private void Register()
    {
        if (registered || Runtime.Current == null) return;
        Runtime.Current.DrawList.AddSource(this);
        registered = true;
    }

    private void Unregister()
    {
        if (!registered) return;
        Runtime.Current?.DrawList.RemoveSource(this);
        registered = false;
    }

    protected override void OnLateUpdate()
    {
        Showing = false;
        sprite = null;
        // The setting is read each frame: turned off over the pause panel, the ghost goes at once.
        if (!Drawn || track == null || manager == null || manager.State == GameState.LevelComplete) return;
        int i = GhostTrack.FrameAt(manager.PlayClock);
        if (i >= track.FrameCount || track.Hidden(i)) return;
        var clip = clips[track.Clip(i)];
        if (clip?.frames == null || clip.frames.Length == 0) return;
        sprite = clip.frames[Math.Min(track.Frame(i), clip.frames.Length - 1)];
        flip = track.FacesLeft(i);
        ShownAt = track.Position(i);
        Showing = sprite != null;
    }

    public void Emit(DrawList list, Vector2 viewMin, Vector2 viewMax)
    {
        if (!Showing || sprite == null) return;
        var size = sprite.Size;
        var p = ShownAt;
        if (p.X + size.X < viewMin.X || p.X - size.X > viewMax.X || p.Y + size.Y < viewMin.Y || p.Y - size.Y > viewMax.Y) return;
        // Serial 0: behind whatever else shares its order (an enemy), never over the hero.
        list.Add(new DrawItem
        {
            Sprite = sprite, Position = p, Rotation = 0, Scale = Vector2.One, FlipX = flip, Color = Tint,
            Layer = layer, Order = order, Serial = 0,
        });
    }
}

/// <summary>Where a level's ghost comes from.</summary>
public enum GhostSource { None, Best, File }
