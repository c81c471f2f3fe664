using Quillmoor.Engine;

namespace Quillmoor.Tests.Support;

/// <summary>
/// Runs code against a runtime whose generator returns the raw values given, in order, so a test
/// names the exact roll it wants instead of hunting for a seed.
/// </summary>
internal static class ScriptedRandom
{
    /// <summary>The raw value that makes <c>Random.Range(min, max)</c> return <paramref name="result"/>.</summary>
    public static uint ForRange(int result, int min, int max)
    {
        ulong span = (ulong)((long)max - min);
        return (uint)Math.Ceiling((result - min) * 4294967296.0 / span);
    }

    /// <summary>The raw value for a percentage roll <c>Random.Range(1, 101)</c> of <paramref name="roll"/>.</summary>
    public static uint Percent(int roll) => ForRange(roll, 1, 101);

    /// <summary>Runs <paramref name="body"/> with a scripted runtime current; fails if it draws more values than given.</summary>
    public static T Run<T>(Func<T> body, params uint[] raw)
    {
        var queue = new Queue<uint>(raw);
        var runtime = new Runtime(new RuntimeOptions
        {
            RandomSource = () => queue.Count > 0 ? queue.Dequeue() : throw new InvalidOperationException("The code drew more random values than the test scripted."),
            Log = new MemoryLogSink(),
        });
        T result = default!;
        runtime.With(() => result = body());
        Assert.True(queue.Count == 0, $"The code drew {raw.Length - queue.Count} of the {raw.Length} scripted values.");
        return result;
    }
}
