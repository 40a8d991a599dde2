using Tavro.Engine;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>
/// Hands <see cref="TouchInput"/> to the input state as its touch device, once per frame as input is sampled, so the
/// reader sees what the layout wrote in the frame before through the action map. While no layout is active the device
/// is untouched and pending requests wait; while one is, every request is consumed, so none carries over.
/// </summary>
public sealed class TouchDevice : IInputSource
{
    public static readonly TouchDevice Instance = new();

    private TouchDevice() { }

    /// <summary>Plugs the device into the input state (before the first scene, as the input state is new then).</summary>
    [StartupReset]
    public static void Connect() => InputState.TouchSource = Instance;

    public void Sample(InputSnapshot into)
    {
        if (!TouchInput.Active) return;
        var b = into.TouchButtons;
        b[(int)TouchControl.Left] = TouchInput.Left;
        b[(int)TouchControl.Right] = TouchInput.Right;
        b[(int)TouchControl.Up] = TouchInput.Up;
        b[(int)TouchControl.Down] = TouchInput.Down;
        b[(int)TouchControl.Prone] = TouchInput.Prone;
        b[(int)TouchControl.Jump] = TouchInput.Jump;
        b[(int)TouchControl.Fire] = TouchInput.Fire;
        b[(int)TouchControl.Run] = TouchInput.Run;
        if (TouchInput.ConsumeInteract()) into.Tap((int)TouchControl.Use);
        if (TouchInput.ConsumeReload()) into.Tap((int)TouchControl.Reload);
        if (TouchInput.ConsumeGrenade()) into.Tap((int)TouchControl.Grenade);
        if (TouchInput.ConsumeWeaponSwitch()) into.Tap((int)TouchControl.NextWeapon);
        var a = into.TouchAxes;
        var move = TouchInput.Move;
        a[(int)TouchAxis.MoveX] = move.X;
        a[(int)TouchAxis.MoveY] = move.Y;
        if (TouchInput.AimActive)
        {
            var aim = TouchInput.Aim;
            a[(int)TouchAxis.AimX] = aim.X;
            a[(int)TouchAxis.AimY] = aim.Y;
        }
    }
}
