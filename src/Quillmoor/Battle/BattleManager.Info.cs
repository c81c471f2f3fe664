namespace Quillmoor.Battle;

public sealed partial class BattleManager
{
    /// <summary>The scene's card info panel; null when the battle runs without views.</summary>
    public CardInfoPanel? cardInfoPanel;

    /// <summary>True while the card info panel opened from a battle face is showing.</summary>
    public bool InfoPanelOpen { get; private set; }

    /// <summary>
    /// A battle face was tapped: shows its card's info in battle mode, except for an opponent
    /// minion that has not woken yet, whose card stays secret.
    /// </summary>
    public void OpenCardInfoPanel(CardUI? cardUI)
    {
        if (cardUI == null) return;
        var minion = FindMinion(cardUI);
        if (!cardUI.isPlayerCard && (minion is null || !minion.isAwaken)) return;
        if (cardInfoPanel == null || cardUI.minionLevelInfo is null) return;
        if (TutorialManager.Exists && TutorialManager.Instance.IsTutorialOngoing && !TutorialManager.Instance.IsCardInfoAllow) return;
        cardInfoPanel.Show(cardUI.minionLevelInfo, InfoPanelClosed, isCollection: false);
        InfoPanelOpenCallback();
    }

    public void InfoPanelOpenCallback()
    {
        InfoPanelOpen = true;
        SetBoardInfoPanelFlag(true);
    }

    public void InfoPanelClosed()
    {
        InfoPanelOpen = false;
        SetBoardInfoPanelFlag(false);
    }

    private Character? FindMinion(CardUI face)
    {
        var side = face.isPlayerCard ? playerFirst : opponent;
        for (int i = 0; i < side.minions.Count; i++)
            if (side.minions[i].cardUI == face) return side.minions[i];
        return null;
    }
}
