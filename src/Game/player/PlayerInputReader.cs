using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>
/// Turns the keyboard and the touch controls into one set of control signals per frame.
/// Runs before everything else so every reader of the hero's controls sees this frame's values.
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayerInputReader : Component
{
    // The stick steers at full strength past this; up/down need a firmer push.
    private const float StickMoveThreshold = 0.3f;
    private const float StickVerticalThreshold = 0.65f;
    private const float AimMinSqr = 0.01f;

    public float MoveX { get; private set; }
    public bool UpHeld { get; private set; }
    public bool DownHeld { get; private set; }
    public bool RunHeld { get; private set; }
    public bool JumpPressed { get; private set; }
    public bool JumpReleased { get; private set; }
    public bool ProneHeld { get; private set; }
    public bool FireHeld { get; private set; }
    public bool FirePressed { get; private set; }
    public bool GrenadePressed { get; private set; }
    public bool ReloadPressed { get; private set; }
    public bool InteractPressed { get; private set; }
    public Vector2 AimStick { get; private set; }
    public bool AimStickActive { get; private set; }
    public int WeaponSlotPressed { get; private set; } = -1;
    public int WeaponCycle { get; private set; }

    private bool prevTouchJump;
    private bool prevTouchFire;

    protected override void OnUpdate()
    {
        if (!GameIsPlaying())
        {
            HoldWhilePaused();
            return;
        }

        WeaponSlotPressed = -1;
        WeaponCycle = 0;

        if (Input.HasKeyboard) ReadKeyboard();
        else ClearSignals();

        MergeTouch();
    }

    protected override void OnDisabled() => ClearSignals();

    private void ReadKeyboard()
    {
        float x = 0f;
        if (Input.Held(Key.A) || Input.Held(Key.Left)) x -= 1f;
        if (Input.Held(Key.D) || Input.Held(Key.Right)) x += 1f;
        MoveX = x;
        UpHeld = Input.Held(Key.W) || Input.Held(Key.Up);
        DownHeld = Input.Held(Key.S) || Input.Held(Key.Down);
        RunHeld = Input.Held(Key.LeftShift) || Input.Held(Key.RightShift);
        JumpPressed = Input.Pressed(Key.Space);
        JumpReleased = Input.Released(Key.Space);
        ProneHeld = Input.Held(Key.LeftControl) || Input.Held(Key.RightControl) || Input.Held(Key.C);
        FirePressed = Input.Pressed(Key.F);
        FireHeld = Input.Held(Key.F) || FirePressed;
        GrenadePressed = Input.Pressed(Key.G);
        ReloadPressed = Input.Pressed(Key.R);
        InteractPressed = Input.Pressed(Key.E);
        AimStickActive = false;
        AimStick = Vector2.Zero;
        if (Input.Pressed(Key.D1)) WeaponSlotPressed = 0;
        else if (Input.Pressed(Key.D2)) WeaponSlotPressed = 1;
        else if (Input.Pressed(Key.D3)) WeaponSlotPressed = 2;
        else if (Input.Pressed(Key.D4)) WeaponSlotPressed = 3;
        if (Input.Pressed(Key.Q)) WeaponCycle = 1;
    }

    private void MergeTouch()
    {
        if (!TouchInput.Active)
        {
            // A layout that comes back must not see a release or miss a press from before it went away.
            prevTouchJump = false;
            prevTouchFire = false;
            return;
        }

        var move = TouchInput.Move;
        float x = MoveX;
        if (move.X < -StickMoveThreshold || TouchInput.Left) x -= 1f;
        if (move.X > StickMoveThreshold || TouchInput.Right) x += 1f;
        MoveX = Mathx.Clamp(x, -1f, 1f);

        if (move.Y > StickVerticalThreshold || TouchInput.Up) UpHeld = true;
        if (move.Y < -StickVerticalThreshold || TouchInput.Down) DownHeld = true;

        if (TouchInput.ConsumeInteract()) InteractPressed = true;

        var aim = TouchInput.Aim;
        if (TouchInput.AimActive && aim.LengthSquared() > AimMinSqr)
        {
            AimStickActive = true;
            AimStick = Mathx.SafeNormalize(aim);
        }

        if (TouchInput.Prone) ProneHeld = true;
        if (TouchInput.Run) RunHeld = true;

        if (TouchInput.ConsumeReload()) ReloadPressed = true;

        bool jump = TouchInput.Jump;
        if (jump && !prevTouchJump) JumpPressed = true;
        if (!jump && prevTouchJump) JumpReleased = true;
        prevTouchJump = jump;

        bool fire = TouchInput.Fire;
        if (fire && !prevTouchFire) FirePressed = true;
        if (fire) FireHeld = true;
        prevTouchFire = fire;

        if (TouchInput.ConsumeGrenade()) GrenadePressed = true;
        if (TouchInput.ConsumeWeaponSwitch()) WeaponCycle = 1;
    }

    /// <summary>
    /// While the game is not in play nothing may be taken from input: one-shot signals and fire are off,
    /// touch taps are dropped, and held directions keep their last values so the hero's stance stays put.
    /// </summary>
    private void HoldWhilePaused()
    {
        JumpPressed = JumpReleased = false;
        FireHeld = FirePressed = false;
        GrenadePressed = ReloadPressed = InteractPressed = false;
        WeaponSlotPressed = -1;
        WeaponCycle = 0;
        if (TouchInput.Active)
        {
            TouchInput.ConsumeInteract();
            TouchInput.ConsumeReload();
            TouchInput.ConsumeGrenade();
            TouchInput.ConsumeWeaponSwitch();
            // Track the buttons so a press made during the pause is not replayed afterwards.
            prevTouchJump = TouchInput.Jump;
            prevTouchFire = TouchInput.Fire;
        }
        else
        {
            prevTouchJump = false;
            prevTouchFire = false;
        }
    }

    private static bool GameIsPlaying()
    {
        var gm = GameManager.Instance;
        return gm == null || gm.State == GameState.Playing;
    }

    private void ClearSignals()
    {
        MoveX = 0f;
        UpHeld = DownHeld = RunHeld = false;
        JumpPressed = JumpReleased = false;
        ProneHeld = false;
        FireHeld = FirePressed = false;
        GrenadePressed = ReloadPressed = InteractPressed = false;
        AimStick = Vector2.Zero;
        AimStickActive = false;
        WeaponSlotPressed = -1;
        WeaponCycle = 0;
    }
}
