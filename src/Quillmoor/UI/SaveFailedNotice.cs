namespace Quillmoor.UI;

/// <summary>
/// Tells the player, over whatever scene is showing, that their progress did not reach the disk
/// (a full or read-only disk, a folder where a save file should be). It survives scene loads and
/// watches the data manager's failure count, so every failed save is told, however it was
/// started; the next save tries again by itself, and a save that succeeds closes the notice.
/// </summary>
public sealed class SaveFailedNotice : Behaviour
{
    public const string OBJECT_NAME = "SaveFailedNotice";
    public const int SORTING_ORDER = 90;

    public GameObject? panel;
    public Text? messageText;

    /// <summary>The failures already told; a higher count on the data manager is news.</summary>
    private int m_shown;

    public bool IsShown => panel is not null && panel.activeSelf;

    /// <summary>The notice of this run, made on first use.</summary>
    public static SaveFailedNotice Ensure()
    {
        var existing = FindObjectOfType<SaveFailedNotice>(includeInactive: true);
        if (existing is not null) return existing;
        var root = new GameObject(OBJECT_NAME, ui: true, active: false);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var notice = root.AddComponent<SaveFailedNotice>();

        var panelRt = BattleLook.Rect("Panel", root.transform, new Vector2(0f, 560f), new Vector2(960f, 420f), active: false);
        var parchment = BattleLook.AddImage(panelRt, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        var header = BattleLook.Rect("Header", panelRt, new Vector2(0f, 150f), new Vector2(760f, 90f));
        BattleLook.AddImage(header, Palette.UI_INK);
        BattleLook.AddText(BattleLook.Rect("Title", header, Vector2.Zero, new Vector2(740f, 90f)), "Not saved", 48, Color.white);
        notice.messageText = BattleLook.AddText(BattleLook.Rect("Message", panelRt, new Vector2(0f, -20f), new Vector2(820f, 230f)), "", 38, Palette.UI_INK);
        notice.messageText.wrap = true;

        var ok = BattleLook.Rect("OK", panelRt, new Vector2(0f, -160f), new Vector2(240f, 90f));
        var face = BattleLook.AddImage(ok, Color.white, raycast: true);
        face.sprite = GameArt.Button(ButtonColor.Blue);
        face.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Label", ok, new Vector2(0f, 4f), new Vector2(240f, 80f)), "OK", 40, Color.white);
        var button = ok.gameObject.AddComponent<PressButton>();
        button.onClick = notice.Close;
        button.pressedSprite = GameArt.Button(ButtonColor.Blue, ButtonLook.Pressed);

        notice.panel = panelRt.gameObject;
        EngineObject.DontDestroyOnLoad(root);
        root.SetActive(true);
        return notice;
    }

    protected override void Start()
    {
        // Failures from before the notice existed are news too: the count starts at zero.
        m_shown = 0;
    }

    protected override void Update()
    {
        if (!DataManager.Exists) return;
        var data = DataManager.Instance;
        if (data.saveFailureCount != m_shown)
        {
            m_shown = data.saveFailureCount;
            if (data.lastSaveFailure is { } reason) Show(DataManager.SaveFailedMessage(reason));
        }
        else if (IsShown && data.lastSaveFailure is null)
        {
            // A later save reached the disk: the warning no longer holds.
            Close();
        }
    }

    public void Show(string message)
    {
        if (messageText is not null) messageText.text = message;
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);
}
