using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The scrolling world map of the main menu: level buttons along the road, clouds over the part
/// not reached yet. It is rebuilt with every load of the menu scene, which is when buttons and
/// clouds catch up with the player's progress.
/// </summary>
public sealed class WorldMap : Behaviour
{
    /// <summary>The map content (buttons and cloud layers live below it).</summary>
    public GameObject? worldMap;
    public Text? goldAmountText;
    public ScrollRect? scrollRect;

    protected override void Awake() => scrollRect ??= GetComponent<ScrollRect>();

    protected override void Start()
    {
        Refresh();
        RestoreScrollPosition();
        UpdateDragging();
    }

    /// <summary>Buttons and clouds catch up with the player's progress.</summary>
    public void Refresh()
    {
        UpdateLevelButtons();
        if (worldMap is not null)
            foreach (var clouds in worldMap.GetComponentsInChildren<CloudMap>(includeInactive: true))
                clouds.ClearFog(animation: true);
    }

    public void UpdateLevelButtons()
    {
        if (worldMap is null) return;
        var levels = LevelManager.Instance;
        var data = DataManager.Instance;
        foreach (var button in worldMap.GetComponentsInChildren<LevelSelectUI>(includeInactive: true))
        {
            if (button.level == ConstantHelper.FINAL_LEVEL_INDEX)
            {
                button.Init(levels.GetLevelGainedStar(ConstantHelper.FINAL_LEVEL_INDEX), levels.IsFinalUnlocked());
                continue;
            }
            var info = data.GetMapLevelInfo(button.level);
            button.Init(info.star, info.unlocked, current: info.unlocked && button.level == data.GetClearedLevelIndex());
        }
        CountUp.SetText(goldAmountText, data.FinalDamage > 0 ? data.FinalDamage.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    /// <summary>
    /// Where the map opens: where the player left it, or on a first visit at the frontier when it
    /// lies in the upper half of the road (below that the layout's own place, the bottom, shows it).
    /// </summary>
    public void RestoreScrollPosition()
    {
        if (scrollRect is null) return;
        float stored = MenuManager.Exists ? MenuManager.Instance.worldMapScrollPosition : 0f;
        float? position = FirstScrollPosition(stored, LevelManager.Instance.GetClearedLevelIndex(), LevelManager.Instance.GetAllLevelCount() + 1);
        if (position is { } p) scrollRect.verticalNormalizedPosition = p;
    }

    /// <summary>The scroll position to set, or null to leave the view where its layout put it.</summary>
    public static float? FirstScrollPosition(float stored, int frontier, int levelCount)
    {
        if (stored != 0f) return stored;
        if (frontier > levelCount || frontier < levelCount / 2) return null;
        return (float)frontier / levelCount;
    }

    /// <summary>The map can be dragged once the first level's lesson is over.</summary>
    public void UpdateDragging()
    {
        if (scrollRect is null) return;
        bool allowed = TutorGate.IsLevelOneTutorDone;
        scrollRect.vertical = allowed;
    }
}

/// <summary>The map content: creates the level buttons from the layout and the cloud layer over them.</summary>
public sealed class LevelSelectPanel : Behaviour
{
    public Func<Transform, CloudMap>? cloudMap;
    public Func<Transform, LevelSelectUI>? levelButtonTemplate;
    public Transform? levelContainer;
    public List<LevelSelectUIInfo?> list = new();

    /// <summary>Builds the buttons; called once the fields are set (the scene data's creation step).</summary>
    public void Build()
    {
        if (levelContainer is null || levelButtonTemplate is null) return;
        foreach (var info in list)
        {
            if (info is null || info.levelIndex == 0) continue;
            var button = levelButtonTemplate(levelContainer);
            button.transform.SetAsFirstSibling();
            button.gameObject.name = "Level " + info.levelIndex;
            button.level = info.levelIndex;
            if (button.gameObject.rectTransform is { } rt) rt.anchoredPosition = new Vector2(info.x, info.y);
            CountUp.SetText(button.levelText, info.levelIndex == ConstantHelper.FINAL_LEVEL_INDEX ? "x" : info.levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void Start()
    {
        if (cloudMap is null) return;
        var layer = cloudMap(transform);
        layer.transform.SetAsLastSibling();
    }
}

/// <summary>One level's button on the map: its stars, its number, pressable once unlocked.</summary>
public sealed class LevelSelectUI : Behaviour
{
    public int level;
    public Sprite? sprite_base;
    public Sprite? sprite_star0;
    public Sprite? sprite_star1;
    public Sprite? sprite_star2;
    public Sprite? sprite_star3;
    public Sprite? sprite_current;
    public Text? levelText;
    public Image? buttonImage;
    public PressButton? button;

    /// <summary>The row of stars under the button (0 to 3 filled).</summary>
    public Image[] stars = Array.Empty<Image>();
    public Sprite? starOn;
    public Sprite? starOff;

    public bool Unlocked { get; private set; }
    public int Stars { get; private set; } = -1;

    public void Init(int star, bool unlocked, bool current = false)
    {
        Stars = star;
        Unlocked = unlocked;
        if (buttonImage is not null)
        {
            buttonImage.sprite = star switch
            {
                0 => current && sprite_current is not null ? sprite_current : sprite_star0,
                1 => sprite_star1,
                2 => sprite_star2,
                3 => sprite_star3,
                _ => unlocked && sprite_current is not null ? sprite_current : sprite_base,
            };
        }
        if (button is not null) button.enabled = unlocked;
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].gameObject.SetActive(star >= 0 && unlocked && !(current && star <= 0));
            stars[i].sprite = i < star ? starOn : starOff;
        }
    }

    public void OnPress()
    {
        if (!Unlocked) return;
        var menu = MainMenu.Instance;
        if (menu is null) return;
        menu.ShowLevelSelectPanel(level);
        if (level == 1) ActionManager.Broadcast(PlayerAction.OpenLevelSelect);
    }
}

/// <summary>The clouds of the map, in groups that clear as levels are unlocked.</summary>
public sealed class CloudMap : Behaviour
{
    public Cloud[] clouds = Array.Empty<Cloud>();
    public Func<Transform, Cloud>? cloudTemplate;
    public List<CloudUIInfo?> listClouds = new();

    private bool m_collected;

    /// <summary>Creates the clouds of the list up to its first empty or level-0 entry.</summary>
    public void Build()
    {
        if (cloudTemplate is null) return;
        foreach (var info in listClouds)
        {
            if (info is null || info.levelToClear == 0) break;
            foreach (var point in info.position)
            {
                var cloud = cloudTemplate(transform);
                cloud.gameObject.name = "Cloud " + info.levelToClear;
                cloud.level = info.levelToClear;
                if (cloud.gameObject.rectTransform is { } rt) rt.anchoredPosition = point;
            }
        }
    }

    protected override void Start()
    {
        clouds = GetComponentsInChildren<Cloud>(includeInactive: true).ToArray();
        m_collected = true;
        ClearFog(animation: false);
    }

    public void ClearFog(bool animation)
    {
        if (!m_collected) return;
        int frontier = DataManager.Instance.GetClearedLevelIndex();
        foreach (var cloud in clouds)
        {
            if (cloud == null || cloud.cleared || cloud.level >= frontier) continue;
            if (animation) cloud.Dismiss();
            else cloud.Disable();
        }
    }
}

/// <summary>One cloud over the map; it drifts away once its level is passed.</summary>
public sealed class Cloud : Behaviour
{
    public const string DISMISS_STATE = "dismiss";

    public int level;
    public Animator? animator;
    public bool cleared;
    public string dismissAnimation = DISMISS_STATE;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void Disable()
    {
        cleared = true;
        gameObject.SetActive(false);
    }

    public void Dismiss()
    {
        cleared = true;
        if (animator is null || !gameObject.activeInHierarchy) return;
        StartRoutine(DismissRoutine());
    }

    private IEnumerator DismissRoutine()
    {
        animator!.Play(dismissAnimation);
        yield return null;
        while (true)
        {
            var state = animator.GetCurrentStateInfo(0);
            if (!state.IsName(dismissAnimation) || state.normalizedTime >= 1f) break;
            yield return null;
        }
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Checks for the lessons of the tutorial that gate parts of the menus. A lesson this build has
/// no script for counts as done, so nothing stays shut for ever.
/// </summary>
public static class TutorGate
{
    public static bool IsLevelOneTutorDone => TutorialManager.Instance.IsLessonDone(TutorialTag.LevelOne);

    public static bool IsBeginnerTutorDone => TutorialManager.Instance.IsLessonDone(TutorialTag.Beginner);

    public static bool IsTreasureTutorDone => TutorialManager.Instance.IsLessonDone(TutorialTag.Treasure);

    public static bool IsIntroTutorDone => TutorialManager.Instance.IsLessonDone(TutorialTag.Intro);

    public static bool IsBuilderTutorDone => TutorialManager.Instance.IsLessonDone(TutorialTag.Builder);
}
