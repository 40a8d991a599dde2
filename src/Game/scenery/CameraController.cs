using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Follows the hero through a dead zone with look-ahead, a fall look-down and a slight run zoom-out, keeps the view
/// inside the level bounds and adds a decaying shake. The unshaken position is kept apart for the parallax.
/// </summary>
public sealed class CameraController : Component
{
    private const float FallLookDownSpeed = -6f;
    private const float LookDownSmoothTime = 0.35f;
    private const float ShakeNoiseRate = 28f;

    public SceneObject? target;
    public Vector2 offset = new(0f, 2f);
    public float smoothTime = 0.15f;
    public float horizontalDeadZone = 0.6f;
    public float verticalDeadZone = 1f;
    public float lookAheadDistance = 2f;
    public float runLookAhead = 1.2f;
    public float lookAheadSmoothTime = 0.45f;
    public float fallLookDown = 1.2f;
    public float baseSize = 6f;
    public float runZoomOut = 0.35f;
    public float zoomSmoothTime = 0.6f;
    /// <summary>Extra half-height of the view while the hero drives a vehicle: it is bigger and faster than he is.</summary>
    public float vehicleZoomOut = 1.2f;
    public bool useBounds = true;
    public Vector2 boundsMin = new(-10f, -3f);
    public Vector2 boundsMax = new(45f, 12f);
    public float shakeScale = 0.8f;
    public float maxShake = 0.25f;

    public static CameraController? Main { get => main.Value; private set => main.Value = value; }
    private static readonly RuntimeLocal<CameraController> main = new();

    private Camera? cam;
    private PlayerMovement? targetMovement;
    private PlayerController? targetHero;
    private Vector2 followVelocity;
    private Vector2 basePosition;
    private float lookAhead, lookAheadVelocity;
    private float lookDown, lookDownVelocity;
    private float focusX, focusY;
    private float zoomVelocity;
    private float shakeAmount;
    private float shakeUntil;
    /// <summary>
    /// Time that was left when Shake last ran; the fade divides by it, so each call restarts the
    /// fade from full strength.
    /// </summary>
    private float shakeDuration;
    private float shakeSeed;

    /// <summary>The camera position without the shake offset.</summary>
    public Vector2 StablePosition => basePosition;
    public Camera? Camera => cam;
    internal float ShakeAmount => shakeAmount;
    internal float ShakeUntil => shakeUntil;
    internal Vector2 Focus => new(focusX, focusY);

    [StartupReset]
    internal static void ResetStatics() => Main = null;

    protected override void OnCreated()
    {
        cam = GetComponent<Camera>();
        Main = this;
        basePosition = Position;
        // A baseSize of zero or less means the camera's own size is taken as the resting zoom.
        if (cam != null && cam.Orthographic && baseSize <= 0f) baseSize = cam.OrthographicSize;
        shakeSeed = GameRandom.Value * 100f;
        // The noise builds its table on first use: do it at load, not at the first shake in the middle of play.
        PerlinNoise.Sample(shakeSeed, 0f);
    }

    protected override void OnStart()
    {
        // The camera template names no target: it follows the hero of the level.
        if (target == null && PlayerController.Instance != null && PlayerController.Instance.IsAlive)
            target = PlayerController.Instance.Owner;
        // Needed even for a target set beforehand, since only SetTarget fills targetMovement.
        if (target != null) SetTarget(target);
    }

    protected override void OnDestroyed()
    {
        // A camera created later has already replaced Main, and destroying this one must not clear
        // it.
        if (Main == this) Main = null;
    }

    public void SetTarget(SceneObject? newTarget)
    {
        target = newTarget;
        targetMovement = newTarget != null ? newTarget.GetComponent<PlayerMovement>() : null;
        targetHero = newTarget != null ? newTarget.GetComponent<PlayerController>() : null;
        if (newTarget != null) Snap();
    }

    /// <summary>Jumps to the target at once, without shake.</summary>
    public void Snap()
    {
        // Reads the target's position now, so a teleport must come before the snap, as in the
        // hero's respawn.
        if (target == null) return;
        var p = target.Position;
        focusX = p.X + offset.X;
        focusY = p.Y + offset.Y;
        lookAhead = 0f;
        lookDown = 0f;
        followVelocity = Vector2.Zero;
        // Set before the clamp below, which takes the view's extent from this size.
        if (cam != null && cam.Orthographic) cam.OrthographicSize = baseSize;
        basePosition = ClampToBounds(new Vector2(focusX, focusY));
        Owner.Position = basePosition;
    }

    /// <summary>Places the view (inside the bounds) with no target: the title's slow pan.</summary>
    public void PanTo(Vector2 position)
    {
        target = null;
        targetMovement = null;
        basePosition = ClampToBounds(position);
    }

    public static void ShakeMain(float amount, float duration)
    {
        var m = Main;
        if (m != null) m.Shake(amount, duration);
    }

