using System.Numerics;
using System.Runtime.CompilerServices;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The hero's weapons: one slot per weapon owned, the current one, and turning a trigger request into projectiles
/// with fire-rate limiting, magazines, automatic reloads and feedback.
/// </summary>
public sealed class WeaponManager : Component
{
    /// <summary>A weapon owned: its definition and the rounds in the magazine and in reserve.</summary>
    public sealed class Slot
    {
        public WeaponData data;
        public int inMagazine;
        /// <summary>Stored but ignored when the weapon's reserve is infinite.</summary>
        public int reserve;

        public Slot(WeaponData data, int inMagazine, int reserve)
        {
            this.data = data;
            this.inMagazine = inMagazine;
            this.reserve = reserve;
        }
    }

    /// <summary>Slowest fire rate, in shots per second.</summary>
    public const float MinFireRate = 0.1f;
    /// <summary>No shot for this long after a switch.</summary>
    public const float SwitchDelay = 0.15f;
    /// <summary>How far a pellet's speed strays from the weapon's.</summary>
    public const float MinSpeedFactor = 0.92f, MaxSpeedFactor = 1.05f;
    public const float ShotVolume = 0.8f;
    public const float ShakeDuration = 0.06f;
    /// <summary>Most projectiles one shot launches: a count typed with a few zeros too many would otherwise build
    /// that many objects in one frame.</summary>
    public const int MaxPellets = 64;
    // A wait that ends on a frame boundary must end on that frame whatever way the frame times were rounded;
    // far below a frame, so it never lets a shot in a frame early.
    private const double ClockSlack = 1e-5;

    public List<WeaponData?> startingWeapons = new();
    public int startingIndex;

    public event Action? Changed;

    private readonly List<Slot> slots = new(8);
    private int currentIndex;
    // On the double clock: a float clock loses the last frame of an interval to rounding after a few seconds.
    private double nextShotTime;
    private double reloadEnd;

    public Slot? Current => slots.Count > 0 ? slots[currentIndex] : null;
    public int CurrentIndex => currentIndex;
    public int Count => slots.Count;
    public Slot GetSlot(int index) => slots[index];
    public bool IsReloading => reloadEnd > 0;

    /// <summary>0 when no reload runs, else rising from 0 to 1 over the reload.</summary>
    public float ReloadProgress
    {
        get
        {
            var slot = Current;
            if (reloadEnd <= 0 || slot == null) return 0f;
            float left = (float)(reloadEnd - Time.NowPrecise);
            float length = slot.data.reloadTime > 0.01f ? slot.data.reloadTime : 0.01f;
            return 1f - Mathx.Clamp01(left / length);
        }
    }

    /// <summary>Shots fired by every weapon manager since start-up (the run report).</summary>
    public static int ShotsThisRun => shots.Get().Value;
    private static readonly RuntimeLocal<StrongBox<int>> shots = new(static () => new StrongBox<int>());

    [StartupReset]
    internal static void ResetStatics() => shots.Get().Value = 0;

    /// <summary>A shot fired by a gun of its own (the tank's cannon) counts in the run's shots too.</summary>
    internal static void CountShot() => shots.Get().Value++;

    protected override void OnCreated()
    {
        for (int i = 0; i < SlotsAhead; i++) spareSlots.Push(new Slot(Unset, 0, 0));
        if (startingWeapons != null)
            for (int i = 0; i < startingWeapons.Count; i++)
                if (startingWeapons[i] is { } data) AddWeapon(data, select: false);
        currentIndex = Mathx.Clamp(startingIndex, 0, Math.Max(0, slots.Count - 1));
    }

    protected override void OnUpdate()
    {
        if (reloadEnd <= 0 || Time.NowPrecise + ClockSlack < reloadEnd) return;
        reloadEnd = 0;
        var slot = Current;
        if (slot != null)
        {
            var data = slot.data;
            int need = data.magazineSize - slot.inMagazine;
            if (!data.infiniteReserve) need = Math.Min(need, slot.reserve);
            if (need > 0)
            {
                slot.inMagazine += need;
                if (!data.infiniteReserve) slot.reserve -= need;
            }
        }
        Changed?.Invoke();
    }

