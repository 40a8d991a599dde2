using System.Reflection;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine;

/// <summary>
/// Owns the active scene and runs the frame: input, starts, physics steps, updates, routines,
/// late updates, destruction, scene loads. It owns its run state (<see cref="RunState"/>); <see cref="Current"/> is the
/// calling thread's runtime, which the static entry points reach.
/// <para>Parts: Runtime.Loading (scene loads), Runtime.Frame (the frame and its physics steps), Runtime.Lists
/// (the sorted update lists), Runtime.Activation (creation, enabling, starts), Runtime.Destruction, Runtime.Callbacks
/// (calls with faults contained).</para>
/// </summary>
public sealed partial class Runtime
{
    /// <summary>The calling thread's runtime: the last one made or made current on it.</summary>
    public static Runtime? Current => RunState.Current.Runtime;

    public RunState State { get; }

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
    /// <summary>
    /// The host's view in pixels, set before each frame; the main camera takes its shape from it at the frame's start
    /// and after a scene load, so play reads this frame's shape and drawing changes nothing. Zero: leave cameras be.
    /// </summary>
    public System.Numerics.Vector2 ViewSize { get; set; }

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
        State = new RunState(this, RunState.Current);
        RunState.Enter(State);
        CastCacheWarmUp.Run();
        Physics = new PhysicsWorld();
        Scene = new Scene(this, "");
    }

    /// <summary>Makes this the calling thread's runtime, whose state the static entry points reach.</summary>
    public void MakeCurrent() => RunState.Enter(State);

    /// <summary>
    /// Clears the static state that game classes marked with <see cref="StartupResetAttribute"/>, in the current
    /// runtime. First every <see cref="RuntimeLocal{T}"/> of those assemblies is made, so none is made in the middle
    /// of play (a first hit, a first shot).
    /// </summary>
    public static void RunStartupResets(params Assembly[] assemblies)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(Statics))
                    if (typeof(IRuntimeLocal).IsAssignableFrom(f.FieldType) && f.GetValue(null) is IRuntimeLocal slot)
                        slot.MakeNow();
            }
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                foreach (var m in t.GetMethods(Statics))
                    if (m.GetCustomAttribute<StartupResetAttribute>() != null && m.GetParameters().Length == 0)
                        m.Invoke(null, null);
    }
}
