/*
 * Checks what would be drawn, in which order and where, without a window. A typical test builds
 * objects on a HeadlessHost, calls Step so that the frame is worked out, then hands the host to
 * Collected, which fills a DrawList from the host's runtime, and reads order, rectangles, texture
 * coordinates, colours and clips from that list. The host has to be made before the objects, since
 * new GameObject takes no runtime and joins the current one. NestedCanvasTests shares Collected
 * and adds a pointer press, so that touch order is checked against draw order.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// At the default 1080 by 1920 a canvas comes out at scale 1, so tests that keep it can give
    /// sizes and positions in screen pixels. The screen's centre is then (540, 960), from which the
    /// expected numbers below are worked out.
    /// </summary>
    private static HeadlessHost Host(int w = 1080, int h = 1920) =>
        HeadlessHost.Create(1, o => o.Device.SetScreen(w, h));

    /// <summary>What the host's runtime would draw now.</summary>
    internal static DrawList Collected(HeadlessHost host)
    {
        var list = new DrawList();
        RenderCollector.Collect(host.Runtime, list);
        return list;
    }

    private static Canvas MakeCanvas(string name, int order = 0, float match = 0f)
    {
        var go = new GameObject(name, ui: true);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    private static Image MakeImage(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var go = new GameObject(name, ui: true, parent: parent);
        // The ! holds because ui: true gives the object a rect transform. The anchors keep their
        // defaults, which centre the image in its parent, so pos is an offset from the parent's
        // centre.
        go.rectTransform!.sizeDelta = size;
        go.rectTransform.anchoredPosition = pos;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// The cases fit one ratio each for width and height against 1080 by 1920, with match 0 taking
    /// the width's and 1 the height's. On 1080 by 2400 the ratios are 1 and 2400 / 1920 = 1.25; on
    /// 2160 by 1920 they are 2 and 1. At 540 by 960 both are 0.5, so any blend gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 1920, 1f, 1f)]
    [InlineData(2160, 1920, 0f, 2f)]
    public void Canvas_scale_follows_the_match_between_width_and_height(int w, int h, float match, float expected)
    {
        var host = Host(w, h);
        var canvas = MakeCanvas("c", match: match);
        host.Step();
        Assert.Equal(expected, canvas.scaleFactor, 3);
        // The canvas rect is the screen in canvas units, and its corners land on the screen's.
        Assert.Equal(w / expected, canvas.Size.X, 2);
        Assert.Equal(h / expected, canvas.Size.Y, 2);
        Span<Vector3> c = stackalloc Vector3[4];
        // Index 0 is the bottom-left corner and index 2 the top-right one, so these two fix the
        // whole rectangle. At scale 1.25 a height of 2400 pixels is 1920 units, and the corners
        // must come back out in pixels.
        canvas.rectTransform!.GetWorldCorners(c);
        Assert.Equal(0f, c[0].X, 2);
        Assert.Equal(0f, c[0].Y, 2);
        Assert.Equal(w, c[2].X, 2);
        Assert.Equal(h, c[2].Y, 2);
    }

    [Fact]
    public void Canvas_follows_a_screen_resize_before_the_frames_code_runs()
    {
        var host = Host();
        var canvas = MakeCanvas("c", match: 1f);
        host.Step();
        // Nothing tells the canvas about the change, so the next step has to pick it up. With
        // match 1 the height decides: 2400 / 1920 = 1.25.
        host.Runtime.Device.SetScreen(1080, 2400);
        host.Step();
        Assert.Equal(1.25f, canvas.scaleFactor, 3);
    }

    [Fact]
    public void World_draws_first_by_sorting_order_then_depth_then_canvases_by_order_depth_first()
    {
        var host = Host();
        var camGo = new GameObject("cam") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().orthographicSize = 10;
        var sprite = SpriteFactory.Circle("dot", 10);
        SpriteRenderer World(string n, int order, float z)
        {
            var go = new GameObject(n);
            go.transform.position = new Vector3(0, 0, z);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = order;
            return r;
        }
        // Sorting order beats depth, so top, with order 5, comes last of the four. Those at order
        // 0 go from far to near, z 3 before z -1. near and late are equal in both and keep the
        // order in which they were made.
        var top = World("top", 5, 0);
        var far = World("far", 0, 3);
        var near = World("near", 0, -1);
        var late = World("late", 0, -1);

        // high is made first, so low can only come before it by its sortingOrder. Even at order
        // -1, low draws after the whole world, since canvases follow the world sprites whatever
        // their numbers.
        var high = MakeCanvas("high", order: 10);
        var low = MakeCanvas("low", order: -1);
        var parent = MakeImage("parent", low.transform, new Vector2(100, 100));
        var child = MakeImage("child", parent.transform, new Vector2(50, 50));
        var sibling = MakeImage("sibling", low.transform, new Vector2(100, 100));
        var onHigh = MakeImage("onHigh", high.transform, new Vector2(100, 100));
        host.Step();

        var list = Collected(host);
        var order = new List<object?>();
        foreach (var c in list.AsSpan()) order.Add(c.Source);
        Assert.Equal(new object?[] { far, near, late, top, parent, child, sibling, onHigh }, order);
        Assert.Equal(4, list.WorldCount);
    }

    [Fact]
    public void No_main_camera_draws_no_world_but_still_draws_canvases()
    {
        var host = Host();
        var go = new GameObject("s");
        go.AddComponent<SpriteRenderer>().sprite = SpriteFactory.Circle("dot", 10);
        var canvas = MakeCanvas("c");
        MakeImage("i", canvas.transform, new Vector2(10, 10));
        host.Step();
        var list = Collected(host);
        Assert.Equal(0, list.WorldCount);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void World_sprite_lands_on_screen_through_the_camera_with_its_pivot()
    {
        var host = Host();
        var camGo = new GameObject("cam") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(2, 1, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f; // 100 px per unit on a 1920-high screen
        var go = new GameObject("s");
        go.transform.position = new Vector3(3, 1, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite("sq", 100, 100, () => new Bitmap(100, 100), pivot: new Vector2(0, 0));
        host.Step();
        var list = Collected(host);
        var b = list[0].ScreenBounds;
        // The sprite is one unit right of the camera, so its origin lands 100 pixels right of the
        // centre. Its pivot is the bottom-left corner, so the bounds start there and are not
        // centred on it. The 100 bitmap pixels make one unit, which is 100 screen pixels again.
        Assert.Equal(540 + 100, b.xMin, 2);
        Assert.Equal(960, b.yMin, 2);
        Assert.Equal(100, b.width, 2);
        Assert.Equal(100, b.height, 2);

        // The z passed in is the distance in front of the camera: -10 + 10 = 0. Across, (640 -
        // 540) / 100 + 2 = 3; up, (1060 - 960) / 100 + 1 = 2. WorldToScreenPoint must undo exactly
        // this.
        var world = cam.ScreenToWorldPoint(new Vector3(640, 1060, 10));
        Assert.Equal(new Vector3(3, 2, 0), world);
        Assert.Equal(new Vector3(640, 1060, 10), cam.WorldToScreenPoint(world));
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_a_zero_group_hides_its_subtree()
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var outer = new GameObject("outer", ui: true, parent: canvas.transform);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = new GameObject("inner", ui: true, parent: outer.transform);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Group alphas multiply down the tree and then with the image's own: 0.5 * 0.5 * 0.8 =
        // 0.2.
        var img = MakeImage("img", inner.transform, new Vector2(10, 10));
        img.color = new Color(1, 1, 1, 0.8f);
        var hiddenGroup = new GameObject("hidden", ui: true, parent: canvas.transform);
        hiddenGroup.AddComponent<CanvasGroup>().alpha = 0f;
        // Under a group of alpha 0 the image must give no entry at all, not one with alpha 0,
        // which is why the count below is 1.
        MakeImage("gone", hiddenGroup.transform, new Vector2(10, 10));
        host.Step();
        var list = Collected(host);
        Assert.Equal(1, list.Count);
        Assert.Equal(0.2f, list[0].Color.a, 4);
        Assert.Equal(0.2f, img.DrawnAlpha, 4);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter
    /// from the right covers x 75 to 100 and u 0.75 to 1, so the picture is cut and not squeezed.
    /// The vertical cases keep the whole u range because the cut is in v.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 100f, 0f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 100f, 0.75f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.4f, 0f, 0f, 100f, 40f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, 1, 0.4f, 0f, 60f, 100f, 40f, 0f, 1f)]
    public void Linear_fill_cuts_the_quad_and_its_texture_together(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u0, float u1)
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var img = MakeImage("img", canvas.transform, new Vector2(100, 100));
        // With the pivot in the bottom-left corner the drawn rectangle is measured from (0, 0), so
        // x and y are plain offsets into the 100 by 100 square.
        img.rectTransform.pivot = Vector2.Zero;
        img.sprite = SpriteFactory.Solid("s", 8, 8);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        host.Step();
        var list = Collected(host);
        var c = list[0];
        Assert.Equal(new Rect(x, y, w, h), c.Rect);
        Assert.Equal(u0, c.UvMin.X, 4);
        Assert.Equal(u1, c.UvMax.X, 4);
        // The texture shown is the part of the picture under the quad: v at the quad's bottom edge
        // is where the bottom of that strip sits in the bitmap (v measured from the top).
        Assert.Equal(1f - y / 100f, c.UvAt(new Vector2(x, y)).Y, 4);
        Assert.Equal(1f - (y + h) / 100f, c.UvAt(new Vector2(x, y + h)).Y, 4);
    }

    [Theory]
    [InlineData(0.25f, 0, true, 4)]   // bottom, clockwise a quarter: centre, start, corner, end
    [InlineData(1f, 0, true, 0)]      // full: a plain quad, no radial fill
    [InlineData(0.5f, 2, false, 5)]   // top, counter-clockwise half: centre, start, two corners, end
    public void Radial_fill_fan_covers_the_swept_part(float amount, int origin, bool clockwise, int points)
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var img = MakeImage("img", canvas.transform, new Vector2(100, 100));
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = amount;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        host.Step();
        var list = Collected(host);
        var c = list[0];
        Assert.Equal(points > 0, c.RadialFill);
        if (points == 0) return;
        Span<Vector2> s = stackalloc Vector2[8];
        Span<Vector2> uv = stackalloc Vector2[8];
        Assert.Equal(points, c.GetRadialFill(s, uv));
        // Area of the fan equals the filled share of the square.
        float area = 0;
        // s[0] is the centre, and each neighbouring pair after it closes a triangle, so n points
        // give n - 2 triangles. A quarter has 4 points and two triangles of 50 * 50 / 2 = 1250,
        // together 2500 = 0.25 * 100 * 100. Abs makes the sum the same for either sweep direction.
        for (int i = 1; i < points - 1; i++)
        {
            var a = s[i] - s[0];
            var b = s[i + 1] - s[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        Assert.Equal(amount * 100 * 100, area, 0);
    }

    [Fact]
    public void Sliced_image_keeps_its_border_and_stretches_the_middle()
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var img = MakeImage("img", canvas.transform, new Vector2(300, 100));
        img.rectTransform.pivot = Vector2.Zero;
        img.sprite = SpriteFactory.RoundedRect("panel", 40, 40, 10);
        img.type = ImageType.Sliced;
        host.Step();
        var list = Collected(host);
        // The nine pieces run row by row from the bottom, left to right. The border keeps its 10
        // units and the middle takes the rest: 300 - 20 = 280 by 100 - 20 = 80.
        Assert.Equal(9, list.Count);
        Assert.Equal(new Rect(0, 0, 10, 10), list[0].Rect);          // bottom-left corner
        Assert.Equal(new Rect(10, 10, 280, 80), list[4].Rect);       // middle
        Assert.Equal(new Rect(290, 90, 10, 10), list[8].Rect);       // top-right corner
        // The corner shows 10 of the bitmap's 40 pixels, a quarter each way. v is measured from
        // the top, so the bottom quarter is 0.75 to 1.
        Assert.Equal(new Vector2(0f, 0.75f), list[0].UvMin);
        Assert.Equal(new Vector2(0.25f, 1f), list[0].UvMax);
    }

    [Fact]
    public void Mask_clips_children_and_drops_those_wholly_outside()
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var view = new GameObject("view", ui: true, parent: canvas.transform);
        view.rectTransform!.sizeDelta = new Vector2(200, 200);
        view.AddComponent<RectMask2D>();
        var inside = MakeImage("in", view.transform, new Vector2(50, 50));
        // Moved up by 500, this box spans 475 to 525 above the view's centre, while the view ends
        // at 100, so it must not reach the list. The view itself covers 440 to 640 across and 860
        // to 1060 up, which is the clip expected below.
        MakeImage("out", view.transform, new Vector2(50, 50), new Vector2(0, 500));
        host.Step();
        var list = Collected(host);
        Assert.Equal(1, list.Count);
        Assert.Same(inside, list[0].Source);
        Assert.True(list[0].HasClip);
        Assert.Equal(new Rect(440, 860, 200, 200), list[0].Clip);
    }

    [Fact]
    public void Inactive_and_disabled_elements_do_not_draw()
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var a = MakeImage("a", canvas.transform, new Vector2(10, 10));
        var b = MakeImage("b", canvas.transform, new Vector2(10, 10));
        var c = MakeImage("c", canvas.transform, new Vector2(10, 10));
        a.gameObject.SetActive(false);
        b.enabled = false;
        host.Step();
        var list = Collected(host);
        Assert.Equal(1, list.Count);
        Assert.Same(c, list[0].Source);
    }

    [Fact]
    public void Text_best_fit_shrinks_to_the_box_and_wraps()
    {
        var host = Host();
        var canvas = MakeCanvas("c");
        var go = new GameObject("t", ui: true, parent: canvas.transform);
        go.rectTransform!.sizeDelta = new Vector2(200, 60);
        var text = go.AddComponent<Text>();
        text.text = "A rather long label that cannot fit";
        text.bestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 80;
        host.Step();
        int fit = text.DrawnFontSize;
        Assert.InRange(fit, 8, 79);
        var lines = new List<TextLine>();
        // Measuring again with the runtime's own text measure shows that the chosen size fits the
        // 200 by 60 box, with 0.01 allowed for rounding. One size larger must not fit, so a
        // needlessly small choice fails too.
        var size = TextLayout.Measure(text.text, fit, 200, 1f, FontStyle.Normal, host.Runtime.TextMeasure, lines);
        Assert.True(size.X <= 200.01f && size.Y <= 60.01f, $"{fit}: {size}");
        var bigger = TextLayout.Measure(text.text, fit + 1, 200, 1f, FontStyle.Normal, host.Runtime.TextMeasure, lines);
        Assert.False(bigger.X <= 200 && bigger.Y <= 60);

        var list = Collected(host);
        Assert.Equal(DrawKind.Text, list[0].Kind);
        Assert.Equal(fit, list[0].FontSize);
    }

    /// <summary>
    /// A width of 0 turns wrapping off, so newlines alone break the text, and one at the end opens
    /// a third, empty line. The alphabet has no space to break at and is cut inside the word.
    /// </summary>
    [Theory]
    [InlineData("one two three", 0f, 1)]
    [InlineData("one\ntwo\n", 0f, 3)]
    [InlineData("one two three", 100f, 2)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 60f, 5)]
    public void Line_breaking_by_newline_and_width(string text, float width, int lines)
    {
        var list = new List<TextLine>();
        TextLayout.BreakLines(text, 20, width, FontStyle.Normal, ApproximateTextMeasure.Instance, list);
        Assert.Equal(lines, list.Count);
        // One letter wider than the box cannot be broken further and still takes a line, which is
        // what the length of 1 allows for.
        foreach (var l in list)
            if (width > 0) Assert.True(l.Width <= width || l.Length == 1);
        // No letter is lost or repeated.
        int letters = 0;
        // Spaces are left out of both counts because a break may drop the one it falls on;
        // newlines end a line without being part of it.
        foreach (var l in list) letters += text.AsSpan(l.Start, l.Length).ToString().Replace(" ", "").Length;
        Assert.Equal(text.Replace(" ", "").Replace("\n", "").Length, letters);
    }

    [Fact]
    public void Shapes_are_antialiased_and_transparent_outside()
    {
        using var _ = new RuntimeScope();
        var img = SpriteFactory.Circle("c", 32).GetImage();
        Assert.Equal(0, img.GetPixel(0, 0).a);
        Assert.Equal(255, img.GetPixel(16, 16).a);
        bool partial = false;
        for (int x = 0; x < 32; x++)
        {
            byte a = img.GetPixel(x, 16).a;
            if (a is > 0 and < 255) partial = true;
        }
        Assert.True(partial);
        // Corners are fractions of the 20 by 20 size with y going up, while GetPixel counts rows
        // from the top, so the triangle's base at y 0 is found in the last rows.
        var tri = SpriteFactory.Polygon("t", 20, 20, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1) }).GetImage();
        Assert.Equal(255, tri.GetPixel(10, 18).a); // bottom row (rows from the top), middle
        Assert.Equal(0, tri.GetPixel(0, 0).a);     // top-left corner is outside
    }

    private sealed class RuntimeScope : IDisposable
    {
        /// <summary>
        /// Making a Runtime also makes it the current one, so no reference is kept. Dispose is
        /// empty: leaving the scope does not retire the runtime.
        /// </summary>
        public RuntimeScope() => _ = new Runtime();
        public void Dispose() { }
    }
}

public class NestedCanvasTests
{
    [Fact]
    public void Nested_canvas_with_its_own_sorting_draws_and_takes_touches_at_its_order_keeping_fades_above()
    {
        var host = HeadlessHost.Create(1);
        new GameObject("es").AddComponent<EventSystem>();
        Canvas Root(string n, int order)
        {
            var go = new GameObject(n, ui: true);
            var c = go.AddComponent<Canvas>();
            c.sortingOrder = order;
            return c;
        }
        Image Box(string n, Transform parent)
        {
            var go = new GameObject(n, ui: true, parent: parent);
            go.rectTransform!.sizeDelta = new Vector2(200, 200);
            var img = go.AddComponent<Image>();
            go.AddComponent<Recorder>();
            return img;
        }
        var low = Root("low", 0);
        var faded = new GameObject("faded", ui: true, parent: low.transform);
        faded.AddComponent<CanvasGroup>().alpha = 0.5f;
        var a = Box("a", faded.transform);
        var popupGo = new GameObject("popup", ui: true, parent: faded.transform);
        var popup = popupGo.AddComponent<Canvas>();
        // overrideSorting takes the popup out of its parent's place in the order: at 5 it draws
        // after mid, which has 2. Fading still follows the hierarchy, so b keeps the 0.5 of the
        // group above it.
        popup.overrideSorting = true;
        popup.sortingOrder = 5;
        var b = Box("b", popupGo.transform);
        var inPlaceGo = new GameObject("inPlace", ui: true, parent: faded.transform);
        inPlaceGo.AddComponent<Canvas>().sortingOrder = 99;   // no override: drawn where it is
        var d = Box("d", inPlaceGo.transform);
        var mid = Root("mid", 2);
        var c = Box("c", mid.transform);
        host.Step();

        var list = RenderingTests.Collected(host);
        var order = new List<object?>();
        foreach (var cmd in list.AsSpan()) order.Add(cmd.Source);
        // low gives a and d, mid gives c, and the popup gives b. Had the 99 on inPlace counted, d
        // would be last.
        Assert.Equal(new object?[] { a, d, c, b }, order);
        Assert.Equal(0.5f, list[3].Color.a, 4);

        // The boxes lie on top of each other, so the press has several candidates. b is drawn last
        // and must get it, and c, right below, must see no Down at all.
        host.PointerDown(new Vector2(540, 960));
        Assert.Equal("Down(b)", b.GetComponent<Recorder>()!.log[^1]);
        Assert.Empty(c.GetComponent<Recorder>()!.log.FindAll(s => s.StartsWith("Down")));
    }
}
