using Prismfall.Platform;

namespace Prismfall.Platform.Tests;

// The window counts the whole process's allocations, so another test allocating at the same time looks like a
// burst that never ends: this class runs on its own.
[CollectionDefinition(nameof(WindowMemoryTests), DisableParallelization = true)]
[Collection(nameof(WindowMemoryTests))]
public class WindowMemoryTests
{
    private static byte[]? kept;

    // Pictures drawn on first use leave megabytes of garbage behind, and steady frames allocate nothing: without the
    // window's own collection once the burst ends, the heap would hold it for the rest of the scene.
    [Fact]
    public void A_burst_of_garbage_is_collected_once_it_ends_and_steady_frames_never_collect()
    {
        var collects = 0;
        var memory = new WindowMemory(new WindowOptions { BeforeCollect = () => collects++ });
        var scene = new Scene("s");
        memory.AfterFrame(1, scene, true);
        memory.AfterFrame(2, scene, true);
        var before = collects;

        for (var i = 0; i < 16; i++) kept = new byte[1 << 20];
        kept = null;
        memory.AfterFrame(3, scene, true);
        Assert.Equal(before, collects); // still drawing: this frame allocated
        var gen2 = GC.CollectionCount(2);
        memory.AfterFrame(4, scene, true);
        Assert.Equal(before + 1, collects);
        Assert.True(GC.CollectionCount(2) > gen2);

        for (var f = 5; f < 200; f++) memory.AfterFrame(f, scene, true);
        Assert.Equal(before + 1, collects);
    }
}
