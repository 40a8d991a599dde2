// Test classes run in parallel, except those that touch process-wide state: they join SharedState and take turns.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Tavro.Engine.Tests;

/// <summary>
/// Each runtime keeps its own run state, reached from the thread it runs on, and a test builds its runtime on its own
/// thread, so test classes run side by side. Still one per process: the console, the machine's time for a test
/// that times itself, and the .NET runtime's own one-off work (which lands in whichever thread's allocation count
/// it happens on). A class that swaps the console, asserts on wall-clock time, or measures allocation over a window
/// it cannot repeat (see Steady) belongs here; xunit runs this collection on its own, one class at a time, after the
/// parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedState
{
    public const string Name = "Process-wide state";
}
