/*
 * Drives ActionMap through real runtime frames with a fake device and checks what its actions
 * report. A test sets the fields of FakeDevices and calls Frame, upon which the runtime samples
 * them through InputState.Source; the test then asks the map what is held, pressed or released.
 * Pressed and released compare with the frame before, so the order and number of Frame calls
 * matter. The last tests cover the wording of bindings for the player.
 */
using System.Numerics;
using Tavro.Engine.Input;

namespace Tavro.Engine.Tests.Input;

/// <summary>A device the test sets per frame: keys, a pad, a raw stick.</summary>
sealed class FakeDevices : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<PadButton> Buttons = new();
    public bool Pad = true;
    public Vector2 Stick;

    /// <summary>
    /// Only switches things on and clears nothing, so it relies on being given an emptied snapshot;
    /// a control missing from the sets then reads as let go.
    /// </summary>
    public void Sample(InputSnapshot into)
    {
        foreach (var k in Keys) into.Keys[(int)k] = true;
        // Returns before PadConnected is set, so an unplugged pad reports no buttons or axes even
        // if the test still lists some.
        if (!Pad) return;
        into.PadConnected = true;
        foreach (var b in Buttons) into.PadButtons[(int)b] = true;
        into.PadAxes[(int)PadAxis.LeftX] = Stick.X;
        into.PadAxes[(int)PadAxis.LeftY] = Stick.Y;
    }
}

public class ActionMapTests
{
    /// <summary>
    /// Action numbers run from 0 and must stay below the size given to the map, here 3.
    /// </summary>
    private const int Jump = 0, Left = 1, Up = 2;
    private readonly Runtime rt = new();
    private readonly FakeDevices dev = new();
    private readonly ActionMap map = new(3);

    public ActionMapTests()
    {
        InputState.Source = dev;
        map.Bind(Jump, Key.Space);
        map.Bind(Jump, PadButton.A);
        map.Bind(Left, Key.A);
        // Holds when the stick goes past 0.3 towards negative X. The second argument is the
        // direction, -1 or 1, and the last the threshold.
        map.Bind(Left, InputBinding.Of(PadAxis.LeftX, -1, 0.3f));
        // Positive Y is up. The threshold is higher than for left, so a slight upward slant while
        // steering does not trigger it.
        map.Bind(Up, InputBinding.Of(PadAxis.LeftY, 1, 0.65f));
    }

    private void Frame() => rt.Frame(1f / 60f, fixedOneStep: true);

    [Fact]
    public void TwoControlsOnOneActionPressEachAndReleaseTogether()
    {
        // frame by frame: Space, then A as well, then Space up (A holds), then A up.
        var seen = new List<string>();
        void Step(bool space, bool a)
        {
            // Cleared first, so a step describes the complete state of the controls and not a
            // change to it.
            dev.Keys.Clear(); dev.Buttons.Clear();
            if (space) dev.Keys.Add(Key.Space);
            if (a) dev.Buttons.Add(PadButton.A);
            Frame();
            seen.Add($"{(map.Held(Jump) ? "h" : "-")}{(map.Pressed(Jump) ? "p" : "-")}{(map.Released(Jump) ? "r" : "-")}");
        }
        Step(true, false);
        Step(true, true);
        Step(false, true);
        Step(false, false);
        Step(false, false);
        // A press of the second control counts as a new press although the action is already held,
        // hence "hp-" twice. Release is reported only when the last control lets go.
        Assert.Equal(new[] { "hp-", "hp-", "h--", "--r", "---" }, seen);
    }

    /// <summary>
    /// The zone is measured on the length of both axes together: (0.1, -0.1) is about 0.141 long
    /// and reads as zero. (1, 1) is about 1.414 long, and dividing by that gives 0.7071 on both
    /// axes.
    /// </summary>
    [Theory]
    // the dead zone: shorter than 0.15 reads exactly zero, whichever way
    [InlineData(0.14f, 0f, 0f, 0f)]
    [InlineData(0.1f, -0.1f, 0f, 0f)]
    // just outside it the value is kept as it is (no rescaling)
    [InlineData(0.2f, 0f, 0.2f, 0f)]
    // a square corner is brought back to length 1
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    public void TheStickHasARoundDeadZoneAndNeverExceedsOne(float x, float y, float ex, float ey)
    {
        dev.Stick = new Vector2(x, y);
        Frame();
        Assert.Equal(ex, InputState.Axis(PadAxis.LeftX), 5);
        Assert.Equal(ey, InputState.Axis(PadAxis.LeftY), 5);
    }

