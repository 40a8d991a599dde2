using System.Numerics;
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

    public List<WeaponData?> startingWeapons = new();
    public int startingIndex;

#pragma warning disable CS0067, CS0169, CS0649 // filled in with the weapons
    public event Action? Changed;

    private readonly List<Slot> slots = new(8);
    private int currentIndex;
    private float nextShotTime;
    private float reloadEnd;
#pragma warning restore CS0067, CS0169, CS0649

    public Slot? Current => slots.Count > 0 ? slots[currentIndex] : null;
    public int CurrentIndex => currentIndex;
    public int Count => slots.Count;
    public Slot GetSlot(int index) => slots[index];
    public bool IsReloading => reloadEnd > 0f;
    public float ReloadProgress => 0f;
    /// <summary>Shots fired by every weapon manager since start-up (the run report).</summary>
    public static int ShotsThisRun { get; private set; }

    [StartupReset]
    internal static void ResetStatics() => ShotsThisRun = 0;

    public bool TryFire(Vector2 origin, Vector2 direction, Team team, float damageMultiplier, bool triggerPressedThisFrame) => false;
    public void StartReload() { }
    public void Select(int index) { }
    public void SelectNext(int step) { }
    public void AddWeapon(WeaponData? data, bool select = true) { }
    public void AddAmmoToAll() { }
    public void RefillMagazines() { }
}
