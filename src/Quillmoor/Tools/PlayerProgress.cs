namespace Quillmoor.Tools;

/// <summary>One card of a modelled deck and the level the player has raised it to.</summary>
public readonly record struct ModelledCard(CardAsset card, int level);

/// <summary>
/// What a player who never pays has on arriving at a map level: the diamonds earned on the way,
/// the boxes bought with them, the cards they held, the upgrades those copies paid for, and the
/// deck the player then takes into the level. The balance run plays these decks so that a level's
/// win rate is measured against the strength a player can have there, not against the starting
/// deck alone. content/Levels/README.md gives the model in words and its figures; the constants
/// below are those figures.
/// </summary>
public static class PlayerProgress
{
    /// <summary>Diamonds a new player is given with a name.</summary>
    public const int START_DIAMONDS = 27;

    /// <summary>The price of one box; the player buys one as soon as this much is held.</summary>
    public const int BOX_PRICE = 20;

    /// <summary>Diamonds every won level grants, collected or not.</summary>
    public const double WIN_DIAMONDS = 1;

    /// <summary>The share of a level's board diamonds a player clears on their own turns.</summary>
    public const double COLLECTED_SHARE = 0.5;

    /// <summary>Half the win-panel videos pay a diamond; the player watches one after every win.</summary>
    public const double VIDEO_DIAMONDS = 0.5;

    /// <summary>The first box is bought and opened in the treasure tutorial, after level 1.</summary>
    public const int FIRST_BOX_AFTER_LEVEL = 1;

    /// <summary>
    /// The final level needs three stars on every map level; a first win earns two on average, so a
    /// player who reaches it has won every map level about twice.
    /// </summary>
    public const int WINS_PER_LEVEL_BEFORE_FINAL = 2;

    /// <summary>The arena opens with level 20: the earliest arena player has that collection.</summary>
    public const int ARENA_OPENS_AT = 20;

    /// <summary>The board diamonds a level places (the mean of its draw).</summary>
    public static double BoardDiamonds(int level) => level switch
    {
        <= 10 => 1,
        <= 20 => 1.5,
        <= 30 => 2,
        <= 40 => 2.5,
        <= 50 => 3,
        _ => 1,
    };

    /// <summary>The diamonds a player takes home from a won map level.</summary>
    public static double DiamondsPerWin(int level) => WIN_DIAMONDS + COLLECTED_SHARE * BoardDiamonds(level) + VIDEO_DIAMONDS;

    /// <summary>
    /// Diamonds earned by the time the player plays <paramref name="level"/>: the starting grant and
    /// every map level below it won once (the tutorial's level 0 grants nothing); the final level
    /// counts every map level won <see cref="WINS_PER_LEVEL_BEFORE_FINAL"/> times.
    /// </summary>
    public static double DiamondsEarned(int level)
    {
        int target = Target(level);
        int wins = target == ConstantHelper.FINAL_LEVEL_INDEX ? WINS_PER_LEVEL_BEFORE_FINAL : 1;
        int last = target == ConstantHelper.FINAL_LEVEL_INDEX ? ConstantHelper.LAST_NORMAL_LEVEL_INDEX : target - 1;
        double total = START_DIAMONDS;
        for (int l = 1; l <= last; l++) total += wins * DiamondsPerWin(l);
        return total;
    }

    /// <summary>Boxes opened by then: one whenever <see cref="BOX_PRICE"/> diamonds are held, from the treasure tutorial on.</summary>
    public static int BoxesOpened(int level) =>
        Target(level) <= FIRST_BOX_AFTER_LEVEL ? 0 : (int)Math.Floor(DiamondsEarned(level) / BOX_PRICE);

