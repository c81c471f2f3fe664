using System.Collections;

namespace Quillmoor.Tutorials;

/// <summary>What a player did on a screen, for the tutorial to wait on.</summary>
public enum PlayerAction
{
    None = 0,
    Awake = 1,
    ShowCardInfo = 2,
    HideCardInfo = 3,
    SelectCard = 4,
    RemoveCardFromDeck = 5,
    AddCardToDeck = 6,
    BuyOneTreasure = 7,
    OpenTreasure = 8,
    ShowShopPanelFromTreasure = 9,
    HideShopPanelFromTreasure = 10,
    OpenLevelSelect = 11,
    PlayLevel = 12,
}

/// <summary>Carries player actions from the screens to the running tutorial script.</summary>
public sealed class ActionManager : Singleton<ActionManager>
{
    public const float AWAKE_DELAY = 1f;

    public ActionManager() => dontDestroy = true;

    /// <summary>The screens' one call: hands the action on (an awakening a second later).</summary>
    public static void Broadcast(PlayerAction action) => Instance.BroadcastAction(action);

    public void BroadcastAction(PlayerAction action)
    {
        if (action <= PlayerAction.None || action > PlayerAction.PlayLevel) return;
        if (action == PlayerAction.Awake)
        {
            if (gameObject.activeInHierarchy) StartRoutine(DelayedRoutine(action));
            return;
        }
        TutorialManager.Instance.ReceiveAction(action);
    }

    private static IEnumerator DelayedRoutine(PlayerAction action)
    {
        yield return new WaitForSeconds(AWAKE_DELAY);
        TutorialManager.Instance.ReceiveAction(action);
    }
}
