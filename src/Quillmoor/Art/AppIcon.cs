using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

/// <summary>
/// The program's icon for desktop menus, task bars and installers: a wooden tile holding a
/// two-by-two block of element pieces, so it reads as a match board even at 16 pixels.
/// </summary>
public static class AppIcon
{
    /// <summary>The square sizes desktop icon themes ask for.</summary>
    public static readonly int[] SIZES = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly Element[] s_corners = { Element.Light, Element.Fire, Element.Water, Element.Nature };

    /// <summary>The icon drawn at <paramref name="size"/> pixels square.</summary>
    public static Bitmap Draw(int size)
    {
        if (size < 8 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 8 to 4096 pixels square.");
        return ArtCanvas.Draw(size, size, c => Paint(c, size));
    }

    /// <summary>The icon as PNG bytes.</summary>
    public static byte[] Png(int size) => EncodePng(Draw(size));

    private static void Paint(SKCanvas c, float s)
    {
        float inset = s * 0.04f, radius = s * 0.2f;
        var tile = new SKRect(inset, inset, s - inset, s - inset);
        using (var wood = Fill(Palette.WOOD))
        {
            wood.Shader = Linear(0, tile.Top, 0, tile.Bottom, Palette.WOOD_LIGHT, Palette.WOOD, Palette.WOOD_DARK);
            c.DrawRoundRect(tile, radius, radius, wood);
        }
        // Small icons lose a thin rim to blur; keep it at least one pixel.
        using (var rim = Stroke(Palette.WOOD_DARK, MathF.Max(1f, s * 0.03f)))
            c.DrawRoundRect(tile, radius, radius, rim);

        float cell = (s - 2 * inset) * 0.46f;
        float gap = (s - 2 * inset - 2 * cell) / 3f;
        for (int i = 0; i < s_corners.Length; i++)
        {
            float x = inset + gap + (i % 2) * (cell + gap);
            float y = inset + gap + (i / 2) * (cell + gap);
            c.Save();
            c.Translate(x, y);
            PieceArt.Piece(c, s_corners[i], cell);
            c.Restore();
        }
    }
}