    [Theory]
    [InlineData(-0.3f, 0f, false, false)]   // the threshold itself is not past it
    [InlineData(-0.31f, 0f, true, false)]
    [InlineData(0.9f, 0f, false, false)]    // the other way
    [InlineData(0f, 0.64f, false, false)]   // up needs the firmer push
    [InlineData(0f, 0.66f, false, true)]
    [InlineData(-0.2f, 0.1f, false, false)] // length 0.22: outside the dead zone but short of both thresholds
    public void AnAxisBindingHoldsPastItsThresholdInItsDirection(float x, float y, bool left, bool up)
    {
        dev.Stick = new Vector2(x, y);
        Frame();
        Assert.Equal(left, map.Held(Left));
        Assert.Equal(up, map.Held(Up));
    }

    [Fact]
    public void AStickPushedPastTheThresholdPressesOnce()
    {
        dev.Stick = new Vector2(-0.5f, 0);
        Frame();
        Assert.True(map.Pressed(Left));
        // Still past the threshold, so going further is no new press; the action must first be let
        // go.
        dev.Stick = new Vector2(-0.9f, 0);
        Frame();
        Assert.False(map.Pressed(Left));
        Assert.True(map.Held(Left));
        dev.Stick = new Vector2(-0.1f, 0);
        Frame();
        Assert.True(map.Released(Left));
    }

    [Fact]
    public void WithoutAKeyboardThePadStillPlaysAndAPadThatGoesAwayLetsGo()
    {
        InputState.HasKeyboard = false;
        // Space stays down in the device from here on, so the action not being held shows that the
        // keyboard is ignored.
        dev.Keys.Add(Key.Space);
        Frame();
        Assert.False(map.Held(Jump));
        dev.Buttons.Add(PadButton.A);
        Frame();
        Assert.True(map.Pressed(Jump));

        // A is still in the device's set, so the release comes from the pad's absence and not from
        // the button.
        dev.Pad = false;
        Frame();
        Assert.False(InputState.PadConnected);
        Assert.False(map.Held(Jump));
        Assert.True(map.Released(Jump));
    }

    [Fact]
    public void BindingChangesCountUpTheVersionAndTakeEffectAtOnce()
    {
        int v = map.Version;
        map.Bind(Jump, Key.Space); // already there: no change
        Assert.Equal(v, map.Version);
        Assert.Equal(2, map.BindingCount(Jump));

        dev.Keys.Add(Key.W);
        Frame();
        Assert.False(map.Held(Jump));
        // No Frame follows: W is already down, and Held answers from the current input with the
        // bindings as they are now. This is also why unbinding W below ends the hold at once.
        map.Rebind(Jump, Key.W);
        Assert.True(map.Version > v);
        Assert.True(map.Held(Jump));
        Assert.True(map.Unbind(Jump, Key.W));
        Assert.False(map.Unbind(Jump, Key.W));
        Assert.False(map.Held(Jump));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void AnUnknownActionIsRefused(int action)
        => Assert.Throws<ArgumentOutOfRangeException>(() => map.Held(action));

    [Fact]
    public void BadBindingsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.Of(Key.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.Of(PadButton.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.Of(PadAxis.LeftX, 0, 0.3f));
        // A stick value is at most 1 and a binding holds only past its threshold, so a threshold
        // of 1 could not be reached.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.Of(PadAxis.LeftX, 1, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.Of(PadAxis.LeftX, 1, float.NaN));
    }

    [Fact]
    public void ReadingActionsAllocatesNothing()
    {
        dev.Keys.Add(Key.Space);
        dev.Stick = new Vector2(-0.8f, 0.7f);
        Frame();
        bool any = false;
        // Runs the three calls once beforehand, so that the cost of their first use is not
        // measured. The single | does not short-circuit, so they run even when the result is
        // already true.
        for (int i = 0; i < 10; i++) any |= map.Held(Jump) | map.Pressed(Left) | map.Released(Up);
        Assert.Equal(0, Steady.LeastAllocated(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
                for (int a = 0; a < map.Count; a++) any |= map.Held(a) | map.Pressed(a) | map.Released(a);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }));
        Assert.True(any);
    }

    [Theory]
    [InlineData(new[] { "A" }, "A")]
    [InlineData(new[] { "Esc", "P" }, "Esc or P")]
    [InlineData(new[] { "R", "Enter", "Space" }, "R, Enter or Space")]
    public void NamesAreJoinedAsAPlayerReadsThem(string[] names, string text)
        => Assert.Equal(text, InputNames.JoinOr(names));

    [Fact]
    public void DescribeSplitsKeysFromPadControls()
    {
        Assert.Equal("A", InputNames.Describe(map, Left, pad: false));
        Assert.Equal("left stick left", InputNames.Describe(map, Left, pad: true));
        // Up is bound to a stick axis alone, so its description for the keyboard is empty and not
        // null.
        Assert.Equal("", InputNames.Describe(map, Up, pad: false));
    }
}
