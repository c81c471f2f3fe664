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
    [InlineData(3, 5, false, false)]
    [InlineData(8, 12, false, false)]
    // In a window the pointer rests somewhere, so every frame also looks for what is under it.
    [InlineData(3, 5, true, false)]
    // A window also collects every frame's drawing, which reads each label's text; meanwhile the
    // score counters that have run out show the score they already show again.
    [InlineData(3, 5, true, true)]
    [InlineData(8, 12, false, true)]
    public void Frames_with_orbs_in_flight_allocate_nothing_once_warm(int seed, int level, bool pointerOverBoard, bool drawn)
    {
        var host = LevelOrbFlight.StartWarm(seed, level);
        var rt = host.Runtime;
        var drawing = new DrawList();
        void Frame()
        {
            host.Step();
            if (!drawn) return;
            ScoreManager.Instance.UpdateScoreText(ScoreManager.Instance.CounterValue);
            RenderCollector.Collect(rt, drawing);
        }
        // A score past the numbers the runtime keeps digits for, counted up before the flights.
        if (drawn) ScoreManager.Instance.AddScore(1540);
        if (pointerOverBoard) rt.Input.MovePointer(new System.Numerics.Vector2(rt.Device.ScreenWidth / 2f, rt.Device.ScreenHeight * 0.4f));
        LevelOrbFlight.Launch(LevelOrbFlight.ORBS);
        if (drawn)
            for (int i = 0; i < 60 || (ScoreManager.Instance.CounterValue < ScoreManager.Instance.CurrentScore && i < 1200); i++) Frame();
        else host.RunFor(1);
        Assert.Empty(rt.FindObjectsOfType<AttackOrb>());

        // The runtime may still compile a method on this thread during the first measured flights
        // (tiering is timed, so a loaded machine shifts it); an allocation of the game's own
        // recurs in every flight, so the last of a few flights is the one that must be clean.
        long launchAndHalfFlight = -1, restAndLanding = -1;
        for (int flight = 0; flight < 3 && (launchAndHalfFlight != 0 || restAndLanding != 0); flight++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            LevelOrbFlight.Launch(LevelOrbFlight.ORBS);
            for (int i = 0; i < 20; i++) Frame();
            launchAndHalfFlight = GC.GetAllocatedBytesForCurrentThread() - start;
            // Halfway every orb is in the air (counted outside the measured frames).
            Assert.Equal(LevelOrbFlight.ORBS, rt.FindObjectsOfType<AttackOrb>().Count);

            start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 25; i++) Frame();
            restAndLanding = GC.GetAllocatedBytesForCurrentThread() - start;
            Assert.Empty(rt.FindObjectsOfType<AttackOrb>());
        }

        Assert.Equal(0L, launchAndHalfFlight);
        Assert.Equal(0L, restAndLanding);
        Assert.Empty(rt.FindObjectsOfType<AttackOrb>());
        Assert.Equal(LevelPhase.Playing, GManager.Instance.Phase);
        if (drawn) Assert.Equal(ScoreManager.Instance.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.Instance.scoreText!.text);
        if (drawn) Assert.Contains(drawing.AsSpan().ToArray(), c => c.Kind == DrawKind.Text && c.Text == UIManager.Instance.scoreText!.text);
    }
}
