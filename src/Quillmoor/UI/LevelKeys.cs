namespace Quillmoor.UI;

/// <summary>
/// The keyboard in a level, so that nobody needs a mouse to play: Escape opens the pause menu and
/// closes it (on an end panel it is back, the same as OK); on a panel the arrow keys move between
/// its buttons and Enter presses the one marked; on the board the arrow keys move a cursor, Enter
/// picks the piece under it, and an arrow then swaps that piece with its neighbour that way. The
/// swap goes through the same gesture as a drag, so the board refuses it exactly as it would a
/// drag (not the player's turn, the board still moving, a paused game).
/// </summary>
public sealed class LevelKeys : Behaviour
{
    public const float CURSOR_SIZE = 1.12f;
    public const int CURSOR_SORTING_ORDER = 30;
    public static readonly Color CURSOR_COLOR = new(1f, 1f, 1f, 0.9f);
    public static readonly Color PICKED_COLOR = new(1f, 0.82f, 0.2f, 1f);

    private SpriteRenderer? m_cursor;
    private int m_x = -1, m_y = -1;
    private bool m_picked;
    private MessagePanel? m_panel;
    private PressButton? m_focus;

    /// <summary>The board cell the cursor is on; (-1, -1) before the keyboard was used.</summary>
    public (int x, int y) Cursor => (m_x, m_y);

    public bool Picked => m_picked;

    /// <summary>The button Enter presses on the open panel; null when no panel is open.</summary>
    public PressButton? Focus => m_focus;

    protected override void Update()
    {
        var input = Runtime.Input;
        bool back = input.GetKeyDown(KeyCode.Escape);
        bool enter = input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KeypadEnter);
        int dx = (input.GetKeyDown(KeyCode.Right) ? 1 : 0) - (input.GetKeyDown(KeyCode.Left) ? 1 : 0);
        int dy = (input.GetKeyDown(KeyCode.Up) ? 1 : 0) - (input.GetKeyDown(KeyCode.Down) ? 1 : 0);
        // The pointer takes over from the keyboard: the cursor steps aside.
        if (input.PointerPressedThisFrame) HideCursor();

        var panel = OpenPanel();
        if (!ReferenceEquals(panel, m_panel)) FocusPanel(panel);
        if (!back && !enter && dx == 0 && dy == 0) return;

        // A question asked over the level (give up?) is the menus' to answer.
        var menus = MenuKeys.Live;
        // So is a reward reel over the end panel: Escape skips it, and no key reaches the panel under it.
        if (FindObjectOfType<RewardReelPlayer>() is not null)
        {
            if (menus is not null && menus.HandledFrame == Runtime.FrameCount) return;
            if (back) MenuKeys.Back();
            menus?.MarkHandled();
            return;
        }
        if (GlobalMenu.Instance?.generalMessagePanel is { opened: true })
        {
            if (menus is null)
            {
                if (back) MenuKeys.Back();
                else if (enter) MenuKeys.Enter();
            }
            return;
        }
        if (menus is not null && menus.HandledFrame == Runtime.FrameCount) return;
        // Whatever the level does with the key, the menus must not do it again this frame.
        menus?.MarkHandled();

