using System.Reflection;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine;

/// <summary>
/// Owns the active scene and runs the frame: input, starts, physics steps, updates, routines,
/// late updates, destruction, scene loads. One per process; <see cref="Current"/> reaches it.
/// <para>Parts: Runtime.Loading (scene loads), Runtime.Frame (the frame and its physics steps), Runtime.Lists
/// (the sorted update lists), Runtime.Activation (creation, enabling, starts), Runtime.Destruction, Runtime.Callbacks
/// (calls with faults contained).</para>
/// </summary>
public sealed partial class Runtime
{
    public static Runtime? Current { get; private set; }

    public Scene Scene { get; private set; }
    public PhysicsWorld Physics { get; }
    public DrawList DrawList { get; } = new();
    internal RoutineScheduler Routines { get; } = new();
    public ISceneSource? SceneSource { get; set; }
    /// <summary>Most physics steps one frame may run to catch up after a slow frame.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;
    /// <summary>Ticks of simulation work in the last frame (updates, physics, late updates).</summary>
    public long LastSimulationTicks { get; private set; }
    public int RoutineCount => Routines.Count;

    private WorkTrace? trace;
    /// <summary>Where the benchmark's recording run writes each frame's work; null (the default) records nothing.</summary>
    public WorkTrace? Trace
    {
        get => trace;
        set
        {
            trace = value;
            Physics.Trace = value;
            DrawList.Trace = value;
            Audio.AudioMixer.Main.Trace = value;
        }
    }

    public Runtime()
    {
        Current = this;
        CastCacheWarmUp.Run();
        Time.Reset();
        Faults.Reset();
        Tavro.Engine.Input.InputState.Reset();
        Physics = new PhysicsWorld();
        Scene = new Scene(this, "");
    }

    /// <summary>Clears the static state that game classes marked with <see cref="StartupResetAttribute"/>.</summary>
    public static void RunStartupResets(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<StartupResetAttribute>() != null && m.GetParameters().Length == 0)
                        m.Invoke(null, null);
    }
}
