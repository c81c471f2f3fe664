using System.Collections;

namespace Quillmoor.Boards;

// Where the board meets the game loop, the battle and the log: everything goes through the host
// the scene wires. The board's own development scene wires a quiet one.
public partial class Board
{
    internal static void LogFile(string message) => LogHelper.LogDebugFile(message);

    /// <summary>A file log line with a count in it, put together only when the log keeps such lines.</summary>
    internal static void LogFile(string before, int count, string after)
    {
        if (LogHelper.KeepsDebugLines) LogHelper.LogDebugFile(before + count + after);
    }

    internal static void LogWarning(string message) => LogHelper.LogWarning(message);

    /// <summary>The game around the board; the scene that builds the board wires it.</summary>
    public IBoardHost host = QuietBoardHost.Instance;

    private bool IsGamePaused() => host.IsPaused;

    private bool IsGameOver() => host.IsGameOver;

    private void NotifySuccessMove() => host.SuccessMove();

    private void UpdateMoves() => host.UpdateMoves();

    private void ScorePoints(GamePiece piece, int multiplier, int bonus) => host.ScorePoints(piece, multiplier, bonus);

    private void AddTimeBonus(GamePiece piece)
    {
        var bonus = piece.GetComponent<TimeBonus>();
        if (bonus is not null) host.AddTime(bonus.bonusValue);
    }

    private void UpdateCollectionGoals(GamePiece piece) => host.UpdateCollectionGoals(piece);

    private void LevelCollectReward(Collectible collectible) => host.CollectReward(collectible);

    private void LaunchAttackWithEnergy(List<GamePiece> pieces) => host.LaunchAttackWithEnergy(pieces);

    /// <summary>Whose turn it is; with no battle in the scene, always the player's.</summary>
    public BattleTurn CurrentTurn => host.Turn;

    private bool CurrentTurnIsPlayer() => CurrentTurn == BattleTurn.Player;

    private bool CurrentTurnIsOpponent() => CurrentTurn == BattleTurn.Opponent;

    private IEnumerator BattleFinishPhaseRoutine()
    {
        var finish = host.FinishPhaseRoutine();
        if (finish is not null) yield return finish;
    }

    private IEnumerator BattleSwitchTurnRoutine()
    {
        var change = host.SwitchTurnRoutine();
        if (change is not null)
        {
            yield return change;
            yield break;
        }
        // With no battle the turn stays with the player, so the board opens again.
        AllowInput();
    }

    /// <summary>The bot plays when it is the opponent's turn.</summary>
    public void MoveBot()
    {
        // The list is made only when the bot will play on it: after every player's swap it would not.
        if (m_bot is null || m_boardDeadlock is null || !m_bot.WillMove) return;
        m_bot.Move(m_boardDeadlock.SearchInKeptList(m_allGamePieces, 3), m_allTiles);
    }

    /// <summary>The bot plays for whichever side has the turn (the balance harness).</summary>
    public void MockMove()
    {
        if (m_bot is null || m_boardDeadlock is null) return;
        m_bot.MockMove(m_boardDeadlock.SearchInKeptList(m_allGamePieces, 3), m_allTiles);
    }

    /// <summary>Shows a hint if the player hesitates; the battle calls it when a player turn begins.</summary>
    public void StartHint()
    {
        if (m_boardHint is null) return;
        m_boardHint.startHint = true;
        StartRoutine(m_boardHint.HintRoutine());
    }
}
