/*
 * Checks the font work done ahead of drawing in two ways. The first test draws seeded random text
 * sizes and recomputes the outline width a draw would ask for, then looks for it among the widths
 * prepared from the width-to-size ratio alone. The second runs the same font jobs one after
 * another and then in parallel, and compares atlases, glyph data and outlines byte for byte. Its
 * jobs share one font file and hold native memory, so they are freed only after the last
 * comparison.
 */
using Quillmoor.Engine.Raylib;
using Raylib_cs;

namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>Font sizes rasterised ahead on the font thread: the same font as one made on the frame's thread, with the outline it will be asked for.</summary>
public class FontPreparationTests
{
    [Fact]
    public void Outline_widths_asked_for_ahead_include_the_one_the_drawn_size_rounds_to()
    {
        // Text with an outline of w units on size s draws outlinePx / pixelSize = w / s whatever it
        // is scaled by; the outline lookup rounds outlinePx * step / pixelSize * 2 for the step drawn.
        var rng = new System.Random(7);
        int checkedSizes = 0, halfway = 0;
        for (int i = 0; i < 4000; i++)
        {
            float size = rng.Next(10, 80);
            float width = rng.Next(1, 12) / 2f;
            float scale = 0.3f + (float)rng.NextDouble() * 3f;
            // Both values carry the same scale, so their ratio stays width / size: 1.5 on 20 gives
            // 0.075 at any scale.
            float pixelSize = size * scale, outlinePx = width * scale;
            int step = RaylibFonts.StepFor(pixelSize);
            // Counted in half pixels: width 1.5 on size 20 at a step of 24 gives 1.5 * 24 / 20 * 2
            // = 3.6, so 4.
            int asked = (int)MathF.Round(outlinePx * step / pixelSize * 2f);
            // A thin outline on large text can round to nothing: 0.5 on 60 at step 24 gives 0.4,
            // so there is no width to look for.
            if (asked <= 0) continue;
            var ahead = RaylibFonts.OutlineHalvesAhead(outlinePx / pixelSize, step);
            Assert.True(ahead.Contains(asked), $"size {pixelSize} outline {outlinePx} at step {step}: asks {asked}, prepared [{string.Join(", ", ahead)}]");
            Assert.InRange(ahead.Length, 1, 2);
            if (ahead.Length == 2) halfway++;
            checkedSizes++;
        }
        // Keeps the skip above from hollowing out the test: over 3000 of the 4000 draws must reach
        // the assertions.
        Assert.True(checkedSizes > 3000);
        // Two widths only on the halfway mark, which whole widths on whole sizes often reach.
        Assert.InRange(halfway, 1, checkedSizes / 5);
        Assert.Empty(RaylibFonts.OutlineHalvesAhead(0f, 40));
        Assert.Empty(RaylibFonts.OutlineHalvesAhead(float.NaN, 40));
    }

    [SkippableFact]
    public unsafe void Sizes_rasterised_at_once_on_several_threads_are_each_the_font_one_thread_makes()
    {
        string? file = RaylibFonts.FindFontFile("DejaVu Sans");
        Skip.If(file is null, "no TrueType font on this machine: the window falls back to the built-in font");
        // Shared by all the jobs, and disposed at the end of the method, after the finally block
        // has freed them.
        using var bytes = RaylibFonts.FontFile.Read(file);
        // Characters 32 to 126 and 160 to 383, leaving out the control codes between.
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).ToArray();
        int[] steps = { 13, 17, 24, 40, 64 };

        // Only step 24 asks for outlines, so jobs with and without them run side by side.
        RaylibFonts.FontJob Job(int step) => new() { Step = step, FileData = bytes, Codepoints = codepoints, OutlineHalves = step == 24 ? [2, 3] : [] };
        var alone = steps.Select(step =>
        {
            var job = Job(step);
            job.Finish();
            return job;
        }).ToList();
        // The list fixes one set of jobs; a lazy query would build new, unfinished ones at each
        // enumeration.
        var together = steps.Select(Job).ToList();
        Parallel.ForEach(together, new ParallelOptions { MaxDegreeOfParallelism = steps.Length }, job => job.Finish());
        try
        {
            for (int i = 0; i < steps.Length; i++)
            {
                var a = alone[i];
                var b = together[i];
                Assert.True(a.Succeeded && b.Succeeded, $"step {steps[i]} was not rasterised");
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, a.Atlas.Format);
                Assert.Equal((a.Atlas.Width, a.Atlas.Height), (b.Atlas.Width, b.Atlas.Height));
                // Two bytes a pixel, gray then alpha; the sizes were found equal above, so this
                // length fits both atlases.
                int n = a.Atlas.Width * a.Atlas.Height * 2;
                var pa = new ReadOnlySpan<byte>(a.Atlas.Data, n);
                Assert.True(pa.SequenceEqual(new ReadOnlySpan<byte>(b.Atlas.Data, n)), $"step {steps[i]}: the atlases differ");
                // Premultiplied: the gray channel carries the coverage, as the frame's blending expects.
                for (int p = 0; p < n; p += 2) Assert.Equal(pa[p + 1], pa[p]);
                // Two blank atlases would also compare equal.
                Assert.True(pa.ContainsAnyExcept((byte)0), $"step {steps[i]}: an empty atlas");
                for (int g = 0; g < codepoints.Length; g++)
                {
                    Assert.Equal(a.Glyphs[g].Value, b.Glyphs[g].Value);
                    Assert.Equal(a.Glyphs[g].AdvanceX, b.Glyphs[g].AdvanceX);
                    Assert.Equal(a.Glyphs[g].OffsetY, b.Glyphs[g].OffsetY);
                    Assert.Equal(a.Recs[g], b.Recs[g]);
                    var r = a.Recs[g];
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= a.Atlas.Width && r.Y + r.Height <= a.Atlas.Height, $"glyph {g} lies outside the atlas");
                }
                Assert.Equal(steps[i] == 24 ? new[] { 2, 3 } : [], a.Outlines.Select(o => o.half).ToArray());
                foreach (var ((half, ga), (_, gb)) in a.Outlines.Zip(b.Outlines))
                {
                    var expected = new byte[n];
                    // Half pixels back to pixels: 2 grows by 1 and 3 by 1.5.
                    RaylibFonts.GrowCoverage(pa, expected, a.Atlas.Width, a.Atlas.Height, RaylibFonts.OutlineOffsets(half * 0.5f));
                    Assert.True(expected.AsSpan().SequenceEqual(new ReadOnlySpan<byte>((void*)ga, n)), $"step {steps[i]}: outline {half} is not the atlas grown");
                    Assert.True(expected.AsSpan().SequenceEqual(new ReadOnlySpan<byte>((void*)gb, n)), $"step {steps[i]}: outline {half} made beside others differs");
                }
            }
        }
        finally
        {
            foreach (var job in alone.Concat(together)) job.Free();
        }
    }
}