    public void Shake(float amount, float duration)
    {
        // The player's comfort setting scales every shake (off: none at all).
        float a = shakeScale * amount * GameShell.ShakeScale;
        if (!(a > 0f)) return;
        float now = Time.Now;
        float running = now < shakeUntil ? shakeAmount : 0f;
        a = MathF.Max(a, running);
        shakeAmount = MathF.Min(a, maxShake);
        shakeUntil = MathF.Max(shakeUntil, now + duration);
        shakeDuration = MathF.Max(shakeUntil - now, 0.01f);
    }

    /// <summary>Keeps a camera position inside the level bounds; a level smaller than the view is centred.</summary>
    public Vector2 ClampToBounds(Vector2 position)
    {
        if (!useBounds || cam == null || !cam.Orthographic) return position;
        // The orthographic size is half the view's height. With the default bounds and size 6, Y
        // is held between -3 + 6 = 3 and 12 - 6 = 6.
        float h = cam.OrthographicSize;
        float w = h * cam.Aspect;
        return new Vector2(ClampAxis(position.X, boundsMin.X, boundsMax.X, w), ClampAxis(position.Y, boundsMin.Y, boundsMax.Y, h));
    }

    private static float ClampAxis(float v, float min, float max, float half)
    {
        float lo = min + half, hi = max - half;
        // At size 8 the same Y limits would cross (5 and 4), so the middle, 4.5, is used.
        if (lo > hi) return (min + max) * 0.5f;
        return Mathx.Clamp(v, lo, hi);
    }

    protected override void OnLateUpdate()
    {
        // After the target is gone the view rests at the last basePosition, and shakes still play
        // there.
        if (target != null && !target.IsAlive) target = null;
        if (target != null) Follow(target);

        Vector2 shake = Vector2.Zero;
        float now = Time.Now;
        if (now < shakeUntil)
        {
            float k = Mathx.Clamp01((shakeUntil - now) / shakeDuration);
            float n = now * ShakeNoiseRate;
            // A sample of 0.5 gives no offset. The two axes swap the noise arguments so they do
            // not move in step.
            shake.X = (PerlinNoise.Sample(shakeSeed, n) - 0.5f) * 2f * shakeAmount * k;
            shake.Y = (PerlinNoise.Sample(n, shakeSeed) - 0.5f) * 2f * shakeAmount * k;
        }
        else shakeAmount = 0f;

        Owner.Position = basePosition + shake;
    }

    private void Follow(SceneObject followed)
    {
        float dt = Time.DeltaTime;
        Vector2 v = Vector2.Zero;
        float facing = 0f;
        float s = 7f;
        if (targetMovement != null && targetMovement.IsAlive)
        {
            v = targetMovement.Velocity;
            facing = targetMovement.FacingDirection;
            s = MathF.Max(targetMovement.RunSpeed, 0.1f);
        }
        var vehicle = targetHero != null && targetHero.IsAlive ? targetHero.Vehicle : null;
        if (vehicle != null)
        {
            v = vehicle.Velocity;
            facing = vehicle.Facing;
            s = MathF.Max(vehicle.TopSpeed, 0.1f);
        }
        float r = Mathx.Clamp01(MathF.Abs(v.X) / s);

        lookAhead = Mathx.SmoothDamp(lookAhead, facing * (lookAheadDistance + r * runLookAhead), ref lookAheadVelocity, lookAheadSmoothTime, dt);
        lookDown = Mathx.SmoothDamp(lookDown, v.Y < FallLookDownSpeed ? fallLookDown : 0f, ref lookDownVelocity, LookDownSmoothTime, dt);

        var tp = followed.Position;
        focusX = DeadZone(tp.X + offset.X, focusX, horizontalDeadZone);
        focusY = DeadZone(tp.Y + offset.Y, focusY, verticalDeadZone);

        if (cam != null && cam.Orthographic && vehicle != null)
            cam.OrthographicSize = Mathx.SmoothDamp(cam.OrthographicSize, baseSize + vehicleZoomOut + r * runZoomOut, ref zoomVelocity, zoomSmoothTime, dt);
        else if (cam != null && cam.Orthographic && runZoomOut > 0f)
        {
            float w = targetMovement != null && targetMovement.IsAlive && targetMovement.IsRunning ? 1f : 0.3f;
            cam.OrthographicSize = Mathx.SmoothDamp(cam.OrthographicSize, baseSize + r * runZoomOut * w, ref zoomVelocity, zoomSmoothTime, dt);
        }

        var desired = ClampToBounds(new Vector2(focusX + lookAhead, focusY - lookDown));
        basePosition = Mathx.SmoothDamp(basePosition, desired, ref followVelocity, smoothTime, dt);
        basePosition = ClampToBounds(basePosition);
    }

    // The focus is dragged by the zone's edge, never re-centred.
    private static float DeadZone(float p, float focus, float zone)
    {
        // With focus 10 and zone 0.6, a point at 10.5 leaves the focus alone, while one at 11
        // drags it to 10.4.
        if (p > focus + zone) return p - zone;
        if (p < focus - zone) return p + zone;
        return focus;
    }
}
