/*
 * Checks the drawn pictures by reading their pixel buffers, with no stored reference images.
 * Pixels take four bytes each, and the fourth is read as opacity. Mask and Disagreement compare
 * outlines and ignore colour, while PixelDifference compares all four channels over the whole
 * picture. The remaining tests cover how GameArt hands out sprites: when they are drawn, which
 * requests share one, and what odd values give.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Art;

/// <summary>What the procedural art promises: shapes that read without colour, stable portraits, every picture drawn.</summary>
public class ArtTests
{
    private static bool[] Mask(Bitmap image)
    {
        // One flag per pixel, in buffer order. A pixel at 128 or less, such as a soft edge or a
        // faint glow, counts as outside the shape.
        var mask = new bool[image.Width * image.Height];
        for (int i = 0; i < mask.Length; i++) mask[i] = image.Pixels[i * 4 + 3] > 128;
        return mask;
    }

    /// <summary>Share of the pixels covered by either mask that only one of them covers.</summary>
    private static double Disagreement(bool[] a, bool[] b)
    {
        // Shapes of 100 and 80 pixels that share 60 have a union of 120 and differ in 60, which
        // gives 0.5. Identical masks give 0 and separate ones 1. Two empty masks also give 0, so a
        // pair of blank pieces fails the silhouette test. Both masks must have the same length.
        int union = 0, differ = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i]) union++;
            if (a[i] != b[i]) differ++;
        }
        return union == 0 ? 0 : differ / (double)union;
    }

    private static double PixelDifference(Bitmap a, Bitmap b)
    {
        // The size comes from the first picture, so the second must have the same one. A pixel
        // counts once its four channel differences add up to more than 48: 12 in each channel is
        // still equal, 13 in each is not.
        int differ = 0, n = a.Width * a.Height;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d += Math.Abs(a.Pixels[i * 4 + c] - b.Pixels[i * 4 + c]);
            if (d > 48) differ++;
        }
        return differ / (double)n;
    }

    public static TheoryData<MatchValue, MatchValue> ElementPairs()
    {
        var values = new[] { MatchValue.Light, MatchValue.Earth, MatchValue.Fire, MatchValue.Water, MatchValue.Darkness, MatchValue.Nature };
        var data = new TheoryData<MatchValue, MatchValue>();
        // Starting j after i leaves out self-pairs and mirrored pairs, so six elements give 15
        // cases.
        for (int i = 0; i < values.Length; i++)
            for (int j = i + 1; j < values.Length; j++)
                data.Add(values[i], values[j]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ElementPairs))]
    public void Each_element_piece_has_its_own_silhouette(MatchValue a, MatchValue b)
    {
        var maskA = Mask(GameArt.Piece(a)!.GetImage());
        var maskB = Mask(GameArt.Piece(b)!.GetImage());
        // At least a fifth of the outline's area must belong to one shape only, so the two read
        // apart in greyscale and to a colour-blind player.
        Assert.True(Disagreement(maskA, maskB) > 0.2, $"{a} and {b} pieces have nearly the same outline ({Disagreement(maskA, maskB):P0} differ)");
    }

    [Theory]
    [InlineData("1001", Element.Darkness, false)]
    [InlineData("3005", Element.Fire, false)]
    [InlineData("6009", Element.Water, true)]
    public void A_card_key_always_draws_the_same_portrait(string key, Element element, bool boss)
    {
        // Drawn straight onto two canvases, because GameArt.Portrait returns the same sprite for a
        // repeated request and comparing that with itself would prove nothing.
        var first = ArtCanvas.Draw(GameArt.PORTRAIT_PIXELS, GameArt.PORTRAIT_PIXELS, c => Portraits.Draw(c, key, element, boss, GameArt.PORTRAIT_PIXELS));
        var again = ArtCanvas.Draw(GameArt.PORTRAIT_PIXELS, GameArt.PORTRAIT_PIXELS, c => Portraits.Draw(c, key, element, boss, GameArt.PORTRAIT_PIXELS));
        Assert.Equal(first.Pixels, again.Pixels);
    }

    [Theory]
    [InlineData("1001", "1002")] // neighbours in one element
    [InlineData("2003", "2004")]
    [InlineData("3001", "4001")] // same number, other element
    [InlineData("5008", "5009")]
    [InlineData("6001", "6007")]
    public void Different_card_keys_draw_different_creatures(string keyA, string keyB)
    {
        var a = GameArt.Portrait(keyA).GetImage();
        var b = GameArt.Portrait(keyB).GetImage();
        Assert.True(PixelDifference(a, b) > 0.08, $"portraits of {keyA} and {keyB} are nearly the same");
        // The creature itself must differ, not only the background's colour: compare the
        // creatures' outlines against their own backgrounds.
        var creatureA = ArtCanvas.Draw(GameArt.PORTRAIT_PIXELS, GameArt.PORTRAIT_PIXELS, c => Portraits.Draw(c, keyA, Element.Nature, false, GameArt.PORTRAIT_PIXELS));
        // Both creatures get the same element and boss flag, so only the key can make them differ.
        var creatureB = ArtCanvas.Draw(GameArt.PORTRAIT_PIXELS, GameArt.PORTRAIT_PIXELS, c => Portraits.Draw(c, keyB, Element.Nature, false, GameArt.PORTRAIT_PIXELS));
        Assert.True(PixelDifference(creatureA, creatureB) > 0.05, $"{keyA} and {keyB} give the same creature in one palette");
    }

    [Fact]
    public void Every_picture_draws_at_its_size_with_something_on_it()
    {
        var all = GameArt.All;
        // Sprite names must be unique across the catalogue.
        Assert.Equal(all.Count, all.Select(s => s.Name).Distinct().Count());
        GameArt.MakeAll();
        foreach (var sprite in all)
        {
            var image = sprite.GetImage();
            Assert.Equal(sprite.PixelWidth, image.Width);
            int visible = 0;
            // Starts at 3 and steps by 4 to read only the opacity bytes.
            for (int i = 3; i < image.Pixels.Length; i += 4) if (image.Pixels[i] > 32) visible++;
            // More than a fiftieth of the pixels must show: a 128 by 128 picture has 16384, so it
            // needs at least 328.
            Assert.True(visible > image.Width * image.Height / 50, $"{sprite.Name} is (nearly) blank");
        }
    }

    [Fact]
    public void Asking_for_a_picture_draws_nothing_until_it_is_shown()
    {
        // Sprites are shared between requests, so a fixed key might already have been drawn by
        // another test. A new GUID makes sure this one has not.
        var sprite = GameArt.Portrait("9" + Guid.NewGuid().ToString("N"), Element.Light);
        Assert.False(sprite.IsMade);
        // The name is the prefix, the key, an underscore and a suffix. Cutting at the last
        // underscore gives the key back, as the "N" format puts none inside it.
        Assert.Same(sprite, GameArt.Portrait(sprite.Name["portrait_".Length..sprite.Name.LastIndexOf('_')], Element.Light));
        sprite.GetImage();
        Assert.True(sprite.IsMade);
    }

    [Theory]
    [InlineData(MatchValue.None)]
    [InlineData(MatchValue.Empty)]
    public void Values_without_a_colour_have_no_piece_or_bomb(MatchValue value)
    {
        // Callers must expect null for these two values. Wild does have a picture, the colour
        // bomb's own sprite.
        Assert.Null(GameArt.Piece(value));
        Assert.Null(GameArt.RowBomb(value));
        Assert.Null(GameArt.AdjacentBomb(value));
        Assert.Same(GameArt.ColorBomb, GameArt.Piece(MatchValue.Wild));
    }

    /// <summary>
    /// An even x + y gives the dark tile and an odd one the light: (3, 3) is dark, (0, 1) light.
    /// Values outside the range still get a tile: -1 looks like 0, and 9 uses the picture for 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "tile_dark")]
    [InlineData(0, 1, 0, "tile_light")]
    [InlineData(2, 0, 1, "tile_breakable2_light")]
    [InlineData(9, 3, 3, "tile_breakable3_dark")]
    [InlineData(-1, 0, 1, "tile_light")]
    public void Breakable_tiles_follow_their_value_and_the_checker(int value, int x, int y, string expected)
    {
        Assert.Equal(expected, GameArt.BreakableTile(value, x, y).Name);
    }
}
