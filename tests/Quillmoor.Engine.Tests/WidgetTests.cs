/*
 * Drives the engine's UI through a headless host: buttons, scroll lists, input fields, sliders,
 * toggles, safe area, layout groups and screen-to-rect mapping. A test builds objects under a
 * canvas, feeds pointer, wheel or key input or steps a frame, then reads the resulting state.
 * GameObjects are created without being handed a host, so the host has to exist before the first
 * of them. Expected numbers follow from the sizes and positions given to the helpers, so changing
 * a helper's geometry changes the results of the tests that use it.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host is up when the constructor
    /// makes its first GameObject.
    /// </summary>
    private readonly HeadlessHost m_host = HeadlessHost.Create(1);
    private readonly Canvas m_canvas;

    public WidgetTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("canvas", ui: true);
        go.AddComponent<CanvasScaler>();
        m_canvas = go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Makes a UI object under the given parent, or straight under the canvas when that is null.
    /// </summary>
    private GameObject Ui(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, ui: true, parent: parent ?? m_canvas.transform);
        go.rectTransform!.sizeDelta = size;
        // Sets the world position, not the anchored one, so centre uses the same numbers as the
        // pointer calls whatever the parent is.
        go.transform.position = new Vector3(centre, 0);
        return go;
    }

    /// <summary>
    /// The button covers x 200 to 400 and y 250 to 350. The list gains one entry per click, so its
    /// count is the number of clicks.
    /// </summary>
    private (Button button, List<int> clicks) MakeButton(Transform? parent = null)
    {
        var go = Ui("button", new(300, 300), new(200, 100), parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var clicks = new List<int>();
        b.onClick.AddListener(() => clicks.Add((int)Time.frameCount));
        return (b, clicks);
    }

    private void Click(Vector2 at)
    {
        m_host.PointerDown(at);
        m_host.PointerUp(at);
    }

    /// <summary>
    /// Either flag alone is enough to block the click: the button's own, or that of the CanvasGroup
    /// on the panel above it.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Button_clicks_only_when_it_and_its_groups_are_interactable(bool interactable, bool groupInteractable, int expected)
    {
        var panel = Ui("panel", new(540, 960), new(1080, 1920));
        panel.AddComponent<CanvasGroup>().interactable = groupInteractable;
        var (b, clicks) = MakeButton(panel.transform);
        b.interactable = interactable;
        Click(new(300, 300));
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Button_tints_its_image_by_state_without_touching_its_colour()
    {
        var (b, _) = MakeButton();
        var img = b.image!;
        // With red and alpha at 1, a tint that multiplies the colour leaves its own red and alpha
        // unchanged, so DrawnColor can be compared directly with the tint's channels.
        img.color = new Color(1, 0, 0, 1);
        m_host.PointerDown(new(300, 300));
        Assert.Equal(b.colors.pressedColor.r, img.DrawnColor.r, 4);
        m_host.PointerUp(new(300, 300));
        // Takes the pointer off the button, so the plain colour is expected with the button
        // neither pressed nor under the pointer.
        m_host.PointerMove(new(900, 900));
        Assert.Equal(new Color(1, 0, 0, 1), img.DrawnColor);
        b.interactable = false;
        m_host.Step();
        Assert.Equal(b.colors.disabledColor.a, img.DrawnColor.a, 4);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        // The event is never given this runtime, yet the exception is counted on it, so it must be
        // created before Invoke runs.
        var runtime = new Runtime(new RuntimeOptions { Log = new MemoryLogSink() });
        var e = new UIEvent<int>();
        var got = new List<int>();
        // The throwing listener goes first; added last, it could not show that the later ones
        // still run.
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(got.Add);
        e.Invoke(7);
        Assert.Equal(new[] { 7 }, got);
        Assert.Single(runtime.Exceptions);
    }

    /// <summary>
    /// Builds a 400 by 600 view covering y 660 to 1260, with content hanging from its top edge.
    /// Content 2000 high leaves 1400 hidden, so the content's anchored Y runs from 0 at the top to
    /// 1400 at the bottom.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) MakeList(float contentHeight)
    {
        var view = Ui("view", new(540, 960), new(400, 600));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content", ui: true, parent: view.transform).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // The anchors stretch across the view, so a width of 0 here means exactly as wide as the
        // view.
        content.sizeDelta = new Vector2(0, contentHeight);
        scroll.content = content;
        scroll.movementType = ScrollMovementType.Clamped;
        // Without inertia the content stops where the pointer leaves it, which lets tests expect
        // exact positions.
        scroll.inertia = false;
        return (scroll, content);
    }

    /// <summary>
    /// The value is 1 minus the distance moved over the hidden height: 350 of 1400 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]      // content top at the view top: the top
    [InlineData(1400f, 0f)]   // moved up by all that is hidden: the bottom
    [InlineData(350f, 0.75f)]
    public void Vertical_normalized_position_is_one_at_the_top(float moveUp, float expected)
    {
        var (scroll, content) = MakeList(2000);
        content.anchoredPosition = new Vector2(0, moveUp);
        Assert.Equal(expected, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_and_reads_back()
    {
        var (scroll, content) = MakeList(2000);
        scroll.verticalNormalizedPosition = 0.25f;
        // Three quarters of the hidden 1400 lies above the view at 0.25, hence 1050.
        Assert.Equal(1050f, content.anchoredPosition.Y, 3);
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_up_scrolls_down_and_stops_at_the_end_when_clamped()
    {
        var (scroll, content) = MakeList(2000);
        m_host.PointerDown(new(540, 800));
        // Moves from 800 to 1000 in steps of 20. The content must follow by the full 200, with
        // nothing lost at the start of the drag.
        for (int y = 820; y <= 1000; y += 20) m_host.PointerMove(new(540, y));
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
        // Unclamped, this would move the content 2200, well past the 1400 that is hidden.
        m_host.PointerMove(new(540, 3000));
        m_host.PointerUp(new(540, 3000));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity_and_up_goes_toward_the_top()
    {
        var (scroll, content) = MakeList(2000);
        content.anchoredPosition = new Vector2(0, 500);
        // The wheel acts on what lies under the pointer, so it is placed at the centre of the view
        // before the frame that reads the scroll.
        m_host.Runtime.Input.MovePointer(new(540, 960));
        m_host.Runtime.Input.ScrollDelta = 2f;
        m_host.Step();
        Assert.Equal(500f - 2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_list_springs_back_after_being_pulled_past_its_top()
    {
        var (scroll, content) = MakeList(2000);
        scroll.movementType = ScrollMovementType.Elastic;
        m_host.PointerDown(new(540, 1000));
        m_host.PointerMove(new(540, 900));
        m_host.PointerMove(new(540, 700));
        // The pointer has gone down 300, so the range rules out both following it one to one and
        // not moving.
        Assert.InRange(content.anchoredPosition.Y, -299f, -1f);   // follows, but less than the pointer
        m_host.PointerUp(new(540, 700));
        // The spring works over frames, and it must bring the content back even though MakeList
        // turned inertia off.
        m_host.RunFor(2);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Button_inside_a_list_does_not_click_when_the_list_is_dragged()
    {
        var (scroll, content) = MakeList(2000);
        var (b, clicks) = MakeButton(content);
        // Placed inside the view's visible part. The button moves with the content during the
        // drag, so the release still lands on it, and it is the drag itself that must cancel the
        // click.
        b.transform.position = new Vector3(540, 1100, 0);
        m_host.PointerDown(new(540, 1100));
        m_host.PointerMove(new(540, 1150));
        m_host.PointerMove(new(540, 1200));
        m_host.PointerUp(new(540, 1200));
        Assert.Empty(clicks);
        Assert.True(content.anchoredPosition.Y > 0);
        // The button has scrolled, so its current position is read again. This click shows that
        // the drag did not leave it dead.
        Click(b.transform.position.AsVector2());
        Assert.Single(clicks);
    }

    /// <summary>
    /// The field covers x 240 to 840 and y 450 to 550. A limit of 0 sets no cap: longer texts pass
    /// with it.
    /// </summary>
    private InputField MakeInput(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var go = Ui("input", new(540, 500), new(600, 100));
        go.AddComponent<Image>();
        var label = new GameObject("label", ui: true, parent: go.transform).AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = limit;
        field.contentType = type;
        return field;
    }

    /// <summary>
    /// Typed text is picked up by a frame, so the step has to follow before the field is checked.
    /// </summary>
    private void Type(string s)
    {
        m_host.Runtime.Input.TypedText = s;
        m_host.Step();
    }

    /// <summary>
    /// The key is down for one stepped frame. Its release is set without a step and is seen in the
    /// next one.
    /// </summary>
    private void Key(int key)
    {
        m_host.Runtime.Input.SetKey(key, true);
        m_host.Step();
        m_host.Runtime.Input.SetKey(key, false);
    }

    [Fact]
    public void The_hint_shows_only_while_the_field_is_empty_and_not_being_typed_in()
    {
        var field = MakeInput();
        var hint = new GameObject("hint", ui: true, parent: field.transform).AddComponent<Text>();
        hint.text = "Type your name";
        field.placeholder = hint;
        m_host.Step();
        Assert.True(hint.enabled);
        // Focused, the caret stands alone where the name will start.
        Click(new(540, 500));
        Assert.False(hint.enabled);
        // The caret is drawn through the label only; the field's own text is still empty.
        Assert.Equal("|", field.textComponent!.text);
        Type("Al");
        Key(KeyCode.Enter);
        // Focus has gone, but the text is now "Al", so the hint stays hidden. Clearing the text by
        // code then shows it at once, with no step.
        Assert.False(hint.enabled);
        field.text = "";
        Assert.True(hint.enabled);
    }

    [Fact]
    public void Input_takes_typed_text_after_a_click_and_submits_on_enter()
    {
        var field = MakeInput(limit: 5);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        // Nothing is focused yet, so these characters must be dropped, not kept for later.
        Type("ignored");
        Assert.Equal("", field.text);
        Click(new(540, 500));
        Assert.True(field.isFocused);
        Type("ab\tc");
        // The tab was filtered out, leaving "abc". With a limit of 5 there is room for "de", and
        // "fg" is cut.
        Type("defg");
        Assert.Equal("abcde", field.text);
        Key(KeyCode.Backspace);
        Assert.Equal("abcd", field.text);
        Key(KeyCode.Enter);
        Assert.False(field.isFocused);
        // Enter raises both events, once each, with the final text.
        Assert.Equal(new[] { "abcd" }, submitted);
        Assert.Equal(new[] { "abcd" }, ended);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_without_submitting()
    {
        var field = MakeInput();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        Click(new(540, 500));
        Type("hi");
        // Far outside the field, so the press takes the focus away. The edit ends with its text
        // kept, but no submit is raised.
        Click(new(100, 1800));
        Assert.False(field.isFocused);
        Assert.Empty(submitted);
        Assert.Equal(new[] { "hi" }, ended);
    }

    /// <summary>
    /// The integer case keeps a minus only at the front, dropping the "a" and the last "-".
    /// Alphanumeric drops the space, underscore and "!", while Name keeps hyphen, underscore, dot
    /// and digits.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(InputContentType.Name, "Ann-Lee_2.0!", "Ann-Lee_2.0")]
    public void Content_type_filters_text_set_by_code_too(InputContentType type, string input, string expected)
    {
        var field = MakeInput(type: type);
        field.text = input;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Slider_follows_the_pointer_within_its_range()
    {
        var go = Ui("slider", new(540, 400), new(1000, 50));
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.minValue = 10;
        slider.maxValue = 20;
        var fill = new GameObject("fill", ui: true, parent: go.transform).rectTransform!;
        slider.fillRect = fill;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        m_host.PointerDown(new(290, 400));       // a quarter along
        // The slider spans x 40 to 1040, so 290 is 250 of 1000 along, and 10 + 0.25 * 10 is 12.5.
        Assert.Equal(12.5f, slider.value, 3);
        Assert.Equal(0.25f, fill.anchorMax.X, 3);
        m_host.PointerMove(new(2000, 400));      // past the end
        m_host.PointerUp(new(2000, 400));
        Assert.Equal(20f, slider.value, 3);
        // One entry per change of value: releasing the pointer at the same spot adds none.
        Assert.Equal(new[] { 12.5f, 20f }, changes);
        slider.wholeNumbers = true;
        // Rounds to the nearest whole number; cutting off the fraction would give 13.
        slider.value = 13.6f;
        Assert.Equal(14f, slider.value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var groupGo = Ui("group", new(540, 960), new(10, 10));
        var group = groupGo.AddComponent<ToggleGroup>();
        var a = Ui("a", new(200, 200), new(100, 100));
        a.AddComponent<Image>();
        var ta = a.AddComponent<Toggle>();
        var b = Ui("b", new(400, 200), new(100, 100));
        b.AddComponent<Image>();
        var tb = b.AddComponent<Toggle>();
        ta.group = group;
        tb.group = group;
        ta.isOn = true;
        Click(new(400, 200));
        Assert.True(tb.isOn);
        Assert.False(ta.isOn);
        Click(new(400, 200));     // switching the only one off is not allowed
        Assert.True(tb.isOn);
    }

    [Fact]
    public void Safe_area_sets_anchors_from_the_device()
    {
        // Insets of 108 below and 192 above leave 1620 of 1920. The anchors are fractions of the
        // screen: 108 / 1920 is 0.05625 and 1728 / 1920 is 0.9. This is set before the component
        // is added, and no step follows.
        m_host.Runtime.Device.SafeArea = new Rect(0, 108, 1080, 1920 - 108 - 192);
        var go = Ui("safe", new(540, 960), new(10, 10));
        go.AddComponent<SafeArea>();
        var rt = go.rectTransform!;
        Assert.Equal(0.05625f, rt.anchorMin.Y, 4);
        Assert.Equal(0.9f, rt.anchorMax.Y, 4);
        Assert.Equal(new Rect(-540, -960 + 108, 1080, 1920 - 300), rt.RectInParent);
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

/// <summary>
/// Layout is worked out during a frame, so these tests build the tree, step once and only then read
/// rects. RectInParent gives the lower left corner measured from the parent's centre, as the pivots
/// here are left at their default.
/// </summary>
public class LayoutTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1);
    private readonly RectTransform m_root;

    public LayoutTests()
    {
        var go = new GameObject("canvas", ui: true);
        go.AddComponent<Canvas>();
        m_root = go.rectTransform!;
    }

    private RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var rt = new GameObject(name, ui: true, parent: parent).rectTransform!;
        rt.sizeDelta = size;
        return rt;
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing_skipping_hidden_ones()
    {
        var list = Node("list", m_root, new Vector2(400, 1000));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 0);
        group.spacing = 5;
        // Makes the group set the children's width: 400 less 10 on both sides is 380, in place of
        // their own 50.
        group.childControlCross = true;
        var a = Node("a", list, new Vector2(50, 100));
        var hidden = Node("hidden", list, new Vector2(50, 100));
        // If it still counted, b would sit 105 lower, by its height and one more gap.
        hidden.gameObject.SetActive(false);
        var b = Node("b", list, new Vector2(50, 60));
        m_host.Step();
        // Rects in the list's space: its top edge is at +500.
        Assert.Equal(new Rect(-190, 500 - 20 - 100, 380, 100), a.RectInParent);
        Assert.Equal(new Rect(-190, 500 - 20 - 100 - 5 - 60, 380, 60), b.RectInParent);
        Assert.Equal(20 + 100 + 5 + 60, group.PreferredSize.Y);
    }

    [Fact]
    public void Fitted_content_grows_with_its_rows_so_a_scroll_view_can_reach_the_last()
    {
        var content = Node("content", m_root, new Vector2(300, 0));
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 12; i++) Node($"row {i}", content, new Vector2(300, 90));
        m_host.Step();
        // Spacing goes between rows only, so 12 rows have 11 gaps: 1080 + 110 = 1190, up from a
        // starting height of 0.
        Assert.Equal(12 * 90 + 11 * 10, content.Size.Y, 3);
    }

    [Fact]
    public void Grid_fills_rows_with_as_many_columns_as_fit()
    {
        var grid = Node("grid", m_root, new Vector2(330, 600));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 150);
        g.spacing = new Vector2(10, 20);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(Node($"c{i}", grid, new Vector2(1, 1)));
        m_host.Step();
        // Three columns need 3 * 100 + 2 * 10 = 320 and fit in 330; a fourth would need 430. So
        // cell 3 starts the second row, and the cells take cellSize instead of their own 1 by 1.
        Assert.Equal(new Rect(-165, 300 - 150, 100, 150), cells[0].RectInParent);
        Assert.Equal(new Rect(-165 + 220, 300 - 150, 100, 150), cells[2].RectInParent);
        Assert.Equal(new Rect(-165, 300 - 150 - 20 - 150, 100, 150), cells[3].RectInParent);
        // Two rows take 2 * 150 + 20 = 320. The width is that of the columns used, not the grid's
        // 330.
        Assert.Equal(new Vector2(320, 320), g.PreferredSize);
    }
}

public class RectUtilityTests
{
    [Fact]
    public void Screen_points_map_into_a_scaled_rotated_rect_and_back()
    {
        var host = HeadlessHost.Create(1, o => o.Device.SetScreen(1080, 2400));
        var canvasGo = new GameObject("c", ui: true);
        // Scales by height alone, so the taller screen enlarges the canvas although its width is
        // unchanged.
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        canvasGo.AddComponent<Canvas>();
        host.Step();
        var card = new GameObject("card", ui: true, parent: canvasGo.transform).rectTransform!;
        card.sizeDelta = new Vector2(200, 300);
        card.localRotation = 90f;
        // The canvas is 1.25 screen pixels per unit, centred at (540, 1200).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(card, new Vector2(540, 1200 + 125), out var local));
        // 125 pixels are 100 units, and the quarter turn points the card's X axis up the screen,
        // so a move up shows as X.
        Assert.Equal(100f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        // 180 pixels are 144 units. Turned, the card reaches 150 sideways but only 100 up, so the
        // same distance is inside one way and outside the other.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(card, new Vector2(540 + 180, 1200)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(card, new Vector2(540, 1200 + 180)));
        // The box is aligned to the screen, so the turned card's width and height swap.
        var box = RectTransformUtility.ScreenRect(card);
        Assert.Equal(300 * 1.25f, box.width, 2);
        Assert.Equal(200 * 1.25f, box.height, 2);
    }
}
