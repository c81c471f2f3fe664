using System.Collections;

namespace Quillmoor.Battle;

public sealed partial class BattleManager
{
    /// <summary>The level's board, found when the battle starts.</summary>
    public Board? board;

    protected override void Start()
    {
        if (board == null) board = FindObjectOfType<Board>();
    }

    /// <summary>
    /// Called by the board once per clear step with every piece it cleared: each piece fires the
    /// current side's matching attacks as one orb, then the other side's deaths are checked.
    /// </summary>
    public void LaunchAttackWithEnergy(List<GamePiece> pieces)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece is null) continue;
            LaunchAttackAt(piece.xIndex, piece.yIndex, piece.matchValue);
        }
        CheckMinionDead(OtherSide.minions);
    }

    /// <summary>Passes a cell the tutorial allows to be swapped to the board.</summary>
    public void AddEnabledPieces(int x, int y)
    {
        if (board != null) board.AddNewForceSelectedPieces(x, y);
    }

    private void SetBoardInfoPanelFlag(bool open)
    {
        if (board != null) board.infoPanelOpened = open;
    }

    /// <summary>Opens the board to the human on the player's turn; keeps it shut for the bot.</summary>
    private void OpenBoardForTurn()
    {
        if (board == null) return;
        if (turn == BattleTurn.Player)
        {
            board.blockInput = false;
            if (!(TutorialManager.Exists && TutorialManager.Instance.IsTutorialOngoing)) board.StartHint();
        }
        else
        {
            board.blockInput = true;
        }
    }

    /// <summary>Collects the diamonds greed won this turn, one at a time, once the board has settled.</summary>
    private IEnumerator CollectGreedDiamondsRoutine()
    {
        while (m_pendingDiamonds > 0)
        {
            m_pendingDiamonds--;
            if (board == null || (GManager.Exists && GManager.Instance.IsGameOver)) continue;
            yield return board.ManualCollectItemRoutine(CollectibleType.Diamond);
            while (validAttackList.Count > 0) yield return null;
        }
    }
}