    /// <summary>Fires one shot of the current weapon if it may; true when a shot was fired.</summary>
    public bool TryFire(Vector2 origin, Vector2 direction, Team team, float damageMultiplier, bool triggerPressedThisFrame)
    {
        var slot = Current;
        if (slot == null) return false;
        if (reloadEnd > 0) return false;
        double now = Time.NowPrecise;
        if (now + ClockSlack < nextShotTime) return false;
        var data = slot.data;
        if (!data.automatic && !triggerPressedThisFrame) return false;
        if (slot.inMagazine <= 0)
        {
            if (triggerPressedThisFrame) AudioManager.Play(Sfx.Empty);
            StartReload();
            return false;
        }

        // Written this way round so a rate that is not a number counts as the slowest too.
        float rate = data.fireRate >= MinFireRate ? data.fireRate : MinFireRate;
        nextShotTime = now + 1.0 / rate;
        slot.inMagazine -= 1;
        shots.Get().Value++;

        int damage = Mathx.RoundToInt(data.damage * damageMultiplier);
        if (damage < 1) damage = 1;
        int pellets = Pellets(data);
        var template = data.projectileTemplate;
        for (int i = 0; i < pellets; i++)
        {
            var dir = Mathx.Rotate(direction, GameRandom.Range(-data.spread, data.spread));
            var o = Pool.Spawn(template, origin, 0f);
            if (o == null) continue;
            o.LocalScale = new Vector2(data.projectileScale, data.projectileScale);
            var p = o.GetComponent<Projectile>();
            if (p == null) continue;
            float factor = GameRandom.Range(MinSpeedFactor, MaxSpeedFactor);
            p.Launch(dir, data.bulletSpeed * factor, damage, team, data.range, data.explosionRadius);
        }

        AudioManager.PlayAt(data.sound, Owner.Position, ShotVolume);
        CameraController.ShakeMain(data.shake, ShakeDuration);
        if (slot.inMagazine == 0) StartReload();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Begins a reload of the current weapon when its magazine has room and there is something to load.</summary>
    public void StartReload()
    {
        var slot = Current;
        if (slot == null || reloadEnd > 0) return;
        var data = slot.data;
        if (slot.inMagazine >= data.magazineSize) return;
        if (!data.infiniteReserve && slot.reserve <= 0) return;
        // A reload of no length still runs until the next frame's update; it must leave the end time above 0,
        // which marks it running, also at the very start of play.
        double end = Time.NowPrecise + (data.reloadTime > 0f ? data.reloadTime : 0f);
        reloadEnd = end > 0 ? end : double.Epsilon;
        AudioManager.Play(Sfx.Reload);
        Changed?.Invoke();
    }

    /// <summary>Makes a slot current; a running reload is dropped and the next shot waits a moment.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= slots.Count || index == currentIndex) return;
        currentIndex = index;
        reloadEnd = 0;
        nextShotTime = Time.NowPrecise + SwitchDelay;
        AudioManager.Play(Sfx.Pickup, 0.5f);
        Changed?.Invoke();
    }

    /// <summary>Moves the selection by <paramref name="step"/> slots, wrapping around both ways.</summary>
    public void SelectNext(int step)
    {
        int n = slots.Count;
        if (n <= 1) return;
        Select((currentIndex + step % n + n) % n);
    }

    /// <summary>Adds a weapon, or the starting reserve of one already owned.</summary>
    public void AddWeapon(WeaponData? data, bool select = true)
    {
        if (data == null) return;
        int found = -1;
        for (int i = 0; i < slots.Count; i++)
            if (ReferenceEquals(slots[i].data, data)) { found = i; break; }
        if (found >= 0)
        {
            slots[found].reserve = SaturatingAdd(slots[found].reserve, data.startReserve);
            if (select) Select(found);
        }
        else
        {
            slots.Add(NewSlot(data));
            Prewarm(data);
            if (select) Select(slots.Count - 1);
        }
        Changed?.Invoke();
    }

    /// <summary>Slots made ahead, so a weapon picked up in the middle of play allocates nothing.</summary>
    private const int SlotsAhead = 8;
    private readonly Stack<Slot> spareSlots = new(SlotsAhead);
    private static readonly WeaponData Unset = new();

    private Slot NewSlot(WeaponData data)
    {
        if (spareSlots.Count == 0) return new Slot(data, data.magazineSize, data.startReserve);
        var slot = spareSlots.Pop();
        slot.data = data;
        slot.inMagazine = data.magazineSize;
        slot.reserve = data.startReserve;
        return slot;
    }

    /// <summary>
    /// Makes enough of a weapon's projectiles ahead for it to fire without pause: its rate times pellets times the
    /// longest flight, plus a little. The level calls it for every weapon it offers, so a pickup in play builds nothing.
    /// </summary>
    public static void Prewarm(WeaponData? data)
    {
        if (data?.projectileTemplate == null) return;
        float rate = data.fireRate >= MinFireRate ? data.fireRate : MinFireRate;
        float range = data.range > 0f ? data.range : Projectile.DefaultRange;
        float flight = data.bulletSpeed > 1f ? range / (data.bulletSpeed * MinSpeedFactor) : 1f;
        float inFlight = rate * Pellets(data) * (flight + 0.25f);
        int count = inFlight < 4f ? 4 : inFlight > MaxPrewarm ? MaxPrewarm : (int)MathF.Ceiling(inFlight);
        Pool.Prewarm(data.projectileTemplate, count);
    }

    private const int MaxPrewarm = 96;

    private static int Pellets(WeaponData data) => data.pellets < 1 ? 1 : data.pellets > MaxPellets ? MaxPellets : data.pellets;

    /// <summary>Two magazines' worth more in the reserve of every weapon that counts its reserve.</summary>
    public void AddAmmoToAll()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.data.infiniteReserve) s.reserve = SaturatingAdd(s.reserve, 2L * s.data.magazineSize);
        }
        Changed?.Invoke();
    }

    /// <summary>Every magazine full and at least one magazine in every reserve (the respawn).</summary>
    public void RefillMagazines()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            s.inMagazine = s.data.magazineSize;
            if (!s.data.infiniteReserve) s.reserve = Math.Max(s.reserve, s.data.magazineSize);
        }
        reloadEnd = 0;
        Changed?.Invoke();
    }

    // Pickups add up over a long run; a reserve that wrapped to a negative count would lock the weapon.
    private static int SaturatingAdd(int a, long b)
    {
        long sum = a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
