/*
 * Draws two charts with SkiaSharp and returns each as PNG bytes: win rate by level for two decks,
 * and one horizontal bar per card. Both public methods pass a callback to Draw, which owns the
 * surface, the font and the encoding and lends the canvas for the length of that call. Painting
 * order matters, since later shapes cover earlier ones. Rates are fractions from 0 to 1, scaled
 * linearly onto the plot rectangle. The helpers share a single SKFont whose size Text changes, so
 * its size after a call is that of the last text drawn.
 */
using System.Globalization;
using Quillmoor.Tools;
using SkiaSharp;

namespace Quillmoor.Desktop.Commands;

/// <summary>The balance run's pictures: win rate by level with 95 % intervals, and each card's rate.</summary>
internal static class BalancePlots
{
    /// <summary>
    /// Pixels. The card chart shares WIDTH but works out its own height from the number of rows.
    /// </summary>
    private const int WIDTH = 1600, HEIGHT = 900;
    /// <summary>
    /// Margins around the plot. In the level chart they leave x 110 to 1560 and y 80 to 790, an
    /// area of 1450 by 710; the bottom margin must hold the tick labels, the legend and the axis
    /// caption.
    /// </summary>
    private const float LEFT = 110, RIGHT = 40, TOP = 80, BOTTOM = 110;

    private static readonly SKColor START = new(0x2E, 0x86, 0xDE);
    private static readonly SKColor RANDOM = new(0xE6, 0x7E, 0x22);

    public static byte[] WinRateByLevel(IReadOnlyList<BalanceCommand.LevelSummary> levels, string decksLabel)
    {
        return Draw(WIDTH, HEIGHT, (c, font) =>
        {
            Title(c, font, "Player win rate by level (95 % intervals)");
            var plot = new SKRect(LEFT, TOP, WIDTH - RIGHT, HEIGHT - BOTTOM);
            RateAxis(c, font, plot, vertical: true);
            // At least one slot, so that an empty list still gives a finite step. With 39 levels a
            // slot is 1450 / 39, about 37 pixels wide.
            int n = Math.Max(1, levels.Count);
            float step = plot.Width / n;
            // The milestones (every tenth level) stand on a band, and the curve's bounds are dashed:
            // no level from 11 to 39 should sit above 95 % or below 40 %.
            using var band = new SKPaint { Color = new SKColor(0xF3, 0xE9, 0xD2) };
            for (int i = 0; i < levels.Count; i++)
                if (IsMilestone(levels[i].Level)) c.DrawRect(plot.Left + step * i, plot.Top, step, plot.Height, band);
            using var bound = new SKPaint { Color = new SKColor(0x99, 0x99, 0x99), StrokeWidth = 2, PathEffect = SKPathEffect.CreateDash(new[] { 10f, 8f }, 0) };
            foreach (double rate in new[] { 0.40, 0.95 })
            {
                // Canvas y grows downwards, so a rate is subtracted from the bottom edge: 0.40
                // lands at 790 - 284 = 506, and 0.95 at 115.5.
                float y = plot.Bottom - (float)rate * plot.Height;
                c.DrawLine(plot.Left, y, plot.Right, y, bound);
            }
            for (int i = 0; i < levels.Count; i++)
            {
                // The centre of the slot. The two series stand 15 % of a slot to either side of
                // it, so their intervals don't cover each other.
                float x = plot.Left + step * (i + 0.5f);
                Series(c, plot, x - step * 0.15f, levels[i].Start, START);
                Series(c, plot, x + step * 0.15f, levels[i].Random, RANDOM);
                int level = levels[i].Level;
                // Up to 26 levels are labelled one by one. Beyond that only level 1, multiples of
                // five and the levels outside the normal range keep a label, as neighbouring names
                // would run together.
                if (levels.Count <= 26 || level == 1 || level % 5 == 0 || level > ConstantHelper.LAST_NORMAL_LEVEL_INDEX || level < 0)
                    Text(c, font, LevelName(level), x, plot.Bottom + 30, 20, SKTextAlign.Center);
            }
            Text(c, font, levels.Any(l => l.Level > ConstantHelper.LAST_NORMAL_LEVEL_INDEX || l.Level < 0) ? "level (F the final level, A the arena)" : "level",
                plot.Right, HEIGHT - 25, 24, SKTextAlign.Right);
            Legend(c, font, plot, ("starting deck", START), (decksLabel, RANDOM));
        });
    }

    /// <summary>
    /// The test for a positive level matters because 0 % 10 is also 0, as is the remainder of a
    /// negative multiple of ten.
    /// </summary>
    private static bool IsMilestone(int level) => level > 0 && level <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX && level % 10 == 0;

    private static string LevelName(int level) => level switch
    {
        ConstantHelper.FINAL_LEVEL_INDEX => "F",
        Constant.Level.ArenaLevelIndex => "A",
        _ => level.ToString(CultureInfo.InvariantCulture),
    };

