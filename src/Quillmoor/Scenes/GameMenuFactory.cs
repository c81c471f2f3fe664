namespace Quillmoor.Scenes;

/// <summary>
/// The level's menus as templates: the in-level menu with its end panels and pause menu, and the
/// global menu with the dialog box. Each builds under the menu root it is given.
/// </summary>
public static class GameMenuFactory
{
    public static readonly Color InkColor = new(0.30f, 0.18f, 0.09f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.65f);

    /// <summary>Makes sure the menus exist: the manager with the level's templates, and the in-level menu shown.</summary>
    public static void EnsureMenus()
    {
        if (!MenuManager.Exists)
        {
            var go = new GameObject("MenuManager", ui: false, active: false);
            var created = go.AddComponent<MenuManager>();
            created.gameMenu = CreateGameMenu;
            created.globalMenu = CreateGlobalMenu;
            go.SetActive(true);
        }
        else
        {
            var manager = MenuManager.Instance;
            manager.gameMenu ??= CreateGameMenu;
            manager.globalMenu ??= CreateGlobalMenu;
        }
        CloudCurtain.Ensure();
    }

    public static Menu CreateGameMenu(Transform parent)
    {
        var root = Stretch("GameMenu", parent);
        var menu = root.gameObject.AddComponent<GameMenu>();
        menu.winPanel = CreateWinPanel(root);
        menu.losePanel = CreateLosePanel(root);
        menu.arenaMessagePanel = CreateArenaPanel(root);
        menu.pausePanel = CreatePausePanel(root);
        var pause = BattleLook.Rect("PauseButton", root, new Vector2(470f, 930f), new Vector2(100f, 56f));
        BattleLook.AddImage(pause, InkColor, raycast: true);
        BattleLook.AddText(BattleLook.Rect("Label", pause, Vector2.Zero, new Vector2(100f, 56f)), "II", 36, Color.white);
        pause.gameObject.AddComponent<PressButton>().onClick = () => menu.pausePanel?.Pause();
        menu.pauseButton = pause.gameObject;
        return menu;
    }

