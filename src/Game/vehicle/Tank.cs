using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// A tank the hero drives. It is used like any interactable: "ENTER" beside it, "EXIT" from inside. Inside, the hero
/// is hidden and out of the world (nothing hurts him, he collects nothing) and sits where enemies aim; the tank's own
/// Health (team Player) takes the hits and keeps the HUD's vehicle card current. At 0 it is wrecked: a blast that hurts
/// everyone near (neutral) throws the hero out upwards with the respawn's grace. At each checkpoint it notes where it
/// is and whether it is wrecked, and a retry puts it back so. Requires a Health, a TankDrive and a TankGuns.
/// </summary>
public sealed class Tank : Interactable
{
    public string displayName = "Tank";
    public string enterPrompt = "ENTER";
    public string exitPrompt = "EXIT";
    /// <summary>Where the hero sits, from the tank's feet: what enemies look and shoot at while he drives.</summary>
    public Vector2 seat = new(0f, 0.25f);
    /// <summary>Where he climbs out, from the feet; thrown out of a wreck he leaves at <see cref="ejectSpeed"/> upwards.</summary>
    public Vector2 hatch = new(0f, 1.6f);
    [ValueRange(0, Limits.MaxSpeed)] public float ejectSpeed = 13f;
    /// <summary>The hop out backwards when he leaves by the use key (forwards when a wall stands behind, straight up
    /// when one stands on both sides).</summary>
    public Vector2 exitVelocity = new(3f, 7f);
    /// <summary>The room the hop needs on a side: a box this size, its centre this far to the side of the feet, from
    /// just above the ground to above the hatch; anything solid of the ground the tank drives on in it blocks that side.</summary>
    public Vector2 exitRoom = new(0.9f, 3.6f);
    public float exitReach = 1f;
    [ValueRange(0, Limits.MaxDamage)] public int wreckDamage = 6;
    [ValueRange(0, Limits.MaxBlastRadius)] public float wreckRadius = 3f;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? wreckFx;
    /// <summary>Below this share of its hit points it shows its damage.</summary>
    [ValueRange(0, 1)] public float damagedShare = 0.4f;
    public SpriteAnim? anim;

    // Sized for a level's worth, so a tank made in play does not grow it.
    private sealed class Registry
    {
        public readonly List<Tank> All = new(8);
        public int Entered;
    }
    private static readonly RuntimeLocal<Registry> registry = new(static () => new Registry());
    private static List<Tank> tanks => registry.Get().All;

    /// <summary>Times the hero climbed into a tank since the game started (restarts keep counting).</summary>
    public static int EnteredThisRun => registry.Get().Entered;

    /// <summary>The tank the hero drives, else the first one in the scene; null without one.</summary>
    public static Tank? Reported
    {
        get
        {
            for (int i = 0; i < tanks.Count; i++) if (tanks[i].Driver != null) return tanks[i];
            return tanks.Count > 0 ? tanks[0] : null;
        }
    }

    public PlayerController? Driver { get; private set; }
    public bool Wrecked { get; private set; }
    public Health? Health => health;
    public TankDrive? Drive => drive;
    public TankGuns? Guns => guns;
    public Vector2 Seat => Position + seat;
    public Vector2 Velocity => drive != null ? drive.Velocity : Vector2.Zero;
    public int Facing => drive != null ? drive.Facing : 1;
    public float TopSpeed => drive != null ? drive.TopSpeed : 1f;
    public float Health01 => health == null ? 0f : health.Current / (float)Math.Max(1, health.Max);

    private Health? health;
    private TankDrive? drive;
    private TankGuns? guns;
    private SpriteRenderer? bodyRenderer;
    private GameManager? watched;
    private readonly Action onChanged, onDied, onCheckpoint, onRetried;
    private readonly Collider?[] exitHits = new Collider?[8];
    // The ground under the tracks and pebbles on it do not block a side.
    private const float ExitFloorClearance = 0.3f;

    // What a retry brings back: the tank as it was at the last checkpoint (or where the level put it).
    private Vector2 savedPosition;
    private int savedFacing = 1;
    private bool savedWrecked;

    public Tank()
    {
        prompt = enterPrompt;
        range = 2f;
        onChanged = OnHealthChanged;
        onDied = Wreck;
        onCheckpoint = Snapshot;
        onRetried = OnRetried;
    }

    [StartupReset]
    internal static void ResetTankStatics()
    {
        var r = registry.Get();
        r.All.Clear();
        r.Entered = 0;
    }

    protected override void OnCreated()
    {
        health = GetComponent<Health>();
        drive = GetComponent<TankDrive>();
        guns = GetComponent<TankGuns>();
        anim ??= GetComponentInChildren<SpriteAnim>();
        bodyRenderer = anim?.Renderer ?? anim?.GetComponent<SpriteRenderer>();
        prompt = enterPrompt;
        if (health != null)
        {
            health.Changed += onChanged;
            health.Died += onDied;
        }
        tanks.Add(this);
        savedPosition = Position;
        Pool.Prewarm(wreckFx, 1);
    }

    protected override void OnStart()
    {
        base.OnStart();
        savedPosition = Position;
        savedFacing = Facing;
        Watch(GameManager.Instance);
    }

