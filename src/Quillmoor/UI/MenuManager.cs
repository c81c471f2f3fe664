using System.Collections;

namespace Quillmoor.UI;

/// <summary>The main menu's sub-panels.</summary>
public enum MenuPanel
{
    None = 0,
    LevelSelectPanel = 1,
    BuilderPanel = 2,
    TreasurePanel = 3,
    ShopPanel = 4,
    LeaderboardPanel = 5,
    EndPanel = 6,
}

/// <summary>
/// Creates the full-screen menus once and keeps them for the whole run, shows one of them at a
/// time (plus the global menu over everything) and switches scenes behind the cloud curtain.
/// Menu templates are factories: each builds its menu under the given parent.
/// </summary>
public sealed class MenuManager : Singleton<MenuManager>, IShopReporter
{
    public const string MENU_PARENT_NAME = "Menus";
    public const string MAIN_MENU_SCENE = "MainMenu";

    // The five templates, in this order.
    public Func<Transform, Menu>? mainMenu;
    public Func<Transform, Menu>? gameMenu;
    public Func<Transform, Menu>? globalMenu;
    public Func<Transform, Menu>? startMenu;
    public Func<Transform, Menu>? arenaMenu;

    private Transform? m_menuParent;
    private readonly Stack<Menu> m_menuStack = new();

    /// <summary>The world map's last vertical scroll position, 0 (bottom) to 1 (top).</summary>
    public float worldMapScrollPosition;

    public MenuManager() => dontDestroy = true;

    public IReadOnlyCollection<Menu> MenuStack => m_menuStack;

    public Transform? MenuParent => m_menuParent;

    protected override void Start()
    {
        InitializeMenus();
        Menu<StartMenu>.Open();
    }

    public void InitializeMenus()
    {
        if (m_menuParent == null)
        {
            var root = new GameObject(MENU_PARENT_NAME, ui: true);
            // Menus draw over every scene's own canvases.
            root.AddComponent<Canvas>().sortingOrder = 50;
            root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
            root.AddComponent<CanvasResize>();
            m_menuParent = root.transform;
        }
        DontDestroyOnLoad(m_menuParent.gameObject);
        foreach (var template in new[] { mainMenu, gameMenu, globalMenu, startMenu, arenaMenu })
        {
            if (template is null) continue;
            var menu = template(m_menuParent);
            if (menu != null && !ReferenceEquals(menu, GlobalMenu.Instance)) menu.gameObject.SetActive(false);
        }
        KeepGlobalMenuOnTop();
    }

    /// <summary>
    /// Makes the menus whose templates were set after the first run (a run that began in a level
    /// and then reached the main menu); menus already made are kept.
    /// </summary>
    public void CreateMissingMenus()
    {
        if (m_menuParent == null) return;
        if (mainMenu is not null && MainMenu.Instance is null) Hide(mainMenu(m_menuParent));
        if (gameMenu is not null && GameMenu.Instance is null) Hide(gameMenu(m_menuParent));
        if (globalMenu is not null && GlobalMenu.Instance is null) globalMenu(m_menuParent);
        if (startMenu is not null && StartMenu.Instance is null) Hide(startMenu(m_menuParent));
        if (arenaMenu is not null && ArenaMenu.Instance is null) Hide(arenaMenu(m_menuParent));
        KeepGlobalMenuOnTop();

        static void Hide(Menu? menu)
        {
            if (menu != null) menu.gameObject.SetActive(false);
        }
    }

    // The overlay's dialogs and credits must draw over every full-screen menu, whatever order the templates came in.
    private static void KeepGlobalMenuOnTop()
    {
        if (GlobalMenu.Instance is { } global) global.transform.SetAsLastSibling();
    }

    public void OpenMenu(Menu? menuInstance)
    {
        if (menuInstance == null)
        {
            Debug.LogWarning("MenuManager openMenu ERROR: Invalid Menu");
            return;
        }
        if (m_menuStack.Count > 0 && !ReferenceEquals(menuInstance, GlobalMenu.Instance))
        {
            foreach (var menu in m_menuStack)
                if (menu != null) menu.gameObject.SetActive(false);
        }
        menuInstance.gameObject.SetActive(true);
        m_menuStack.Push(menuInstance);
    }

