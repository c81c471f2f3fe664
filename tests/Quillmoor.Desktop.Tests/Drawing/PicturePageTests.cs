using Quillmoor.Engine;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>Small pictures share pages: placed apart and inside the page, each inside a border repeating its edge.</summary>
public class PicturePageTests
{
    [Theory]
    [InlineData(1, 64, 8, 40)]
    [InlineData(2, 256, 1, 120)]
    [InlineData(3, 512, 30, 180)]
    public void Pictures_placed_on_a_page_never_overlap_and_stay_inside_it(int seed, int side, int smallest, int largest)
    {
        var packer = new ShelfPacker(side);
        var rng = new System.Random(seed);
        var placed = new List<(int x, int y, int w, int h)>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(smallest, largest + 1), h = rng.Next(smallest, largest + 1);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refused++;
                continue;
            }
            Assert.InRange(x, 0, side - w);
            Assert.InRange(y, 0, side - h);
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.NotEmpty(placed);
        // 400 pictures never fit: the page says so instead of placing them over others.
        Assert.True(refused > 0);
        Assert.Equal(placed.Count, packer.Live);
        // Over half the page in use once full (shelves waste at most a quarter of their height).
        Assert.True(placed.Sum(p => p.w * p.h) > side * side / 2, $"{placed.Sum(p => p.w * p.h)} of {side * side}");
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(65, 10)]
    [InlineData(10, 65)]
    public void A_picture_of_no_size_or_larger_than_the_page_is_refused(int w, int h)
    {
        var packer = new ShelfPacker(64);
        Assert.False(packer.TryPlace(w, h, out _, out _));
        Assert.Equal(0, packer.Live);
    }

    [Fact]
    public void A_page_whose_pictures_have_all_gone_is_used_again_from_the_start()
    {
        var packer = new ShelfPacker(64);
        Assert.True(packer.TryPlace(64, 40, out _, out _));
        Assert.True(packer.TryPlace(30, 24, out int x, out int y));
        Assert.Equal((0, 40), (x, y));
        Assert.False(packer.TryPlace(64, 30, out _, out _));
        Assert.False(packer.Release());
        // One of two gone: its space is not reused (quads of the last frame may still sample it).
        Assert.False(packer.TryPlace(64, 30, out _, out _));
        Assert.True(packer.Release());
        Assert.True(packer.TryPlace(64, 30, out x, out y));
        Assert.Equal((0, 0), (x, y));
    }

    [Theory]
    [InlineData(1, 7, 5, 7, 5)]
    [InlineData(2, 9, 3, 3, 1)]
    [InlineData(3, 160, 160, 57, 57)]
    [InlineData(4, 200, 36, 84, 15)]
    [InlineData(5, 13, 29, 13, 11)]
    [InlineData(6, 1, 1, 1, 1)]
    [InlineData(7, 108, 192, 54, 96)]
    [InlineData(8, 2, 2, 1, 1)]
    [InlineData(9, 64, 48, 32, 25)]
    [InlineData(10, 41, 30, 20, 15)]
    public void Prepared_pixels_are_the_premultiplied_shrunk_picture_inside_a_border_repeating_its_edge(int seed, int w, int h, int nw, int nh)
    {
        var rng = new System.Random(seed);
        var rgba = new byte[w * h * 4];
        rng.NextBytes(rgba);
        var inner = ReferencePixels.Shrink(ReferencePixels.Premultiply(rgba), w, h, nw, nh);
        int bw = nw + 2, bh = nh + 2;
        // Dirty working space and a larger buffer, as a reused job has.
        var dest = new byte[bw * bh * 4 + 64];
        rng.NextBytes(dest);
        float[]? scratch = new float[3];
        byte[]? row = null;
        PicturePixels.Prepare(rgba, w, h, nw, nh, dest, ref scratch, ref row);
        for (int y = 0; y < bh; y++)
        {
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, nw - 1), sy = Math.Clamp(y - 1, 0, nh - 1);
                for (int k = 0; k < 4; k++)
                    Assert.True(inner[(sy * nw + sx) * 4 + k] == dest[(y * bw + x) * 4 + k], $"pixel ({x},{y}) channel {k}");
            }
        }
    }

    [Fact]
    public void Jobs_make_every_picture_of_a_frame_on_workers_and_report_the_one_that_fails()
    {
        using var jobs = new PictureJobs();
        var good = new Sprite("good", 40, 20, () => new Bitmap(40, 20));
        var liar = new Sprite("liar", 40, 20, () => new Bitmap(10, 10));
        int maker = -1;
        var elsewhere = new Sprite("elsewhere", 8, 8, () =>
        {
            maker = Environment.CurrentManagedThreadId;
            return new Bitmap(8, 8);
        });
        for (int frame = 0; frame < 2; frame++)
        {
            jobs.Add(good, 0.5f);
            jobs.Add(liar, 1f);
            jobs.Add(elsewhere, 1f);
            Assert.Same(jobs[1], jobs.Find(liar));
            jobs.Run();
            Assert.Null(jobs[0].Error);
            Assert.Equal((20, 10), (jobs[0].Width, jobs[0].Height));
            Assert.True(jobs[0].Pixels!.Length >= 22 * 12 * 4);
            Assert.IsType<InvalidOperationException>(jobs[1].Error);
            Assert.Null(jobs[2].Error);
            Assert.NotEqual(Environment.CurrentManagedThreadId, maker);
            jobs.Clear();
            Assert.Equal(0, jobs.Count);
            Assert.Null(jobs.Find(good));
            good.GiveUpImage();
            elsewhere.GiveUpImage();
        }
    }

    [Theory]
    // A block inside the atlas, one over each corner, and one larger than the atlas.
    [InlineData(true, 1, 1, 2, 2)]
    [InlineData(true, -1, -1, 3, 3)]
    [InlineData(false, 2, 1, 3, 4)]
    [InlineData(false, -2, -1, 8, 6)]
    public void A_glyph_block_copied_to_a_page_holds_the_atlas_pixels_and_its_edge_repeated_past_it(bool gray, int x0, int y0, int w, int h)
    {
        const int W = 4, H = 3;
        int channels = gray ? 2 : 4;
        var atlas = new byte[W * H * channels];
        for (int i = 0; i < atlas.Length; i++) atlas[i] = (byte)(i * 7 + 3);
        var dest = new byte[w * h * 4];
        PicturePixels.CopyBlock(atlas, gray, W, H, x0, y0, w, h, dest);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x0 + x, 0, W - 1), sy = Math.Clamp(y0 + y, 0, H - 1), s = (sy * W + sx) * channels, o = (y * w + x) * 4;
                byte[] want = gray ? new[] { atlas[s], atlas[s], atlas[s], atlas[s + 1] } : atlas[s..(s + 4)];
                Assert.Equal(want, dest[o..(o + 4)]);
            }
        }
    }

    [Fact]
    public void Handing_a_frame_of_new_pictures_to_the_picture_threads_makes_no_garbage_on_the_frame_thread_once_warm()
    {
        using var jobs = new PictureJobs();
        Sprite Picture(int i) => new($"p{i}", 24 + i, 16, () => new Bitmap(24 + i, 16));
        var pictures = Enumerable.Range(0, 60).Select(Picture).ToArray();
        void Frame(int first)
        {
            for (int i = first; i < first + 3; i++) jobs.Add(pictures[i], 0.5f);
            jobs.Run();
            for (int i = 0; i < jobs.Count; i++) Assert.Null(jobs[i].Error);
            jobs.Clear();
        }
        // The first frames grow the kept jobs, their working space and the threads.
        Frame(0);
        Frame(3);
        // The runtime may still compile a method on this thread during the first measured frames
        // (tiering is timed, so a loaded machine shifts it); garbage of the jobs' own recurs every
        // frame, so the last of a few rounds is the one that must be clean.
        long allocated = -1;
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 2 + round * 6; f < 8 + round * 6; f++) Frame(f * 3);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
