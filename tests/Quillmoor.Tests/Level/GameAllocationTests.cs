using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>
/// What one simulated level allocates once its thread has played a few: simulations run game
/// after game on every core, so the bytes of a game decide how often the collector stops them
/// all. Allocated bytes on one thread are counted exactly, so this checks behaviour, not speed.
/// </summary>
public class GameAllocationTests
{
    private static readonly IContent s_content = SnapshotContent.Of(FolderContent.FindDefault());

    private static long BytesOf(int level, int seed)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        var r = LevelSimulation.Run(level, seed, content: s_content);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.False(r.Stuck);
        return bytes;
    }

    // The bounds leave about an eighth over what these games take (793 KB and 879 KB); they took
    // 1115 KB and 1254 KB when every game grew its own runtime lists, serialised its save through
    // throwaway strings and gave every bot move a fresh move list.
    [Theory]
    [InlineData(1, 11, 900)]
    [InlineData(5, 40, 1000)]
    public void A_warm_simulated_level_allocates_within_its_bound(int level, int seed, int boundKb)
    {
        for (int i = 0; i < 3; i++) LevelSimulation.Run(level, 1000 + i, content: s_content);
        // The least of a few plays of the same game: a method the runtime compiles late on this
        // thread is not the game's garbage.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++) least = Math.Min(least, BytesOf(level, seed));
        Assert.True(least <= boundKb * 1024L, $"level {level} seed {seed}: {least / 1024} KB a game, over {boundKb} KB");
    }
}
