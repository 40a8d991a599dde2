// Test classes run in parallel, except those that touch process-wide state: they join SharedState and take turns.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Tavro.Game.Tests;

/// <summary>
/// The runtime, time, input, physics layers, the assets folder, the shared random generator and mixer, templates,
/// the action map, the game's static entry points and the console are one per process: a test class that touches
/// any of them belongs here, and when in doubt a class does. xunit runs this collection on its own, one class at a time, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedState
{
    public const string Name = "Process-wide state";
}
