namespace Quillmoor.UI;

/// <summary>The report an earlier run left when it failed, as the platform keeps it.</summary>
public interface IPreviousCrash
{
    /// <summary>The folder of the report nobody has been told of yet, or null.</summary>
    string? ReportFolder { get; }

    /// <summary>Shows a report's folder in the desktop's file manager; false when it could not.</summary>
    bool OpenFolder(string folder);

    /// <summary>The player has been told: the report is not offered again.</summary>
    void Acknowledge();
}

/// <summary>
/// Tells the player once, over the first screen, that the game closed unexpectedly last time and
/// where the report is, with a button that opens its folder. Nothing is sent anywhere: the player
/// decides whether to pass the report on.
/// </summary>
public sealed class CrashNotice : Behaviour
{
    public const string OBJECT_NAME = "CrashNotice";
    public const int SORTING_ORDER = 95;

    /// <summary>The brown ink of the game's parchment panels.</summary>
    private static readonly Color s_ink = new(0.30f, 0.18f, 0.09f);

    public GameObject? panel;
    public Text? messageText;

    /// <summary>The report the notice speaks of.</summary>
    public string? reportFolder;

    public bool IsShown => panel is not null && panel.activeSelf;

    public static string Message(string folder) =>
        $"Quillmoor closed unexpectedly last time. A report is in {folder}.";

    /// <summary>
    /// Shows the notice when the platform holds a report not yet told, and marks it told, so it is
    /// said once however many scenes load; does nothing otherwise.
    /// </summary>
    public static CrashNotice? ShowIfAny()
    {
        if (Runtime.Current.GetService<IPreviousCrash>() is not { ReportFolder: { } folder } crash) return null;
        var notice = FindObjectOfType<CrashNotice>(includeInactive: true) ?? Create();
        notice.reportFolder = folder;
        notice.Show(Message(folder));
        crash.Acknowledge();
        return notice;
    }

    private static CrashNotice Create()
    {
        var root = new GameObject(OBJECT_NAME, ui: true, active: false);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var notice = root.AddComponent<CrashNotice>();

        // A full-screen shade keeps touches from the screen below until the notice is closed.
        var shade = BattleLook.Rect("Shade", root.transform, Vector2.Zero, new Vector2(4000f, 4000f));
        BattleLook.AddImage(shade, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        var panelRt = BattleLook.Rect("Panel", shade, new Vector2(0f, 200f), new Vector2(960f, 560f));
        var parchment = BattleLook.AddImage(panelRt, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        var header = BattleLook.Rect("Header", panelRt, new Vector2(0f, 220f), new Vector2(760f, 90f));
        BattleLook.AddImage(header, s_ink);
        BattleLook.AddText(BattleLook.Rect("Title", header, Vector2.Zero, new Vector2(740f, 90f)), "Sorry!", 48, Color.white);
        notice.messageText = BattleLook.AddText(BattleLook.Rect("Message", panelRt, new Vector2(0f, 20f), new Vector2(840f, 300f)), "", 36, s_ink);
        notice.messageText.wrap = true;

        AddButton(panelRt, "Open", "Open folder", new Vector2(-200f, -200f), ButtonColor.Blue, notice.OpenFolder);
        AddButton(panelRt, "OK", "OK", new Vector2(200f, -200f), ButtonColor.Green, notice.Close);

        notice.panel = shade.gameObject;
        EngineObject.DontDestroyOnLoad(root);
        root.SetActive(true);
        return notice;
    }

    private static void AddButton(RectTransform parent, string name, string label, Vector2 position, ButtonColor color, Action onClick)
    {
        var rt = BattleLook.Rect(name, parent, position, new Vector2(340f, 100f));
        var face = BattleLook.AddImage(rt, Color.white, raycast: true);
        face.sprite = GameArt.Button(color);
        face.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Label", rt, new Vector2(0f, 4f), new Vector2(320f, 90f)), label, 40, Color.white);
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = onClick;
        button.pressedSprite = GameArt.Button(color, ButtonLook.Pressed);
    }

    public void Show(string message)
    {
        if (messageText is not null) messageText.text = message;
        panel?.SetActive(true);
    }

    public void OpenFolder()
    {
        if (reportFolder is not null) Runtime.Current.GetService<IPreviousCrash>()?.OpenFolder(reportFolder);
    }

    public void Close() => panel?.SetActive(false);
}
