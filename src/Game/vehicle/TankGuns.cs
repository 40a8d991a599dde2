using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The tank's two guns. The cannon fires on the fire press: a shell lobbed on the arc that lands on the target the
/// hero's own automatic aim picks (the nearest visible enemy, else straight ahead, the barrel raised while look-up is
/// held), with a reload of its own. The machine gun on the same object's WeaponManager fires while fire is held,
/// straight at the target. Requires a Tank, a TankDrive and a WeaponManager.
/// </summary>
public sealed class TankGuns : Component
{
    /// <summary>How long the fire clip and the barrel's recoil show after a shell.</summary>
    public const float FireHold = 0.25f;
    private const double ClockSlack = 1e-5;
    private const float MovingInput = 0.01f;
    private static readonly Color WreckShade = new(0.32f, 0.29f, 0.27f, 1f);

    [Required] public WeaponData? cannon;
    /// <summary>The barrel's hinge from the tank's feet (facing right), and its length to the muzzle.</summary>
    public Vector2 hinge = new(0.25f, 1.2f);
    [ValueRange(0, 10)] public float barrelLength = 1.25f;
    /// <summary>The machine gun's muzzle from the feet, facing right.</summary>
    public Vector2 gunMuzzle = new(1.1f, 0.75f);
    /// <summary>The barrel's elevation with no target, while look-up is held, and its limits, in degrees.</summary>
    [ValueRange(-90, 90)] public float restElevation = 6f;
    [ValueRange(-90, 90)] public float raisedElevation = 40f;
    [ValueRange(-90, 90)] public float minElevation = -8f;
    [ValueRange(-90, 90)] public float maxElevation = 65f;
    [ValueRange(0, 1)] public float cannonShakeTime = 0.15f;
    /// <summary>The barrel's sprite: turned to the elevation and mirrored with the facing.</summary>
    public SceneObject? barrel;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? muzzleFlashTemplate;

    public float Elevation { get; private set; }
    public EnemyBase? Target { get; private set; }
    public bool CannonReady => reloadEnd <= 0 || Time.NowPrecise + ClockSlack >= reloadEnd;
    public bool RecentlyFired => Time.NowPrecise - lastCannonTime < FireHold;
    /// <summary>0 while loaded, else rising to 1 over the reload.</summary>
    public float ReloadProgress
    {
        get
        {
            if (CannonReady || cannon == null) return 0f;
            float length = CannonReload(cannon);
            return 1f - Mathx.Clamp01((float)(reloadEnd - Time.NowPrecise) / length);
        }
    }
    public WeaponManager? Gun { get; private set; }
    /// <summary>Shells fired by every tank since start-up.</summary>
    public static int ShellsThisRun => shells.Get().Value;
    private static readonly RuntimeLocal<System.Runtime.CompilerServices.StrongBox<int>> shells =
        new(static () => new System.Runtime.CompilerServices.StrongBox<int>());

    private Tank? tank;
    private Tavro.Engine.Rendering.SpriteRenderer? barrelRenderer;
    private TankDrive? drive;
    private double reloadEnd;
    private double lastCannonTime = -10;

    [StartupReset]
    internal static void ResetStatics() => shells.Get().Value = 0;

    protected override void OnCreated()
    {
        tank = GetComponent<Tank>();
        drive = GetComponent<TankDrive>();
        Gun = GetComponent<WeaponManager>();
        Elevation = restElevation;
        barrelRenderer = barrel?.GetComponent<Tavro.Engine.Rendering.SpriteRenderer>();
        WeaponManager.Prewarm(cannon);
        Pool.Prewarm(muzzleFlashTemplate, 4);
    }

    protected override void OnStart() => ShellGravity();

    /// <summary>Loaded and level again (a retry).</summary>
    public void ResetGuns()
    {
        reloadEnd = 0;
        lastCannonTime = -10;
        Elevation = restElevation;
        Gun?.RefillMagazines();
    }

    protected override void OnUpdate()
    {
        var hero = tank?.Driver;
        var input = hero?.Input;
        var gm = GameManager.Instance;
        bool playing = gm == null || gm.State == GameState.Playing;
        if (hero != null && input != null && hero.InputEnabled && playing)
        {
            Aim(hero, input);
            if (input.FirePressed) FireCannon();
            if (input.FireHeld) FireGun();
        }
        else Target = null;
        // A wreck's barrel hangs.
        if (tank != null && tank.Wrecked) Elevation = minElevation;
        PlaceBarrel();
    }

    private void Aim(PlayerController hero, PlayerInputReader input)
    {
        if (drive == null) return;
        bool moving = MathF.Abs(input.MoveX) > MovingInput;
        var combat = hero.GetComponent<PlayerCombat>();
        Target = null;
        if (!input.UpHeld && combat != null)
        {
            Target = combat.FindTarget(HingePosition, drive.Facing, allowBehind: !moving);
            // Standing, it turns to a target behind when it fires.
            if (Target != null && !moving && input.FirePressed)
            {
                float dx = Target.AimPoint.X - Position.X;
                if (MathF.Abs(dx) > 0.3f && (dx > 0f ? 1 : -1) != drive.Facing) drive.Face(dx > 0f ? 1 : -1);
            }
        }
        float elevation = input.UpHeld ? raisedElevation : restElevation;
        if (Target != null && cannon != null)
        {
            var d = Target.AimPoint - HingePosition;
            if (d.X * drive.Facing > 0.3f)
            {
                float g = ShellGravity();
                elevation = LowArc(MathF.Abs(d.X), d.Y, cannon.bulletSpeed, g, out bool reaches);
                if (!reaches) elevation = 45f;
            }
        }
        Elevation = Mathx.Clamp(elevation, minElevation, maxElevation);
    }

