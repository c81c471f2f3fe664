using System.Collections;

namespace Quillmoor.Scenes;

/// <summary>
/// Joins a board to the scene's game loop, battle and tutorial, whichever of them the scene has:
/// without a game loop nothing is paused, over or scored; without a battle the turn stays with
/// the player.
/// </summary>
public sealed class GameBoardHost : IBoardHost
{
    public static readonly GameBoardHost Instance = new();

    public bool IsPaused => GManager.Exists && GManager.Instance.IsPause;

    public bool IsGameOver => GManager.Exists && GManager.Instance.IsGameOver;

    public BattleTurn Turn => BattleManager.Exists ? BattleManager.Instance.turn : BattleTurn.Player;

    public void SuccessMove()
    {
        if (GManager.Exists) GManager.Instance.NotifySuccessMove();
    }

    public void UpdateMoves()
    {
        if (GManager.Exists) GManager.Instance.UpdateMoves();
    }

    public void ScorePoints(GamePiece piece, int multiplier, int bonus)
    {
        if (GManager.Exists) GManager.Instance.ScorePoints(piece, multiplier, bonus);
    }

    public void AddTime(int seconds)
    {
        if (GManager.Exists) GManager.Instance.AddTime(seconds);
    }

    public void UpdateCollectionGoals(GamePiece piece)
    {
        if (GManager.Exists) GManager.Instance.UpdateCollectionGoals(piece);
    }

    public void CollectReward(Collectible collectible)
    {
        if (GManager.Exists) GManager.Instance.CollectReward(collectible);
    }

    public void LaunchAttackWithEnergy(List<GamePiece> pieces)
    {
        if (BattleManager.Exists) BattleManager.Instance.LaunchAttackWithEnergy(pieces);
    }

    public IEnumerator? FinishPhaseRoutine() => BattleManager.Exists ? BattleManager.Instance.FinishPhaseRoutine() : null;

    public IEnumerator? SwitchTurnRoutine() => BattleManager.Exists ? BattleManager.Instance.SwitchTurnRoutine() : null;

    public void AddWantedElements(List<Element> wanted)
    {
        if (BattleManager.Exists) BotWants.AddWantedElements(BattleManager.Instance.GetCurrentMinion(), wanted);
    }

    public void PlaySound(SoundEffect effect) => LevelSound.Effect(effect);

    public void ShowTextOnPiece(GamePiece piece, string message)
    {
        if (UIManager.Exists) UIManager.Instance.ShowTextOnPiece(piece, message);
    }

    public List<StartingObject>? TutorialStartingPieces(int width, int height)
    {
        if (!TutorialManager.Exists) return null;
        var tutorial = TutorialManager.Instance;
        if (!tutorial.isTutorial) return null;
        // Only the beginner level has a fixed layout; the other lessons play on the level's own fill.
        var pieces = tutorial.GetTutorialPieces(width, height);
        return pieces.Count == 0 ? null : new List<StartingObject>(pieces);
    }
}
