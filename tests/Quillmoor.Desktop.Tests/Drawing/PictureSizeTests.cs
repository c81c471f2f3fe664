using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>Pictures go to the graphics card at the size they are drawn; outlines are the glyph grown once.</summary>
public class PictureSizeTests
{
    [Theory]
    [InlineData(1.0f, 0.5f, 0)]
    [InlineData(2.0f, 0.5f, 0)]
    [InlineData(0.5f, 0.5f, 0)]
    [InlineData(0.49f, 0.5f, 1)]
    [InlineData(0.34f, 0.5f, 1)]
    [InlineData(0.25f, 0.5f, 2)]
    [InlineData(0.2f, 0.5f, 2)]
    // First seen tiny (growing in): no more than a quarter of the window's scale down.
    [InlineData(0.01f, 0.5f, 3)]
    [InlineData(0f, 1f, 2)]
    [InlineData(float.NaN, 0.5f, 0)]
    public void A_picture_is_halved_while_every_drawn_pixel_still_has_one_of_its_own(float scale, float windowScale, int level) =>
        Assert.Equal(level, RaylibRenderer.LevelFor(scale, windowScale));

    [Fact]
    public void Halving_averages_each_two_by_two_and_rounds_odd_sides_down()
    {
        // 3 x 2 pixels, one channel varying: the third column has no pair and is left out.
        byte[] rgba =
        {
            0, 0, 0, 255,   100, 0, 0, 255,   50, 0, 0, 255,
            200, 0, 0, 255, 101, 0, 0, 255,   50, 0, 0, 255,
        };
        int w = 3, h = 2;
        var half = RaylibRenderer.Halve(rgba, ref w, ref h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 100, 0, 0, 255 }, half);

        int w1 = 1, h1 = 1;
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, RaylibRenderer.Halve(new byte[] { 9, 8, 7, 6 }, ref w1, ref h1));
        Assert.Equal((1, 1), (w1, h1));
    }

    [Fact]
    public void An_outline_covers_the_eight_neighbours_and_overlapping_stamps_compose_as_over()
    {
        const int W = 7, H = 7;
        var src = new byte[W * H * 2];
        src[(3 * W + 3) * 2 + 1] = 255;
        src[(3 * W + 4) * 2 + 1] = 128;
        var grown = new byte[W * H * 2];
        var offsets = RaylibFonts.OutlineOffsets(1f);
        RaylibFonts.GrowCoverage(src, grown, W, H, offsets);
        byte At(int x, int y) => grown[(y * W + x) * 2 + 1];

        Assert.Equal(8, offsets.Distinct().Count());
        Assert.All(offsets, o => Assert.True(Math.Max(Math.Abs(o.dx), Math.Abs(o.dy)) == 1));
        // Around the full pixel: covered; the pixel itself stays for the letter drawn on top.
        Assert.Equal(255, At(2, 2));
        Assert.Equal(255, At(3, 4));
        // Reached by the half pixel alone, then by the half pixel twice (1 - 0.5 * 0.5).
        Assert.Equal(128, At(5, 3));
        Assert.Equal(255, At(4, 3));
        Assert.Equal(0, At(0, 0));
        // Coverage is premultiplied: the gray equals it.
        for (int i = 0; i < grown.Length; i += 2) Assert.Equal(grown[i + 1], grown[i]);
    }

    [Fact]
    public void A_wider_outline_reaches_further_along_the_axes_than_the_diagonals()
    {
        var offsets = RaylibFonts.OutlineOffsets(2f);
        Assert.Contains((2, 0), offsets);
        Assert.Contains((0, -2), offsets);
        Assert.Contains((1, 1), offsets);
    }
}
