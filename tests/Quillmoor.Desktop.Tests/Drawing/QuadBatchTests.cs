using System.Numerics;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>Grouping quads by texture never changes what ends up on which pixel.</summary>
public class QuadBatchTests
{
    /// <summary>Records runs as (texture, quad tags) in the order they are sent.</summary>
    private sealed class Recorder : IQuadSink
    {
        public readonly List<(uint texture, List<uint> tags)> Runs = new();
        public void BeginRun(uint texture) => Runs.Add((texture, new List<uint>()));
        public void Quad(in BatchQuad quad) => Runs[^1].tags.Add(quad.Colour);
        public void EndRun() { }
        public IEnumerable<uint> Order => Runs.SelectMany(r => r.tags);
    }

    /// <summary>A quad on whole pixels; the colour field carries a tag to follow it through the batch.</summary>
    private static BatchQuad Quad(uint texture, int x, int y, int w, int h, uint tag) => new()
    {
        P0 = new Vector2(x, y), P1 = new Vector2(x, y + h), P2 = new Vector2(x + w, y + h), P3 = new Vector2(x + w, y),
        Texture = texture,
        Colour = tag,
    };

    private static Recorder Send(params BatchQuad[] quads)
    {
        var batch = new QuadBatch();
        foreach (var q in quads) batch.Add(in q);
        var sink = new Recorder();
        batch.Flush(sink);
        return sink;
    }

    [Fact]
    public void Quads_that_overlap_keep_their_order_across_textures()
    {
        // B lies over the first A and under the second: nothing may move.
        var sink = Send(Quad(1, 0, 0, 10, 10, 1), Quad(2, 5, 5, 10, 10, 2), Quad(1, 8, 8, 10, 10, 3));
        Assert.Equal(new uint[] { 1, 2, 1 }, sink.Runs.Select(r => r.texture));
        Assert.Equal(new uint[] { 1, 2, 3 }, sink.Order);
    }

    [Fact]
    public void A_board_of_tiles_and_pieces_goes_as_one_run_per_texture()
    {
        // Each cell: its tile (texture 1), then its piece (one of three kinds) on top.
        var quads = new List<BatchQuad>();
        uint tag = 0;
        for (int cell = 0; cell < 16; cell++)
        {
            int x = cell % 4 * 20, y = cell / 4 * 20;
            quads.Add(Quad(1, x, y, 20, 20, tag++));
            quads.Add(Quad(10 + (uint)(cell * 7 % 3), x + 2, y + 2, 16, 16, tag++));
        }
        var sink = Send(quads.ToArray());
        Assert.Equal(new uint[] { 1, 10, 11, 12 }, sink.Runs.Select(r => r.texture).Order());
        Assert.Equal(1u, sink.Runs[0].texture);
        // Within a run the quads keep the order they came in.
        Assert.All(sink.Runs, r => Assert.Equal(r.tags.Order(), r.tags));
    }

    [Fact]
    public void Edges_that_only_touch_do_not_count_as_overlap_and_flushing_empties_the_batch()
    {
        var batch = new QuadBatch();
        foreach (var q in new[] { Quad(1, 0, 0, 10, 10, 1), Quad(2, 10, 0, 10, 10, 2), Quad(1, 20, 0, 10, 10, 3) }) batch.Add(in q);
        Assert.Equal(2, batch.RunCount);
        batch.Flush(new Recorder());
        Assert.Equal(0, batch.QuadCount);
        Assert.Equal(0, batch.RunCount);
        var again = new Recorder();
        batch.Flush(again);
        Assert.Empty(again.Runs);
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 200)]
    [InlineData(3, 600)]
    [InlineData(4, 1500)]
    public void Random_scenes_paint_the_same_pixels_batched_as_in_order(int seed, int count)
    {
        var random = new System.Random(seed);
        const int SIZE = 64;
        var quads = new BatchQuad[count];
        for (int i = 0; i < count; i++)
        {
            int w = random.Next(1, 12), h = random.Next(1, 12);
            quads[i] = Quad((uint)random.Next(1, 5), random.Next(0, SIZE - w), random.Next(0, SIZE - h), w, h, (uint)i);
        }
        var sink = Send(quads);

        Assert.Equal(Enumerable.Range(0, count).Select(i => (uint)i), sink.Order.Order());
        Assert.Equal(Paint(quads, SIZE), Paint(sink.Order.Select(t => quads[t]), SIZE));
        // It did group: far fewer runs than texture changes in the given order.
        int changes = 1 + quads.Zip(quads.Skip(1)).Count(p => p.First.Texture != p.Second.Texture);
        Assert.True(sink.Runs.Count < changes, $"{sink.Runs.Count} runs for {changes} texture changes");
    }

    /// <summary>Which quad shows on each pixel when they are drawn in this order (later on top).</summary>
    private static int[] Paint(IEnumerable<BatchQuad> quads, int size)
    {
        var top = new int[size * size];
        Array.Fill(top, -1);
        foreach (var q in quads)
            for (int y = (int)q.P0.Y; y < (int)q.P2.Y; y++)
                for (int x = (int)q.P0.X; x < (int)q.P2.X; x++)
                    top[y * size + x] = (int)q.Colour;
        return top;
    }
}
