using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>When a text element's glyph quads are laid out again, and when the ones it has are drawn.</summary>
public class TextRunCacheTests
{
    private static readonly Letterbox s_box = Letterbox.Fit(540, 960, 1080, 1920);

    private static TextRunCache.Key Key(string text = "Score 60", float size = 40f, Matrix3x2? transform = null, Letterbox? box = null,
        float outline = 0f, int generation = 0, TextAnchor alignment = TextAnchor.MiddleCenter, float width = 300f, int outlineGeneration = 0) =>
        new(text, size, size * 0.5f, FontStyle.Normal, new Rect(-width / 2, -30f, width, 60f), false, alignment, 1f,
            transform ?? Matrix3x2.CreateTranslation(200f, 300f), box ?? s_box, outline, Vector2.Zero, generation, outlineGeneration);

    private static TextRunCache.Key Changed(string what) => what switch
    {
        "text" => Key(text: "Score 70"),
        "size" => Key(size: 42f),
        "moved" => Key(transform: Matrix3x2.CreateTranslation(201f, 300f)),
        "turned" => Key(transform: Matrix3x2.CreateRotation(0.1f) * Matrix3x2.CreateTranslation(200f, 300f)),
        "window resized" => Key(box: Letterbox.Fit(600, 960, 1080, 1920)),
        "outline" => Key(outline: 1.5f),
        "fonts reloaded" => Key(generation: 1),
        "alignment" => Key(alignment: TextAnchor.UpperLeft),
        _ => Key(width: 200f),
    };

    [Theory]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("window resized")]
    [InlineData("outline")]
    [InlineData("fonts reloaded")]
    [InlineData("alignment")]
    [InlineData("box width")]
    public void A_change_that_moves_glyphs_lays_the_text_out_again_once(string what)
    {
        var changed = Changed(what);
        var cache = new TextRunCache();
        var label = new object();
        var key = Key();
        cache.BeginFrame();
        var run = cache.Get(label, in key, out bool first);
        run.Add(default, TextRunCache.FILL);
        cache.BeginFrame();
        var same = cache.Get(label, in key, out bool again);
        Assert.True(first);
        Assert.False(again);
        Assert.Same(run, same);
        Assert.Equal(1, same.Count);

        cache.BeginFrame();
        var relaid = cache.Get(label, in changed, out bool layOut);
        Assert.True(layOut, what);
        Assert.Same(run, relaid);
        Assert.Equal(0, relaid.Count);
        cache.BeginFrame();
        cache.Get(label, in changed, out bool steady);
        Assert.False(steady, what);
        Assert.Equal(2, cache.Layouts);
    }

    [Theory]
    // What changed, and whether that is new text (what a frame measure counts as one-off) or the same text moved.
    [InlineData("text", true)]
    [InlineData("size", true)]
    [InlineData("moved", false)]
    [InlineData("turned", false)]
    [InlineData("window resized", false)]
    [InlineData("outline", false)]
    [InlineData("fonts reloaded", false)]
    public void New_words_or_sizes_count_as_changed_text_and_text_that_only_moves_does_not(string what, bool counted)
    {
        var cache = new TextRunCache();
        var label = new object();
        var key = Key();
        var changed = Changed(what);
        cache.BeginFrame();
        cache.Get(label, in key, out _);
        // A text drawn for the first time is new to the screen.
        Assert.Equal(1, cache.Changes);
        cache.BeginFrame();
        cache.Get(label, in key, out _);
        cache.Get(label, in changed, out _);
        Assert.Equal(counted ? 2 : 1, cache.Changes);
        // The same words drawn with an equal string made anew are no change.
        var copy = changed with { Text = new string(changed.Text.AsSpan()) };
        cache.BeginFrame();
        cache.Get(label, in copy, out _);
        Assert.Equal(counted ? 2 : 1, cache.Changes);
        // Text with no element of its own is laid out every frame and counts for none.
        cache.Get(null, in key, out _);
        Assert.Equal(counted ? 2 : 1, cache.Changes);
    }

    [Fact]
    public void A_forgotten_run_is_given_to_the_next_new_text_empty_and_laid_out_afresh()
    {
        var cache = new TextRunCache();
        var resting = new object();
        var key = Key();
        cache.BeginFrame();
        var old = cache.Get(resting, in key, out _);
        for (int i = 0; i < 40; i++) old.Add(default, TextRunCache.OUTLINE);
        // Undrawn long enough, it is forgotten at the next check.
        for (int f = 0; f < TextRunCache.FORGET_AFTER_FRAMES + 60; f++) cache.BeginFrame();
        Assert.Equal(0, cache.Count);

        var next = new object();
        var other = Key(text: "-7", size: 30f);
        var run = cache.Get(next, in other, out bool layOut);
        Assert.Same(old, run);
        Assert.True(layOut);
        Assert.Equal(0, run.Count);
        Assert.Equal(other, run.Key);
        // Its size before is its own, as for a text never drawn: no pace of an old size is taken over.
        Assert.Equal(other.PixelSize, run.PreviousPixelSize);
        Assert.Equal(2, cache.Changes);
        // The element that rested gets a run of its own when it is drawn again.
        var again = cache.Get(resting, in key, out bool relaid);
        Assert.NotSame(run, again);
        Assert.True(relaid);
    }

    [Fact]
    public void Outlined_text_lays_out_again_when_its_grown_outline_arrives_and_remembers_its_last_size()
    {
        var cache = new TextRunCache();
        var label = new object();
        var stamped = Key(outline: 1.5f);
        var grown = Key(outline: 1.5f, outlineGeneration: 1);
        var larger = Key(size: 44f, outline: 1.5f, outlineGeneration: 1);
        var first = cache.Get(label, in stamped, out bool a);
        Assert.Equal(stamped.PixelSize, first.PreviousPixelSize);
        cache.Get(label, in grown, out bool b);
        cache.Get(label, in grown, out bool c);
        var run = cache.Get(label, in larger, out bool d);
        Assert.Equal(new[] { true, true, false, true }, new[] { a, b, c, d });
        // The size it was laid out at before: text growing frame by frame has its next sizes made ahead.
        Assert.Equal(grown.PixelSize, run.PreviousPixelSize);
        Assert.Equal(larger.PixelSize, run.Key.PixelSize);
    }

    [Fact]
    public void Text_with_no_element_is_laid_out_every_frame_and_elements_do_not_share_runs()
    {
        var cache = new TextRunCache();
        var key = Key();
        cache.Get(null, in key, out bool a);
        cache.Get(null, in key, out bool b);
        Assert.True(a && b);
        var one = cache.Get(new object(), in key, out _);
        var two = cache.Get(new object(), in key, out bool second);
        Assert.NotSame(one, two);
        Assert.True(second);
    }

    [Fact]
    public void Elements_not_drawn_for_a_while_give_their_runs_back()
    {
        var cache = new TextRunCache();
        var shown = new object();
        var key = Key();
        for (int i = 0; i < 5; i++) cache.Get(new object(), in key, out _);
        for (int frame = 0; frame < TextRunCache.FORGET_AFTER_FRAMES + 61; frame++)
        {
            cache.BeginFrame();
            cache.Get(shown, in key, out _);
        }
        Assert.Equal(1, cache.Count);
        cache.Get(shown, in key, out bool layOut);
        Assert.False(layOut);
    }
}
