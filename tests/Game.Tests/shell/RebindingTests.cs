/*
 * Checks that controls can be rebound without leaving two play actions on one key, and that
 * bindings survive being written as words and read back. Rebinding makes each change and returns a
 * result with a Changed flag and, where the tests read it, a message; Controls is then asked for
 * the key and pad names a player would see. Both work on static state, so the fixture restores the
 * defaults before and after every test, and the collection keeps these tests from running in
 * parallel with others in it.
 */
using Tavro.Engine.Input;

namespace Tavro.Game.Tests.Shell;

/// <summary>Rebinding from the Controls screen: a free key, a key another action had (swapped), refusals, reset, the file words.</summary>
[Collection(SharedState.Name)]
public class RebindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each case and drops any
    /// rebinding that an earlier test in the process left in the static map.
    /// </summary>
    public RebindingTests() => Controls.ResetToDefaults();
    public void Dispose() => Controls.ResetToDefaults();

    [Fact]
    public void A_free_key_takes_the_actions_first_key_and_alternates_stay()
    {
        // J belongs to no other action, so nothing is swapped. It replaces only the first key,
        // which is why Left arrow is still listed after it and the pad names are unchanged.
        var r = Rebinding.RebindKey(GameAction.MoveLeft, Key.J);
        Assert.True(r.Changed);
        Assert.Equal("J or Left arrow", Controls.Keys(GameAction.MoveLeft));
        Assert.Equal("d-pad left or left stick left", Controls.Pad(GameAction.MoveLeft));
        Assert.False(Rebinding.AreDefaults());
    }

    public static TheoryData<GameAction, Key, string, GameAction, string, string> Swaps => new()
    {
        // jump takes F from fire; fire gets jump's Space
        { GameAction.Jump, Key.F, "F", GameAction.Fire, "Space", "swapped" },
        // run takes D from move right, which gets Left Shift (its other key stays)
        { GameAction.Run, Key.D, "D or Right Shift", GameAction.MoveRight, "Left Shift or Right arrow", "swapped" },
        // pause keeps Esc: G takes P's place, and grenade, which had G, gets P
        { GameAction.Pause, Key.G, "Esc or G", GameAction.Grenade, "P", "swapped" },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_key_bound_elsewhere_is_swapped_and_the_screen_says_so(GameAction action, Key key, string keys, GameAction other, string otherKeys, string word)
    {
        // The swap has to show on both sides: the action gains the key, and the action that held
        // it receives the key given up, so neither is left with a gap. For jump and fire that
        // means F one way and Space the other.
        var r = Rebinding.RebindKey(action, key);
        Assert.True(r.Changed);
        Assert.Equal(keys, Controls.Keys(action));
        Assert.Equal(otherKeys, Controls.Keys(other));
        Assert.Contains(word, r.Message);
        Assert.Contains(Controls.Label(other), r.Message);
        // No key does two things in play.
        for (var a = GameAction.MoveLeft; a <= GameAction.Pause; a++)
            if (a != action) Assert.DoesNotContain(InputNames.Of(key), Controls.Keys(a).Split(", ").SelectMany(p => p.Split(" or ")));
    }

    [Fact]
    public void Esc_and_Start_cannot_leave_pause_and_retry_keeps_its_keys()
    {
        // A refused rebinding changes nothing, so the same call can be repeated on the next line
        // to read its message.
        Assert.False(Rebinding.RebindKey(GameAction.Fire, Key.Escape).Changed);
        Assert.Contains("Esc stays on pause", Rebinding.RebindKey(GameAction.Fire, Key.Escape).Message);
        Assert.False(Rebinding.RebindPad(GameAction.Jump, PadButton.Start).Changed);
        Rebinding.RebindKey(GameAction.Pause, Key.K);
        Assert.Equal("Esc or K", Controls.Keys(GameAction.Pause));
        Assert.False(Rebinding.RebindKey(GameAction.Retry, Key.K).Changed);
        // Space is already jump's key, so Changed is false here too: the flag tells whether the
        // map was altered, not only whether the request was allowed.
        Assert.False(Rebinding.RebindKey(GameAction.Jump, Key.Space).Changed);
    }

    [Fact]
    public void A_pad_button_swaps_with_the_action_that_had_it()
    {
        var r = Rebinding.RebindPad(GameAction.Jump, PadButton.X);
        Assert.True(r.Changed);
        Assert.Equal("X", Controls.Pad(GameAction.Jump));
        Assert.Equal("A", Controls.Pad(GameAction.Fire));
        // Keys are untouched by a pad rebinding.
        Assert.Equal("Space", Controls.Keys(GameAction.Jump));
    }

    [Fact]
    public void Reset_puts_every_shipped_control_back()
    {
        // Taking F from fire changes two actions at once, so the reset has to restore fire as well
        // as jump. The pad and pause changes cover the other kinds of binding.
        Rebinding.RebindKey(GameAction.Jump, Key.F);
        Rebinding.RebindPad(GameAction.Use, PadButton.LeftStick);
        Rebinding.RebindKey(GameAction.Pause, Key.K);
        Rebinding.ResetToDefaults();
        Assert.True(Rebinding.AreDefaults());
        Assert.Equal("Space", Controls.Keys(GameAction.Jump));
        Assert.Equal("F", Controls.Keys(GameAction.Fire));
        Assert.Equal("Esc or P", Controls.Keys(GameAction.Pause));
    }

    [Fact]
    public void Every_shipped_binding_survives_its_file_word()
    {
        // Walks the whole map by index, alternates included, so a newly shipped binding is covered
        // without editing the test. The word doubles as the failure message and names the binding
        // that broke.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            for (int i = 0; i < Controls.Map.BindingCount((int)a); i++)
            {
                var b = Controls.Map.GetBinding((int)a, i);
                Assert.True(Rebinding.TryParse(Rebinding.Word(b), out var back), Rebinding.Word(b));
                Assert.True(b == back, Rebinding.Word(b));
            }
    }

    /// <summary>
    /// These are near misses. Enum.TryParse on its own would accept a number such as 12 and members
    /// such as None and Count, and NaN makes every ordered comparison false, so a parser needs
    /// explicit checks to turn them down.
    /// </summary>
    [Theory]
    [InlineData("key:space")]
    [InlineData("key:None")]
    [InlineData("key:Count")]
    [InlineData("key:12")]
    [InlineData("pad:Start:1")]
    [InlineData("axis:LeftX:2:0.3")]
    [InlineData("axis:LeftX:1:0")]
    [InlineData("axis:LeftX:1:NaN")]
    [InlineData("mouse:Left")]
    [InlineData("")]
    public void Words_that_name_no_control_are_refused(string word) => Assert.False(Rebinding.TryParse(word, out _));
}
