using System.Collections;

namespace Quillmoor.Boards;

// Where the board meets the game loop, the battle and the log. A scene without a game loop or a
// battle (the board's own development scene) is never paused or over, and keeps the turn with
// the player.
public partial class Board
{
    internal static void LogFile(string message) => LogHelper.LogDebugFile(message);

    internal static void LogWarning(string message) => LogHelper.LogWarning(message);

    private static bool IsGamePaused() => GManager.Exists && GManager.Instance.IsPause;

    private static bool IsGameOver() => GManager.Exists && GManager.Instance.IsGameOver;

    private static void NotifySuccessMove()
    {
        if (GManager.Exists) GManager.Instance.NotifySuccessMove();
    }

    private static void UpdateMoves()
    {
        if (GManager.Exists) GManager.Instance.UpdateMoves();
    }

    private static void ScorePoints(GamePiece piece, int multiplier, int bonus)
    {
        if (GManager.Exists) GManager.Instance.ScorePoints(piece, multiplier, bonus);
    }

    private static void AddTimeBonus(GamePiece piece)
    {
        if (!GManager.Exists) return;
        var bonus = piece.GetComponent<TimeBonus>();
        if (bonus is not null) GManager.Instance.AddTime(bonus.bonusValue);
    }

    private static void UpdateCollectionGoals(GamePiece piece)
    {
        if (GManager.Exists) GManager.Instance.UpdateCollectionGoals(piece);
    }

    private static void LevelCollectReward(Collectible collectible)
    {
        if (GManager.Exists) GManager.Instance.CollectReward(collectible);
    }

    private static void LaunchAttackWithEnergy(List<GamePiece> pieces)
    {
        if (BattleManager.Exists) BattleManager.Instance.LaunchAttackWithEnergy(pieces);
    }

    /// <summary>Whose turn it is; with no battle in the scene, always the player's.</summary>
    public static BattleTurn CurrentTurn => BattleManager.Exists ? BattleManager.Instance.turn : BattleTurn.Player;

    private static bool CurrentTurnIsPlayer() => CurrentTurn == BattleTurn.Player;

    private static bool CurrentTurnIsOpponent() => CurrentTurn == BattleTurn.Opponent;

    private static IEnumerator BattleFinishPhaseRoutine()
    {
        if (BattleManager.Exists) yield return BattleManager.Instance.FinishPhaseRoutine();
    }

    private IEnumerator BattleSwitchTurnRoutine()
    {
        if (BattleManager.Exists)
        {
            yield return BattleManager.Instance.SwitchTurnRoutine();
            yield break;
        }
        // With no battle the turn stays with the player, so the board opens again.
        AllowInput();
    }

    /// <summary>The bot plays when it is the opponent's turn.</summary>
    public void MoveBot()
    {
        if (m_bot is null || m_boardDeadlock is null) return;
        m_bot.Move(m_boardDeadlock.GetAvailableMove(m_allGamePieces, 3), m_allTiles);
    }

    /// <summary>The bot plays for whichever side has the turn (the balance harness).</summary>
    public void MockMove()
    {
        if (m_bot is null || m_boardDeadlock is null) return;
        m_bot.MockMove(m_boardDeadlock.GetAvailableMove(m_allGamePieces, 3), m_allTiles);
    }

    /// <summary>Shows a hint if the player hesitates; the battle calls it when a player turn begins.</summary>
    public void StartHint()
    {
        if (m_boardHint is null) return;
        m_boardHint.startHint = true;
        StartRoutine(m_boardHint.HintRoutine());
    }
}
