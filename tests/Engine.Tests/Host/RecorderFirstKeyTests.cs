using Tavro.Engine.Host;
using Tavro.Engine.Input;

namespace Tavro.Engine.Tests.Host;

/// <summary>The first input a recording run writes comes in the middle of play, in a process that has written none.</summary>
[Collection(SharedState.Name)]
public class RecorderFirstKeyTests
{
    [Fact]
    public void TheFirstKeyAndPadEdgesRecordedAllocateNothing()
    {
        long bytes = Steady.LeastAllocated(() => FreshEngine.Run(typeof(RecorderFirstKeyTests), nameof(FirstEdges)));
        Assert.Equal(0, bytes);
    }

    /// <summary>A recorder made as the session makes it, then a key and a pad button pressed; the bytes of that frame.</summary>
    public static long FirstEdges()
    {
        var recorder = new ReplayRecorder("test");
        var s = new InputSnapshot { PadConnected = true }; // plugged in, nothing pressed yet
        recorder.Observe(s, 0);
        s.Keys[(int)Key.D] = true;
        s.PadButtons[(int)PadButton.A] = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        recorder.Observe(s, 91);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var text = recorder.ToString();
        if (!text.Contains("91 down D\n") || !text.Contains("91 pad-down A\n")) throw new InvalidOperationException(text);
        return allocated;
    }
}
