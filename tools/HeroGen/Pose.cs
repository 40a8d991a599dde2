namespace Tavro.Tools.HeroGen;

public enum Hand { Grip, Fore, Mag, Free }
public enum Face { Normal, Blink, Grit, Shout, Pain, Dead }
public enum MagState { InGun, InHand, Gone, Entering }

/// <summary>One frame of the hero: joint placements in frame pixels (origin at the feet, y up).
/// Arms and legs are solved from hand and foot targets so that every clip shares one skeleton.</summary>
public sealed class Pose
{
    public V Hip = new(0, Rig.StandHip);
    /// <summary>Lean of the torso from vertical in radians, positive leans forward.</summary>
    public float Torso = 4 * Geo.Deg;
    /// <summary>Extra head turn in radians, positive looks up.</summary>
    public float Head;
    /// <summary>Extra turn of the neck only (moves the head without tilting the face).</summary>
    public float NeckBend;

    public V FootN = new(7, Rig.Ankle), FootF = new(-9, Rig.Ankle);
    /// <summary>Sole angles in radians, positive lifts the toes.</summary>
    public float FootNAng, FootFAng;
    public float KneeN = 1, KneeF = 1;

    public bool HasGun = true;
    /// <summary>Grip position relative to the near shoulder, unless GunWorld is set.</summary>
    public V GunAt = Rig.Hold;
    public bool GunWorld;
    public float GunAng;
    /// <summary>Gun pushed back along its barrel by this many pixels.</summary>
    public float Recoil;
    public bool Flash;
    public bool Casing;
    public MagState Mag = MagState.InGun;

    public Hand NearHand = Hand.Grip, FarHand = Hand.Fore;
    public V NearTarget, FarTarget;
    public float ElbowN = -1, ElbowF = -1;
    public bool NearHandOpen, FarHandOpen;
    public bool Grenade;
    /// <summary>A grenade in flight, in frame pixels.</summary>
    public V? GrenadeFlying;

    public Face Face = Face.Normal;
    /// <summary>World angle the headband tails stream towards, and a wave phase.</summary>
    public float Tails = 205 * Geo.Deg;
    public float TailWave;
    /// <summary>A dropped gun is drawn behind the body.</summary>
    public bool GunBehind;
    /// <summary>World angle of a magazine held in the hand.</summary>
    public float MagAng;
    /// <summary>An emptied magazine falling away, by its middle.</summary>
    public V? DroppedMag;
    public float DroppedMagAng;
    /// <summary>Lying prone the cheek rests on the stock, so the head covers the gun.</summary>
    public bool HeadOverGun;

    public Pose Clone() => (Pose)MemberwiseClone();
}