    public static Menu CreateGlobalMenu(Transform parent)
    {
        var root = Stretch("GlobalMenu", parent);
        var menu = root.gameObject.AddComponent<GlobalMenu>();
        menu.generalMessagePanel = CreateGeneralMessagePanel(root);
        return menu;
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = new GameObject(name, ui: true, active: true, parent: parent).rectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>A panel's parts: the dimming layer, the body that slides in, and the panel component.</summary>
    private static (T panel, RectTransform body) Panel<T>(string name, Transform parent, Vector2 size) where T : MessagePanel, new()
    {
        var root = Stretch(name, parent);
        root.gameObject.SetActive(false);
        var faderRt = Stretch("Fader", root);
        BattleLook.AddImage(faderRt, DimColor, raycast: true);
        var group = faderRt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var fader = faderRt.gameObject.AddComponent<ScreenFader>();
        fader.solidAlpha = 1f;
        fader.timeToFade = 0.3f;
        var body = BattleLook.Rect("Body", root, Vector2.Zero, size);
        var parchment = BattleLook.AddImage(body, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        var mover = body.gameObject.AddComponent<RectXformMover>();
        mover.startPosition = new Vector3(0f, 1500f, 0f);
        mover.endPosition = new Vector3(0f, -1500f, 0f);
        mover.timeToMove = 0.4f;
        var panel = root.gameObject.AddComponent<T>();
        panel.fader = fader;
        panel.panelBody = body.gameObject;
        panel.mover = mover;
        root.gameObject.SetActive(true);
        return (panel, body);
    }

    /// <summary>A label in ink on the parchment, or in <paramref name="color"/> on anything darker.</summary>
    private static Text Label(RectTransform parent, string name, string text, Vector2 pos, int size, float width = 700f, Color? color = null) =>
        BattleLook.AddText(BattleLook.Rect(name, parent, pos, new Vector2(width, size * 1.6f)), text, size, color ?? InkColor);

    private static GameObject Button(RectTransform parent, string name, string caption, Vector2 pos, Action action, float width = 300f)
    {
        var rt = BattleLook.Rect(name, parent, pos, new Vector2(width, 110f));
        var face = BattleLook.AddImage(rt, Color.white, raycast: true);
        var colour = ButtonColourOf(caption);
        face.sprite = GameArt.Button(colour);
        face.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Label", rt, new Vector2(0f, 4f), new Vector2(width, 100f)), caption, 44, Color.white);
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = action;
        button.pressedSprite = GameArt.Button(colour, ButtonLook.Pressed);
        return rt.gameObject;
    }

    /// <summary>Going on is green, leaving is red, the rest blue, so a panel's choices read at a glance.</summary>
    private static ButtonColor ButtonColourOf(string caption) => caption switch
    {
        "OK" or "Resume" or "Replay" => ButtonColor.Green,
        "Give up" or "X" => ButtonColor.Red,
        _ => ButtonColor.Blue,
    };

    /// <summary>The final level's "Damage dealt" row of the end panels, at height <paramref name="y"/> on the body.</summary>
    private static (GameObject row, Text value) DamageRow(RectTransform body, float y)
    {
        var gold = BattleLook.Rect("Gold", body, new Vector2(0f, y), new Vector2(600f, 90f));
        Label(gold, "GoldCaption", "Damage dealt", new Vector2(-130f, 0f), 36, 320f);
        return (gold.gameObject, Label(gold, "GoldValue", "0", new Vector2(170f, 0f), 56, 240f));
    }

    private static WinMessagePanel CreateWinPanel(Transform parent)
    {
        var (panel, body) = Panel<WinMessagePanel>("WinPanel", parent, new Vector2(860f, 1000f));
        panel.titleText = Label(body, "Title", WinMessagePanel.WIN_TITLE, new Vector2(0f, 400f), 80);
        panel.scoreText = Label(body, "Score", "0", new Vector2(0f, 250f), 70);
        Label(body, "ScoreCaption", "Score", new Vector2(0f, 320f), 36);
        panel.starImage = BattleLook.AddImage(BattleLook.Rect("Stars", body, new Vector2(0f, 130f), new Vector2(360f, 110f)), Color.white);
        panel.starSprite1 = SharePicture.StarRow(1);
        panel.starSprite2 = SharePicture.StarRow(2);
        panel.starSprite3 = SharePicture.StarRow(3);
        panel.starImage.sprite = SharePicture.StarRow(0);
        panel.starGainedText = Label(body, "StarGained", "0", new Vector2(-260f, 0f), 56, 240f);
        panel.energyGainedText = Label(body, "LifeGained", "0", new Vector2(0f, 0f), 56, 240f);
        panel.diamondGainedText = Label(body, "DiamondGained", "0", new Vector2(260f, 0f), 56, 240f);
        Label(body, "StarCaption", "Stars", new Vector2(-260f, -60f), 32, 240f);
        Label(body, "LifeCaption", "Hearts", new Vector2(0f, -60f), 32, 240f);
        Label(body, "DiamondCaption", "Diamonds", new Vector2(260f, -60f), 32, 240f);
        (panel.goldObject, panel.goldText) = DamageRow(body, -150f);
        panel.shareButton = Button(body, "Share", "Share", new Vector2(-200f, -300f), panel.PressShare);
        panel.watchAdsBtn = Button(body, "Video", "Watch video", new Vector2(200f, -300f), panel.ClickWatchAds);
        Button(body, "Ok", "OK", new Vector2(0f, -430f), panel.PressOk);
        return panel;
    }

    private static LoseMessagePanel CreateLosePanel(Transform parent)
    {
        var (panel, body) = Panel<LoseMessagePanel>("LosePanel", parent, new Vector2(860f, 760f));
        Label(body, "Title", "level\nfailed", new Vector2(0f, 220f), 80);
        (panel.goldObject, panel.goldText) = DamageRow(body, 20f);
        Button(body, "Replay", "Replay", new Vector2(-200f, -250f), panel.PressReplay);
        Button(body, "Ok", "OK", new Vector2(200f, -250f), panel.PressOk);
        return panel;
    }

    private static ArenaMessagePanel CreateArenaPanel(Transform parent)
    {
        var (panel, body) = Panel<ArenaMessagePanel>("ArenaPanel", parent, new Vector2(860f, 640f));
        panel.titleText = Label(body, "Title", "", new Vector2(0f, 180f), 80);
        panel.contentText = Label(body, "Content", "", new Vector2(0f, 20f), 44);
        Button(body, "Ok", "OK", new Vector2(0f, -200f), panel.PressOk);
        return panel;
    }

    private static PauseMenuPanel CreatePausePanel(Transform parent)
    {
        var (panel, body) = Panel<PauseMenuPanel>("PausePanel", parent, new Vector2(760f, 620f));
        Label(body, "Title", "Paused", new Vector2(0f, 180f), 80);
        Button(body, "Resume", "Resume", new Vector2(0f, 10f), panel.Resume, 420f);
        Button(body, "GiveUp", "Give up", new Vector2(0f, -160f), panel.PressQuit, 420f);
        return panel;
    }

    private static GeneralMessagePanel CreateGeneralMessagePanel(Transform parent)
    {
        var (panel, body) = Panel<GeneralMessagePanel>("GeneralMessagePanel", parent, GeneralMessagePanel.NORMAL_BODY);
        var header = BattleLook.Rect("Header", body, new Vector2(0.25f, 405.5f), new Vector2(700f, 110f));
        BattleLook.AddImage(header, InkColor);
        panel.header = header.gameObject;
        panel.textTitle = Label(header, "Title", "", Vector2.Zero, 56, color: Color.white);
        var text = BattleLook.Rect("Text", body, Vector2.Zero, new Vector2(740f, 400f));
        panel.textContentObject = text.gameObject;
        panel.textContent = BattleLook.AddText(text, "", 44, Color.white);
        var container = BattleLook.Rect("ButtonContainer", body, new Vector2(0f, -407.5f), new Vector2(700f, 120f));
        panel.playButtonContainer = container.gameObject;
        panel.playButton = Button(container, "Play", "OK", new Vector2(-170f, 0f), panel.PressPlay);
        Button(body, "Close", "X", new Vector2(360f, 420f), panel.ClickClose, 90f);
        return panel;
    }
}
