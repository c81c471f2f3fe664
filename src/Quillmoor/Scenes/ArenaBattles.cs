namespace Quillmoor.Scenes;

/// <summary>The level loop's face of the arena run: the dealt deck, and a result that moves the run on and is saved at once.</summary>
public sealed class ArenaBattles : IArenaBattles
{
    public List<BattleCard>? GetBattleDeck() => ArenaManager.Instance.GetBattleDeck();

    public void ReportResult(bool won)
    {
        var arena = ArenaManager.Instance;
        if (won) arena.UpdateWin();
        else arena.UpdateLose();
        // A result kept only in memory would be lost with the game; the run counts as lost then.
        DataManager.Instance.SaveOnline();
    }
}
