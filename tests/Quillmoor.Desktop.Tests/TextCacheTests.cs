/*
 * Checks the bookkeeping of the text cache without a window: it counts frames and asks for
 * textures, but none is ever made. A frame starts with BeginFrame, then Touch is called for each
 * element drawn and says whether its texture should be made now. MakeRequests plays such frames
 * for one label and returns those in which the answer was yes. The expected frames are written in
 * terms of the cache's own constants, so they move along when those are tuned.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests;

/// <summary>When the window keeps a text in a texture of its own, and when it lets it go.</summary>
public class TextCacheTests
{
    /// <summary>
    /// The cache tells elements apart by object, so the same label has to be passed in every frame
    /// to count as one text.
    /// </summary>
    private static readonly object s_label = new();

    /// <summary>
    /// Two calls with the same arguments give equal keys, which the cache takes as an unchanged
    /// text; a test varies one argument to make a change.
    /// </summary>
    private static RaylibTextCache.Key Key(string text = "Score 60", float fractionX = 0.25f, uint colour = 0xFFFFFFFF) =>
        new(text, 32f, 24f, FontStyle.Normal, 24f, 36f, 300f, 0f, TextAnchor.MiddleCenter, colour, 0, 0xFF000000, 2f, Vector2.Zero, new Vector2(fractionX, 0.5f));

    /// <summary>Frames in which the cache asks for the texture to be made, for a text drawn in the given frames.</summary>
    private static List<int> MakeRequests(IEnumerable<int> drawnInFrames, Func<int, RaylibTextCache.Key>? keyOf = null)
    {
        using var cache = new RaylibTextCache();
        var drawn = drawnInFrames.ToHashSet();
        var asked = new List<int>();
        for (int frame = 1; frame <= drawn.Max(); frame++)
        {
            // The frame begins even when nothing is drawn in it, since that is how the cache
            // notices a gap.
            cache.BeginFrame();
            if (!drawn.Contains(frame)) continue;
            var key = (keyOf ?? (_ => Key()))(frame);
            cache.Touch(s_label, in key, out bool make);
            if (make) asked.Add(frame);
        }
        return asked;
    }

    private const int N = RaylibTextCache.STEADY_FRAMES;

    [Fact]
    public void A_text_steady_for_enough_frames_running_is_made_once_it_is()
    {
        // Never made here (the test has no window), so it asks again each frame from then on.
        Assert.Equal(new[] { N, N + 1, N + 2 }, MakeRequests(Enumerable.Range(1, N + 2)));
    }

    [Fact]
    public void A_gap_in_drawing_starts_the_count_again()
    {
        // Frame 3 is missed: counting starts again at 4.
        var frames = Enumerable.Range(1, N + 4).Where(f => f != 3).ToArray();
        // Counting from frame 4, the Nth frame running is 4 + N - 1 = N + 3. In the second check
        // only odd frames are drawn, so the count never gets past one.
        Assert.Equal(new[] { N + 3, N + 4 }, MakeRequests(frames));
        Assert.Empty(MakeRequests(Enumerable.Range(1, 3 * N).Where(f => f % 2 == 1)));
    }

    [Fact]
    public void No_more_than_a_few_texts_are_made_in_one_frame()
    {
        using var cache = new RaylibTextCache();
        var elements = Enumerable.Range(0, 5).Select(_ => new object()).ToArray();
        var askedPerFrame = new List<int>();
        for (int frame = 1; frame <= N; frame++)
        {
            cache.BeginFrame();
            int asked = 0;
            foreach (var element in elements)
            {
                var key = Key();
                cache.Touch(element, in key, out bool make);
                if (make) asked++;
            }
            askedPerFrame.Add(asked);
        }
        // All five elements become steady in frame N together, so the number asked for there is
        // the limit per frame and not the number that are ready.
        Assert.Equal(RaylibTextCache.MAKES_PER_FRAME, askedPerFrame[^1]);
        Assert.All(askedPerFrame.Take(N - 1), a => Assert.Equal(0, a));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("position")]
    [InlineData("colour")]
    public void A_text_that_changes_every_frame_is_never_made(string what)
    {
        // Each choice changes one part of the key from frame to frame. The colour takes the frame
        // number into its low bits, so frame 1 gives 0xFFFFFF01 and frame 2 gives 0xFFFFFF02.
        Func<int, RaylibTextCache.Key> keyOf = what switch
        {
            "text" => f => Key(text: $"Score {f * 10}"),
            "position" => f => Key(fractionX: f * 0.01f),
            _ => f => Key(colour: 0xFFFFFF00u | (uint)f),
        };
        Assert.Empty(MakeRequests(Enumerable.Range(1, 3 * N), keyOf));
    }

    [Fact]
    public void Each_element_keeps_one_slot_and_elements_not_drawn_for_a_while_are_forgotten()
    {
        using var cache = new RaylibTextCache();
        var elements = Enumerable.Range(0, 10).Select(_ => new object()).ToArray();
        for (int frame = 1; frame <= 10; frame++)
        {
            cache.BeginFrame();
            foreach (var element in elements)
            {
                // A counter changes every frame: still one slot per element.
                var key = Key(text: $"counter {frame}");
                cache.Touch(element, in key, out _);
            }
        }
        // Ten elements with ten texts each would leave 100 entries if slots went by text.
        Assert.Equal(10, cache.Count);
        // Nothing is touched in these frames. The 60 extra ones leave room for a cache that clears
        // out old slots now and then rather than in every frame.
        for (int frame = 11; frame <= 10 + RaylibTextCache.FORGET_AFTER_FRAMES + 60; frame++) cache.BeginFrame();
        Assert.Equal(0, cache.Count);
    }
}
