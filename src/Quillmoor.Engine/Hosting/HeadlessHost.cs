using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Steps a runtime with a fixed frame time as fast as the CPU allows, with no window. Tests,
/// simulations and the balance harness run games with it; with a seed, a run repeats exactly.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    public HeadlessHost(Runtime runtime, double frameTime = DefaultFrameTime)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime), "A frame must take some time.");
        Runtime = runtime;
        FrameTime = frameTime;
    }

    /// <summary>A fresh runtime (rethrowing game exceptions) and a host for it.</summary>
    public static HeadlessHost Create(int seed = 1, Action<RuntimeOptions>? configure = null, double frameTime = DefaultFrameTime)
    {
        var options = new RuntimeOptions { Seed = seed, RethrowExceptions = true, Log = new MemoryLogSink() };
        configure?.Invoke(options);
        return new HeadlessHost(new Runtime(options), frameTime);
    }

    public Runtime Runtime { get; }
    public double FrameTime { get; }

    public void Step()
    {
        Runtime.Step(FrameTime);
        if (Runtime.Clock is ManualClock clock) clock.Advance(TimeSpan.FromSeconds(FrameTime));
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs for this many seconds of unscaled game time.</summary>
    public void RunFor(double seconds)
    {
        long frames = (long)Math.Ceiling(seconds / FrameTime - 1e-9);
        for (long i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="predicate"/> holds (checked after each frame) or the limit in seconds passes.</summary>
    /// <returns>True when the predicate held.</returns>
    public bool RunUntil(Func<bool> predicate, double limitSeconds)
    {
        if (predicate()) return true;
        long frames = (long)Math.Ceiling(limitSeconds / FrameTime);
        for (long i = 0; i < frames; i++)
        {
            Step();
            if (predicate()) return true;
        }
        return false;
    }

    // ---- pointer helpers (screen pixels, y up) ----
    public void PointerDown(Vector2 screen)
    {
        Runtime.Input.PressPointer(screen);
        Step();
    }

    public void PointerMove(Vector2 screen)
    {
        Runtime.Input.MovePointer(screen);
        Step();
    }

    public void PointerUp(Vector2 screen)
    {
        Runtime.Input.ReleasePointer(screen);
        Step();
    }
}
