namespace Quillmoor.Scenes;

/// <summary>
/// A development scene, "Collection": a plain hub with the treasure screen, the deck builder and
/// the shop on a main menu of their own, and a button that plays a level with the deck. The
/// main menu scene holds the same screens; this one opens them without the map.
/// </summary>
public sealed class CollectionScene : ISceneBuilder
{
    public const string NAME = "Collection";

    /// <summary>The level the hub's play button starts.</summary>
    public const int PLAY_LEVEL = 1;

    public string Name => NAME;

    // The player data and the cards are needed by the menus' wake-up, so they are made first.
    public void Build() => new GameObject("CollectionSceneBootstrap").AddComponent<CollectionSceneBootstrap>();

    public static void BuildContents()
    {
        var data = DataManager.Instance;
        if (!data.loaded) data.Load();
        var decks = DeckManager.Instance;
        if (decks.mainDeck.Count == 0) decks.Init();
        _ = IAPManager.Instance;
        _ = HelperManager.Instance;
        if (Runtime.Current.Audio is not SilentAudio) _ = SoundManager.Instance;

        var cameraGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraGo.AddComponent<Camera>().backgroundColor = new Color(0.12f, 0.10f, 0.16f);

        GameMenuFactory.EnsureMenus();
        var manager = MenuManager.Instance;
        manager.mainMenu ??= CreateHubMenu;
        // Menus made by an earlier scene stay; the hub is added to them once.
        if (manager.MenuParent is { } parent && MainMenu.Instance is null) CreateHubMenu(parent).gameObject.SetActive(false);
        new GameObject("CollectionSceneStarter").AddComponent<CollectionSceneStarter>();
    }

    public static Menu CreateHubMenu(Transform parent)
    {
        var root = new GameObject("MainMenu", ui: true, parent: parent).rectTransform!;
        root.Stretch();
        var menu = root.gameObject.AddComponent<MainMenu>();
        var backdrop = BattleLook.Rect("Backdrop", root, Vector2.Zero, new Vector2(1080f, 1920f));
        BattleLook.AddImage(backdrop, Color.white).sprite = GameArt.BoardBackground;

        BattleLook.AddText(BattleLook.Rect("Title", root, new Vector2(0f, 760f), new Vector2(900f, 110f)), "Collection", 80, Color.white);
        var diamonds = HubCounter(root, GameArt.DiamondIcon, new Vector2(-330f, 880f));
        var hearts = HubCounter(root, GameArt.HeartIcon, new Vector2(0f, 880f));
        var boxes = HubCounter(root, GameArt.TreasureBox, new Vector2(330f, 880f));
        void Refresh()
        {
            var d = DataManager.Instance;
            diamonds.text = d.TotalDiamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
            hearts.text = d.TotalLife.ToString(System.Globalization.CultureInfo.InvariantCulture);
            boxes.text = d.Treasure.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        menu.TopPanelRefreshed += Refresh;
        Refresh();

        var builderGo = CollectionScreens.Button(root, "DeckBuilderButton", new Vector2(0f, 300f), new Vector2(560f, 150f), "Deck Builder", ButtonColor.Blue, () => { }, 60);
        var builderButton = builderGo.AddComponent<DeckBuilderButton>();
        builderButton.openBuilder = () => OpenSubPanel(menu, menu.builderPanel, () => menu.builderPanel!.ShowPanel(() => OnSubPanelHide(menu)));
        builderGo.GetComponent<PressButton>()!.onClick = builderButton.OnClick;

        var treasureGo = CollectionScreens.Button(root, "TreasureButton", new Vector2(0f, 100f), new Vector2(560f, 150f), "Treasure", ButtonColor.Purple, () => { }, 60);
        var treasureButton = treasureGo.AddComponent<TreasureButton>();
        treasureButton.openTreasure = () => OpenSubPanel(menu, menu.treasurePanel, () => menu.treasurePanel!.ShowPanel(menu.shopPanel, () => OnSubPanelHide(menu)));
        treasureGo.GetComponent<PressButton>()!.onClick = treasureButton.OnClick;

        CollectionScreens.Button(root, "ShopButton", new Vector2(0f, -100f), new Vector2(560f, 150f), "Shop", ButtonColor.Orange,
            () => OpenSubPanel(menu, menu.shopPanel, () => menu.shopPanel!.ShowPanel(() => OnSubPanelHide(menu))), 60);
        CollectionScreens.Button(root, "PlayButton", new Vector2(0f, -400f), new Vector2(560f, 170f), "Play level " + PLAY_LEVEL, ButtonColor.Green, PlayLevel, 60);

        CollectionScreens.Attach(menu, root);
        return menu;
    }

    private static Text HubCounter(Transform parent, Sprite icon, Vector2 at)
    {
        var pill = BattleLook.Rect("Counter", parent, at, new Vector2(280f, 90f));
        var back = BattleLook.AddImage(pill, Color.white);
        back.sprite = GameArt.CounterPill;
        back.sliced = true;
        BattleLook.AddImage(BattleLook.Rect("Icon", pill, new Vector2(-105f, 0f), new Vector2(84f, 84f)), Color.white).sprite = icon;
        return BattleLook.AddText(BattleLook.Rect("Value", pill, new Vector2(30f, 0f), new Vector2(190f, 76f)), "0", 50, Color.white);
    }

    private static void OpenSubPanel(MainMenu menu, MessagePanel? panel, Action show)
    {
        if (panel == null || panel.opened) return;
        show();
    }

    private static void OnSubPanelHide(MainMenu menu) => menu.RefreshTopPanel();

    /// <summary>Plays the hub's level with the deck as it stands; a deck with a free slot is filled first.</summary>
    public static void PlayLevel()
    {
        var decks = DeckManager.Instance;
        if (decks.IsDeckInvalid()) decks.RandomFillDeck();
        DataManager.Instance.SaveOffline();
        LevelManager.Instance.LoadLevel(PLAY_LEVEL);
    }
}

/// <summary>Makes the managers the hub needs and then builds it.</summary>
public sealed class CollectionSceneBootstrap : Behaviour
{
    protected override void Awake() => CollectionScene.BuildContents();
}

/// <summary>Opens the hub once the menus exist.</summary>
public sealed class CollectionSceneStarter : Behaviour
{
    private bool m_opened;

    protected override void Update()
    {
        if (m_opened || MainMenu.Instance is null) return;
        m_opened = true;
        Menu<MainMenu>.Open();
        MainMenu.Instance.RefreshTopPanel();
    }
}
