using System.Collections;

namespace Quillmoor.Boards;

/// <summary>
/// What the board and its bot ask of the game around them: the game loop (pause, game over,
/// score, goals, time) and the battle (turns, attacks, what the side to move wants). The scene
/// that builds the board wires it; the board never looks these up itself.
/// </summary>
public interface IBoardHost
{
    bool IsPaused { get; }
    bool IsGameOver { get; }

    /// <summary>Whose turn it is.</summary>
    BattleTurn Turn { get; }

    /// <summary>A swap was accepted (it makes a match, joins a colour bomb or moves a collectible).</summary>
    void SuccessMove();

    /// <summary>A swap and its cascade are over: count the move.</summary>
    void UpdateMoves();

    void ScorePoints(GamePiece piece, int multiplier, int bonus);

    /// <summary>A cleared piece carried extra seconds.</summary>
    void AddTime(int seconds);

    void UpdateCollectionGoals(GamePiece piece);

    void CollectReward(Collectible collectible);

    /// <summary>The pieces of one clear step, handed to the battle as energy for attacks.</summary>
    void LaunchAttackWithEnergy(List<GamePiece> pieces);

    /// <summary>What happens between the end of a swap's cascade and the turn switch (null: nothing).</summary>
    IEnumerator? FinishPhaseRoutine();

    /// <summary>Hands the turn over; null when nothing takes the turn, so the board opens again at once.</summary>
    IEnumerator? SwitchTurnRoutine();

    /// <summary>Adds the elements the side to move wants, most wanted first.</summary>
    void AddWantedElements(List<Element> wanted);

    /// <summary>The starting pieces a running tutorial lays out, or null.</summary>
    List<StartingObject>? TutorialStartingPieces(int width, int height);

    /// <summary>A sound of the board itself (a collectible swiped or collected); silent unless the scene plays it.</summary>
    void PlaySound(SoundEffect effect) { }

    /// <summary>A short text floating over a piece (a swipe count, a "+1"); shown nowhere unless the scene has a place for it.</summary>
    void ShowTextOnPiece(GamePiece piece, string message) { }
}

/// <summary>
/// A board on its own (its development scene): never paused or over, the turn stays with the
/// player, nothing is scored and no minion wants anything.
/// </summary>
public sealed class QuietBoardHost : IBoardHost
{
    public static readonly QuietBoardHost Instance = new();

    public bool IsPaused => false;
    public bool IsGameOver => false;
    public BattleTurn Turn => BattleTurn.Player;
    public void SuccessMove() { }
    public void UpdateMoves() { }
    public void ScorePoints(GamePiece piece, int multiplier, int bonus) { }
    public void AddTime(int seconds) { }
    public void UpdateCollectionGoals(GamePiece piece) { }
    public void CollectReward(Collectible collectible) { }
    public void LaunchAttackWithEnergy(List<GamePiece> pieces) { }
    public IEnumerator? FinishPhaseRoutine() => null;
    public IEnumerator? SwitchTurnRoutine() => null;
    public void AddWantedElements(List<Element> wanted) { }
    public List<StartingObject>? TutorialStartingPieces(int width, int height) => null;
}