    protected override void OnDestroyed()
    {
        Watch(null);
        if (health != null)
        {
            health.Changed -= onChanged;
            health.Died -= onDied;
        }
        for (int i = 0; i < tanks.Count; i++)
            if (ReferenceEquals(tanks[i], this)) { tanks.RemoveAt(i); break; }
        if (Driver != null) HUD.ClearVehicle();
    }

    private void Watch(GameManager? gm)
    {
        if (watched == gm) return;
        if (watched != null)
        {
            watched.CheckpointSet -= onCheckpoint;
            watched.Retried -= onRetried;
        }
        watched = gm;
        if (gm != null)
        {
            gm.CheckpointSet += onCheckpoint;
            gm.Retried += onRetried;
        }
    }

    public override bool CanInteract(PlayerController player) =>
        base.CanInteract(player) && !Wrecked && player != null && !player.IsDead && (Driver == null || Driver == player);

    public override void Interact(PlayerController player)
    {
        if (player == null || Wrecked) return;
        if (Driver == player) Leave(ejected: false);
        else if (Driver == null && player.Vehicle == null)
        {
            Enter(player);
            base.Interact(player);
        }
    }

    /// <summary>The hero climbs in.</summary>
    public void Enter(PlayerController player)
    {
        if (Wrecked || Driver != null || player.Vehicle != null) return;
        Driver = player;
        player.Board(this);
        prompt = exitPrompt;
        registry.Get().Entered++;
        ShowCard();
        AudioManager.Play(Sfx.Reload, 0.8f);
    }

    /// <summary>The hero leaves: hopping out backwards, or thrown up out of a wreck with the respawn's grace.</summary>
    public void Leave(bool ejected)
    {
        var hero = Driver;
        if (hero == null) return;
        Driver = null;
        prompt = enterPrompt;
        drive?.SetInput(0f, false);
        HUD.ClearVehicle();
        int f = Facing;
        var at = Position + new Vector2(hatch.X * f, hatch.Y);
        var v = ejected ? new Vector2(0f, ejectSpeed) : new Vector2(exitVelocity.X * ExitSide(-f), exitVelocity.Y);
        hero.Alight(at, v);
        if (ejected) hero.Health?.Protect(Health.RespawnGrace);
    }

    /// <summary>The side the hop out goes: <paramref name="behind"/> if it is free, else the other, else 0 (straight up).</summary>
    internal int ExitSide(int behind)
    {
        if (!SideBlocked(behind)) return behind;
        return SideBlocked(-behind) ? 0 : -behind;
    }

    private bool SideBlocked(int side)
    {
        if (drive == null || drive.groundLayer.Value == 0) return false;
        var centre = Position + new Vector2(side * exitReach, ExitFloorClearance + exitRoom.Y * 0.5f);
        return Room.Blocked(centre, exitRoom, drive.groundLayer, exitHits);
    }

    protected override void OnUpdate()
    {
        var hero = Driver;
        if (hero != null && (!hero.IsAlive || hero.Vehicle != this))
        {
            // The hero went away under it (his scene object was destroyed): the card goes with him.
            Driver = null;
            prompt = enterPrompt;
            HUD.ClearVehicle();
            hero = null;
        }
        if (hero != null)
        {
            hero.Owner.Position = Seat;
            var input = hero.Input;
            var gm = GameManager.Instance;
            bool playing = gm == null || gm.State == GameState.Playing;
            if (drive != null)
            {
                if (input != null && hero.InputEnabled && playing) drive.SetInput(input.MoveX, input.JumpPressed);
                else drive.SetInput(0f, false);
            }
        }
        else drive?.SetInput(0f, false);
        Animate();
    }

    private void Animate()
    {
        if (bodyRenderer != null) bodyRenderer.FlipX = Facing < 0;
        if (anim == null) return;
        anim.Play(ChooseClip());
    }

    /// <summary>The first rule that applies wins.</summary>
    internal string ChooseClip()
    {
        if (Wrecked) return "wreck";
        if (guns != null && guns.RecentlyFired) return "fire";
        bool moving = drive != null && drive.IsMoving;
        if (Health01 < damagedShare) return moving ? "damaged_drive" : "damaged";
        return moving ? "drive" : "idle";
    }

    private void OnHealthChanged()
    {
        if (Driver != null) ShowCard();
    }

    private void ShowCard() => HUD.SetVehicle(displayName, Health01);

    /// <summary>Hit points gone (a hit, a kill zone): the hero is thrown out and the hull blows up.</summary>
    private void Wreck()
    {
        if (Wrecked) return;
        Wrecked = true;
        Leave(ejected: true);
        Explosion.Create(Position + new Vector2(0f, 0.8f), wreckRadius, wreckDamage, Team.Neutral, wreckFx, large: true);
        anim?.Play("wreck", restart: true);
    }

    private void Snapshot()
    {
        savedPosition = Position;
        savedFacing = Facing;
        savedWrecked = Wrecked;
    }

    /// <summary>A retry: a tank whole at the checkpoint is put back there whole and loaded; a wreck stays a wreck.</summary>
    private void OnRetried()
    {
        if (savedWrecked) return;
        Leave(ejected: false);
        Wrecked = false;
        health?.ResetHealth();
        drive?.Place(savedPosition, savedFacing);
        guns?.ResetGuns();
        prompt = enterPrompt;
        Animate();
    }
}
