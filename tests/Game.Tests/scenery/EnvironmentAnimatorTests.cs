/*
 * Gives a decor object one motion, steps the world and reads back its rotation, position or sprite
 * alpha. World resets the animator's statics first, because the active list and the driver are
 * shared by all animators and would carry over from one test to the next. Visibility matters: Draw
 * builds a draw list that marks sprites as seen, and a bobbing or pulsing sprite moves only when
 * seen. Tests that need motion therefore draw before stepping, use drift, or leave the sprite out.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

/// <summary>Sway, bob, drift and pulse from the one driver, off-screen skipping and restoring on disable.</summary>
public class EnvironmentAnimatorTests
{
    /// <summary>
    /// The random phase is off so that each motion starts at a known point of its cycle. Without a
    /// sprite the returned renderer is null.
    /// </summary>
    private static (HeroWorld w, EnvironmentAnimator a, SpriteRenderer sr) World(EnvironmentMotion motion, float amount, float speed,
        float range = 60f, float alpha = 1f, bool sprite = true)
    {
        EnvironmentAnimator.ResetStatics();
        var w = new HeroWorld();
        var o = Scene.CreateDetached("decor");
        SpriteRenderer sr = null;
        if (sprite)
        {
            sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = Tavro.Engine.Assets.WhiteSprite;
            sr.Color = new Color(1, 1, 1, alpha);
        }
        var a = new EnvironmentAnimator { motion = motion, amount = amount, speed = speed, driftRange = range, randomPhase = false };
        o.AddComponent(a);
        w.Rt.Scene.Attach(o);
        return (w, a, sr);
    }

    // Marks every renderer on screen, as the frame's drawing does.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HeroWorld, Camera> cameras = new();

    /// <summary>
    /// A world gets its camera on the first call and reuses it afterwards; the table holds its keys
    /// weakly, so it does not keep finished worlds alive.
    /// </summary>
    private static void Draw(HeroWorld w)
    {
        var cam = cameras.GetValue(w, x =>
        {
            var c = x.Create("camera").AddComponent<Camera>();
            c.OrthographicSize = 10f;
            return c;
        });
        w.Rt.DrawList.Build(cam, new Vector2(1280, 720));
    }

    [Fact]
    public void One_driver_advances_them_all_and_sway_tilts_within_its_amount()
    {
        var (w, a, _) = World(EnvironmentMotion.Sway, 3f, 0.4f, sprite: false);
        var b = new EnvironmentAnimator { randomPhase = false };
        w.Create("other").AddComponent(b);
        w.Step();
        Assert.Equal(2, EnvironmentAnimator.Active.Count);
        Assert.Single(FindDrivers(w));
        float lo = 0, hi = 0;
        // At 0.4 cycles a second a cycle takes 2.5 s, or 150 frames. A frame may step past the
        // exact peak, so the extremes are accepted from 2.95 up.
        for (int i = 0; i < 150; i++) // 2.5 s: one cycle
        {
            w.Step();
            lo = MathF.Min(lo, a.Owner.LocalRotation);
            hi = MathF.Max(hi, a.Owner.LocalRotation);
        }
        Assert.InRange(hi, 2.95f, 3.0001f);
        Assert.InRange(lo, -3.0001f, -2.95f);
        // Disabling has to put the rest pose back at once, as no step follows.
        a.Enabled = false;
        Assert.Equal(0f, a.Owner.LocalRotation);
    }

    /// <summary>
    /// Searches root objects only, so it counts drivers that sit directly on a root.
    /// </summary>
    private static List<EnvironmentAnimatorDriver> FindDrivers(HeroWorld w)
    {
        var list = new List<EnvironmentAnimatorDriver>();
        for (int i = 0; i < w.Rt.Scene.RootCount; i++)
            if (w.Rt.Scene.GetRoot(i).GetComponent<EnvironmentAnimatorDriver>() is { } d) list.Add(d);
        return list;
    }

    [Fact]
    public void A_drifting_cloud_wraps_after_its_range()
    {
        // For drift the amount is the velocity: 2 units a second cross the range of 60 in 30 s,
        // from -30 to 30. After about 29.9 s the cloud is near 29.8; 0.2 s later it has passed the
        // end and is back near -29.8.
        var (w, a, _) = World(EnvironmentMotion.Drift, 2f, 0.4f, range: 60f);
        w.Step();
        Assert.InRange(a.Owner.LocalPosition.X, -30f, -29.8f);
        w.StepSeconds(29.9f);
        Assert.InRange(a.Owner.LocalPosition.X, 29.5f, 30f);
        w.StepSeconds(0.2f);
        Assert.InRange(a.Owner.LocalPosition.X, -30f, -29.5f);
    }

    [Fact]
    public void Pulse_clips_at_one_and_keeps_the_colour()
    {
        // The alpha swings by 0.5 around 0.8, from 0.3 to 1.3, and the upper part is cut to
        // exactly 1. The 160 frames cover more than one cycle of 150.
        var (w, a, sr) = World(EnvironmentMotion.Pulse, 0.5f, 0.4f, alpha: 0.8f);
        float lo = 1, hi = 0;
        for (int i = 0; i < 160; i++)
        {
            Draw(w);
            w.Step();
            lo = MathF.Min(lo, sr.Color.A);
            hi = MathF.Max(hi, sr.Color.A);
        }
        Assert.Equal(1f, hi);
        Assert.InRange(lo, 0.3f, 0.31f);
        Assert.Equal(1f, sr.Color.R);
    }

    [Fact]
    public void Off_screen_it_stands_still_unless_it_drifts()
    {
        var (w, a, sr) = World(EnvironmentMotion.Bob, 1f, 0.4f);
        w.Step();
        w.Step(); // never drawn: not visible
        var before = a.Owner.LocalPosition;
        w.StepSeconds(0.5f);
        Assert.Equal(before, a.Owner.LocalPosition);
        Draw(w);
        w.Step();
        Assert.NotEqual(before, a.Owner.LocalPosition);
    }

    [Fact]
    public void A_reloaded_scene_gets_a_new_driver()
    {
        var (w, _, _) = World(EnvironmentMotion.Sway, 3f, 0.4f);
        w.Step();
        var first = EnvironmentAnimator.driver;
        Assert.NotNull(first);
        first.Owner.Destroy();
        w.Step();
        // The static field must let go of the destroyed driver, so that the animator added next
        // brings up one of its own.
        Assert.Null(EnvironmentAnimator.driver);
        var o = w.Create("late");
        o.AddComponent(new EnvironmentAnimator());
        w.Step();
        Assert.NotNull(EnvironmentAnimator.driver);
        Assert.NotSame(first, EnvironmentAnimator.driver);
    }
}
