/*
 * Builds menu trees in code: a public method makes a root under the given parent, adds the menu
 * component and hands it the widgets it works with. The main menu's end and settings panels are
 * built along with it, while the level select panel, credits, banner, loading overlay and other
 * templates are passed as methods and run only when called. Controls are wired to methods of the
 * component that owns them, so that component is made before its buttons and sliders. Siblings are
 * created or moved in drawing order, later ones covering earlier ones. PlayerGreeting fills its
 * title label when it is enabled.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The menu templates of the main menu scene: the title screen, the main menu with its top and
/// side bars and panels, and the global overlay with the credits. Each builds under the menu root.
/// </summary>
public static class MainMenuFactory
{
    /// <summary>
    /// Lines are broken by hand to fit the credits label, 820 wide and 760 high. Centred at y 20,
    /// that label reaches down to -360, just above the version line at -385, so a longer text needs
    /// the layout moved too.
    /// </summary>
    public const string CREDITS =
        "Quillmoor\n\n" +
        "Game design, code, pictures and music\nby the Quillmoor team\n\n" +
        "Every picture is drawn and every sound\nsynthesized by the game's own code.\n\n" +
        "Built with .NET, Raylib-cs and SkiaSharp\n\n" +
        "Thank you for playing!";

    /// <summary>
    /// The level count and the star price are written into the text, not read from the game's
    /// constants, so a change to either rule has to be repeated here.
    /// </summary>
    public const string END_TEXT =
        "You have beaten all fifty levels!\n\nThe castle of The Gold waits at the top\nof the map. Collect " +
        "150 stars to face it,\nand see how much damage you can deal.";

    public static Menu CreateStartMenu(Transform parent)
    {
        var root = MenuWidgets.Stretch("StartMenu", parent);
        // The stretched background takes pointer hits, so a press beside the buttons does not
        // reach anything lying beneath the title screen.
        BattleLook.AddImage(root, Color.white, raycast: true).sprite = GameArt.BoardBackground;
        var menu = root.gameObject.AddComponent<StartMenu>();
        var logo = BattleLook.Rect("Logo", root, new Vector2(0f, 460f), new Vector2(900f, 360f));
        BattleLook.AddImage(logo, Color.white).sprite = GameArt.Logo;
        var greeting = BattleLook.AddText(BattleLook.Rect("Greeting", root, new Vector2(0f, 150f), new Vector2(980f, 90f)), "", 52, Color.white);
        root.gameObject.AddComponent<PlayerGreeting>().label = greeting;
        var play = MenuWidgets.Button(root, "Play", "Play", new Vector2(0f, -330f), menu.PressPlayButton, ButtonColor.Green, 520f, 170f, 72);
        var credits = MenuWidgets.Button(root, "Credits", "Credits", new Vector2(0f, -540f), menu.PressCreditButton, ButtonColor.Blue, 400f, 120f);
        menu.playButton = play.gameObject;
        menu.creditButton = credits.gameObject;
        // Both buttons start hidden. The menu keeps their objects in playButton and creditButton,
        // and the title screen offers neither until they are activated through those references.
        play.gameObject.SetActive(false);
        credits.gameObject.SetActive(false);
        return menu;
    }

    public static Menu CreateMainMenu(Transform parent)
    {
        // The root stays inactive until the end of the method, so the menu and its panels do not
        // wake while their fields are still being filled. Activating it earlier would let wake-up
        // code meet missing panels.
        var root = MenuWidgets.Stretch("MainMenu", parent, active: false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var menu = root.gameObject.AddComponent<MainMenu>();
        menu.canvasGroup = group;
        menu.topPanel = CreateTopPanel(root);
        // Created after the top bar and before the panels, so it dims the bar but not the panels
        // that open over it.
        menu.fader = MenuWidgets.Fader(root, "MenuFader");
        // Only the method is stored: the menu supplies the parent and gets a new panel when it
        // calls this, unlike the end and settings panels, which exist from the start.
        menu.levelSelectPanelTemplate = CreateLevelSelectPanel;
        menu.endPanel = CreateEndPanel(root);
        menu.settingsPanel = CreateSettingsPanel(root);
        CollectionScreens.Attach(menu, root);
        // CreateLeftPanel asks the menu which sub-panels it has while it builds, so they must be
        // attached by now; one attached later would get no button.
        menu.leftPanel = CreateLeftPanel(root, menu);
        // The side bar and the cave sit with the top bar, under the dimming layer and the screens
        // of the panels, so an open treasure or shop screen covers them.
        menu.leftPanel.transform.SetSiblingIndex(menu.topPanel.transform.GetSiblingIndex() + 1);
        // With the top bar at index 0 and the fader at 1, the side bar moves to 1 and pushes the
        // fader to 2. The cave is then given index 2, between the side bar and the fader.
        CaveWidgets.Create(root, menu.leftPanel.transform.GetSiblingIndex() + 1);
        root.gameObject.SetActive(true);
        return menu;
    }

    public static Menu CreateGlobalMenu(Transform parent)
    {
        // Extends the overlay the level scene's factory builds, adding the templates below. The
        // cast throws if that factory returns another kind of menu.
        var menu = (GlobalMenu)GameMenuFactory.CreateGlobalMenu(parent);
        menu.creditPanelTemplate = CreateCreditPanel;
        menu.cardInfoPanelTemplate = CardInfoPanelFactory.Create;
        menu.bannerTemplate = CreateBanner;
        menu.loadingOverlayTemplate = CreateLoadingOverlay;
        menu.noConnectionIconTemplate = CreateNoConnectionIcon;
        menu.obtainedItemTemplate = CreateObtainedToken;
        return menu;
    }

    private static TopPanel CreateTopPanel(RectTransform root)
    {
        var bar = BattleLook.Rect("TopPanel", root, new Vector2(0f, 880f), new Vector2(1080f, 160f));
        var back = BattleLook.AddImage(bar, Color.white, raycast: true);
        back.sprite = GameArt.WoodPanel;
        back.sliced = true;
        // The group lets the whole bar be faded or closed to input as one, instead of widget by
        // widget.
        bar.gameObject.AddComponent<CanvasGroup>();
        var top = bar.gameObject.AddComponent<TopPanel>();
        top.starText = MenuWidgets.Counter(bar, "Stars", GameArt.StarIcon, new Vector2(-370f, 10f), 230f);
        top.lifeText = MenuWidgets.Counter(bar, "Hearts", GameArt.HeartIcon, new Vector2(-90f, 10f), 200f);
        top.lifeTimerText = BattleLook.AddText(BattleLook.Rect("HeartTimer", bar, new Vector2(-70f, -56f), new Vector2(220f, 44f)), "", 32, Color.white);
        top.diamondText = MenuWidgets.Counter(bar, "Diamonds", GameArt.DiamondIcon, new Vector2(190f, 10f), 230f);
        MenuWidgets.RoundButton(bar, "Settings", ButtonGlyph.Settings, new Vector2(440f, 0f), top.OpenSettings, ButtonColor.Blue, 120f);
        return top;
    }

    /// <summary>The side bar holds a button for each sub-panel this build has (and the arena, when its scene exists).</summary>
    private static LeftPanel CreateLeftPanel(RectTransform root, MainMenu menu)
    {
        var bar = BattleLook.Rect("LeftPanel", root, new Vector2(-455f, 300f), new Vector2(160f, 900f));
        bar.gameObject.AddComponent<CanvasGroup>();
        var left = bar.gameObject.AddComponent<LeftPanel>();
        // Height of the next button, lowered by 200 only when one is made, so a missing panel
        // leaves no gap. With all four panels the buttons sit at 360, 160, -40 and -240 and the
        // arena at -440; without Chests, Shop moves up to 160.
        float y = 360f;
        foreach (var (kind, glyph, caption) in new[]
        {
            (MenuPanel.BuilderPanel, ButtonGlyph.Info, "Cards"),
            (MenuPanel.TreasurePanel, ButtonGlyph.Plus, "Chests"),
            (MenuPanel.ShopPanel, ButtonGlyph.Plus, "Shop"),
            (MenuPanel.LeaderboardPanel, ButtonGlyph.Info, "Ranks"),
        })
        {
            if (!menu.HasSubPanel(kind)) continue;
            var panelKind = kind;
            var button = MenuWidgets.RoundButton(bar, caption, glyph, new Vector2(0f, y), () => left.Open(panelKind), ButtonColor.Orange, 130f);
            BattleLook.AddText(BattleLook.Rect("Caption", button.gameObject.rectTransform!, new Vector2(0f, -82f), new Vector2(170f, 44f)), caption, 32, Color.white);
            y -= 200f;
        }
        if (Runtime.Current.Scenes.IsRegistered(Constant.Scene.Arena))
        {
            // The button starts with an empty action because ButtonArena lives on the button's own
            // object, which exists only once the button is made. The real action replaces it on
            // the next line.
            var arena = MenuWidgets.RoundButton(bar, "Arena", ButtonGlyph.Play, new Vector2(0f, y), () => { }, ButtonColor.Purple, 130f);
            arena.onClick = arena.gameObject.AddComponent<ButtonArena>().PressArena;
            BattleLook.AddText(BattleLook.Rect("Caption", arena.gameObject.rectTransform!, new Vector2(0f, -82f), new Vector2(170f, 44f)), "Arena", 32, Color.white);
        }
        return left;
    }

    private static LevelSelectMessagePanel CreateLevelSelectPanel(Transform parent)
    {
        // No fader of its own is asked for, since the main menu holds one for its panels.
        var (panel, body) = MenuWidgets.Panel<LevelSelectMessagePanel>("LevelSelectPanel", parent, new Vector2(880f, 1060f), ownFader: false);
        panel.m_title = MenuWidgets.Label(body, "Title", "", new Vector2(0f, 420f), 72);
        panel.menuStar = BattleLook.AddImage(BattleLook.Rect("Stars", body, new Vector2(0f, 300f), new Vector2(360f, 110f)), Color.white);
        // The index matches the number passed to StarRow, 0 to 3, so the array needs at least four
        // slots and its order must be kept.
        for (int i = 0; i < 4; i++) panel.menuStarSprites[i] = SharePicture.StarRow(i);

        var preview = BattleLook.Rect("Preview", body, new Vector2(0f, 60f), new Vector2(820f, 420f));
        panel.previewContainer = preview.gameObject;
        MenuWidgets.Label(preview, "Caption", "Your opponents", new Vector2(0f, 170f), 40);
        // An empty holder for the opponents' cards, which are not built here: the panel makes them
        // from cardViewTemplate, with the opponent's side of the card look.
        var fan = BattleLook.Rect("Cards", preview, new Vector2(0f, 230f), new Vector2(10f, 10f));
        panel.container = fan;
        panel.cardViewTemplate = slot => CardFaceFactory.CreateFace(slot, isPlayer: false);

        // This lock, the normal lock below and the card preview share the same place and size.
        // Both locks start hidden, so whoever shows one must hide the preview, or they overlap.
        var finalLock = BattleLook.Rect("FinalLock", body, new Vector2(0f, 60f), new Vector2(820f, 420f), active: false);
        BattleLook.AddImage(BattleLook.Rect("Lock", finalLock, new Vector2(0f, 90f), new Vector2(160f, 160f)), Color.white).sprite = GameArt.LockIcon;
        panel.finalLockedText = MenuWidgets.Label(finalLock, "Text", "", new Vector2(0f, -70f), 48);
        panel.finalLevelInfoContainer = finalLock.gameObject;

        var normalLock = BattleLook.Rect("NormalLock", body, new Vector2(0f, 60f), new Vector2(820f, 420f), active: false);
        BattleLook.AddImage(BattleLook.Rect("Lock", normalLock, new Vector2(0f, 90f), new Vector2(160f, 160f)), Color.white).sprite = GameArt.LockIcon;
        panel.normalLockedText = MenuWidgets.Label(normalLock, "Text", "", new Vector2(0f, -70f), 44);
        panel.normalLevelLockInfoContainer = normalLock.gameObject;

        var play = BattleLook.Rect("PlayContainer", body, new Vector2(0f, -360f), new Vector2(820f, 220f));
        panel.playButtonContainer = play.gameObject;
        panel.playButton = MenuWidgets.Button(play, "Play", "Play", new Vector2(0f, 20f), panel.PressOk, ButtonColor.Green, 440f, 150f, 64);
        // A child of the button, so the heart that marks the cost moves and hides with it.
        var cost = BattleLook.Rect("Cost", panel.playButton.gameObject.rectTransform!, new Vector2(150f, 0f), new Vector2(70f, 70f));
        BattleLook.AddImage(cost, Color.white).sprite = GameArt.HeartIcon;
        // Sits in the play container beside the button, not inside it: the message can show while
        // the button is hidden, but it goes when the container does.
        panel.noHeartText = MenuWidgets.Label(play, "NoHeart", "No hearts left: a new one comes soon.", new Vector2(0f, -85f), 34);
        panel.noHeartText.gameObject.SetActive(false);
        MenuWidgets.CloseButton(body, panel.PressClose);
        return panel;
    }

    private static EndPanel CreateEndPanel(RectTransform root)
    {
        var (panel, body) = MenuWidgets.Panel<EndPanel>("EndPanel", root, new Vector2(880f, 900f), ownFader: false);
        MenuWidgets.Label(body, "Title", "Well done!", new Vector2(0f, 330f), 80);
        // The text is fixed, so the panel keeps no reference to it. The label spans y 250 to -170,
        // clear of the title at 330 and the button at -330.
        MenuWidgets.Label(body, "Text", END_TEXT, new Vector2(0f, 40f), 40, 800f, height: 420f);
        MenuWidgets.Button(body, "Ok", "OK", new Vector2(0f, -330f), panel.PressClose, ButtonColor.Green);
        return panel;
    }

    private static SettingsPanel CreateSettingsPanel(RectTransform root)
    {
        var (panel, body) = MenuWidgets.Panel<SettingsPanel>("SettingsPanel", root, new Vector2(900f, 1240f), ownFader: false);
        MenuWidgets.Label(body, "Title", "Settings", new Vector2(0f, 520f), 76);
        panel.playerNameText = MenuWidgets.Label(body, "Player", "", new Vector2(0f, 420f), 44);
        // The captions given to the rows are only starting texts; the panel holds the returned
        // labels so that it can rewrite them to match the actual settings.
        panel.soundText = Row(body, "Sound", "Sound: on", 290f, panel.ToggleSound);
        MenuWidgets.Label(body, "MusicCaption", "Music volume", new Vector2(0f, 170f), 40);
        panel.musicSlider = MenuWidgets.Bar(body, "Music", new Vector2(0f, 105f), new Vector2(680f, 64f), new Color(0.35f, 0.65f, 0.95f), interactable: true);
        // The slider reports its new value through this event, and the panel method receives it
        // directly; the effects slider works the same way.
        panel.musicSlider.onValueChanged.AddListener(panel.SetMusicVolume);
        MenuWidgets.Label(body, "EffectsCaption", "Effects volume", new Vector2(0f, 20f), 40);
        panel.effectsSlider = MenuWidgets.Bar(body, "Effects", new Vector2(0f, -45f), new Vector2(680f, 64f), new Color(0.95f, 0.62f, 0.25f), interactable: true);
        panel.effectsSlider.onValueChanged.AddListener(panel.SetEffectsVolume);
        panel.screenText = Row(body, "Screen", "Screen: window", -180f, panel.ToggleFullScreen);
        panel.speedText = Row(body, "Speed", "Speed: 1x", -320f, panel.NextSpeed);
        MenuWidgets.Button(body, "Done", "OK", new Vector2(0f, -490f), panel.PressClose, ButtonColor.Green);
        return panel;
    }

    private static Text Row(RectTransform body, string name, string caption, float y, Action action)
    {
        // Returns the button's label rather than the button. The search must include inactive
        // objects because the main menu is still switched off while its settings panel is built;
        // otherwise the result could be empty and the index would throw.
        var button = MenuWidgets.Button(body, name, caption, new Vector2(0f, y), action, ButtonColor.Blue, 600f, 110f, 44);
        return button.GetComponentsInChildren<Text>(includeInactive: true)[0];
    }

    private static CreditPanel CreateCreditPanel(Transform parent)
    {
        // Keeps the default fader setting, unlike the main menu's panels: this one belongs to the
        // global overlay and can't count on the main menu's fader.
        var (panel, body) = MenuWidgets.Panel<CreditPanel>("CreditPanel", parent, new Vector2(900f, 1200f));
        MenuWidgets.Label(body, "Title", "Credits", new Vector2(0f, 490f), 80);
        MenuWidgets.Label(body, "Text", CREDITS, new Vector2(0f, 20f), 40, 820f, height: 760f);
        // Players quote the version when they report a problem.
        MenuWidgets.Label(body, "Version", "Version " + Runtime.Current.Device.AppVersion, new Vector2(0f, -385f), 32);
        MenuWidgets.Button(body, "Ok", "OK", new Vector2(0f, -470f), panel.PressClose, ButtonColor.Green);
        return panel;
    }

    private static Text CreateBanner(Transform parent)
    {
        var rt = BattleLook.Rect("Banner", parent, new Vector2(0f, 300f), new Vector2(800f, 200f));
        BattleLook.AddImage(rt, Color.white).sprite = GameArt.Banner;
        // The caller gets the text, not the banner's root. Moving or removing the whole banner
        // means going through the text's parent, or the picture stays behind.
        return BattleLook.AddText(BattleLook.Rect("Text", rt, new Vector2(0f, 6f), new Vector2(700f, 120f)), "", 48, Color.white);
    }

    private static GameObject CreateLoadingOverlay(Transform parent)
    {
        var rt = MenuWidgets.Stretch("LoadingOverlay", parent);
        // The sheet takes pointer hits as well as dimming, so nothing under it can be pressed
        // during loading.
        BattleLook.AddImage(rt, MenuWidgets.Dim, raycast: true);
        var label = BattleLook.AddText(BattleLook.Rect("Text", rt, Vector2.Zero, new Vector2(700f, 100f)), LoadingText.BASE_TEXT, 56, Color.white);
        label.gameObject.AddComponent<LoadingText>().loadingText = label;
        var controller = new AnimatorController("LoadingOverlay");
        // Two states drive the alpha: "shown" loops at a constant 1, and the "end" trigger leads
        // from any state into a fade from 1 to 0. The fade does not destroy the overlay; removing
        // it is left to its holder.
        controller.AddState("shown", 1f, loop: true).Curve(AnimatedProperty.Alpha, AnimationCurve.Constant(1f));
        controller.AddState("end", 0.5f).Curve(AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 1f, 1f, 0f));
        controller.defaultState = controller.GetState("shown");
        controller.AddAnyStateTransition("end").OnTrigger("end");
        // Gives the alpha curves a single value to act on, so the sheet and its text fade
        // together.
        rt.gameObject.AddComponent<CanvasGroup>();
        rt.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
        return rt.gameObject;
    }

    private static GameObject CreateNoConnectionIcon(Transform parent)
    {
        // Placed near the right edge under the top bar: 130 wide around x 450, it ends at 515,
        // inside the 540 that is half of a 1080-wide canvas.
        var rt = BattleLook.Rect("NoConnection", parent, new Vector2(450f, 760f), new Vector2(130f, 90f));
        BattleLook.AddImage(rt, new Color(0.75f, 0.15f, 0.12f, 0.9f)).sprite = GameArt.CounterPill;
        BattleLook.AddText(BattleLook.Rect("Text", rt, Vector2.Zero, new Vector2(120f, 80f)), "offline", 28, Color.white);
        return rt.gameObject;
    }

    private static GameObject CreateObtainedToken(Transform parent, Sprite? icon, string caption)
    {
        var rt = BattleLook.Rect("Obtained", parent, new Vector2(0f, 0f), new Vector2(420f, 420f));
        // A reward without a picture of its own is shown as a diamond.
        BattleLook.AddImage(BattleLook.Rect("Icon", rt, new Vector2(0f, 60f), new Vector2(260f, 260f)), Color.white).sprite = icon ?? GameArt.DiamondIcon;
        BattleLook.AddText(BattleLook.Rect("Caption", rt, new Vector2(0f, -150f), new Vector2(420f, 80f)), caption, 48, Color.white);
        // The token removes itself after 1.5 seconds, so a caller may animate the returned object
        // but must not rely on it for longer.
        EngineObject.Destroy(rt.gameObject, 1.5f);
        return rt.gameObject;
    }
}

/// <summary>The title screen's greeting with the player's name.</summary>
public sealed class PlayerGreeting : Behaviour
{
    public Text? label;

    /// <summary>
    /// Runs at each enabling, so a name changed while the title was hidden appears the next time it
    /// is shown.
    /// </summary>
    protected override void OnEnable()
    {
        // Without a label or a data manager the text is left as it was. The label is assigned
        // after the component is added, so an enabling before that assignment greets nobody until
        // the next one.
        if (label is null || !DataManager.Exists) return;
        var name = DataManager.Instance.PlayerName;
        // A missing name clears the label, which avoids showing "Welcome, !" or a name from an
        // earlier showing.
        label.text = string.IsNullOrEmpty(name) ? "" : "Welcome, " + name + "!";
    }
}
