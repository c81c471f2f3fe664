using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>Pictures go to the graphics card at the size they are drawn; outlines are the glyph grown once.</summary>
public class PictureSizeTests
{
    [Theory]
    [InlineData(1.0f, 0.5f, 1.0f)]
    [InlineData(2.0f, 0.5f, 1.0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    // Rounded up to the next fourth of a doubling: 0.4 is kept as 2^-1.25.
    [InlineData(0.4f, 0.5f, 0.4204482f)]
    [InlineData(0.42f, 0.5f, 0.4204482f)]
    [InlineData(0.9f, 0.5f, 1.0f)]
    // First seen tiny (growing in): no less than half the window's scale.
    [InlineData(0.01f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(float.NaN, 0.5f, 1.0f)]
    public void A_picture_keeps_at_least_one_texture_pixel_for_each_pixel_it_covers(float scale, float windowScale, float share)
    {
        float kept = RaylibRenderer.TextureScaleFor(scale, windowScale);
        Assert.Equal(share, kept, 4);
        if (float.IsFinite(scale)) Assert.True(kept >= Math.Min(scale, 1f) - 1e-6f);
    }

    [Fact]
    public void Shrinking_to_half_averages_each_two_by_two()
    {
        byte[] rgba =
        {
            0, 0, 0, 255,   100, 0, 0, 255,
            200, 0, 0, 255, 101, 0, 0, 255,
        };
        Assert.Equal(new byte[] { 100, 0, 0, 255 }, ReferencePixels.Shrink(rgba, 2, 2, 1, 1));
    }

    [Fact]
    public void A_thin_line_keeps_its_weight_when_shrunk_by_an_uneven_amount_and_nothing_is_enlarged()
    {
        // A one-pixel white column in a 9-wide black picture, shrunk to 3 wide: a third of a pixel of white per new pixel's share.
        const int W = 9, H = 3;
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++) rgba[(y * W + x) * 4 + 3] = 255;
            for (int k = 0; k < 4; k++) rgba[(y * W + 4) * 4 + k] = 255;
        }
        var small = ReferencePixels.Shrink(rgba, W, H, 3, 1);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 85, 85, 85, 255, 0, 0, 0, 255 }, small);
        Assert.Same(rgba, ReferencePixels.Shrink(rgba, W, H, W, H));
        Assert.Same(rgba, ReferencePixels.Shrink(rgba, W, H, 12, 4));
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
