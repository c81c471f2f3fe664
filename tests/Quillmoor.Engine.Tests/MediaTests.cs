/*
 * Checks that a sprite's picture and a clip's samples are made once when eight parallel calls ask
 * for them, and that each caller gets the same instance. The factories count their runs, and the
 * counts are read after the parallel loop ends.
 */
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

public class MediaTests
{
    // The window makes pictures and clips ahead on worker threads while frames draw them.
    [Fact]
    public void Pictures_and_clips_asked_for_on_many_threads_at_once_are_made_once()
    {
        int made = 0;
        var sprite = new Sprite("p", 4, 4, () =>
        {
            Interlocked.Increment(ref made);
            // Holds the first making open long enough for other threads to ask meanwhile; an
            // instant factory could pass without any overlap.
            Thread.Sleep(20);
            return new Bitmap(4, 4);
        });
        int synthesized = 0;
        var clip = new AudioClip("c", 8000, 1, 16, () =>
        {
            Interlocked.Increment(ref synthesized);
            Thread.Sleep(20);
            return new float[16];
        });

        var images = new Bitmap[8];
        var samples = new float[8][];
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            images[i] = sprite.GetImage();
            samples[i] = clip.GetSamples();
        });

        Assert.Equal(1, made);
        Assert.Equal(1, synthesized);
        Assert.All(images, image => Assert.Same(images[0], image));
        Assert.All(samples, s => Assert.Same(samples[0], s));
    }
}
