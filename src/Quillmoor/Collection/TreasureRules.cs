namespace Quillmoor.Collection;

/// <summary>
/// What a treasure box holds and how it is credited: three cards, each drawn on its own by rarity
/// (85 % common, 11 % uncommon, 3 % rare, 1 % epic) from the deck manager's preference for cards
/// held 3 times or fewer, credited and saved before anything is shown.
/// </summary>
public static class TreasureRules
{
    public const int CARDS_PER_BOX = 3;
    public const int UNCOMMON_BOUND = 85;
    public const int RARE_BOUND = 96;
    public const int EPIC_BOUND = 99;

    /// <summary>The rarity of a box card for a draw <paramref name="n"/> in [0, 100) with the bounds (85, 96, 99).</summary>
    public static RarityOptions GenerateReward(int n, int uc, int r, int ep)
    {
        if (n >= ep) return RarityOptions.Epic;
        if (n < r && n >= uc) return RarityOptions.Uncommon;
        if (n < uc) return RarityOptions.Common;
        return RarityOptions.Rare;
    }

    public static RarityOptions GenerateReward() => GenerateReward(Random.Range(0, 100), UNCOMMON_BOUND, RARE_BOUND, EPIC_BOUND);

    /// <summary>A box's three cards, each drawn on its own by rarity, in a shuffled order.</summary>
    public static List<CardAsset> GenerateTreasure()
    {
        var decks = DeckManager.Instance;
        var cards = new List<CardAsset>(CARDS_PER_BOX);
        for (int i = 0; i < CARDS_PER_BOX; i++)
        {
            var card = decks.GetRandomCard(GenerateReward());
            if (card is not null) cards.Add(card);
        }
        return ShuffleReward(cards);
    }

    /// <summary>A uniform permutation: take a random untaken entry, move the last untaken one into its place.</summary>
    public static List<CardAsset> ShuffleReward(List<CardAsset> cards)
    {
        var left = new List<CardAsset>(cards);
        var result = new List<CardAsset>(cards.Count);
        while (left.Count > 0)
        {
            int index = Random.Range(0, left.Count);
            result.Add(left[index]);
            left[index] = left[^1];
            left.RemoveAt(left.Count - 1);
        }
        return result;
    }

    /// <summary>Credits one copy of each card, counts the box as opened and saves locally and to the cloud.</summary>
    public static void SaveRewardToData(List<CardAsset> cards)
    {
        var decks = DeckManager.Instance;
        foreach (var card in cards) decks.AddCardQuantity(card, 1);
        decks.UpdateCardCollection();
        var data = DataManager.Instance;
        data.TrackOpenTreasure();
        data.SaveOnline();
    }
}