    public static byte[] CardRates(IReadOnlyList<MinionWinRate> rates)
    {
        // A card without games has no rate to show and is dropped. Equal rates are ordered by
        // name, compared ordinally, so the same data gives the same picture.
        var sorted = rates.Where(r => r.totalGame > 0).OrderByDescending(r => r.Rate).ThenBy(r => r.cardName, StringComparer.Ordinal).ToList();
        // 26 pixels a row plus the margins, but at least 400: 8 cards need 398 and get 400, while
        // 50 cards get 1490.
        int height = (int)Math.Max(400, TOP + BOTTOM + sorted.Count * 26);
        return Draw(WIDTH, height, (c, font) =>
        {
            Title(c, font, "Share of games won by each card's side (95 % intervals)");
            // The wide left margin holds the card names, which end 10 pixels before the plot. The
            // bars have 1200 pixels for 0 to 100 %.
            var plot = new SKRect(360, TOP, WIDTH - RIGHT, height - BOTTOM);
            RateAxis(c, font, plot, vertical: false);
            float row = sorted.Count == 0 ? 0 : plot.Height / sorted.Count;
            using var bar = new SKPaint { Color = START, IsAntialias = true };
            using var whisker = new SKPaint { Color = SKColors.Black, StrokeWidth = 2, IsAntialias = true };
            for (int i = 0; i < sorted.Count; i++)
            {
                var r = sorted[i];
                float y = plot.Top + row * i;
                // The interval is computed here from wins and games, whereas the level chart
                // receives its bounds ready in the share.
                var (low, high) = SimulateLevelCommand.WilsonInterval(r.totalWin, r.totalGame);
                c.DrawRect(plot.Left, y + row * 0.15f, (float)r.Rate * plot.Width, row * 0.7f, bar);
                float mid = y + row * 0.5f;
                c.DrawLine(plot.Left + (float)low * plot.Width, mid, plot.Left + (float)high * plot.Width, mid, whisker);
                Text(c, font, $"{r.cardName} ({r.totalGame})", plot.Left - 10, mid + 7, 18, SKTextAlign.Right);
            }
        });
    }

    private static void Series(SKCanvas c, SKRect plot, float x, BalanceCommand.Share s, SKColor color)
    {
        // Without games nothing is drawn, which leaves a gap instead of a mark that would read as
        // a 0 % win rate.
        if (s.games == 0) return;
        float Y(double rate) => plot.Bottom - (float)rate * plot.Height;
        using var line = new SKPaint { Color = color, StrokeWidth = 3, IsAntialias = true };
        c.DrawLine(x, Y(s.low), x, Y(s.high), line);
        c.DrawLine(x - 5, Y(s.low), x + 5, Y(s.low), line);
        c.DrawLine(x - 5, Y(s.high), x + 5, Y(s.high), line);
        using var dot = new SKPaint { Color = color, IsAntialias = true };
        c.DrawCircle(x, Y(s.Rate), 6, dot);
    }

    /// <summary>
    /// With vertical set, rates run up the plot and the labels stand on its left; otherwise they
    /// run across and the labels stand below. The black axes come last so that they cover the grid
    /// line at 0 %.
    /// </summary>
    private static void RateAxis(SKCanvas c, SKFont font, SKRect plot, bool vertical)
    {
        using var grid = new SKPaint { Color = new SKColor(0xDD, 0xDD, 0xDD), StrokeWidth = 1 };
        using var axis = new SKPaint { Color = SKColors.Black, StrokeWidth = 2 };
        for (int p = 0; p <= 100; p += 20)
        {
            float f = p / 100f;
            if (vertical)
            {
                float y = plot.Bottom - f * plot.Height;
                c.DrawLine(plot.Left, y, plot.Right, y, grid);
                Text(c, font, p + " %", plot.Left - 12, y + 7, 20, SKTextAlign.Right);
            }
            else
            {
                float x = plot.Left + f * plot.Width;
                c.DrawLine(x, plot.Top, x, plot.Bottom, grid);
                Text(c, font, p + " %", x, plot.Bottom + 30, 20, SKTextAlign.Center);
            }
        }
        c.DrawLine(plot.Left, plot.Top, plot.Left, plot.Bottom, axis);
        c.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
    }

    /// <summary>The series' names in a row under the plot, clear of the data.</summary>
    private static void Legend(SKCanvas c, SKFont font, SKRect plot, params (string label, SKColor color)[] items)
    {
        float x = plot.Left, y = plot.Bottom + 62;
        foreach (var (label, color) in items)
        {
            using var dot = new SKPaint { Color = color, IsAntialias = true };
            c.DrawCircle(x + 8, y - 7, 8, dot);
            Text(c, font, label, x + 24, y, 22, SKTextAlign.Left);
            // The label has to be measured at the size it was drawn in, or the next entry would be
            // misplaced. A label 100 pixels wide moves x on by 24 + 100 + 40 = 164.
            font.Size = 22;
            x += 24 + font.MeasureText(label) + 40;
        }
    }

    private static void Title(SKCanvas c, SKFont font, string title) => Text(c, font, title, WIDTH / 2f, 50, 32, SKTextAlign.Center);

    /// <summary>
    /// The y given is the text's baseline, not its middle, which is why callers centring a label on
    /// a line add about 7 pixels.
    /// </summary>
    private static void Text(SKCanvas c, SKFont font, string text, float x, float y, float size, SKTextAlign align)
    {
        font.Size = size;
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        c.DrawText(text, x, y, align, font, paint);
    }

    private static byte[] Draw(int width, int height, Action<SKCanvas, SKFont> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        // When no font path is found, the text falls back to the default typeface.
        using var typeface = FontLocator.Find("DejaVu Sans", "DejaVuSans.ttf") is { } path ? SKTypeface.FromFile(path) : SKTypeface.Default;
        using var font = new SKFont(typeface);
        draw(canvas, font);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // The bytes are copied out into a managed array, so the result outlives the image and
        // surface disposed on return.
        return png.ToArray();
    }
}
