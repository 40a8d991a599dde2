/*
 * Checks the order of events in a scene reload, and that the start-up reset runs a marked static
 * method. A scene source numbers each build and puts one logging component in the scene, so the
 * log shows which generation was created or destroyed, and when.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests.Core;

internal sealed class Singleton : Component
{
    // Per thread, as the runtime's own state: test classes run in parallel.
    [ThreadStatic] public static Singleton Instance;
    [ThreadStatic] private static List<string> log;
    /// <summary>
    /// Made on first use, because a field initializer on a thread-static field runs for one thread
    /// only.
    /// </summary>
    public static List<string> Log => log ??= new();
    public int generation;
    protected internal override void OnCreated() { Log.Add($"create {generation}"); Instance = this; }
    /// <summary>
    /// Clears Instance only if it is still this one, so a late destroy cannot wipe a newer
    /// instance.
    /// </summary>
    protected internal override void OnDestroyed() { Log.Add($"destroy {generation}"); if (Instance == this) Instance = null; }
}

public class SceneReloadTests
{
    private sealed class Source : ISceneSource
    {
        public int Builds;
        public void Build(string name, Scene scene)
        {
            Builds++;
            var o = Scene.CreateDetached("single");
            // The generation is set before the component is added, so OnCreated logs the right
            // number.
            o.AddComponent(new Singleton { generation = Builds });
            scene.Attach(o);
        }
    }

    [Fact]
    public void ReloadDestroysTheWholeOldSceneBeforeBuildingTheNewAtTheEndOfTheFrame()
    {
        Singleton.Log.Clear();
        var src = new Source();
        var rt = new Runtime { SceneSource = src };
        rt.LoadNow("level");
        var survivor = rt.Scene.CreateObject("music");
        survivor.SurvivesReload = true;
        rt.Frame(1f / 60, true);
        rt.RequestReload();
        Assert.Equal(1, src.Builds); // not yet: at the end of the frame
        rt.Frame(1f / 60, true);
        Assert.Equal(2, src.Builds);
        Assert.Equal(new[] { "create 1", "destroy 1", "create 2" }, Singleton.Log);
        Assert.Equal(2, Singleton.Instance.generation);
        Assert.True(survivor.IsAlive);
        Assert.Same(rt.Scene, survivor.Scene);
        // The two roots are the survivor and the newly built "single".
        Assert.Equal(2, rt.Scene.RootCount);
        Assert.Equal("level", rt.Scene.Name);
    }

    [Fact]
    public void StartupResetClearsMarkedStatics()
    {
        Marked.Value = 5;
        Runtime.RunStartupResets(typeof(SceneReloadTests).Assembly);
        Assert.Equal(0, Marked.Value);
    }

    private static class Marked
    {
        [ThreadStatic] public static int Value;
        [StartupReset] private static void Reset() => Value = 0;
    }
}
