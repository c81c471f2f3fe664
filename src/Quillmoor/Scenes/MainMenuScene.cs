namespace Quillmoor.Scenes;

/// <summary>
/// The "MainMenu" scene: the world map of this visit, and (once per run) the menu manager with
/// every menu: the title screen, the main menu with its panels, the in-level menu and the global
/// overlay.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    public const float MAP_BUTTON_SIZE = 128f;

    public string Name => MenuManager.MAIN_MENU_SCENE;

    // Managers wake only once the build returns, so the build places a bootstrap whose wake-up
    // prepares the player data and then builds the scene's contents.
    public void Build() => new GameObject("MainMenuBootstrap").AddComponent<MainMenuBootstrap>();

    public static void BuildContents()
    {
        CloudCurtain.Ensure();
        var data = DataManager.Instance;
        if (!data.loaded) data.Load();
        _ = LevelManager.Instance;
        if (Runtime.Current.Audio is not SilentAudio) _ = SoundManager.Instance;
        GameSettings.ApplyAnimationSpeed();

        BuildMap();
        EnsureMenus();
        new GameObject("MainMenuStarter").AddComponent<MainMenuStarter>();
    }

    /// <summary>The menu manager with this game's menu templates; missing menus are made (a run that began in a level has only the level's).</summary>
    public static void EnsureMenus()
    {
        if (!MenuManager.Exists)
        {
            var go = new GameObject("MenuManager", ui: false, active: false);
            var manager = go.AddComponent<MenuManager>();
            SetTemplates(manager);
            go.AddComponent<MenuKeys>();
            go.SetActive(true);
            return;
        }
        var existing = MenuManager.Instance;
        SetTemplates(existing);
        if (existing.GetComponent<MenuKeys>() is null) existing.gameObject.AddComponent<MenuKeys>();
        existing.CreateMissingMenus();
    }

    private static void SetTemplates(MenuManager manager)
    {
        manager.mainMenu ??= MainMenuFactory.CreateMainMenu;
        manager.gameMenu ??= GameMenuFactory.CreateGameMenu;
        manager.globalMenu ??= MainMenuFactory.CreateGlobalMenu;
        manager.startMenu ??= MainMenuFactory.CreateStartMenu;
        manager.arenaMenu ??= ArenaScene.CreateArenaMenu;
    }

    /// <summary>The scrolling map with its level buttons and clouds, laid out from the content's map file.</summary>
    public static WorldMap BuildMap()
    {
        var layout = WorldMapLayout.Load(Runtime.Current.Content);
        foreach (var error in layout.errors) LogHelper.LogError(error);

        var canvas = MenuWidgets.SceneCanvas("MapCanvas", 0);
        // Shown by the main menu when it opens (under the title the map is not drawn at all).
        if (MainMenu.Instance is not { } open || !open.gameObject.activeInHierarchy) canvas.gameObject.SetActive(false);
        var view = MenuWidgets.Stretch("WorldMap", canvas);
        BattleLook.AddImage(view, new Color(0.36f, 0.62f, 0.30f), raycast: true);
        var content = new GameObject("Content", ui: true, active: true, parent: view).rectTransform!;
        content.anchorMin = new Vector2(0.5f, 0f);
        content.anchorMax = new Vector2(0.5f, 0f);
        content.pivot = new Vector2(0.5f, 0f);
        content.sizeDelta = new Vector2(layout.width, layout.height);
        content.anchoredPosition = Vector2.Zero;
        var picture = MenuWidgets.Stretch("MapPicture", content);
        BattleLook.AddImage(picture, Color.white).sprite = GameArt.WorldMapLong;

        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollMovementType.Clamped;
        scroll.scrollSensitivity = 220f;
        var map = view.gameObject.AddComponent<WorldMap>();
        map.scrollRect = scroll;
        map.worldMap = content.gameObject;

        var final = layout.levels.Find(l => l.levelIndex == ConstantHelper.FINAL_LEVEL_INDEX);
        if (final is not null)
        {
            var gold = BattleLook.Rect("FinalDamage", content, new Vector2(final.x, final.y - 120f), new Vector2(400f, 60f));
            gold.anchorMin = gold.anchorMax = new Vector2(0.5f, 0f);
            map.goldAmountText = BattleLook.AddText(gold, "", 40, new Color(1f, 0.86f, 0.3f));
        }

        var levelsRt = MenuWidgets.Stretch("LevelSelectPanel", content);
        var panel = levelsRt.gameObject.AddComponent<LevelSelectPanel>();
        panel.levelContainer = levelsRt;
        panel.levelButtonTemplate = CreateLevelButton;
        panel.list.AddRange(layout.levels);
        panel.cloudMap = parent => CreateCloudLayer(parent, layout.clouds);
        panel.Build();
        return map;
    }

    private static LevelSelectUI CreateLevelButton(Transform parent)
    {
        var rt = BattleLook.Rect("Level", parent, Vector2.Zero, new Vector2(MAP_BUTTON_SIZE, MAP_BUTTON_SIZE));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        var image = BattleLook.AddImage(rt, Color.white, raycast: true);
        var ui = rt.gameObject.AddComponent<LevelSelectUI>();
        ui.buttonImage = image;
        ui.sprite_base = GameArt.LevelButton(LevelButtonLook.Locked);
        ui.sprite_current = GameArt.LevelButton(LevelButtonLook.Current);
        ui.sprite_star0 = GameArt.LevelButton(LevelButtonLook.Open);
        ui.sprite_star1 = ui.sprite_star2 = ui.sprite_star3 = GameArt.LevelButton(LevelButtonLook.Cleared);
        image.sprite = ui.sprite_base;
        ui.levelText = BattleLook.AddText(BattleLook.Rect("Number", rt, new Vector2(0f, 2f), new Vector2(110f, 70f)), "", 48, Color.white);
        ui.starOn = GameArt.StarIcon;
        ui.starOff = GameArt.StarEmptyIcon;
        ui.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = BattleLook.Rect("Star" + i, rt, new Vector2((i - 1) * 40f, -62f + (i == 1 ? -8f : 0f)), new Vector2(46f, 46f));
            ui.stars[i] = BattleLook.AddImage(star, Color.white);
            star.gameObject.SetActive(false);
        }
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = ui.OnPress;
        ui.button = button;
        return ui;
    }

    private static CloudMap CreateCloudLayer(Transform parent, List<CloudUIInfo> clouds)
    {
        var rt = MenuWidgets.Stretch("CloudMap", parent);
        var layer = rt.gameObject.AddComponent<CloudMap>();
        layer.cloudTemplate = CreateCloud;
        layer.listClouds.AddRange(clouds);
        layer.Build();
        return layer;
    }

    private static int s_cloudVariant;

    private static Cloud CreateCloud(Transform parent)
    {
        var rt = BattleLook.Rect("Cloud", parent, Vector2.Zero, new Vector2(720f, 360f));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        // Clouds take the touches meant for what they cover: a level under them is not yet reachable.
        BattleLook.AddImage(rt, Color.white, raycast: true).sprite = GameArt.Cloud(s_cloudVariant++);
        var cloud = rt.gameObject.AddComponent<Cloud>();
        var controller = CloudAnimation;
        cloud.animator = rt.gameObject.AddComponent<Animator>();
        cloud.animator.runtimeAnimatorController = controller;
        return cloud;
    }

    private static AnimatorController CloudAnimation
    {
        get
        {
            var controller = new AnimatorController("Cloud");
            controller.AddState("idle", 1f, loop: true).Curve(AnimatedProperty.Alpha, AnimationCurve.Constant(1f));
            controller.AddState(Cloud.DISMISS_STATE, 0.9f)
                .Curve(AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 1f, 1f, 0f))
                .Curve(AnimatedProperty.ScaleXY, AnimationCurve.EaseInOut(0f, 1f, 1f, 1.35f));
            controller.defaultState = controller.GetState("idle");
            return controller;
        }
    }
}

public sealed class MainMenuBootstrap : Behaviour
{
    protected override void Awake() => MainMenuScene.BuildContents();
}

/// <summary>Opens the curtain once the main menu scene has started, and brings the map's panels up to date.</summary>
public sealed class MainMenuStarter : Behaviour
{
    protected override void Start()
    {
        CloudCurtain.Open();
        if (MainMenu.Instance is { } menu && menu.gameObject.activeInHierarchy) menu.RefreshTopPanel();
    }
}
