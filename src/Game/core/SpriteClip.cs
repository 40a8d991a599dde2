using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>A named run of sprite frames. Names match exactly, case included.</summary>
public class SpriteClip
{
    // Data may leave either out; such a clip is never played.
    public string? name;
    public Sprite[]? frames;
    public float fps = 10;
    public bool loop = true;

    public SpriteClip() { }

    public SpriteClip(string name, Sprite[] frames, float fps = 10, bool loop = true)
    {
        this.name = name; this.frames = frames; this.fps = fps; this.loop = loop;
    }
}
