/*
 * Builds the menu object trees in code and wires their buttons to the panels' own methods.
 * EnsureMenus gives the menu manager the two root builders as functions, so a menu is built only
 * when its function is called with a parent. A root builder stretches an object over that parent
 * and fills it; each panel starts as a panel and body pair from Panel and gets its parts through
 * helpers such as Label and Button. Parts that the panel has to reach later are stored in its
 * fields, while fixed captions are not.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The level's menus as templates: the in-level menu with its end panels and pause menu, and the
/// global menu with the dialog box. Each builds under the menu root it is given.
/// </summary>
public static class GameMenuFactory
{
    public static readonly Color InkColor = Palette.UI_INK;
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.65f);

    /// <summary>Makes sure the menus exist: the manager with the level's templates, and the in-level menu shown.</summary>
    public static void EnsureMenus()
    {
        if (!MenuManager.Exists)
        {
            // Made inactive and activated only after both templates are set, so the manager does
            // not wake without them.
            var go = new GameObject("MenuManager", ui: false, active: false);
            var created = go.AddComponent<MenuManager>();
            created.gameMenu = CreateGameMenu;
            created.globalMenu = CreateGlobalMenu;
            go.SetActive(true);
        }
        else
        {
            var manager = MenuManager.Instance;
            // Only gaps are filled, so a template that was set earlier stays in force and repeated
            // calls leave the templates as they are.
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
        // The panel is looked up at the press and not when the button is made, so a later change
        // of pausePanel is followed, and a missing panel makes the press do nothing.
        pause.gameObject.AddComponent<PressButton>().onClick = () => menu.pausePanel?.Pause();
        menu.pauseButton = pause.gameObject;
        return menu;
    }

    public static Menu CreateGlobalMenu(Transform parent)
    {
        var root = Stretch("GlobalMenu", parent);
        var menu = root.gameObject.AddComponent<GlobalMenu>();
        menu.generalMessagePanel = CreateGeneralMessagePanel(root);
        // The banner and the tutorial panel are handed over as builders and not built here, unlike
        // the dialog box above.
        menu.bannerTemplate = CollectionScreens.CreateBanner;
        menu.tutorialPanelTemplate = TutorialPanelFactory.Create;
        return menu;
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = new GameObject(name, ui: true, active: true, parent: parent).rectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>A level panel: the menus' pop-up panel with the level's darker dimming and slower slide.</summary>
    private static (T panel, RectTransform body) Panel<T>(string name, Transform parent, Vector2 size) where T : MessagePanel, new() =>
        MenuWidgets.Panel<T>(name, parent, size, travel: 1500f, moveSeconds: 0.4f, fadeSeconds: 0.3f, dim: DimColor);

    /// <summary>A label in ink on the parchment, or in <paramref name="color"/> on anything darker.</summary>
    private static Text Label(RectTransform parent, string name, string text, Vector2 pos, int size, float width = 700f, Color? color = null) =>
        BattleLook.AddText(BattleLook.Rect(name, parent, pos, new Vector2(width, size * 1.6f)), text, size, color ?? InkColor);

    /// <summary>
    /// The caption also picks the colour through ButtonColourOf: "Resume" comes out green, while a
    /// wording not listed there falls to blue, so rewording a button can recolour it. The height is
    /// fixed at 110; only the width varies.
    /// </summary>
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
        // Takes the same colour as the face, or the button would change colour while held down.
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
        // The caption spans -290 to 30 and the value 50 to 290, so the two fit side by side in the
        // 600 wide row. The row is returned with the value so the panel can show or hide both
        // parts at once.
        var gold = BattleLook.Rect("Gold", body, new Vector2(0f, y), new Vector2(600f, 90f));
        Label(gold, "GoldCaption", "Damage dealt", new Vector2(-130f, 0f), 36, 320f);
        return (gold.gameObject, Label(gold, "GoldValue", "0", new Vector2(170f, 0f), 56, 240f));
    }

    /// <summary>A group of a panel body's parts pinned to its top or bottom edge, so the body can grow or shrink between them.</summary>
    private static RectTransform Edge(RectTransform body, string name, bool top, float offset)
    {
        // The offset counts inwards from either edge, hence the minus sign at the top. The
        // rectangle has no height, so children are placed from a single line: in the win panel, an
        // offset of 95 and a child at -92 put the score caption 187 below the body's top edge.
        var rt = BattleLook.Rect(name, body, new Vector2(0f, top ? -offset : offset), new Vector2(body.sizeDelta.X, 0f));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, top ? 1f : 0f);
        return rt;
    }

    private static WinMessagePanel CreateWinPanel(Transform parent)
    {
        var (panel, body) = Panel<WinMessagePanel>("WinPanel", parent, new Vector2(860f, WinMessagePanel.FULL_HEIGHT));
        var top = Edge(body, "Top", top: true, 95f);
        panel.titleText = Label(top, "Title", WinMessagePanel.WIN_TITLE, Vector2.Zero, 80);
        Label(top, "ScoreCaption", "Score", new Vector2(0f, -92f), 36);
        panel.scoreText = Label(top, "Score", "0", new Vector2(0f, -155f), 70);
        panel.starImage = BattleLook.AddImage(BattleLook.Rect("Stars", top, new Vector2(0f, -265f), new Vector2(360f, 110f)), Color.white);
        // Rows with one, two and three stars are made ready for the panel to choose from; the
        // image itself starts on the row for zero.
        panel.starSprite1 = SharePicture.StarRow(1);
        panel.starSprite2 = SharePicture.StarRow(2);
        panel.starSprite3 = SharePicture.StarRow(3);
        panel.starImage.sprite = SharePicture.StarRow(0);
        // Three columns 260 apart with boxes 240 wide leave gaps of 20. The captions below repeat
        // the same x values, so a number and its caption have to be moved together.
        panel.starGainedText = Label(top, "StarGained", "0", new Vector2(-260f, -375f), 56, 240f);
        panel.energyGainedText = Label(top, "LifeGained", "0", new Vector2(0f, -375f), 56, 240f);
        panel.diamondGainedText = Label(top, "DiamondGained", "0", new Vector2(260f, -375f), 56, 240f);
        Label(top, "StarCaption", "Stars", new Vector2(-260f, -432f), 32, 240f);
        Label(top, "LifeCaption", "Hearts", new Vector2(0f, -432f), 32, 240f);
        Label(top, "DiamondCaption", "Diamonds", new Vector2(260f, -432f), 32, 240f);
        (panel.goldObject, panel.goldText) = DamageRow(top, -545f);
        // Where the share went is said on the panel, above the buttons.
        var bottom = Edge(body, "Bottom", top: false, 0f);
        panel.shareResultText = Label(bottom, "ShareResult", "", new Vector2(0f, 322f), 30, 780f);
        panel.shareResultText.wrap = true;
        panel.shareResultText.bestFit = true;
        panel.shareResultText.resizeTextMinSize = 24;
        panel.shareResultText.resizeTextMaxSize = 30;
        // Label makes a box 1.6 times the font size high, 48 units here. Wrapped text needs more,
        // so the height is raised to 72.
        panel.shareResultText.rectTransform.sizeDelta = new Vector2(780f, 72f);
        panel.shareButton = Button(bottom, "Share", "Share", new Vector2(-200f, 230f), panel.PressShare);
        panel.watchAdsBtn = Button(bottom, "Video", "Watch video", new Vector2(200f, 230f), panel.ClickWatchAds);
        // What the video pays, on the offer itself under its caption.
        var videoCaption = panel.watchAdsBtn.GetComponentInChildren<Text>(includeInactive: true)!;
        // The caption is made smaller and moved up to free the lower part of the button for a
        // second line.
        videoCaption.fontSize = 40;
        videoCaption.rectTransform.anchoredPosition = new Vector2(0f, 18f);
        videoCaption.rectTransform.sizeDelta = new Vector2(300f, 56f);
        // Added after the search for the caption, so that the button had just one Text to be found
        // then.
        BattleLook.AddText(BattleLook.Rect("Pays", panel.watchAdsBtn.rectTransform!, new Vector2(0f, -24f), new Vector2(290f, 40f)), "+1 heart or diamond", 26, Color.white);
        Button(bottom, "Ok", "OK", new Vector2(0f, 100f), panel.PressOk);
        return panel;
    }

    private static LoseMessagePanel CreateLosePanel(Transform parent)
    {
        var (panel, body) = Panel<LoseMessagePanel>("LosePanel", parent, new Vector2(860f, 620f));
        // With the body 620 high, the hint's middle lies 150 + 175 = 325 below the top and its box
        // ends at 385, while the buttons begin at 455, so 70 units stay free between them.
        var top = Edge(body, "Top", top: true, 150f);
        // Two lines at size 80 do not fit the 128 units Label would give, hence the height of 200.
        Label(top, "Title", "level\nfailed", Vector2.Zero, 80).rectTransform.sizeDelta = new Vector2(700f, 200f);
        // The middle says what happened and what a replay costs; the final level shows its damage there instead.
        panel.hintText = Label(top, "Hint", LoseMessagePanel.HINT, new Vector2(0f, -175f), 38, 760f);
        panel.hintText.rectTransform.sizeDelta = new Vector2(760f, 120f);
        // Longer notes (a practice game's) shrink to fit rather than spill over the buttons.
        panel.hintText.bestFit = true;
        panel.hintText.resizeTextMinSize = 26;
        panel.hintText.resizeTextMaxSize = 38;
        (panel.goldObject, panel.goldText) = DamageRow(top, -175f);
        var bottom = Edge(body, "Bottom", top: false, 0f);
        Button(bottom, "Replay", "Replay", new Vector2(-200f, 110f), panel.PressReplay);
        Button(bottom, "Ok", "OK", new Vector2(200f, 110f), panel.PressOk);
        return panel;
    }

    private static ArenaMessagePanel CreateArenaPanel(Transform parent)
    {
        var (panel, body) = Panel<ArenaMessagePanel>("ArenaPanel", parent, new Vector2(860f, 640f));
        // Both texts start empty and are kept in fields for the panel to fill. The parts sit
        // straight on the body, without Edge groups, so a change of its height needs new
        // positions.
        panel.titleText = Label(body, "Title", "", new Vector2(0f, 180f), 80);
        panel.contentText = Label(body, "Content", "", new Vector2(0f, 20f), 44);
        Button(body, "Ok", "OK", new Vector2(0f, -200f), panel.PressOk);
        return panel;
    }

    private static PauseMenuPanel CreatePausePanel(Transform parent)
    {
        var (panel, body) = Panel<PauseMenuPanel>("PausePanel", parent, new Vector2(760f, 620f));
        Label(body, "Title", "Paused", new Vector2(0f, 180f), 80);
        // The widths are the same so the two choices line up; their captions make them green and
        // red.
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
        // The text is stored both as an object and as a Text component, like the header and its
        // title, so a part can be hidden or reworded separately.
        panel.textContentObject = text.gameObject;
        panel.textContent = BattleLook.AddText(text, "", 44, Color.white);
        var container = BattleLook.Rect("ButtonContainer", body, new Vector2(0f, -407.5f), new Vector2(700f, 120f));
        panel.playButtonContainer = container.gameObject;
        // The button is a child of the container, so hiding the container takes the button with
        // it, while the close button hangs on the body and stays.
        panel.playButton = Button(container, "Play", "OK", Vector2.Zero, panel.PressPlay);
        panel.closeButton = Button(body, "Close", "X", new Vector2(360f, 420f), panel.ClickClose, 90f);
        return panel;
    }
}
