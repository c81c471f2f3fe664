using System.Collections;

namespace Quillmoor;

// Where the board meets the game loop, the battle and the log. A scene without a battle (the
// board's own development scene) keeps the turn with the player.
public partial class Board
{
    internal static void LogFile(string message) => Debug.Log(message);

    internal static void LogWarning(string message) => Debug.LogWarning(message);

    private bool IsGamePaused() => false;

    private bool IsGameOver() => false;

    private void NotifySuccessMove() { }

    private void UpdateMoves() { }

    private void ScorePoints(GamePiece piece, int multiplier, int bonus) { }

    private void AddTimeBonus(GamePiece piece) { }

    private void UpdateCollectionGoals(GamePiece piece) { }

    private void LevelCollectReward(Collectible collectible) { }

    private void LaunchAttackWithEnergy(List<GamePiece> pieces) { }

    private bool CurrentTurnIsPlayer() => true;

    private bool CurrentTurnIsOpponent() => false;

    private IEnumerator BattleFinishPhaseRoutine()
    {
        yield break;
    }

    private IEnumerator BattleSwitchTurnRoutine()
    {
        // With no battle the turn stays with the player, so the board opens again.
        AllowInput();
        yield break;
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
