/*
 * Drives the engine's pointer event handling through a headless host and checks which events reach
 * which objects, and in what order. Each test builds a scene from Box (UI) and Tile (world)
 * objects, sends pointer moves, presses and releases, then compares the shared log with the
 * expected entries. Recorder and DragRecorder are the handlers that write that log. The later
 * tests keep the pointer still and change the UI under it, running frames so that the event system
 * can notice. The last one compares the hovered object with a separate raycast after hundreds of
 * random changes.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>Writes every pointer event it gets into a shared log as "Kind(name)".</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Starts as a private list; Box and Tile replace it with the test's own list, so entries from
    /// several objects fall into one sequence whose order can be asserted.
    /// </summary>
    public List<string> log = new();
    public void OnPointerDown(PointerEventData e) => log.Add($"Down({name})");
    public void OnPointerUp(PointerEventData e) => log.Add($"Up({name})");
    public void OnPointerClick(PointerEventData e) => log.Add($"Click({name})");
    public void OnPointerEnter(PointerEventData e) => log.Add($"Enter({name})");
    public void OnPointerExit(PointerEventData e) => log.Add($"Exit({name})");
}

/// <summary>
/// Logs drag events without a name, so use one per test. It handles no press or hover events, which
/// leaves those to a Recorder elsewhere in the chain.
/// </summary>
public sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> log = new();
    public void OnBeginDrag(PointerEventData e) => log.Add("BeginDrag");
    public void OnDrag(PointerEventData e) => log.Add("Drag");
    public void OnEndDrag(PointerEventData e) => log.Add("EndDrag");
}

public class EventSystemTests
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// constructor makes its first GameObject. xUnit makes a new instance for each test case, so
    /// host, log and canvas start fresh each time.
    /// </summary>
    private readonly HeadlessHost m_host = HeadlessHost.Create(1);
    private readonly List<string> m_log = new();
    private readonly Canvas m_canvas;

    /// <summary>
    /// Gives each test an event system and one canvas. The event system is made first, before any
    /// object a test adds, which matters to the gliding test below.
    /// </summary>
    public EventSystemTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("canvas", ui: true);
        go.AddComponent<CanvasScaler>();
        m_canvas = go.AddComponent<Canvas>();
    }

    /// <summary>A UI box centred at <paramref name="centre"/> (screen pixels; the canvas is 1:1 with the screen).</summary>
    private GameObject Box(string name, Vector2 centre, Vector2 size, Transform? parent = null, bool record = true)
    {
        // Without a parent the box goes straight under the canvas, after the boxes made earlier.
        // Sibling order decides which box is on top, so the order of Box calls in a test is part
        // of its setup.
        var go = new GameObject(name, ui: true, parent: parent ?? m_canvas.transform);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        // Position by world point so nesting does not change where it is.
        go.transform.position = new Vector3(centre, 0);
        // The Image is what the pointer hits, recorder or not. With record false the box can still
        // be hit but logs nothing, so its events can be watched passing to a parent.
        go.AddComponent<Image>();
        if (record) go.AddComponent<Recorder>().log = m_log;
        return go;
    }

    /// <summary>
    /// A world object one unit square. With the camera below that is 100 by 100 pixels: a tile at
    /// (0, 0) covers x 490 to 590 and y 910 to 1010 on the screen. World tests must call Camera as
    /// well, or the Screen mapping does not hold.
    /// </summary>
    private GameObject Tile(string name, Vector2 world, int order = 0, float z = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(world, z);
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        go.AddComponent<SpriteRenderer>().sortingOrder = order;
        go.AddComponent<Recorder>().log = m_log;
        return go;
    }

    /// <summary>
    /// This method has the same name as the engine type, so the tag constant needs the full
    /// namespace: in an expression the plain name would find the method. As a type argument the
    /// plain name still finds the type.
    /// </summary>
    private void Camera()
    {
        var cam = new GameObject("cam") { tag = Quillmoor.Engine.Camera.MainCameraTag };
        cam.AddComponent<Camera>().orthographicSize = 9.6f; // 100 px per unit, (0,0) at (540,960)
    }

    /// <summary>
    /// Turns world units into screen pixels for the camera above. Screen(0.1, 0.2) is (550, 980).
    /// It must change together with orthographicSize.
    /// </summary>
    private static Vector2 Screen(float wx, float wy) => new(540 + wx * 100, 960 + wy * 100);

    /// <summary>
    /// The press stays with A while hover moves on: A gets the Up although the pointer is over C, C
    /// gets no Up, and nobody gets a Click because press and release are on different objects.
    /// </summary>
    [Fact]
    public void Press_A_move_over_B_then_C_release_over_C()
    {
        Box("A", new(200, 200), new(100, 100));
        Box("B", new(400, 200), new(100, 100));
        Box("C", new(600, 200), new(100, 100));
        m_host.PointerMove(new(200, 200));
        // Drops the Enter(A) from the first move, so the expected list starts at the press.
        m_log.Clear();
        m_host.PointerDown(new(200, 200));
        m_host.PointerMove(new(400, 200));
        m_host.PointerMove(new(600, 200));
        m_host.PointerUp(new(600, 200));
        Assert.Equal(new[] { "Down(A)", "Exit(A)", "Enter(B)", "Exit(B)", "Enter(C)", "Up(A)" }, m_log);
    }

    /// <summary>
    /// The release point (210, 190) is about 14 pixels from the press but still inside A, which
    /// covers 150 to 250 on both axes. Leaving A and coming back adds an Exit and an Enter but does
    /// not cancel the click. In the first case the Enter comes from the press itself, as no move
    /// went before it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Enter(A)", "Down(A)", "Up(A)", "Click(A)" })]
    [InlineData(true, new[] { "Enter(A)", "Down(A)", "Exit(A)", "Enter(A)", "Up(A)", "Click(A)" })]
    public void Release_back_over_the_press_target_clicks(bool wanderOff, string[] expected)
    {
        Box("A", new(200, 200), new(100, 100));
        m_host.PointerDown(new(200, 200));
        if (wanderOff)
        {
            m_host.PointerMove(new(900, 900));
            m_host.PointerMove(new(210, 190));
        }
        m_host.PointerUp(new(210, 190));
        Assert.Equal(expected, m_log);
    }

    /// <summary>
    /// The box covers -50 to 50 on both axes, so a pointer wrongly taken to be at (0, 0) would
    /// enter it during the three frames. The later move to (10, 10) shows that the box can be hit,
    /// so the empty log before it means something.
    /// </summary>
    [Fact]
    public void With_no_pointer_placed_nothing_is_hovered_until_the_host_places_one()
    {
        // A box at the screen origin, where an unplaced pointer would read as being.
        Box("corner", new(0, 0), new(100, 100));
        m_host.RunFrames(3);
        Assert.Empty(m_log);
        Assert.False(EventSystem.current!.IsPointerOverGameObject());

        m_host.PointerMove(new(10, 10));
        Assert.Equal(new[] { "Enter(corner)" }, m_log);
        Assert.True(EventSystem.current!.IsPointerOverGameObject());
    }

    /// <summary>
    /// The boxes share x 250 to 400, and the press at x 320 lies in both. Only the second logs
    /// anything: the covered box gets neither the press nor the hover.
    /// </summary>
    [Fact]
    public void Overlapping_siblings_the_later_one_takes_the_press()
    {
        Box("first", new(300, 300), new(200, 200));
        Box("second", new(350, 300), new(200, 200));
        m_host.PointerDown(new(320, 300));
        Assert.Equal(new[] { "Enter(second)", "Down(second)" }, m_log);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_press_through_but_alpha_zero_alone_does_not()
    {
        Box("below", new(300, 300), new(200, 200));
        var cover = Box("cover", new(300, 300), new(200, 200));
        var group = cover.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        m_host.PointerDown(new(300, 300));
        m_host.PointerUp(new(300, 300));
        Assert.Equal(new[] { "Enter(cover)", "Down(cover)", "Up(cover)", "Click(cover)" }, m_log);

        // The pointer has to leave before the group stops blocking. Otherwise the cover would
        // still be hovered and its Exit would come ahead of Enter(below) in the second list. The
        // second Clear removes the Exit(cover) which this move causes.
        m_log.Clear();
        m_host.PointerMove(new(900, 900));
        group.blocksRaycasts = false;
        m_log.Clear();
        m_host.PointerDown(new(300, 300));
        m_host.PointerUp(new(300, 300));
        Assert.Equal(new[] { "Enter(below)", "Down(below)", "Up(below)", "Click(below)" }, m_log);
    }

    /// <summary>
    /// The label is the topmost hit but has no handler, so the press, release and click climb to
    /// its parent. The click still counts, as both press and release resolve to that same parent.
    /// </summary>
    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler_and_ignore_plain_graphics()
    {
        var parent = Box("parent", new(300, 300), new(300, 300));
        Box("label", new(300, 300), new(50, 50), parent.transform, record: false);
        m_host.PointerDown(new(300, 300));
        m_host.PointerUp(new(300, 300));
        // Enter goes to every object the pointer came over up the chain; only the parent records.
        Assert.Equal(new[] { "Enter(parent)", "Down(parent)", "Up(parent)", "Click(parent)" }, m_log);
    }

    [Fact]
    public void Elements_not_raycast_targets_or_inactive_are_not_hit()
    {
        var top = Box("top", new(300, 300), new(200, 200));
        // Made second, this box would be on top; moving it to first place puts it beneath, so it
        // is reached only when the other box is passed over.
        Box("under", new(300, 300), new(200, 200)).transform.SetAsFirstSibling();
        top.GetComponent<Image>()!.raycastTarget = false;
        m_host.PointerDown(new(300, 300));
        m_host.PointerUp(new(300, 300));
        // Makes the top box a target again, so that being inactive is the only thing that keeps it
        // from the second press. That press logs Down(under) without a new Enter, because the
        // pointer never left the lower box.
        top.GetComponent<Image>()!.raycastTarget = true;
        top.SetActive(false);
        m_host.PointerDown(new(300, 300));
        Assert.Equal(new[] { "Enter(under)", "Down(under)", "Up(under)", "Click(under)", "Down(under)" }, m_log);
    }

    /// <summary>
    /// The tiles touch at x 0.5. The press at 0.1 is on the first and the release at 1.2 on the
    /// second, so hover crosses over while the Up still goes to the pressed tile, as with UI boxes.
    /// </summary>
    [Fact]
    public void World_tiles_get_down_enter_and_up_through_the_camera()
    {
        Camera();
        Tile("t00", new(0, 0));
        Tile("t10", new(1, 0));
        m_host.PointerDown(Screen(0.1f, 0.2f));
        m_host.PointerMove(Screen(1.2f, -0.3f));
        m_host.PointerUp(Screen(1.2f, -0.3f));
        Assert.Equal(new[] { "Enter(t00)", "Down(t00)", "Exit(t00)", "Enter(t10)", "Up(t00)" }, m_log);
    }

    /// <summary>
    /// The back tile covers x -0.5 to 0.5 and the front one -0.3 to 0.7, so the press at 0.1 is
    /// inside both. In the second case the front tile's z of -1 beats 1: the smaller z is the
    /// nearer. The test reads only the last log entry because an Enter comes before the Down.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 5, 0f, "front")]   // higher sorting order wins
    [InlineData(0, 1f, 0, -1f, "front")]  // same order: nearer z wins
    [InlineData(0, 0f, 0, 0f, "front")]   // all equal: the later created wins
    public void Overlapping_world_objects_the_topmost_is_hit(int backOrder, float backZ, int frontOrder, float frontZ, string expected)
    {
        Camera();
        Tile("back", new(0, 0), backOrder, backZ);
        Tile("front", new(0.2f, 0), frontOrder, frontZ);
        m_host.PointerDown(Screen(0.1f, 0));
        Assert.Equal($"Down({expected})", m_log[^1]);
    }

    /// <summary>
    /// Panel and tile cover the same 100 by 100 pixels around (540, 960). The tile gets not even an
    /// Enter, so the UI hides the world from hover as well as from the press.
    /// </summary>
    [Fact]
    public void UI_over_the_world_takes_the_press()
    {
        Camera();
        Tile("tile", new(0, 0));
        Box("panel", Screen(0, 0), new(100, 100));
        m_host.PointerDown(Screen(0, 0));
        Assert.Equal(new[] { "Enter(panel)", "Down(panel)" }, m_log);
    }

    /// <summary>
    /// The button takes the press and its parent list takes the drag. Moving 5 pixels does nothing;
    /// at 30 pixels the list gets BeginDrag, the button gets its Up early, and the first Drag
    /// follows in the same move. The move to y 340 gives the second Drag, and the release gives
    /// only EndDrag. The pointer is still inside the button (y 250 to 350) at the end, so it is the
    /// drag, not leaving the button, that stops the click.
    /// </summary>
    [Fact]
    public void Dragging_past_the_threshold_lets_go_of_the_press_and_sends_no_click()
    {
        var list = Box("list", new(300, 300), new(400, 400), record: false);
        var drag = list.AddComponent<DragRecorder>();
        drag.log = m_log;
        Box("button", new(300, 300), new(100, 100), list.transform);
        m_host.PointerDown(new(300, 300));
        m_host.PointerMove(new(300, 305));   // under the threshold
        m_host.PointerMove(new(300, 330));
        m_host.PointerMove(new(300, 340));
        m_host.PointerUp(new(300, 340));
        Assert.Equal(new[] { "Enter(button)", "Down(button)", "BeginDrag", "Up(button)", "Drag", "Drag", "EndDrag" }, m_log);
    }

    [Fact]
    public void Destroying_the_press_target_while_held_is_harmless()
    {
        var a = Box("A", new(200, 200), new(100, 100));
        m_host.PointerDown(new(200, 200));
        EngineObject.Destroy(a);
        // The destruction takes effect in this frame, so the release finds its press target gone.
        // The log must stay as it was: no Up, Click or Exit for the destroyed box.
        m_host.Step();
        m_host.PointerUp(new(200, 200));
        Assert.Equal(new[] { "Enter(A)", "Down(A)" }, m_log);
    }

    // The pointer rests on A (at 200, 200); each change happens between frames, with the pointer still.
    public enum StillPointerChange
    {
        /// <summary>
        /// Each value needs an InlineData row with the expected log and a case in the second switch
        /// of the test. It needs one in the first switch only when the scene must be prepared
        /// before the pointer is placed.
        /// </summary>
        AMovesAway, ASizeShrinks, AScaledDown, APivotShifts, ATurnedAway, AParentMovesAway, AHidden, AImageDisabled,
        ANoLongerTarget, AReparentedElsewhere, BMovesOver, BRaisedAbove, NewBoxAdded, CoverDestroyed,
        CoverGroupBlocks, OverlayCanvasEnabled, OverlayCanvasLowered, PlainGraphicAdded,
    }

    [Theory]
    [InlineData(StillPointerChange.AMovesAway, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.ASizeShrinks, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.AScaledDown, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.ATurnedAway, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.AParentMovesAway, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.APivotShifts, new[] { "Exit(A)" })]
    // A hidden element takes no events, its exit included; what matters is that it is no longer hovered.
    [InlineData(StillPointerChange.AHidden, new string[0])]
    [InlineData(StillPointerChange.AImageDisabled, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.ANoLongerTarget, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.AReparentedElsewhere, new[] { "Exit(A)" })]
    [InlineData(StillPointerChange.BMovesOver, new[] { "Exit(A)", "Enter(B)" })]
    [InlineData(StillPointerChange.BRaisedAbove, new[] { "Exit(A)", "Enter(B)" })]
    [InlineData(StillPointerChange.NewBoxAdded, new[] { "Exit(A)", "Enter(new)" })]
    [InlineData(StillPointerChange.CoverDestroyed, new[] { "Enter(A)" })]
    [InlineData(StillPointerChange.CoverGroupBlocks, new[] { "Exit(A)", "Enter(cover)" })]
    [InlineData(StillPointerChange.OverlayCanvasEnabled, new[] { "Exit(A)", "Enter(overlay box)" })]
    [InlineData(StillPointerChange.OverlayCanvasLowered, new[] { "Exit(overlay box)", "Enter(A)" })]
    [InlineData(StillPointerChange.PlainGraphicAdded, new string[0])]
    public void UI_changing_under_a_still_pointer_is_seen_on_the_next_frame(StillPointerChange change, string[] expected)
    {
        // A sits in a holder of its own so that its parent can be moved while A's own values stay
        // the same. B comes after the holder under the canvas, so B is above A wherever they
        // overlap.
        var holder = new GameObject("holder", ui: true, parent: m_canvas.transform);
        holder.rectTransform!.sizeDelta = new Vector2(1080, 1920);
        var a = Box("A", new(200, 200), new(100, 100), holder.transform);
        var b = Box("B", new(600, 600), new(100, 100));
        GameObject? cover = null;
        Canvas? overlay = null;
        switch (change)
        {
            // B overlaps the pointer from the start but is put beneath the holder, so A is hovered
            // first and raising B is the only change.
            case StillPointerChange.BRaisedAbove:
                b.transform.position = new Vector3(220, 200, 0);
                b.transform.SetAsFirstSibling();
                holder.transform.SetAsLastSibling();
                break;
            case StillPointerChange.CoverDestroyed:
                cover = Box("cover", new(200, 200), new(300, 300));
                break;
            // The cover lies over A but lets the pointer through, so the hover starts on A.
            case StillPointerChange.CoverGroupBlocks:
                cover = Box("cover", new(200, 200), new(300, 300));
                cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case StillPointerChange.OverlayCanvasEnabled:
            case StillPointerChange.OverlayCanvasLowered:
                var go = new GameObject("overlay", ui: true);
                overlay = go.AddComponent<Canvas>();
                // Places the overlay above the main canvas. When it starts enabled, its box is
                // hovered first instead of A; when it starts disabled, A is.
                overlay.sortingOrder = 10;
                Box("overlay box", new(200, 200), new(100, 100), go.transform);
                if (change == StillPointerChange.OverlayCanvasEnabled) overlay.enabled = false;
                break;
        }
        // Off the centre, so shrinking about the pivot uncovers the pointer.
        m_host.PointerMove(new(230, 230));
        // Lets the hover settle on the starting scene. Clearing the log afterwards leaves only
        // what the change itself causes.
        m_host.RunFrames(2);
        m_log.Clear();

        switch (change)
        {
            case StillPointerChange.AMovesAway: a.rectTransform!.anchoredPosition += new Vector2(300, 0); break;
            // A now covers only 195 to 205 on both axes, so the pointer at (230, 230) is outside.
            case StillPointerChange.ASizeShrinks: a.rectTransform!.sizeDelta = new Vector2(10, 10); break;
            case StillPointerChange.AScaledDown: a.transform.localScale = new Vector3(0.05f, 0.05f, 1); break;
            // The pivot stays in place and the rectangle shifts around it: with the pivot at its
            // top right corner A covers 100 to 200 instead of 150 to 250.
            case StillPointerChange.APivotShifts: a.rectTransform!.pivot = new Vector2(1, 1); break;
            // A thin bar turned on end no longer covers a point off its middle.
            case StillPointerChange.ATurnedAway:
                // The bar covers x 150 to 250 and y 195 to 205, so the pointer is moved to (240,
                // 205), still on it, and the log is cleared again. Turned by 90 degrees the bar
                // covers x 195 to 205 and misses the pointer.
                a.rectTransform!.sizeDelta = new Vector2(100, 10);
                m_host.PointerMove(new(240, 205));
                m_host.RunFrames(1);
                m_log.Clear();
                a.transform.localRotation = 90f;
                break;
            case StillPointerChange.AParentMovesAway: holder.transform.localPosition += new Vector3(0, 500, 0); break;
            case StillPointerChange.AHidden: a.SetActive(false); break;
            case StillPointerChange.AImageDisabled: a.GetComponent<Image>()!.enabled = false; break;
            case StillPointerChange.ANoLongerTarget: a.GetComponent<Image>()!.raycastTarget = false; break;
            // With worldPositionStays false A keeps its local offset, now measured from B, and so
            // lands away from the pointer.
            case StillPointerChange.AReparentedElsewhere: a.transform.SetParent(b.transform, worldPositionStays: false); break;
            // B then covers x 160 to 260 and y 140 to 240, which includes the pointer.
            case StillPointerChange.BMovesOver: b.transform.position = new Vector3(210, 190, 0); break;
            case StillPointerChange.BRaisedAbove: b.transform.SetAsLastSibling(); break;
            case StillPointerChange.NewBoxAdded: Box("new", new(200, 200), new(100, 100)); break;
            case StillPointerChange.CoverDestroyed: EngineObject.Destroy(cover); break;
            case StillPointerChange.CoverGroupBlocks: cover!.GetComponent<CanvasGroup>()!.blocksRaycasts = true; break;
            case StillPointerChange.OverlayCanvasEnabled: overlay!.enabled = true; break;
            case StillPointerChange.OverlayCanvasLowered: overlay!.sortingOrder = -10; break;
            // A picture that takes no touches (made, then told so, as widgets are) changes nothing.
            case StillPointerChange.PlainGraphicAdded:
                var picture = new GameObject("picture", ui: true, parent: m_canvas.transform);
                picture.transform.position = new Vector3(200, 200, 0);
                picture.AddComponent<Image>().raycastTarget = false;
                break;
        }
        // One frame is not enough for CoverDestroyed: the cover goes at the end of the first frame
        // and A is entered in the second.
        m_host.RunFrames(2);
        Assert.Equal(expected, m_log);
        if (change == StillPointerChange.AHidden) Assert.Null(EventSystem.current!.Pointer.pointerEnter);
    }

    /// <summary>Moves a UI element by its rect once a frame, before the event system looks.</summary>
    public sealed class Slide : Behaviour
    {
        /// <summary>
        /// Zero until a test sets it, so the element stays where it was put while the pointer is
        /// placed.
        /// </summary>
        public Vector2 step;
        protected override void Update() => gameObject.rectTransform!.anchoredPosition += step;
    }

    /// <summary>
    /// Builds a host of its own because the constructor has already put an event system in m_host,
    /// ahead of anything a test could add. Here the glider must come first.
    /// </summary>
    [Fact]
    public void An_element_gliding_under_a_still_pointer_is_entered_and_left_on_the_frames_it_covers_it()
    {
        // Made before the event system, so it moves before the event system looks each frame.
        var host = HeadlessHost.Create(1);
        var canvas = new GameObject("canvas", ui: true).AddComponent<Canvas>();
        var go = new GameObject("glider", ui: true, parent: canvas.transform);
        go.rectTransform!.sizeDelta = new Vector2(20, 20);
        go.transform.position = new Vector3(100, 500, 0);
        go.AddComponent<Image>();
        var log = new List<string>();
        go.AddComponent<Recorder>().log = log;
        var slide = go.AddComponent<Slide>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        host.PointerMove(new(200, 500));
        slide.step = new Vector2(10, 0);
        var frames = new List<string>();
        // One move per frame puts the centre at 100 + 10 * (f + 1). At f = 8 it is 190 and the
        // right edge is exactly at 200, which counts as covered. At f = 10 the left edge is at 200
        // and still counts; at f = 11 the box covers 210 to 230 and the Exit comes. Each entry is
        // tagged with its frame, so an event one frame late fails the test.
        for (int f = 0; f < 20; f++)
        {
            int before = log.Count;
            host.RunFrames(1);
            for (int i = before; i < log.Count; i++) frames.Add($"{f}:{log[i]}");
        }
        // Its right edge reaches x 200 on the 9th move (frame 8) and its left edge passes it on the 11th.
        Assert.Equal(new[] { "8:Enter(glider)", "11:Exit(glider)" }, frames);
    }

    /// <summary>
    /// Makes one random change per turn, runs two frames with the pointer still, and requires the
    /// event system's hovered object to be the one a direct raycast finds. The seed is fixed, so a
    /// failure repeats. Adding, removing or reordering calls to rng changes the whole sequence, and
    /// with it the number of turns checked at the end.
    /// </summary>
    [Fact]
    public void Under_a_seeded_storm_of_UI_changes_the_hover_always_matches_a_fresh_look()
    {
        var rng = new System.Random(12);
        var boxes = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            // The first four boxes go under the canvas and the rest under a random earlier box, so
            // changes to a parent also carry nested children along.
            var parent = i < 4 || boxes.Count == 0 ? m_canvas.transform : boxes[rng.Next(boxes.Count)].transform;
            boxes.Add(Box("b" + i, new(rng.Next(150, 350), rng.Next(150, 350)), new(rng.Next(40, 200), rng.Next(40, 200)), parent));
        }
        var pointer = new Vector2(250, 250);
        m_host.PointerMove(pointer);
        var runtime = EventSystem.current!.Runtime;
        int turns = 0;
        GameObject? previous = EventSystem.current!.Pointer.pointerEnter;
        for (int frame = 0; frame < 600; frame++)
        {
            // Boxes destroyed in an earlier turn must go before one is picked, since the cases
            // below use the picked box without checking it.
            boxes.RemoveAll(b => b.IsDestroyed);
            var go = boxes[rng.Next(boxes.Count)];
            // Most changes land near the pointer, so what is under it changes often.
            if (rng.Next(4) == 0) boxes[rng.Next(boxes.Count)].transform.position = new Vector3(rng.Next(200, 300), rng.Next(200, 300), 0);
            // Kept for the failure message, which names the kind of change that led to the
            // mismatch.
            int last = rng.Next(12);
            switch (last)
            {
                case 0: go.transform.position = new Vector3(rng.Next(150, 350), rng.Next(150, 350), 0); break;
                case 1: go.rectTransform!.sizeDelta = new Vector2(rng.Next(20, 200), rng.Next(20, 200)); break;
                case 2:
                    go.SetActive(!go.activeSelf);
                    // Hidden ones come back, so the storm does not end with nothing left to hit.
                    foreach (var hidden in boxes)
                        if (!hidden.IsDestroyed && !hidden.activeSelf && rng.Next(3) == 0) hidden.SetActive(true);
                    break;
                case 3: var img = go.GetComponent<Image>()!; img.enabled = !img.enabled; break;
                case 4: var target = go.GetComponent<Image>()!; target.raycastTarget = !target.raycastTarget; break;
                case 5: go.transform.SetSiblingIndex(rng.Next(4)); break;
                case 6: go.transform.localScale = new Vector3(rng.Next(1, 4) / 2f, rng.Next(1, 4) / 2f, 1); break;
                case 7:
                    // The new parent may be a descendant of the box being moved. The IsChildOf
                    // test skips that, as it would make a loop in the hierarchy. Three times in
                    // four the box stays where it is on screen and only its place in the order
                    // changes.
                    var other = boxes[rng.Next(boxes.Count)];
                    var to = rng.Next(3) == 0 ? m_canvas.transform : other.transform;
                    if (!to.IsChildOf(go.transform)) go.transform.SetParent(to, worldPositionStays: rng.Next(4) != 0);
                    break;
                case 8:
                    // The group is added the first time a box is picked for this and switched
                    // between blocking and not blocking after that.
                    var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
                    group.blocksRaycasts = !group.blocksRaycasts;
                    break;
                case 9: go.transform.localRotation = rng.Next(4) * 30f; break;
                case 10: go.rectTransform!.pivot = new Vector2(rng.Next(3) / 2f, rng.Next(3) / 2f); break;
                case 11:
                    // Only a box without children is destroyed, so no other box in the list goes
                    // with it. Otherwise a new box is added beneath this one, which keeps the list
                    // supplied.
                    if (rng.Next(3) == 0 && go.transform.childCount == 0) EngineObject.Destroy(go);
                    else boxes.Add(Box("n" + frame, new(rng.Next(150, 350), rng.Next(150, 350)), new(rng.Next(40, 200), rng.Next(40, 200)), go.transform));
                    break;
            }
            // Destruction takes effect at the end of the frame: the second frame sees it, with the pointer still.
            m_host.RunFrames(2);
            // Looks from scratch at the same point. If neither look finds anything, both are null
            // and that counts as a match.
            var fresh = EventSystem.Raycast(runtime, pointer).gameObject;
            var seen = EventSystem.current!.Pointer.pointerEnter;
            Assert.True(ReferenceEquals(fresh, seen), $"frame {frame} (change {last}): the event system sees '{seen?.name}', a fresh look finds '{fresh?.name}'");
            if (!ReferenceEquals(fresh, previous)) turns++;
            previous = fresh;

        }
        // What lies under the pointer really changes often in the storm, so the check has teeth.
        Assert.True(turns >= 25, $"only {turns} changes of what lies under the pointer");
    }
}
