using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.Input;

/// <summary>On-screen controls the test sets per frame: held buttons, taps and axes.</summary>
sealed class FakeTouch : IInputSource
{
    public readonly HashSet<int> Held = new();
    public readonly HashSet<int> Taps = new();
    public readonly float[] Axes = new float[InputSnapshot.TouchAxisCount];
    public int Samples;

    public void Sample(InputSnapshot into)
    {
        Samples++;
        foreach (var b in Held) into.TouchButtons[b] = true;
        foreach (var b in Taps) into.Tap(b);
        Taps.Clear(); // a request is taken once
        Array.Copy(Axes, into.TouchAxes, Axes.Length);
    }
}

public class TouchDeviceTests
{
    private const int Jump = 0, Left = 1, Aim = 2, Grenade = 3;
    private const int JumpButton = 5, GrenadeButton = 9, MoveX = 0, AimX = 2;
    private readonly Runtime rt = new();
    private readonly FakeDevices keys = new() { Pad = false };
    private readonly FakeTouch touch = new();
    private readonly ActionMap map = new(4);

    public TouchDeviceTests()
    {
        InputState.Source = keys;
        InputState.TouchSource = touch;
        map.Bind(Jump, Key.Space);
        map.Bind(Jump, InputBinding.OfTouchButton(JumpButton));
        map.Bind(Left, Key.A);
        map.Bind(Left, InputBinding.OfTouchAxis(MoveX, -1, 0.3f));
        map.Bind(Aim, InputBinding.OfTouchStick(AimX));
        map.Bind(Grenade, Key.G);
        map.Bind(Grenade, InputBinding.OfTouchButton(GrenadeButton));
    }

    private void Frame() => rt.Frame(1f / 60f, fixedOneStep: true);

    private string Edges(int action) => $"{(map.Held(action) ? "h" : "-")}{(map.Pressed(action) ? "p" : "-")}{(map.Released(action) ? "r" : "-")}";

    [Fact]
    public void AHeldTouchButtonPressesOnceButEveryTapIsAPressOfItsOwn()
    {
        var jump = new List<string>();
        var grenade = new List<string>();
        // Jump held for three frames; grenade tapped in frames 1 and 2 (back to back) and in frame 4 with G held.
        bool[] hold = { true, true, true, false, false };
        bool[] tap = { true, true, false, true, false };
        for (int i = 0; i < hold.Length; i++)
        {
            if (hold[i]) touch.Held.Add(JumpButton); else touch.Held.Remove(JumpButton);
            if (tap[i]) touch.Taps.Add(GrenadeButton);
            keys.Keys.Clear();
            if (i >= 3) keys.Keys.Add(Key.G);
            Frame();
            jump.Add(Edges(Jump));
            grenade.Add(Edges(Grenade));
        }
        Assert.Equal(new[] { "hp-", "h--", "h--", "--r", "---" }, jump);
        // G pressed in the frame of a tap is one press; G held after it is no new one.
        Assert.Equal(new[] { "hp-", "hp-", "--r", "hp-", "h--" }, grenade);
    }

    [Theory]
    [InlineData(-0.3f, false)]
    [InlineData(-0.31f, true)]
    [InlineData(0.9f, false)]
    public void ATouchAxisHoldsPastItsThreshold(float x, bool left)
    {
        touch.Axes[MoveX] = x;
        Frame();
        Assert.Equal(left, map.Held(Left));
    }

    [Fact]
    public void ATouchStickGivesItsDirectionWhileDeflectedAndReleasesWhenCentred()
    {
        touch.Axes[AimX] = 0.6f; touch.Axes[AimX + 1] = -0.8f;
        Frame();
        Assert.Equal(new Vector2(0.6f, -0.8f), map.Stick(Aim));
        Assert.Equal("hp-", Edges(Aim));
        Assert.Equal(Vector2.Zero, map.Stick(Jump)); // an action without a stick has no direction
        touch.Axes[AimX] = 0f; touch.Axes[AimX + 1] = 0f;
        Frame();
        Assert.Equal(Vector2.Zero, map.Stick(Aim));
        Assert.Equal("--r", Edges(Aim));
    }

    // A writer that runs before the pointer dispatch stands in for a UI handler: the reader must see it in its frame.
    [ExecutionOrder(-100)]
    private sealed class Reader : Component
    {
        public ActionMap Map;
        public readonly List<bool> Pressed = new();
        protected internal override void OnUpdate() { Pressed.Add(Map.Pressed(Jump)); Map.Held(Jump); Map.Stick(Aim); }
    }

    [ExecutionOrder(-2000)]
    private sealed class BeforeDispatch : Component
    {
        public FakeTouch Touch;
        public bool Press;
        protected internal override void OnUpdate() { if (Press) Touch.Held.Add(JumpButton); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTouchDeviceIsSampledOnceAFrameAfterThePointerDispatch(bool dispatcher)
    {
        if (dispatcher) rt.Scene.CreateObject("events").AddComponent<UiEventSystem>();
        var before = rt.Scene.CreateObject("before").AddComponent(new BeforeDispatch { Touch = touch }) as BeforeDispatch;
        var reader = (Reader)rt.Scene.CreateObject("reader").AddComponent(new Reader { Map = map });
        Frame();
        touch.Samples = 0;
        before.Press = true;
        Frame();
        Frame();
        Assert.Equal(2, touch.Samples);
        // With the dispatcher the press written before it is seen in its frame; without one the map samples at its
        // first read, which is after the writer too.
        Assert.Equal(new[] { false, true, false }, reader.Pressed.Skip(reader.Pressed.Count - 3));
    }

    [Fact]
    public void NothingSamplesTheTouchDeviceInAFrameInWhichNobodyReadsIt()
    {
        Frame();
        Frame();
        Assert.Equal(0, touch.Samples);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    public void TouchBindingsOutsideTheDeviceAreRefused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.OfTouchButton(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.OfTouchAxis(index, 1, 0.3f));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.OfTouchStick(InputSnapshot.TouchAxisCount - 1));
    }
}
