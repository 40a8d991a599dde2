/*
 * Runs the built-in scenes in a real Runtime without a window and checks the body counts their
 * names give, the sound of the stress scene and the allocations of a crowded one. Scenes reach the
 * runtime through a small ISceneSource, are loaded by LoadNow and then stepped by Frame or
 * HeadlessHost; the sleep test builds its own scene by hand instead. AudioMixer.Main is static and
 * shared, so the tests that load a stress scene reset it before the load and again in a finally
 * block.
 */
using System.Numerics;
using Tavro.Engine.Audio;
using Tavro.Engine.Host;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Host;

public class BuiltinScenesTests
{
    private sealed class Builtin : ISceneSource
    {
        public void Build(string name, Scene scene) => BuiltinScenes.Build(name, scene);
    }

    private static Runtime Load(string name)
    {
        var rt = new Runtime { SceneSource = new Builtin() };
        // Reset comes before the load, so voices left by an earlier test are not counted with
        // those this scene starts.
        AudioMixer.Main.Reset();
        rt.LoadNow(name);
        return rt;
    }

    /// <summary>
    /// A bare "stress" gives 300, otherwise the digits after it are the count; 0, 10001, a leading
    /// zero, a sign or letters give 0. "sandbox" has no stress bodies yet is a scene, hence its
    /// exception in the check of Has.
    /// </summary>
    [Theory]
    [InlineData("stress", 300)]
    [InlineData("stress3000", 3000)]
    [InlineData("stress10000", 10000)]
    [InlineData("stress10001", 0)]
    [InlineData("stress0", 0)]
    [InlineData("stress007", 0)]
    [InlineData("stress-5", 0)]
    [InlineData("stressful", 0)]
    [InlineData("sandbox", 0)]
    public void StressNamesGiveTheirBodyCount(string name, int bodies)
    {
        Assert.Equal(bodies, BuiltinScenes.StressBodyCount(name));
        Assert.Equal(bodies > 0 || name == "sandbox", BuiltinScenes.Has(name));
    }

    [Fact]
    public void TheStressSceneIsHeard()
    {
        var rt = Load("stress");
        try
        {
            for (int i = 0; i < 3; i++) rt.Frame(1f / 60, true);
            Assert.Equal(100, AudioMixer.Main.PlayingCount);
            // Mix fills 735 frames of two samples, so the root mean square below is taken over
            // 1470 values.
            var buffer = new float[735 * 2];
            AudioMixer.Main.Mix(buffer, 735);
            double energy = 0;
            foreach (var s in buffer) energy += s * s;
            // A hundred 220 Hz tones at 1% of 0.05: far above silence, far below clipping.
            Assert.InRange(Math.Sqrt(energy / buffer.Length), 1e-4, 0.5);
        }
        finally { AudioMixer.Main.Reset(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyThatMayNotSleepStaysAwakeAtRest(bool canSleep)
    {
        var rt = new Runtime();
        var ground = rt.Scene.CreateObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector2(10, 1);
        // Built detached, so CanSleep and the collider are set before the box enters the scene.
        var box = Scene.CreateDetached("box");
        box.LocalPosition = new Vector2(0, 1);
        box.AddComponent<RigidBody>().CanSleep = canSleep;
        box.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        rt.Scene.Attach(box);
        // 240 steps of 1/60 s give the box four seconds to come to rest and fall asleep if it may.
        for (int i = 0; i < 240; i++) rt.Frame(1f / 60, true);
        var rb = box.GetComponent<RigidBody>();
        Assert.Equal(!canSleep, rb.Body.Awake);
        // Switched on later, it may sleep again.
        rb.CanSleep = true;
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60, true);
        Assert.False(rb.Body.Awake);
    }

    [Fact]
    public void ACrowdedSceneFarBeyondTheStartUpStockAllocatesNothingPerFrame()
    {
        var options = HostOptions.Parse(new[] { "--headless", "--level", "stress2000", "--frames", "150" }, TestProfile.Value);
        var rt = new Runtime { SceneSource = new Builtin() };
        rt.Physics.WarmUp();
        AudioMixer.Main.Reset();
        using var session = new Session(options, rt);
        rt.LoadNow(options.Level);
        try
        {
            HeadlessHost.Run(session);
            // The guard: a new version of the physics library that no longer has the internals the stock reaches for
            // (docs/architecture.md, "The physics library's internals").
            Assert.True(PhysicsWorld.CanStock, "the physics library's internals were not found: see docs/architecture.md");
            // More than 4096 contacts must exist at the end, or the zero allocation below would
            // prove nothing about a crowded scene.
            Assert.True(rt.Physics.ContactCount > 4 * 1024, $"only {rt.Physics.ContactCount} contacts");
            Assert.True(rt.Physics.ContactStock >= rt.Physics.ContactCount);
            Assert.Equal(0, session.AllocatedBytesPerFrame);
        }
        finally { AudioMixer.Main.Reset(); }
    }
}
