namespace Tavro.Engine;

/// <summary>
/// The run state one runtime owns, which the engine's static entry points (<see cref="Time"/>, the input state,
/// <see cref="Faults"/>, the physics layers, the main camera, the UI's lists and scratch, ...) and the game's reach:
/// the state of the runtime that is current on the calling thread. A runtime is current on the thread that made it
/// (<see cref="Runtime.MakeCurrent"/> switches), so two runtimes live side by side, one per thread or by turns.
/// <para>Before any runtime a thread has a state of its own, for the settings made ahead of one (the set-up defines the
/// physics layers, the host the step length, touch mode and where faults are printed); a new runtime starts from
/// those settings as the thread's current state holds them (its last runtime's, if it had one).</para>
/// </summary>
public sealed class RunState
{
    [ThreadStatic] private static RunState? current;

    /// <summary>The calling thread's state: its current runtime's, or the one for settings made before any.</summary>
    public static RunState Current => current ??= new RunState(null, null);

    public Runtime? Runtime { get; }
    internal readonly Time.State Time = new();
    internal readonly Input.InputState.State Input = new();
    internal readonly Faults.State Faults = new();
    internal readonly Physics.PhysicsLayers.State Layers;
    internal readonly UI.UiState Ui = new();
    internal readonly ContentState Content;
    internal readonly SeededRandom Random = GameRandom.FromClock();
    internal Audio.AudioMixer? Mixer;
    internal Rendering.Camera? MainCamera;
    internal bool IsMobile;
    internal TextWriter FontWarnings = Console.Error;
    private object?[] locals = new object?[RuntimeLocalCounter.Initial];

    internal RunState(Runtime? runtime, RunState? settings)
    {
        Runtime = runtime;
        Layers = settings != null ? settings.Layers.Copy() : new Physics.PhysicsLayers.State();
        Content = settings?.Content ?? new ContentState();
        if (settings != null)
        {
            Time.fixedDelta = settings.Time.fixedDelta;
            IsMobile = settings.IsMobile;
            Faults.output = settings.Faults.output;
            FontWarnings = settings.FontWarnings;
        }
    }

    internal static void Enter(RunState state) => current = state;

    internal ref object? Local(int index)
    {
        if (index >= locals.Length) Array.Resize(ref locals, Math.Max(index + 1, locals.Length * 2));
        return ref locals[index];
    }
}

/// <summary>A runtime-kept slot, to be made ahead (the start-up reset makes every one, so play makes none).</summary>
internal interface IRuntimeLocal
{
    void MakeNow();
}

internal static class RuntimeLocalCounter
{
    public const int Initial = 64;
    public static int Next;
}

/// <summary>
/// A static entry point's value kept per runtime (a single instance, a list of the enabled ones): each runtime has its
/// own, made by the start-up reset (or at first use), so a static entry point stays a static call over state the
/// runtime owns.
/// </summary>
public sealed class RuntimeLocal<T> : IRuntimeLocal where T : class
{
    private readonly int index = Interlocked.Increment(ref RuntimeLocalCounter.Next) - 1;
    private readonly Func<T>? make;

    /// <summary>A slot that starts empty (null).</summary>
    public RuntimeLocal() { }

    /// <summary>A slot that <paramref name="make"/> fills on first use in each runtime.</summary>
    public RuntimeLocal(Func<T> make) => this.make = make;

    public T? Value
    {
        get
        {
            ref var slot = ref RunState.Current.Local(index);
            if (slot == null && make != null) slot = make();
            return System.Runtime.CompilerServices.Unsafe.As<T>(slot);
        }
        set => RunState.Current.Local(index) = value;
    }

    /// <summary>The value, made if missing (for slots with a maker).</summary>
    public T Get() => Value!;

    void IRuntimeLocal.MakeNow() => _ = Value;
}
