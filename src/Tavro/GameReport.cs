using System.Text.Json;
using Tavro.Engine.Host;
using Tavro.Game;

namespace Tavro;

/// <summary>The game's fields in the run report: the run's state and statistics and where the hero is.</summary>
public sealed class GameReport
{
    private bool seenGrounded;
    private float maxY = float.NegativeInfinity;

    private GameReport() { }

    /// <summary>Tracks the hero on this session's frames and writes the game's fields into its report.</summary>
    public static void Install(Session session)
    {
        var r = new GameReport();
        session.FrameObservers.Add(r.Observe);
        session.ReportFields.Add(r.Write);
    }

    private void Observe()
    {
        var hero = PlayerController.Instance;
        if (hero == null || !hero.IsAlive) return;
        if (hero.Movement != null && hero.Movement.IsGrounded) seenGrounded = true;
        if (seenGrounded && hero.Owner.Position.Y > maxY) maxY = hero.Owner.Position.Y;
    }

    /// <summary>The hero's current weapon (reserve -1 when it never runs out) and grenades.</summary>
    private static void WriteArms(Utf8JsonWriter w, PlayerController hero)
    {
        var weapons = hero.GetComponent<WeaponManager>();
        var slot = weapons?.Current;
        if (weapons != null && slot != null)
        {
            w.WriteStartObject("weapon");
            w.WriteString("name", slot.data.weaponName);
            w.WriteNumber("slot", weapons.CurrentIndex);
            w.WriteNumber("magazine", slot.inMagazine);
            w.WriteNumber("reserve", slot.data.infiniteReserve ? -1 : slot.reserve);
            w.WriteBoolean("reloading", weapons.IsReloading);
            w.WriteEndObject();
        }
        var combat = hero.GetComponent<PlayerCombat>();
        if (combat != null) w.WriteNumber("grenades", combat.Grenades);
    }

    private void Write(Utf8JsonWriter w)
    {
        if (AudioManager.LastSynthMilliseconds > 0) w.WriteNumber("sfxSynthMs", Math.Round(AudioManager.LastSynthMilliseconds, 1));
        var gm = GameManager.Instance;
        if (gm != null)
        {
            w.WriteString("state", gm.State.ToString());
            w.WriteNumber("coins", gm.Coins);
            w.WriteNumber("score", gm.Score);
            w.WriteNumber("kills", gm.Kills);
            w.WriteNumber("deaths", gm.Deaths);
            Session.ReportNumber(w, "elapsed", gm.ElapsedTime, 3);
            w.WriteNumber("checkpoints", gm.CheckpointsReached);
        }
        var hero = PlayerController.Instance;
        if (hero != null && hero.IsAlive)
        {
            var p = hero.Owner.Position;
            w.WriteStartObject("hero");
            Session.ReportNumber(w, "x", p.X, 3);
            Session.ReportNumber(w, "y", p.Y, 3);
            w.WriteNumber("health", hero.Health?.Current ?? 0);
            w.WriteBoolean("grounded", hero.Movement != null && hero.Movement.IsGrounded);
            w.WriteString("stance", hero.Stance.ToString());
            Session.ReportNumber(w, "maxY", seenGrounded ? maxY : p.Y, 3);
            w.WriteEndObject();
            WriteArms(w, hero);
        }
        w.WriteNumber("shots", WeaponManager.ShotsThisRun);
        w.WriteNumber("projectiles", Projectile.ActiveCount);
        w.WriteNumber("pickups", Pickup.CollectedThisRun);
    }
}
