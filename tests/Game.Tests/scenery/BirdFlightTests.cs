/*
 * Checks a bird that crosses a fixed range, alternates flapping with gliding, keeps to an altitude
 * band and cries when on screen. World builds the bird in a scene without stepping it; Set then
 * overwrites private state such as the flight phase or the time of the next cry, so a test starts
 * from a known moment. Only after that is the world stepped and the result read from the bird, its
 * sprite or its sound source.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

/// <summary>The bird's loop, wing frames, altitude band and its cry's panning.</summary>
public class BirdFlightTests
{
    private static (HeroWorld w, BirdFlight bird, SpriteRenderer sr, Sprite[] frames) World(Vector2 at, Action<BirdFlight> configure = null)
    {
        var w = new HeroWorld();
        var frames = new Sprite[4];
        for (int i = 0; i < 4; i++)
            frames[i] = new Sprite("f" + i, Tavro.Engine.Assets.WhiteTexture, new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        var o = Scene.CreateDetached("bird");
        o.LocalPosition = at;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = frames[0];
        var bird = new BirdFlight { flapFrames = frames };
        configure?.Invoke(bird);
        o.AddComponent(bird);
        w.Rt.Scene.Attach(o);
        return (w, bird, sr, frames);
    }

    /// <summary>
    /// Fields are found by name at run time, so renaming one in BirdFlight still compiles, but
    /// GetField then returns null and the test fails here with a null reference.
    /// </summary>
    private static void Set<T>(BirdFlight b, string field, T value) =>
        typeof(BirdFlight).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(b, value);

    [Fact]
    public void Crosses_its_range_right_to_left_then_wraps()
    {
        var (w, bird, _, _) = World(Vector2.Zero);
        Set(bird, "travelled", 0f);
        w.Step();
        Assert.InRange(bird.Owner.LocalPosition.X, 34.9f, 35f);
        // The position is 35 - travelled. At about 1.2 units a second, 58 s cover nearly 69.6 of
        // the 70 units, and the next half second passes the end and wraps back to the right.
        w.StepSeconds(58f);
        Assert.InRange(bird.Owner.LocalPosition.X, -35f, -34.5f);
        w.StepSeconds(0.5f);
        Assert.True(bird.Owner.LocalPosition.X > 34f);
    }

    [Fact]
    public void Wings_ping_pong_while_flapping_and_rest_while_gliding()
    {
        var (w, bird, sr, frames) = World(Vector2.Zero, b => { b.flapDuration = new Vector2(100, 100); b.glideDuration = new Vector2(100, 100); });
        Set(bird, "flapping", true);
        // Far beyond the frames played, so the bird can't change between flapping and gliding on
        // its own.
        Set(bird, "stateUntil", 1000f);
        var seen = new List<int>();
        for (int i = 0; i < 50; i++)
        {
            w.Step();
            int k = Array.IndexOf(frames, sr.Sprite);
            // A wing frame is shown for several steps, so only changes are noted. The expected
            // list also shows that the end frames 0 and 3 are not doubled at the turn.
            if (seen.Count == 0 || seen[^1] != k) seen.Add(k);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3 }, seen.Take(10));
        Set(bird, "flapping", false);
        w.Step();
        Assert.Same(frames[0], sr.Sprite);
    }

    [Theory]
    [InlineData(true, 2f)]   // above the band: sinks even while flapping
    [InlineData(false, -2f)] // below it: climbs at half the flapping rate even while gliding
    public void Stays_inside_its_altitude_band(bool flapping, float altitude)
    {
        var (w, bird, _, _) = World(Vector2.Zero);
        Set(bird, "flapping", flapping);
        Set(bird, "stateUntil", 1000f);
        Set(bird, "altitude", altitude);
        // At these rates the bird moves at most 0.45 units in two seconds, from -2 to about -1.55,
        // so it is still outside the band when the speed is read. Half the flapping rate is 0.225,
        // which makes the full rate 0.45.
        w.StepSeconds(2f);
        if (altitude > 0) Assert.Equal(-0.2f, bird.VerticalSpeed, 3);
        else Assert.Equal(0.225f, bird.VerticalSpeed, 3);
    }

    [Theory]
    [InlineData(-10f)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_negative_or_zero_bank_limit_still_banks_within_it(float bankDegrees)
    {
        var (w, bird, _, _) = World(Vector2.Zero, b => b.bankDegrees = bankDegrees);
        Set(bird, "flapping", true);
        Set(bird, "stateUntil", 1000f);
        // The count is static and may hold faults from earlier tests, so only its change matters.
        // A negative limit is the risky case: used as it is, -10 would give a range from 10 to
        // -10, with its bounds crossed.
        int faults = Faults.Count;
        w.StepSeconds(1f);
        Assert.Equal(faults, Faults.Count);
        Assert.InRange(bird.Owner.LocalRotation, -MathF.Abs(bankDegrees), MathF.Abs(bankDegrees));
        // A vertical speed shows that the bird's update really ran, as a rotation of zero alone
        // would pass the range check.
        Assert.NotEqual(0f, bird.VerticalSpeed);
    }

    [Fact]
    public void Cries_panned_to_its_place_and_stays_silent_off_screen()
    {
        var (w, bird, sr, _) = World(new Vector2(0, 0), b => { b.speed = 0f; b.cryVolume = 0.5f; });
        var cam = w.Create("camera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        Set(bird, "travelled", 35f); // at its base x with speed 0
        // Off screen (never drawn): the due call is skipped and rescheduled.
        Set(bird, "nextCry", 0f);
        w.Step();
        Assert.False(bird.Source!.IsPlaying);

        // At the right edge of the view.
        w.Rt.DrawList.Build(cam, new Vector2(1280, 720));
        cam.Owner.Position = new Vector2(-cam.HalfWidth, 0);
        // Drawn again after the camera has moved, so that the bird, still at x 0, counts as seen
        // at the right edge. The cry must be made due once more, as the skipped one was
        // rescheduled.
        w.Rt.DrawList.Build(cam, new Vector2(1280, 720));
        Set(bird, "nextCry", 0f);
        w.Step();
        Assert.True(bird.Source.IsPlaying);
        // The edge of the view gives a pan of 0.8, not full right, and a volume of 0.3, which is
        // 60% of the 0.5 set above.
        Assert.InRange(bird.Source.Pan, 0.79f, 0.81f);
        Assert.InRange(bird.Source.Volume, 0.299f, 0.301f);
    }
}
