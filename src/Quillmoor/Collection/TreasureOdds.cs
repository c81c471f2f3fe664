namespace Quillmoor.Collection;

/// <summary>One card's published chance in a treasure box.</summary>
public readonly record struct CardOdds(CardAsset card, int held, double perCard, double perBox);

/// <summary>
/// The published odds of a treasure box, worked out exactly from the draw: the rarity by its
/// bounds, then a uniform card of that rarity's pool, drawn again (up to 3000 times) while the
/// player holds more than 3 copies of it.
/// </summary>
public static class TreasureOdds
{
    /// <summary>The chance that one box card is of <paramref name="rarity"/>.</summary>
    public static double RarityChance(RarityOptions rarity) => rarity switch
    {
        RarityOptions.Common => TreasureRules.UNCOMMON_BOUND / 100.0,
        RarityOptions.Uncommon => (TreasureRules.RARE_BOUND - TreasureRules.UNCOMMON_BOUND) / 100.0,
        RarityOptions.Rare => (TreasureRules.EPIC_BOUND - TreasureRules.RARE_BOUND) / 100.0,
        RarityOptions.Epic => (100 - TreasureRules.EPIC_BOUND) / 100.0,
        _ => 0.0,
    };

    public static readonly RarityOptions[] Rarities = { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic };

    /// <summary>
    /// Every drawable card of the catalogue with its chance per box card and of being in a box at
    /// least once, given how many copies the player holds of each (<paramref name="held"/>).
    /// </summary>
    public static List<CardOdds> Compute(IReadOnlyList<CardAsset> catalogue, Func<CardAsset, int> held)
    {
        var result = new List<CardOdds>();
        foreach (var rarity in Rarities)
        {
            var pool = new List<CardAsset>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var card in catalogue)
            {
                if (card is null || card.unplayable || card.Rarity != rarity || card.TypeOfCard == TypesOfCards.None) continue;
                if (seen.Add(card.key)) pool.Add(card);
            }
            if (pool.Count == 0) continue;
            int m = pool.Count;
            int h = pool.Count(c => held(c) > DeckManager.RANDOM_PREFER_MAX_QUANTITY);
            double q = (double)h / m;
            int redraws = DeckManager.RANDOM_MAX_REDRAWS;
            // A card held 3 times or fewer is taken at the first draw that finds it; one held more
            // only when every draw found such a card and the last of them was this one.
            double preferred = h == m ? 1.0 / m : (1 - Math.Pow(q, redraws + 1)) / (1 - q) / m;
            double skipped = Math.Pow(q, redraws) / m;
            double chance = RarityChance(rarity);
            foreach (var card in pool)
            {
                int copies = held(card);
                double perCard = chance * (copies > DeckManager.RANDOM_PREFER_MAX_QUANTITY ? skipped : preferred);
                double perBox = 1 - Math.Pow(1 - perCard, TreasureRules.CARDS_PER_BOX);
                result.Add(new CardOdds(card, copies, perCard, perBox));
            }
        }
        return result;
    }
}
