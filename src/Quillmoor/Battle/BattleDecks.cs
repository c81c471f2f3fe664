namespace Quillmoor.Battle;

/// <summary>
/// The decks of the development battle: keys from the command line, or default decks, looked
/// up in the card catalogue. Unknown keys are refused with a message naming them.
/// </summary>
public static class BattleDecks
{
    public static readonly string[] DefaultPlayer = { "3002", "2007", "6004", "5004" };
    public static readonly string[] DefaultOpponent = { "3004", "6006", "4004", "2004" };

    /// <summary>One battle entry per key at <paramref name="level"/>; error names the first unknown key.</summary>
    public static List<BattleCard>? Build(IReadOnlyList<string> keys, IReadOnlyDictionary<string, CardAsset> catalogue, int level, out string? error)
    {
        error = null;
        if (keys.Count > ConstantHelper.MAX_CARD_IN_DECK)
        {
            error = $"a side holds at most {ConstantHelper.MAX_CARD_IN_DECK} cards, got {keys.Count}.";
            return null;
        }
        var list = new List<BattleCard>(keys.Count);
        foreach (var k in keys)
        {
            if (!catalogue.TryGetValue(k, out var card))
            {
                error = $"no card has the key '{k}'; the catalogue's keys are like 1001 (see content/Cards/Playable).";
                return null;
            }
            list.Add(new BattleCard(card, level));
        }
        return list;
    }
}
