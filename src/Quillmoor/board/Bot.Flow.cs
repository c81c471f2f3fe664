namespace Quillmoor;

// What the bot reads from the battle and the game loop. With no battle in the scene the turn
// stays with the player and nobody's minions want anything.
public partial class Bot
{
    private static bool IsOpponentTurn() => false;

    private static bool IsGameOver() => false;

    private static bool IsPaused() => false;

    /// <summary>The colours the side to move wants: sleeping base-element minions first, then awake minions' attacks.</summary>
    private List<Element> GetWantedElements() => new();
}
