/*
 * Shows that static entry points such as GameManager.Instance, Controls.Map and TouchInput resolve
 * to the current runtime. Make builds a complete game and steps it once. The test changes controls
 * and touch state in one game, steps both, then switches the current runtime and compares what the
 * same statics return.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Core;

/// <summary>The game's static entry points reach the runtime they are used in: two games side by side share nothing.</summary>
public class TwoGamesTests
{
    private sealed record Game(HeroWorld World, Hero Hero, GameManager Manager);

    private static Game Make()
    {
        var w = new HeroWorld();
        var hero = w.CreateHero(Vector2.Zero);
        var gm = w.Create("gm").AddComponent<GameManager>();
        w.Step();
        return new Game(w, hero, gm);
    }

    [Fact]
    public void Each_game_has_its_own_single_instances_controls_and_touch_state()
    {
        var a = Make();
        var b = Make();
        a.World.Rt.MakeCurrent();
        Controls.Map.Rebind((int)GameAction.Jump, Key.J); // a's player rebinds; b's keeps Space
        TouchInput.Active = true;
        TouchInput.Fire = true;
        // Both games get the same key press, so any difference comes from their own bindings and
        // touch state.
        foreach (var g in new[] { a, b }) g.World.Keys.Held.Add(Key.Space);
        a.World.Step();
        b.World.Step();

        Assert.False(a.Hero.Reader.JumpPressed);
        Assert.True(a.Hero.Reader.FirePressed);
        Assert.True(b.Hero.Reader.JumpPressed);
        Assert.False(b.Hero.Reader.FirePressed);
        // No MakeCurrent for b: stepping it last left its runtime current.
        Assert.Same(b.Manager, GameManager.Instance);
        Assert.Same(b.Hero.Controller, PlayerController.Instance);
        Assert.False(TouchInput.Active);
        a.World.Rt.MakeCurrent();
        Assert.Same(a.Manager, GameManager.Instance);
        Assert.Same(a.Hero.Controller, PlayerController.Instance);
        Assert.True(TouchInput.Active);
    }
}
