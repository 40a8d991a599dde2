using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

/// <summary>A headless world with a main camera (size 5, aspect 2: a 20 x 10 view) and builders for scenery art.</summary>
sealed class SceneryWorld
{
    public readonly HeroWorld World = new();
    public readonly Camera Camera;

    public SceneryWorld(Vector2 cameraAt = default, bool controller = false)
    {
        var o = Scene.CreateDetached("camera");
        o.LocalPosition = cameraAt;
        Camera = (Camera)o.AddComponent(new Camera { OrthographicSize = 5f, Aspect = 2f });
        if (controller) o.AddComponent(new CameraController { useBounds = false, runZoomOut = 0f });
        World.Rt.Scene.Attach(o);
    }

    public Runtime Rt => World.Rt;
    public void Step() => World.Step();
    public void Steps(int n) => World.Steps(n);

    /// <summary>A sprite of the given size in units, pivot in the middle, no texture (nothing draws headless).</summary>
    public static Sprite Box(float w, float h, Vector2? pivot = null) =>
        new("box", null, new RectInt(0, 0, (int)MathF.Round(w * 100), (int)MathF.Round(h * 100)), pivot ?? new Vector2(0.5f, 0.5f), 100);

    public static SceneObject Art(string name, Sprite sprite, Vector2 localPosition, SceneObject parent, Color? color = null)
    {
        var o = Scene.CreateDetached(name);
        o.AddComponent(new SpriteRenderer { Sprite = sprite, Color = color ?? Color.White });
        o.SetParent(parent, keepWorld: false);
        o.LocalPosition = localPosition;
        return o;
    }
}
