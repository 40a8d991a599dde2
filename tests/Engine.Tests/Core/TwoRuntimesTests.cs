using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Tests.Input;

namespace Tavro.Engine.Tests.Core;

/// <summary>Each runtime keeps its own run state, whichever static entry point reaches it.</summary>
public class TwoRuntimesTests
{
    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("on purpose");
    }

    // What one runtime's frame sees of the state the statics reach, read inside its own update.
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        public int Layer;
        protected internal override void OnUpdate() => Seen.Add(
            $"{Time.FrameCount} {Time.TimeScale} {InputState.Held(Key.A)} {PhysicsLayers.Collides(Layer, Layer)} {Camera.Main?.Owner.Name} {Faults.Count}");
    }

    private static (Runtime Rt, Watcher W, FakeDevices Keys) Make(string camera, bool faulty)
    {
        var rt = new Runtime();
        Faults.Output = TextWriter.Null;
        var keys = new FakeDevices { Pad = false };
        InputState.Source = keys;
        int solid = PhysicsLayers.Define("Solid");
        rt.Scene.CreateObject(camera).AddComponent<Camera>();
        if (faulty) rt.Scene.CreateObject("thrower").AddComponent<Thrower>();
        var w = (Watcher)rt.Scene.CreateObject("watcher").AddComponent(new Watcher { Layer = solid });
        return (rt, w, keys);
    }

    [Fact]
    public void TwoRuntimesOnOneThreadTakeTurnsWithoutSharingState()
    {
        var a = Make("camA", faulty: true);
        var b = Make("camB", faulty: false);
        // Settings made for one stay with it, whichever ran last.
        a.Rt.MakeCurrent();
        Time.TimeScale = 0.5f;
        a.Keys.Keys.Add(Key.A);
        PhysicsLayers.IgnoreCollision("Solid", "Solid");
        for (int i = 0; i < 2; i++)
        {
            a.Rt.Frame(1f / 60, true);
            b.Rt.Frame(1f / 60, true);
        }
        Assert.Equal(new[] { "1 0.5 True False camA 1", "2 0.5 True False camA 2" }, a.W.Seen);
        Assert.Equal(new[] { "1 1 False True camB 0", "2 1 False True camB 0" }, b.W.Seen);
        // Between frames the statics reach the runtime that ran last, or the one made current.
        Assert.Equal(0, Faults.Count);
        a.Rt.MakeCurrent();
        Assert.Equal(2, Faults.Count);
        Assert.Equal(1f / 60, Time.Now, 5); // two frames at half speed
    }

    [Fact]
    public void ObjectsAddedToARuntimeRegisterWithItEvenWhileAnotherIsCurrent()
    {
        var a = new Runtime();
        var camA = a.Scene.CreateObject("camA");
        var b = new Runtime();
        // b is current; the camera enabled in a's scene is a's main camera, not b's.
        camA.AddComponent<Camera>();
        Assert.Same(camA, Camera.Main?.Owner);
        b.MakeCurrent();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void TwoRuntimesOnTwoThreadsRunAtOnceEachWithItsOwnState()
    {
        const int Frames = 200;
        using var start = new Barrier(2);
        var seen = new string[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int me = t;
            threads[t] = new Thread(() =>
            {
                var r = Make(me == 0 ? "camA" : "camB", faulty: me == 0);
                if (me == 0) { Time.TimeScale = 2f; r.Keys.Keys.Add(Key.A); PhysicsLayers.IgnoreCollision("Solid", "Solid"); }
                start.SignalAndWait();
                for (int i = 0; i < Frames; i++) r.Rt.Frame(1f / 60, true);
                seen[me] = r.W.Seen[^1] + $" {Time.NowPrecise:F3}";
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.Equal($"{Frames} 2 True False camA {Frames} {Frames * 2 / 60.0:F3}", seen[0]);
        Assert.Equal($"{Frames} 1 False True camB 0 {Frames / 60.0:F3}", seen[1]);
    }

    private static class Kept
    {
        [ThreadStatic] public static int Made;
        public static readonly RuntimeLocal<List<int>> Slot = new(static () => { Made++; return new List<int>(); });
    }

    // A slot made on first use would be made in the middle of play (a first hit): the start-up reset makes them all.
    [Fact]
    public void TheStartUpResetMakesEveryRuntimeKeptSlotOncePerRuntime()
    {
        Kept.Made = 0;
        var a = new Runtime();
        Runtime.RunStartupResets(typeof(TwoRuntimesTests).Assembly);
        Assert.Equal(1, Kept.Made);
        Kept.Slot.Get().Add(1);
        Runtime.RunStartupResets(typeof(TwoRuntimesTests).Assembly);
        Assert.Equal(1, Kept.Made);
        new Runtime();
        Runtime.RunStartupResets(typeof(TwoRuntimesTests).Assembly);
        Assert.Equal(2, Kept.Made);
        Assert.Empty(Kept.Slot.Get());
        a.MakeCurrent();
        Assert.Equal(new[] { 1 }, Kept.Slot.Get());
    }
}
