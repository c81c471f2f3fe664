namespace Quillmoor.Levels;

/// <summary>
/// The arena run as the level's game loop sees it: the deck an arena battle fields and where its
/// result goes. The arena's rules sit above the level loop, so the composition root hands the
/// loop this face of them as a runtime service.
/// </summary>
public interface IArenaBattles
{
    /// <summary>The dealt arena deck with the levels it plays at, or null when none is dealt (the main deck plays).</summary>
    List<BattleCard>? GetBattleDeck();

    /// <summary>An arena battle ended; the run moves on (or ends) and is saved.</summary>
    void ReportResult(bool won);
}
