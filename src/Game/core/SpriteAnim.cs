using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Plays named sprite clips on a renderer by swapping whole frames, and reports when a one-shot clip ends.
/// Runs on scaled time, so it stands still while the game is paused.
/// </summary>
public class SpriteAnim : Component
{
    public SpriteRenderer? target;
    public List<SpriteClip> clips = new();
    public string? defaultClip;
    public bool playOnEnable = true;
    /// <summary>A looping default clip starts at a random frame each time it is enabled.</summary>
    public bool randomStart;

    private SpriteClip? current;
    private float timer;

    public int Frame { get; private set; }
    public bool IsFinished { get; private set; }
    public event Action<string?>? Finished;

    public string? CurrentClip => current?.name;
    public SpriteRenderer? Renderer => target;

    protected override void OnCreated()
    {
        target ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnEnabled()
    {
        if (playOnEnable && !string.IsNullOrEmpty(defaultClip))
        {
            Play(defaultClip, restart: true);
            if (randomStart) StartAnywhere();
        }
    }

    // A row of coins spinning in step looks like one flickering sprite; each starts at its own point of the loop.
    private void StartAnywhere()
    {
        var frames = current?.frames;
        if (current == null || !current.loop || frames == null || frames.Length < 2 || target == null) return;
        Frame = GameRandom.Range(0, frames.Length);
        timer = current.fps > 0 ? GameRandom.Value / current.fps : 0f;
        target.Sprite = frames[Frame];
    }

    /// <summary>Configuration from code (authoring tools); plays nothing.</summary>
    public void SetClips(SpriteRenderer? renderer, List<SpriteClip> newClips, string? defaultName)
    {
        target = renderer;
        clips = newClips;
        defaultClip = defaultName;
    }

    public bool HasClip(string clipName) => Find(clipName) != null;

    /// <summary>Switches clip. Asking for the one already playing does nothing unless <paramref name="restart"/>.</summary>
    public void Play(string clipName, bool restart = false)
    {
        if (!restart && current != null && current.name == clipName) return;
        var clip = Find(clipName);
        var frames = clip?.frames;
        if (clip == null || frames == null || frames.Length == 0) return;
        current = clip;
        Frame = 0;
        timer = 0;
        IsFinished = false;
        if (target != null) target.Sprite = frames[0];
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the clip on by <paramref name="dt"/> seconds.</summary>
    private void Advance(float dt)
    {
        var clip = current;
        // The frames are a public field and may be taken away after the clip started; then it stands still.
        var frames = clip?.frames;
        if (clip == null || frames == null || IsFinished || target == null) return;
        int count = frames.Length;
        float fps = clip.fps;

        if (count < 2 || !(fps > 0))
        {
            if (clip.loop) return;
            timer += dt;
            // A slow or zero rate still ends within a second.
            float hold = fps >= 1 ? 1f / fps : 1f;
            if (timer >= hold) Complete(clip);
            return;
        }

        timer += dt;
        float frameTime = 1f / fps;
        if (!(frameTime > 0)) frameTime = float.Epsilon; // rates beyond float range
        if (timer < frameTime) return;

        // Whole frames due, computed at once: a huge rate or a long frame costs nothing extra.
        double due = Math.Floor((double)timer / frameTime);
        double left = timer - due * frameTime;
        timer = left > 0 && left < frameTime ? (float)left : 0f;

        int last = count - 1;
        if (clip.loop)
        {
            Frame = (int)((Frame + due) % count);
        }
        else if (Frame + due > last)
        {
            if (Frame != last) { Frame = last; target.Sprite = frames[last]; }
            Complete(clip);
            return;
        }
        else Frame += (int)due;
        target.Sprite = frames[Frame];
    }

    private void Complete(SpriteClip clip)
    {
        IsFinished = true;
        Finished?.Invoke(clip.name);
    }

    private SpriteClip? Find(string clipName)
    {
        if (clips == null || clipName == null) return null;
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c != null && c.name == clipName) return c;
        }
        return null;
    }
}
