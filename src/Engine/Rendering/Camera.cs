using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>An orthographic camera looking at its object's position. Size is half the view height in world units.</summary>
public sealed class Camera : Component
{
    private float orthographicSize = 6f;

    /// <summary>The current runtime's main camera: the last one enabled.</summary>
    public static Camera? Main { get => RunState.Current.MainCamera; private set => RunState.Current.MainCamera = value; }

    [Config] public float OrthographicSize { get => orthographicSize; set => orthographicSize = value > 0.01f ? value : 0.01f; }
    public bool Orthographic => true;
    /// <summary>Width over height of the view; the runtime sets the main camera's from the host's view size.</summary>
    public float Aspect { get; set; } = 16f / 9f;
    [Config] public Color BackgroundColor { get; set; } = new(0.53f, 0.78f, 0.93f, 1f);
    public float HalfWidth => orthographicSize * Aspect;
    public (Vector2 Min, Vector2 Max) ViewRect
    {
        get { var p = Position; var h = new Vector2(HalfWidth, orthographicSize); return (p - h, p + h); }
    }

    /// <summary>World point to viewport (0..1 both ways, y up).</summary>
    public Vector2 WorldToViewport(Vector2 world)
    {
        var d = world - Position;
        return new Vector2(0.5f + d.X / (2 * HalfWidth), 0.5f + d.Y / (2 * orthographicSize));
    }

    public Vector2 ViewportToWorld(Vector2 viewport)
        => Position + new Vector2((viewport.X - 0.5f) * 2 * HalfWidth, (viewport.Y - 0.5f) * 2 * orthographicSize);

    /// <summary>Screen pixels (y down) of a screen of the given size to world.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel, Vector2 screenSize)
        => ViewportToWorld(new Vector2(pixel.X / screenSize.X, 1 - pixel.Y / screenSize.Y));

    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        var v = WorldToViewport(world);
        return new Vector2(v.X * screenSize.X, (1 - v.Y) * screenSize.Y);
    }

    protected internal override void OnEnabled() { Main = this; }
    protected internal override void OnDisabled() { if (Main == this) Main = null; }
}