    /// <summary>
    /// One modelled player on arriving at <paramref name="level"/> (a map level, the final level or
    /// the arena's): the starting cards, <see cref="BoxesOpened"/> boxes drawn by the boxes' own
    /// rules, every upgrade the copies allow, and the deck chosen from that collection. In the arena
    /// the deck is the arena's deal, played at the collection's levels. <paramref name="next"/>
    /// answers an integer in [0, n); the same answers give the same player.
    /// </summary>
    public static List<ModelledCard> DeckAt(IReadOnlyList<CardAsset> catalogue, int level, Func<int, int> next)
    {
        var owned = Collection(catalogue, BoxesOpened(level), next);
        Upgrade(owned);
        if (level == Constant.Level.ArenaLevelIndex) return ArenaDeal(catalogue, owned, next);
        return ChooseDeck(catalogue, owned);
    }

    /// <summary>Copies and level of each card the modelled player holds, in catalogue order.</summary>
    public sealed class Held
    {
        public int quantity;
        public int level = 1;
    }

    /// <summary>The starting cards and the cards of <paramref name="boxes"/> boxes.</summary>
    public static Dictionary<CardAsset, Held> Collection(IReadOnlyList<CardAsset> catalogue, int boxes, Func<int, int> next)
    {
        var owned = new Dictionary<CardAsset, Held>();
        foreach (var key in s_startingCards)
            if (Find(catalogue, key) is { } card) owned[card] = new Held { quantity = 1 };
        for (int b = 0; b < boxes; b++)
        {
            for (int i = 0; i < TreasureRules.CARDS_PER_BOX; i++)
            {
                var rarity = TreasureRules.GenerateReward(next(100), TreasureRules.UNCOMMON_BOUND, TreasureRules.RARE_BOUND, TreasureRules.EPIC_BOUND);
                if (Draw(catalogue, rarity, owned, next) is not { } card) continue;
                if (!owned.TryGetValue(card, out var held)) owned[card] = held = new Held();
                held.quantity++;
            }
        }
        return owned;
    }

    // The box's own draw: uniform in the rarity's pool, drawn again while the card is held more
    // than three times (up to the same 3000 redraws the deck manager allows).
    private static CardAsset? Draw(IReadOnlyList<CardAsset> catalogue, RarityOptions rarity, Dictionary<CardAsset, Held> owned, Func<int, int> next)
    {
        var pool = catalogue.Where(c => !c.unplayable && c.TypeOfCard != TypesOfCards.None && c.Rarity == rarity).ToList();
        if (pool.Count == 0) return null;
        var drawn = pool[next(pool.Count)];
        for (int tries = 0; tries < 3000 && Quantity(owned, drawn) > 3; tries++) drawn = pool[next(pool.Count)];
        return drawn;
    }

    private static int Quantity(Dictionary<CardAsset, Held> owned, CardAsset card) => owned.TryGetValue(card, out var h) ? h.quantity : 0;

    /// <summary>
    /// Every upgrade the copies pay for: a card at level L with 2^L copies goes to L + 1 (while its
    /// table has that level) and keeps max(0, copies + 1 - 2^L), as the deck manager does.
    /// </summary>
    public static void Upgrade(Dictionary<CardAsset, Held> owned)
    {
        foreach (var (card, held) in owned)
        {
            int top = Math.Min(CardRules.GetTopLevel(card.Rarity), card.minionLevels.Count == 0 ? 1 : card.minionLevels.Max(l => l.level));
            while (held.level < top && held.quantity >= 1 << held.level)
            {
                held.quantity = Math.Max(0, held.quantity + 1 - (1 << held.level));
                held.level++;
            }
        }
    }

    /// <summary>A player changes the deck for a card clearly better than the one it replaces, not for a close call.</summary>
    public const float SWAP_MARGIN = 1.1f;

