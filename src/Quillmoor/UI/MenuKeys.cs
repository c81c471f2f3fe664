namespace Quillmoor.UI;

/// <summary>
/// The keyboard on the menus: Escape is back (closes the top panel; from the map back to the
/// title; on the title it asks before quitting) and Enter presses the top panel's default
/// button. In a level the level's own keys apply.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    /// <summary>The frame in which the menus last answered a key; the level's keys leave that key alone.</summary>
    public long HandledFrame { get; private set; } = -1;

    /// <summary>The menus' keys live in this game (they answer the questions asked over a level too); null when there are none.</summary>
    public static MenuKeys? Live => FindObjectOfType<MenuKeys>();

    /// <summary>Another part of the game answered this frame's key (the level's keys): the menus leave it alone.</summary>
    public void MarkHandled() => HandledFrame = Runtime.FrameCount;

    protected override void Update()
    {
        var input = Runtime.Input;
        bool back = input.GetKeyDown(KeyCode.Escape);
        bool enter = input.GetKeyDown(KeyCode.Enter);
        if (!back && !enter || HandledFrame == Runtime.FrameCount) return;
        // A key typed into a text box belongs to the box (Enter submits it), not to the panel around it.
        foreach (var field in Runtime.FindObjectsOfType<InputField>())
            if (field.HasKeyboardThisFrame) return;
        if (back ? Back() : Enter()) HandledFrame = Runtime.FrameCount;
    }

    /// <summary>Escape, as the menus take it; false when nothing on the menus answered it.</summary>
    public static bool Back()
    {
        // A reward reel over everything: Escape skips it, as a video player's back does.
        if (FindObjectOfType<RewardReelPlayer>() is { } reel)
        {
            reel.Skip();
            return true;
        }
        if (TutorialKeys.Back()) return true;
        var global = GlobalMenu.Instance;
        if (global?.generalMessagePanel is { opened: true } dialog)
        {
            dialog.ClickClose();
            return true;
        }
        if (global?.creditMenuPanel is { opened: true } credits)
        {
            credits.PressClose();
            return true;
        }
        if (GameMenu.Instance is { } level && level.gameObject.activeInHierarchy) return false;
        if (ArenaMenu.Instance is { } arena && arena.gameObject.activeInHierarchy)
        {
            arena.OnBackPressed();
            return true;
        }
        var main = MainMenu.Instance;
        if (main is not null && main.gameObject.activeInHierarchy)
        {
            var top = main.TopOpenPanel();
            if (top is LevelSelectMessagePanel preview) preview.PressClose();
            else if (top is not null) top.HidePanel();
            else BackToTitle();
            return true;
        }
        if (StartMenu.Instance is { } title && title.gameObject.activeInHierarchy)
        {
            AskToQuit();
            return true;
        }
        return false;
    }

    /// <summary>Enter presses the default button of the top panel; false when there is none.</summary>
    public static bool Enter()
    {
        // Nothing under a playing reward reel answers a key.
        if (FindObjectOfType<RewardReelPlayer>() is not null) return true;
        if (TutorialKeys.Enter()) return true;
        var global = GlobalMenu.Instance;
        if (global?.generalMessagePanel is { opened: true } dialog)
        {
            if (dialog.PlayHandlerCount > 0) dialog.PressPlay();
            else dialog.ClickClose();
            return true;
        }
        if (global?.creditMenuPanel is { opened: true } credits)
        {
            credits.PressClose();
            return true;
        }
        if (GameMenu.Instance is { } level && level.gameObject.activeInHierarchy) return false;
        var main = MainMenu.Instance;
        if (main is not null && main.gameObject.activeInHierarchy)
        {
            var top = main.TopOpenPanel();
            if (top is LevelSelectMessagePanel preview) preview.PressOk();
            else if (top is not null) top.HidePanel();
            return top is not null;
        }
        if (StartMenu.Instance is { IsTitleShown: true } title && title.gameObject.activeInHierarchy)
        {
            title.PressPlayButton();
            return true;
        }
        return false;
    }

    private static void BackToTitle()
    {
        if (MenuManager.Exists) MenuManager.Instance.UpdateWorldMapScrollPosition();
        Menu<StartMenu>.Open();
        if (StartMenu.Instance is { } title) title.pressed = false;
    }

    private static void AskToQuit()
    {
        var global = GlobalMenu.Instance;
        if (global is null)
        {
            Application.Quit();
            return;
        }
        global.ShowGeneralMessagePanel("Leave Quillmoor?", "Your progress is saved.", Application.Quit, null, true, true);
    }
}

/// <summary>
/// The keyboard during a lesson: Escape leaves it (the way out a player always has), Enter goes
/// on where a tap would.
/// </summary>
public static class TutorialKeys
{
    public static bool Back() => TutorialManager.Exists && TutorialManager.Instance.LeaveTutorial();

    public static bool Enter()
    {
        if (!TutorialManager.Exists) return false;
        var tutorial = TutorialManager.Instance;
        if (tutorial.CurrentStep is not { playable: false, passCondition: Condition.None }) return false;
        tutorial.Next();
        return true;
    }
}
