using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Turns the action map (keyboard, pad and the touch controls, all bound there) into one set of control signals per
/// frame. Runs before everything else so every reader of the hero's controls sees this frame's values.
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayerInputReader : Component
{
    private const float AimMinSqr = 0.01f;

    private HeroSignals s = HeroSignals.None;

    /// <summary>This frame's signals in one piece.</summary>
    public ref readonly HeroSignals Signals => ref s;

    public float MoveX => s.MoveX;
    public bool UpHeld => s.UpHeld;
    public bool DownHeld => s.DownHeld;
    public bool RunHeld => s.RunHeld;
    public bool JumpPressed => s.JumpPressed;
    public bool JumpReleased => s.JumpReleased;
    public bool ProneHeld => s.ProneHeld;
    public bool FireHeld => s.FireHeld;
    public bool FirePressed => s.FirePressed;
    public bool GrenadePressed => s.GrenadePressed;
    public bool ReloadPressed => s.ReloadPressed;
    public bool InteractPressed => s.InteractPressed;
    public Vector2 AimStick => s.AimStick;
    public bool AimStickActive => s.AimStickActive;
    public int WeaponSlotPressed => s.WeaponSlotPressed;
    public int WeaponCycle => s.WeaponCycle;

    // Play stopped (pause, game over) in an earlier frame and has not been resumed for the signals yet.
    private bool stopped;
    // Whether jump was held in the last frame of play, so a release during a stop still cuts the jump.
    private bool jumpHeldInPlay;
    private GameManager? watched;
    private readonly Action onStateChanged;

    public PlayerInputReader() => onStateChanged = OnStateChanged;

    protected override void OnUpdate()
    {
        Watch(GameManager.Instance);
        if (watched != null && watched.State != GameState.Playing)
        {
            WhileStopped();
            return;
        }
        // Normally the resume was seen as it happened; this catches one that came when nothing watched.
        bool owedRelease = false;
        if (stopped) { Resume(); owedRelease = s.JumpReleased; }

        var n = HeroSignals.None;
        ReadHeld(ref n);
        ReadEdges(ref n);
        n.JumpReleased |= owedRelease;
        s = n;
        jumpHeldInPlay = JumpHeldNow();
    }

    protected override void OnDisabled()
    {
        s = HeroSignals.None;
        Watch(null);
    }

    protected override void OnDestroyed() => Watch(null);

    /// <summary>Held controls: steering, look, stance and run.</summary>
    private static void ReadHeld(ref HeroSignals n)
    {
        // Opposite directions cancel, whichever devices hold them.
        float x = 0f;
        if (Controls.Held(GameAction.MoveLeft)) x -= 1f;
        if (Controls.Held(GameAction.MoveRight)) x += 1f;
        n.MoveX = x;
        n.UpHeld = Controls.Held(GameAction.LookUp);
        n.DownHeld = Controls.Held(GameAction.Crouch);
        n.RunHeld = Controls.Held(GameAction.Run);
        n.ProneHeld = Controls.Held(GameAction.Prone);
    }

    /// <summary>This frame's presses and releases, fire and aim.</summary>
    private static void ReadEdges(ref HeroSignals n)
    {
        n.JumpPressed = Controls.Pressed(GameAction.Jump);
        n.JumpReleased = Controls.Released(GameAction.Jump);
        n.FirePressed = Controls.Pressed(GameAction.Fire);
        n.FireHeld = Controls.Held(GameAction.Fire) || n.FirePressed;
        n.GrenadePressed = Controls.Pressed(GameAction.Grenade);
        n.ReloadPressed = Controls.Pressed(GameAction.Reload);
        n.InteractPressed = Controls.Pressed(GameAction.Use);
        // The first of the slot keys, in order, wins.
        if (Controls.Pressed(GameAction.Weapon1)) n.WeaponSlotPressed = 0;
        else if (Controls.Pressed(GameAction.Weapon2)) n.WeaponSlotPressed = 1;
        else if (Controls.Pressed(GameAction.Weapon3)) n.WeaponSlotPressed = 2;
        else if (Controls.Pressed(GameAction.Weapon4)) n.WeaponSlotPressed = 3;
        if (Controls.Pressed(GameAction.NextWeapon)) n.WeaponCycle = 1;
        var aim = Controls.Stick(GameAction.Aim);
        if (aim.LengthSquared() > AimMinSqr)
        {
            n.AimStickActive = true;
            n.AimStick = Mathx.SafeNormalize(aim);
        }
    }

    /// <summary>
    /// While the game is not in play nothing may be taken from input: presses and fire are off (the map keeps
    /// tracking every control, so a press made now is not replayed later, and touch taps are dropped). The steering follows the
    /// controls, so what the controller stores for the next step is current; look and stance keep their last
    /// values, so the hero does not change shape under the panel.
    /// </summary>
    private void WhileStopped()
    {
        stopped = true;
        var n = HeroSignals.None;
        ReadHeld(ref n);
        n.UpHeld = s.UpHeld;
        n.DownHeld = s.DownHeld;
        n.ProneHeld = s.ProneHeld;
        s = n;
    }

    /// <summary>
    /// Play goes on (unpause, retry): every held signal is read afresh at once, within the frame of the resume,
    /// so the controller steers by the controls as they are now; a jump let go during the stop is released.
    /// No press is made from it.
    /// </summary>
    private void Resume()
    {
        stopped = false;
        var n = HeroSignals.None;
        ReadHeld(ref n);
        bool jump = JumpHeldNow();
        n.JumpReleased = jumpHeldInPlay && !jump;
        jumpHeldInPlay = jump;
        s = n;
    }

    private void OnStateChanged()
    {
        if (stopped && watched != null && watched.State == GameState.Playing) Resume();
    }

    private static bool JumpHeldNow() => Controls.Held(GameAction.Jump);

    private void Watch(GameManager? gm)
    {
        if (gm == watched) return;
        if (watched != null) watched.StateChanged -= onStateChanged;
        watched = gm;
        if (gm != null) gm.StateChanged += onStateChanged;
    }
}
