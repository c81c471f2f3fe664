namespace Quillmoor.Boards;

// What the bot reads from the battle and the game loop, through its board's host. With no battle
// in the scene the turn stays with the player and no minion wants anything.
public partial class Bot
{
    private IBoardHost Host => m_board?.host ?? QuietBoardHost.Instance;

    private bool IsOpponentTurn() => Host.Turn == BattleTurn.Opponent;

    private bool IsGameOver() => Host.IsGameOver;

    private bool IsPaused() => Host.IsPaused;

    /// <summary>The colours the side to move wants: sleeping base-element minions first, then awake minions' attacks.</summary>
    private List<Element> GetWantedElements()
    {
        var wanted = new List<Element>();
        Host.AddWantedElements(wanted);
        return wanted;
    }
}
