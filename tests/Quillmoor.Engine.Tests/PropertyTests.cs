/*
 * Uses CsCheck to try generated inputs against rules that must hold for all of them: random
 * integers stay in range, line breaking loses no letters, and a scroll position reads back as it
 * was set. Each sample returns false, or throws, to report a failure.
 */
using System.Numerics;
using CsCheck;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

public class PropertyTests
{
    [Fact]
    public void Integer_range_stays_within_its_bounds_for_any_raw_value()
    {
        // The raw value is fed in directly, so extremes such as 0 and the largest uint can be
        // tried. The upper bound is exclusive, except that an empty range (span 0) gives min.
        Gen.Select(Gen.UInt, Gen.Int[-1000, 1000], Gen.Int[0, 2000]).Sample((raw, min, span) =>
        {
            var g = new GameRandom(() => raw);
            int v = g.Range(min, min + span);
            return span == 0 ? v == min : v >= min && v < min + span;
        });
    }

    [Fact]
    public void Line_breaking_keeps_every_letter_in_order_and_lines_within_the_width()
    {
        var words = Gen.Char['a', 'z'].Array[1, 12].Select(a => new string(a));
        var text = words.Array[1, 12].Select(w => string.Join(" ", w));
        Gen.Select(text, Gen.Float[20f, 400f]).Sample((t, width) =>
        {
            var lines = new List<TextLine>();
            TextLayout.BreakLines(t, 20, width, FontStyle.Normal, ApproximateTextMeasure.Instance, lines);
            // Spaces are left out of the comparison, as a break may drop the one it falls on.
            var joined = string.Concat(lines.ConvertAll(l => t.Substring(l.Start, l.Length).Replace(" ", "")));
            if (joined != t.Replace(" ", "")) return false;
            int last = -1;
            foreach (var l in lines)
            {
                if (l.Start < last) return false;
                last = l.Start + l.Length;
                // A line of one character may be too wide, since it cannot be split further.
                if (l.Width > width + 0.01f && l.Length > 1) return false;
            }
            return true;
        });
    }

    [Fact]
    public void Scroll_position_set_then_read_gives_the_same_value()
    {
        // Content is at least 700 high in a view of 600, so there is always room to scroll. The
        // small tolerance allows for float rounding between position and fraction.
        Gen.Select(Gen.Float[0f, 1f], Gen.Float[700f, 5000f]).Sample((n, height) =>
        {
            var host = HeadlessHost.Create(1);
            var canvas = new GameObject("c", ui: true).AddComponent<Canvas>();
            var view = new GameObject("view", ui: true, parent: canvas.transform);
            view.rectTransform!.sizeDelta = new Vector2(400, 600);
            var scroll = view.AddComponent<ScrollRect>();
            var content = new GameObject("content", ui: true, parent: view.transform).rectTransform!;
            content.sizeDelta = new Vector2(400, height);
            scroll.content = content;
            scroll.verticalNormalizedPosition = n;
            return MathF.Abs(scroll.verticalNormalizedPosition - n) < 1e-3f;
        });
    }
}