    public void CloseMenu()
    {
        if (m_menuStack.Count == 0)
        {
            Debug.LogWarning("MenuManager CloseMenu ERROR: No menus in stack");
            return;
        }
        var top = m_menuStack.Pop();
        if (top != null) top.gameObject.SetActive(false);
        if (m_menuStack.Count > 0 && m_menuStack.Peek() != null) m_menuStack.Peek().gameObject.SetActive(true);
    }

    /// <summary>Remembers where the world map is scrolled, so a return from a level opens it there.</summary>
    public void UpdateWorldMapScrollPosition()
    {
        var map = Runtime.FindObjectOfType<WorldMap>(includeInactive: false);
        if (map?.scrollRect is { } scroll) worldMapScrollPosition = scroll.verticalNormalizedPosition;
    }

    public void SceneToMainMenu() => StartRoutine(SceneToMainMenuRoutine());

    /// <summary>
    /// Leaves for the main menu behind the curtain. A build without the main menu scene (a level
    /// started straight from the command line) has nowhere to return to, so the app closes.
    /// </summary>
    public IEnumerator SceneToMainMenuRoutine()
    {
        yield return CloudTransition();
        if (!Runtime.Scenes.IsRegistered(MAIN_MENU_SCENE))
        {
            Debug.Log("No main menu in this build; closing after the level.");
            Application.Quit();
            yield break;
        }
        SceneManager.LoadScene(MAIN_MENU_SCENE);
        yield return null;
        Menu<MainMenu>.Open();
        if (MainMenu.Instance is not null) MainMenu.Instance.RefreshTopPanel();
        yield return new WaitForSeconds(0.5f);
        if (MainMenu.Instance is not null) MainMenu.Instance.PlayBgMusic();
    }

    public IEnumerator CloudTransition() => TransitionManager.CloudTransitionRoutine();

    /// <summary>The purchase manager reports a bought item to the main menu.</summary>
    public void PurchaseSuccess(ShopItemType item)
    {
        if (MainMenu.Instance is { } menu) menu.ObtainItem(item);
    }

    public void PurchaseFail(string failReason)
    {
        if (MainMenu.Instance is { } menu) menu.ShopPurchaseFail(failReason);
    }

    public void NotEnoughDiamonds(string message)
    {
        LevelSound.Effect(SoundEffect.BuyItemFail);
        GlobalMenu.Instance?.ShowBanner(message);
    }
}

/// <summary>Loads the level and arena scenes in the background behind the cloud curtain.</summary>
public sealed class TransitionManager : Singleton<TransitionManager>
{
    public const string CLOUD_TAG = "CloudTransition";
    public const string CLOSE_TRIGGER = "end";
    public const float CURTAIN_SECONDS = 1f;

    public TransitionManager() => dontDestroy = true;

    /// <summary>The background load in progress, if any (tests and the loading screen read it).</summary>
    public AsyncOperation? CurrentLoad { get; private set; }

    public void LoadGameScene() => StartRoutine(LoadAsyncGameScene());

    public void LoadArenaScene() => StartRoutine(LoadAsyncArenaScene());

    public IEnumerator LoadAsyncGameScene() => LoadBehindCurtain(Constant.Scene.Game, static () => Menu<GameMenu>.Open());

    public IEnumerator LoadAsyncArenaScene() => LoadBehindCurtain(Constant.Scene.Arena, static () => Menu<ArenaMenu>.Open());

    private IEnumerator LoadBehindCurtain(string scene, Action openMenu)
    {
        yield return CloudTransition();
        var op = SceneManager.LoadSceneAsync(scene);
        op.allowSceneActivation = false;
        CurrentLoad = op;
        while (!op.isDone)
        {
            if (op.progress >= 0.9f)
            {
                openMenu();
                op.allowSceneActivation = true;
            }
            yield return null;
        }
        CurrentLoad = null;
    }

    public IEnumerator CloudTransition() => CloudTransitionRoutine();

    /// <summary>Closes the clouds over the screen and gives them a second; nothing without a curtain.</summary>
    public static IEnumerator CloudTransitionRoutine()
    {
        var curtain = GameObject.FindWithTag(CLOUD_TAG);
        if (curtain is null) yield break;
        var animator = curtain.GetComponent<Animator>();
        if (animator is null) yield break;
        animator.SetTrigger(CLOSE_TRIGGER);
        yield return new WaitForSeconds(CURTAIN_SECONDS);
    }
}
