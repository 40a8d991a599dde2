/*
 * Checks the rules of the static TouchInput on its own, with no scene or widgets. One-shot
 * requests stay pending until consumed or reset, whereas held controls are dropped by ReleaseAll.
 * The state is shared by the whole process, so the constructor resets it, and xUnit runs that
 * constructor before each test case.
 */
using System.Numerics;
using Tavro.Game;

namespace Tavro.Game.Tests.Ui;

public class TouchInputTests
{
    public TouchInputTests() => TouchInput.ResetStatics();

    /// <summary>
    /// Pairs each request with its own consume, so both theories below run once per action.
    /// </summary>
    public static TheoryData<Action, Func<bool>> Requests => new()
    {
        { TouchInput.RequestGrenade, TouchInput.ConsumeGrenade },
        { TouchInput.RequestWeaponSwitch, TouchInput.ConsumeWeaponSwitch },
        { TouchInput.RequestReload, TouchInput.ConsumeReload },
        { TouchInput.RequestInteract, TouchInput.ConsumeInteract },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Two_taps_before_a_consume_are_one_action(Action request, Func<bool> consume)
    {
        Assert.False(consume());
        request();
        // A request is a flag and not a counter: the second tap adds nothing, and one consume
        // clears it.
        request();
        Assert.True(consume());
        Assert.False(consume());
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_survive_release_and_the_layout_going_away_until_consumed_or_reset(Action request, Func<bool> consume)
    {
        request();
        TouchInput.Active = true;
        TouchInput.Active = false;
        TouchInput.ReleaseAll();
        Assert.True(consume());

        request();
        TouchInput.ResetStatics();
        Assert.False(consume());
    }

    [Fact]
    public void Release_all_lets_go_of_held_controls_but_keeps_active_and_run()
    {
        TouchInput.Active = true;
        TouchInput.Left = TouchInput.Right = TouchInput.Up = TouchInput.Down = true;
        TouchInput.Prone = TouchInput.Jump = TouchInput.Fire = TouchInput.Run = TouchInput.AimActive = true;
        TouchInput.Move = new Vector2(0.5f, -0.5f);
        TouchInput.Aim = new Vector2(1, 1);

        // Active and Run were set as well, to show that ReleaseAll leaves them; ResetStatics is
        // what clears them.
        TouchInput.ReleaseAll();

        Assert.False(TouchInput.Left || TouchInput.Right || TouchInput.Up || TouchInput.Down);
        Assert.False(TouchInput.Prone || TouchInput.Jump || TouchInput.Fire || TouchInput.AimActive);
        Assert.Equal(Vector2.Zero, TouchInput.Move);
        Assert.Equal(Vector2.Zero, TouchInput.Aim);
        Assert.True(TouchInput.Active);
        Assert.True(TouchInput.Run);

        TouchInput.ResetStatics();
        Assert.False(TouchInput.Active || TouchInput.Run);
    }
}
