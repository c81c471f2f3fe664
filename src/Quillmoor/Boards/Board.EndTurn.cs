using System.Collections;

namespace Quillmoor.Boards;

public partial class Board
{
    // ---- end of turn ----

    public IEnumerator EndTurnRoutine()
    {
        LogFile("Turn end.");
        LogFile("Start attack routine.");
        yield return BattleFinishPhaseRoutine();
        ClearForceSelectedPieces();
        LogFile("Start switch turn routine.");
        yield return BattleSwitchTurnRoutine();
        MoveBot();
    }

    /// <summary>After a rejected swap on the opponent's turn the bot tries again with a fresh list.</summary>
    public IEnumerator RestartBotMoveRoutine()
    {
        if (!CurrentTurnIsOpponent()) yield break;
        yield return new WaitForSeconds(2f);
        LogFile("Restart bot move.");
        MoveBot();
    }
}
