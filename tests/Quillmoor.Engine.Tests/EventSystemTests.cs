using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>Writes every pointer event it gets into a shared log as "Kind(name)".</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public List<string> log = new();
    public void OnPointerDown(PointerEventData e) => log.Add($"Down({name})");
    public void OnPointerUp(PointerEventData e) => log.Add($"Up({name})");
    public void OnPointerClick(PointerEventData e) => log.Add($"Click({name})");
    public void OnPointerEnter(PointerEventData e) => log.Add($"Enter({name})");
    public void OnPointerExit(PointerEventData e) => log.Add($"Exit({name})");
}

public sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> log = new();
    public void OnBeginDrag(PointerEventData e) => log.Add("BeginDrag");
    public void OnDrag(PointerEventData e) => log.Add("Drag");
    public void OnEndDrag(PointerEventData e) => log.Add("EndDrag");
}

public class EventSystemTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1);
    private readonly List<string> m_log = new();
    private readonly Canvas m_canvas;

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
        var go = new GameObject(name, ui: true, parent: parent ?? m_canvas.transform);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        // Position by world point so nesting does not change where it is.
        go.transform.position = new Vector3(centre, 0);
        go.AddComponent<Image>();
        if (record) go.AddComponent<Recorder>().log = m_log;
        return go;
    }

    private GameObject Tile(string name, Vector2 world, int order = 0, float z = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(world, z);
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        go.AddComponent<SpriteRenderer>().sortingOrder = order;
        go.AddComponent<Recorder>().log = m_log;
        return go;
    }

    private void Camera()
    {
        var cam = new GameObject("cam") { tag = Quillmoor.Engine.Camera.MainCameraTag };
        cam.AddComponent<Camera>().orthographicSize = 9.6f; // 100 px per unit, (0,0) at (540,960)
    }

    private static Vector2 Screen(float wx, float wy) => new(540 + wx * 100, 960 + wy * 100);

    [Fact]
    public void Press_A_move_over_B_then_C_release_over_C()
    {
        Box("A", new(200, 200), new(100, 100));
        Box("B", new(400, 200), new(100, 100));
        Box("C", new(600, 200), new(100, 100));
        m_host.PointerMove(new(200, 200));
        m_log.Clear();
        m_host.PointerDown(new(200, 200));
        m_host.PointerMove(new(400, 200));
        m_host.PointerMove(new(600, 200));
        m_host.PointerUp(new(600, 200));
        Assert.Equal(new[] { "Down(A)", "Exit(A)", "Enter(B)", "Exit(B)", "Enter(C)", "Up(A)" }, m_log);
    }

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

        m_log.Clear();
        m_host.PointerMove(new(900, 900));
        group.blocksRaycasts = false;
        m_log.Clear();
        m_host.PointerDown(new(300, 300));
        m_host.PointerUp(new(300, 300));
        Assert.Equal(new[] { "Enter(below)", "Down(below)", "Up(below)", "Click(below)" }, m_log);
    }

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
        Box("under", new(300, 300), new(200, 200)).transform.SetAsFirstSibling();
        top.GetComponent<Image>()!.raycastTarget = false;
        m_host.PointerDown(new(300, 300));
        m_host.PointerUp(new(300, 300));
        top.GetComponent<Image>()!.raycastTarget = true;
        top.SetActive(false);
        m_host.PointerDown(new(300, 300));
        Assert.Equal(new[] { "Enter(under)", "Down(under)", "Up(under)", "Click(under)", "Down(under)" }, m_log);
    }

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

    [Fact]
    public void UI_over_the_world_takes_the_press()
    {
        Camera();
        Tile("tile", new(0, 0));
        Box("panel", Screen(0, 0), new(100, 100));
        m_host.PointerDown(Screen(0, 0));
        Assert.Equal(new[] { "Enter(panel)", "Down(panel)" }, m_log);
    }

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
        m_host.Step();
        m_host.PointerUp(new(200, 200));
        Assert.Equal(new[] { "Enter(A)", "Down(A)" }, m_log);
    }
}