    /// <summary>
    /// The lower of the two launch angles (degrees above the horizon) that carry a shot of <paramref name="speed"/>
    /// under <paramref name="gravity"/> across <paramref name="dx"/> (≥ 0) and up <paramref name="dy"/>;
    /// <paramref name="reaches"/> is false when the target is out of reach (the angle is then 45).
    /// </summary>
    public static float LowArc(float dx, float dy, float speed, float gravity, out bool reaches)
    {
        reaches = true;
        if (!(gravity > 0f)) return MathF.Atan2(dy, MathF.Max(dx, 0.001f)) * Mathx.Rad2Deg;
        if (dx < 0.001f) return dy >= 0f ? 90f : -90f;
        float s2 = speed * speed;
        float disc = s2 * s2 - gravity * (gravity * dx * dx + 2f * dy * s2);
        if (disc < 0f)
        {
            reaches = false;
            return 45f;
        }
        return MathF.Atan((s2 - MathF.Sqrt(disc)) / (gravity * dx)) * Mathx.Rad2Deg;
    }

    private float shellGravity = -1f;

    // Read from a shell made ahead, so the arc always matches the shell the data names.
    private float ShellGravity()
    {
        if (shellGravity >= 0f || cannon?.projectileTemplate == null) return MathF.Max(shellGravity, 0f);
        var o = Pool.Spawn(cannon.projectileTemplate, EnemyBase.LootParking, 0f);
        var p = o?.GetComponent<Projectile>();
        shellGravity = p != null ? MathF.Max(p.gravity, 0f) : 0f;
        if (o != null) Pool.Despawn(o);
        return shellGravity;
    }

    public Vector2 HingePosition
    {
        get
        {
            int f = drive != null ? drive.Facing : 1;
            return Position + new Vector2(hinge.X * f, hinge.Y);
        }
    }

    public Vector2 BarrelDirection
    {
        get
        {
            int f = drive != null ? drive.Facing : 1;
            float a = Elevation * Mathx.Deg2Rad;
            return new Vector2(MathF.Cos(a) * f, MathF.Sin(a));
        }
    }

    public Vector2 CannonMuzzle => HingePosition + BarrelDirection * barrelLength;

    /// <summary>Fires a shell if loaded; true when one left the barrel.</summary>
    public bool FireCannon()
    {
        var data = cannon;
        if (data?.projectileTemplate == null || !CannonReady) return false;
        var muzzle = CannonMuzzle;
        var dir = BarrelDirection;
        var o = Pool.Spawn(data.projectileTemplate, muzzle, 0f);
        var p = o?.GetComponent<Projectile>();
        if (o == null || p == null) return false;
        o.LocalScale = new Vector2(data.projectileScale, data.projectileScale);
        p.Launch(dir, data.bulletSpeed, data.damage, Team.Player, data.range, data.explosionRadius);
        double now = Time.NowPrecise;
        lastCannonTime = now;
        reloadEnd = now + CannonReload(data);
        shells.Get().Value++;
        WeaponManager.CountShot();
        if (muzzleFlashTemplate != null)
            FxAnim.Spawn(muzzleFlashTemplate, muzzle, 1.3f, MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg, flipX: false);
        AudioManager.Play(data.sound, 1f, 0.04f);
        CameraController.ShakeMain(data.shake, cannonShakeTime);
        return true;
    }

    // One shell a magazine: the reload is the longer of the fire interval and the reload time.
    private static float CannonReload(WeaponData data)
    {
        float rate = data.fireRate >= WeaponManager.MinFireRate ? data.fireRate : WeaponManager.MinFireRate;
        return MathF.Max(MathF.Max(1f / rate, data.reloadTime), 0.01f);
    }

    private void FireGun()
    {
        var gun = Gun;
        if (gun == null || drive == null) return;
        int f = drive.Facing;
        var muzzle = Position + new Vector2(gunMuzzle.X * f, gunMuzzle.Y);
        var dir = new Vector2(f, 0f);
        if (Target != null)
        {
            var d = Target.AimPoint - muzzle;
            if (d.X * f > 0.3f) dir = Mathx.SafeNormalize(d);
        }
        else if (Elevation > restElevation + 1f) dir = BarrelDirection;
        if (gun.TryFire(muzzle, dir, Team.Player, 1f, false) && muzzleFlashTemplate != null)
            FxAnim.Spawn(muzzleFlashTemplate, muzzle, 0.6f, MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg, flipX: false);
    }

    private void PlaceBarrel()
    {
        if (barrel == null || drive == null) return;
        int f = drive.Facing;
        float recoil = RecentlyFired ? 0.18f * (1f - (float)((Time.NowPrecise - lastCannonTime) / FireHold)) : 0f;
        var back = BarrelDirection * -recoil;
        barrel.LocalPosition = new Vector2(hinge.X * f + back.X, hinge.Y + back.Y);
        barrel.LocalRotation = Elevation * f;
        if (barrelRenderer != null)
        {
            barrelRenderer.FlipX = f < 0;
            barrelRenderer.Color = tank != null && tank.Wrecked ? WreckShade : Color.White;
        }
    }
}