        if (back ? TutorialKeys.Back() : enter && TutorialKeys.Enter()) return;
        if (panel is not null)
        {
            PanelKeys(panel, back, enter, dx != 0 ? dx : -dy);
            return;
        }
        if (back)
        {
            if (m_picked) Pick(false);
            else if (GameMenu.Instance?.pausePanel is { } pause) pause.Pause();
            return;
        }
        BoardKeys(enter, dx, dy);
    }

    /// <summary>The level's panel in front: the pause menu or an end panel; null when play shows.</summary>
    private static MessagePanel? OpenPanel()
    {
        var menu = GameMenu.Instance;
        if (menu is null) return null;
        if (menu.pausePanel is { opened: true } pause) return pause;
        if (menu.winPanel is { opened: true } win) return win;
        if (menu.losePanel is { opened: true } lose) return lose;
        if (menu.arenaMessagePanel is { opened: true } arena) return arena;
        return null;
    }

    // ---- panels ----

    private void FocusPanel(MessagePanel? panel)
    {
        m_panel = panel;
        SetFocus(null);
        if (panel is null) return;
        var buttons = Buttons(panel);
        // Going on is where the focus starts: OK on an end panel, Resume on the pause menu.
        SetFocus(buttons.Find(b => b.gameObject.name is "Ok" or "Resume") ?? (buttons.Count > 0 ? buttons[0] : null));
    }

    /// <summary>The panel's live buttons, left to right and top to bottom.</summary>
    private static List<PressButton> Buttons(MessagePanel panel)
    {
        var list = panel.GetComponentsInChildren<PressButton>(includeInactive: false);
        list.RemoveAll(b => !b.isActiveAndEnabled);
        list.Sort((a, b) =>
        {
            var pa = a.transform.position;
            var pb = b.transform.position;
            if (MathF.Abs(pa.Y - pb.Y) > 1f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return list;
    }

    private void PanelKeys(MessagePanel panel, bool back, bool enter, int step)
    {
        if (back)
        {
            if (panel is PauseMenuPanel pause) pause.Resume();
            else Buttons(panel).Find(b => b.gameObject.name == "Ok")?.Press();
            return;
        }
        var buttons = Buttons(panel);
        if (buttons.Count == 0) return;
        if (m_focus is null || !buttons.Contains(m_focus)) SetFocus(buttons[0]);
        if (step != 0)
        {
            int i = buttons.IndexOf(m_focus!);
            SetFocus(buttons[(i + step + buttons.Count) % buttons.Count]);
        }
        if (enter) m_focus?.Press();
    }

    private void SetFocus(PressButton? button)
    {
        if (ReferenceEquals(m_focus, button)) return;
        if (m_focus is not null && !m_focus.IsDestroyed) m_focus.SetFocused(false);
        m_focus = button;
        button?.SetFocused(true);
    }

    // ---- the board ----

    private void BoardKeys(bool enter, int dx, int dy)
    {
        var board = GManager.Exists ? GManager.Instance.Board : null;
        if (board is null) return;
        if (m_x < 0)
        {
            // The first key only shows where the cursor is: the middle of the board.
            m_x = board.width / 2;
            m_y = board.height / 2;
            ShowCursor(board);
            return;
        }
        ShowCursor(board);
        if (enter)
        {
            Pick(!m_picked && board.AllGamePieces[m_x, m_y] is not null);
            return;
        }
        if (dx != 0 && dy != 0) dy = 0;
        int x = Math.Clamp(m_x + dx, 0, board.width - 1), y = Math.Clamp(m_y + dy, 0, board.height - 1);
        if (x == m_x && y == m_y) return;
        if (m_picked)
        {
            var from = board.AllTiles[m_x, m_y];
            var to = board.AllTiles[x, y];
            Pick(false);
            if (from is null || to is null) return;
            board.ClickTile(from);
            board.DragToTile(to);
            board.ReleaseTile();
        }
        m_x = x;
        m_y = y;
        ShowCursor(board);
    }

    private void Pick(bool picked)
    {
        m_picked = picked;
        if (m_cursor is not null) m_cursor.color = picked ? PICKED_COLOR : CURSOR_COLOR;
    }

    private void ShowCursor(Board board)
    {
        if (m_cursor is null)
        {
            var go = new GameObject("KeyboardCursor");
            go.transform.SetParent(board.transform, false);
            m_cursor = go.AddComponent<SpriteRenderer>();
            m_cursor.sprite = GameArt.Ring;
            m_cursor.size = new Vector2(CURSOR_SIZE, CURSOR_SIZE);
            m_cursor.sortingOrder = CURSOR_SORTING_ORDER;
            m_cursor.color = m_picked ? PICKED_COLOR : CURSOR_COLOR;
        }
        m_cursor.gameObject.SetActive(true);
        m_cursor.transform.position = new Vector3(m_x, m_y, -0.5f);
    }

    private void HideCursor()
    {
        if (m_picked) Pick(false);
        if (m_cursor is not null) m_cursor.gameObject.SetActive(false);
    }
}