    /// <summary>
    /// The deck the player takes: the default deck, then, strongest first, each held card outside
    /// the deck that is worth <see cref="SWAP_MARGIN"/> times more in a fight
    /// (<see cref="CardRules.EstimatePower"/>) than the weakest card in it takes that card's slot;
    /// a deck holds one boss at most.
    /// </summary>
    public static List<ModelledCard> ChooseDeck(IReadOnlyList<CardAsset> catalogue, Dictionary<CardAsset, Held> owned)
    {
        var deck = s_defaultDeck.Select(k => Find(catalogue, k)).OfType<CardAsset>().Where(owned.ContainsKey).ToList();
        float Power(CardAsset c) => CardRules.EstimatePower(MinionLevelHelper.GetMinionInfoByLevel(c, owned[c].level));
        var others = owned.Keys.Where(c => !deck.Contains(c)).OrderByDescending(Power).ThenBy(c => c.key, StringComparer.Ordinal).ToList();
        foreach (var candidate in others)
        {
            if (deck.Count < ConstantHelper.MAX_CARD_IN_DECK)
            {
                if (candidate.TypeOfCard != TypesOfCards.Boss || !deck.Any(c => c.TypeOfCard == TypesOfCards.Boss)) deck.Add(candidate);
                continue;
            }
            // A boss may only take the place of the deck's boss, when it has one.
            bool bossFor = candidate.TypeOfCard == TypesOfCards.Boss && deck.Any(d => d.TypeOfCard == TypesOfCards.Boss);
            var replaceable = deck.Where(c => !bossFor || c.TypeOfCard == TypesOfCards.Boss).ToList();
            if (replaceable.Count == 0) continue;
            var weakest = replaceable.OrderBy(Power).ThenBy(c => c.key, StringComparer.Ordinal).First();
            if (Power(candidate) < SWAP_MARGIN * Power(weakest)) continue;
            deck[deck.IndexOf(weakest)] = candidate;
        }
        return deck.Select(c => new ModelledCard(c, owned[c].level)).ToList();
    }

    /// <summary>The arena's deal: four commons (repeats allowed), one slot a boss one time in ten.</summary>
    public static List<ModelledCard> ArenaDeal(IReadOnlyList<CardAsset> catalogue, Dictionary<CardAsset, Held> owned, Func<int, int> next)
    {
        var commons = catalogue.Where(c => !c.unplayable && c.Rarity == RarityOptions.Common).ToList();
        var bosses = catalogue.Where(c => !c.unplayable && c.TypeOfCard == TypesOfCards.Boss).ToList();
        var deal = new List<CardAsset>();
        for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK && commons.Count > 0; i++) deal.Add(commons[next(commons.Count)]);
        if (deal.Count > 0 && bosses.Count > 0 && next(10) == 9) deal[next(deal.Count)] = bosses[next(bosses.Count)];
        return deal.Select(c => new ModelledCard(c, owned.TryGetValue(c, out var h) ? h.level : 1)).ToList();
    }

    private static readonly string[] s_startingCards =
    {
        ConstantHelper.MINION_INDEX_GREEN_GOBLIN, ConstantHelper.MINION_INDEX_FIRE_GOBLIN, ConstantHelper.MINION_INDEX_ICE_GOBLIN,
        ConstantHelper.MINION_INDEX_FRAME_ELEMENTAL, ConstantHelper.MINION_INDEX_ENT,
    };

    private static readonly string[] s_defaultDeck =
    {
        ConstantHelper.MINION_INDEX_GREEN_GOBLIN, ConstantHelper.MINION_INDEX_FIRE_GOBLIN, ConstantHelper.MINION_INDEX_ICE_GOBLIN,
        ConstantHelper.MINION_INDEX_FRAME_ELEMENTAL,
    };

    private static CardAsset? Find(IReadOnlyList<CardAsset> catalogue, string key)
    {
        foreach (var c in catalogue) if (c.key == key && !c.unplayable) return c;
        return null;
    }

    // The map level whose progress the modelled player has: the arena's is the level it opens at.
    private static int Target(int level) => level == Constant.Level.ArenaLevelIndex ? ARENA_OPENS_AT
        : level == ConstantHelper.FINAL_LEVEL_INDEX ? ConstantHelper.FINAL_LEVEL_INDEX
        : Math.Clamp(level, 0, ConstantHelper.LAST_NORMAL_LEVEL_INDEX);
}
