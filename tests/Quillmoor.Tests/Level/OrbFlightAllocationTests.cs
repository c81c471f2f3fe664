using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>
/// A level frame allocates nothing once warm while orbs fly: the launch takes orbs, their trails
/// and their flights from what earlier flights left, the frames make nothing new. Allocated bytes
/// on one thread are counted exactly, so this checks behaviour, not speed.
/// </summary>
public class OrbFlightAllocationTests
{
    [Theory]
    [InlineData(3, 5, false)]
    [InlineData(8, 12, false)]
    // In a window the pointer rests somewhere, so every frame also looks for what is under it.
    [InlineData(3, 5, true)]
    public void Frames_with_orbs_in_flight_allocate_nothing_once_warm(int seed, int level, bool pointerOverBoard)
    {
        var host = LevelOrbFlight.StartWarm(seed, level);
        var rt = host.Runtime;
        if (pointerOverBoard) rt.Input.MovePointer(new System.Numerics.Vector2(rt.Device.ScreenWidth / 2f, rt.Device.ScreenHeight * 0.4f));
        LevelOrbFlight.Launch(LevelOrbFlight.ORBS);
        host.RunFor(1);
        Assert.Empty(rt.FindObjectsOfType<AttackOrb>());

        // The runtime may still compile a method on this thread during the first measured flights
        // (tiering is timed, so a loaded machine shifts it); an allocation of the game's own
        // recurs in every flight, so the last of a few flights is the one that must be clean.
        long launchAndHalfFlight = -1, restAndLanding = -1;
        for (int flight = 0; flight < 3 && (launchAndHalfFlight != 0 || restAndLanding != 0); flight++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            LevelOrbFlight.Launch(LevelOrbFlight.ORBS);
            for (int i = 0; i < 20; i++) host.Step();
            launchAndHalfFlight = GC.GetAllocatedBytesForCurrentThread() - start;
            // Halfway every orb is in the air (counted outside the measured frames).
            Assert.Equal(LevelOrbFlight.ORBS, rt.FindObjectsOfType<AttackOrb>().Count);

            start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 25; i++) host.Step();
            restAndLanding = GC.GetAllocatedBytesForCurrentThread() - start;
            Assert.Empty(rt.FindObjectsOfType<AttackOrb>());
        }

        Assert.Equal(0L, launchAndHalfFlight);
        Assert.Equal(0L, restAndLanding);
        Assert.Empty(rt.FindObjectsOfType<AttackOrb>());
        Assert.Equal(LevelPhase.Playing, GManager.Instance.Phase);
    }
}
