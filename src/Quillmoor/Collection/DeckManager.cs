namespace Quillmoor.Collection;

/// <summary>
/// Owns the card catalogue, the player's collection (copies and level of every catalogue card)
/// and the main deck of four slots, and carries the collection rules. Every change to the
/// collection or deck is mirrored into the player record at once through the data manager;
/// the record reaches the save files only at the next save, which this manager never starts
/// itself (except a recycle, which pays diamonds and so saves like every earning).
/// </summary>
public sealed class DeckManager : Singleton<DeckManager>
{
    /// <summary>Copies a card must exceed before one can be recycled.</summary>
    public const int RECYCLE_KEEP_AMOUNT = 4;

    /// <summary>A card drawn from a pool is drawn again while the player holds more copies than this.</summary>
    public const int RANDOM_PREFER_MAX_QUANTITY = 3;

    /// <summary>How many times a draw may be repeated before the last card drawn is taken anyway.</summary>
    public const int RANDOM_MAX_REDRAWS = 3000;

    /// <summary>The placeholder in a free deck slot; set before the manager wakes, or the shared placeholder is used.</summary>
    public CardAsset emptyCard = null!;

    /// <summary>The collection: one entry per catalogue card.</summary>
    public readonly Dictionary<CardAsset, PlayerCardInfo> PlayerCards = new();

    /// <summary>The deck's slots; the empty card in a slot means it is free. Empty until loaded.</summary>
    public List<CardAsset> mainDeck = new();

    /// <summary>The deck builder screen to redraw after deck changes; may be absent.</summary>
    public IBuilderPanel? builderPanel;

    /// <summary>The catalogue by card key.</summary>
    public readonly Dictionary<string, CardAsset> AllCardsDictionary = new(StringComparer.Ordinal);

    /// <summary>The catalogue in content order.</summary>
    public CardAsset[] allCardsArray = Array.Empty<CardAsset>();

    /// <summary>The card view selected on the collection screen, or none.</summary>
    public ICollectionCardView? selectedCard;

    public readonly List<CardAsset> commonCards = new();
    public readonly List<CardAsset> uncommonCards = new();
    public readonly List<CardAsset> rareCards = new();
    public readonly List<CardAsset> epicCards = new();

    // Saved collection entries whose card is not in the catalogue (a card retired from content,
    // or one left out because its definition failed its checks). They take no part in play but
    // are written back untouched, so a faulty content file never costs a player their copies.
    private readonly List<PlayerCardInfo> m_unknownSavedCards = new();

    public DeckManager()
    {
        // Cards and decks are read in every scene.
        dontDestroy = true;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        emptyCard ??= CardPlaceholders.Current.emptyCard;
        LoadCatalogue();
    }

    // ---------------------------------------------------------------- catalogue

    /// <summary>Reads the catalogue from the runtime's content ("Cards/Playable"); faults are logged and the faulty cards left out.</summary>
    public void LoadCatalogue()
    {
        var content = Runtime.Options.Content;
        if (content is null)
        {
            LogHelper.LogError("No content folder is set for this game, so there are no cards. Start the game from its build folder, which holds 'content'.");
            SetCatalogue(Array.Empty<CardAsset>());
            return;
        }
        // Parsed once per process and shared read-only by every game on this content.
        var report = ContentMemo.Get("card catalogue", content, new object?[] { CardLoader.PLAYABLE_FOLDER }, null,
            static (c, _) => CardLoader.LoadFolder(c, CardLoader.PLAYABLE_FOLDER));
        foreach (var error in report.errors) LogHelper.LogError("Card content: " + error);
        SetCatalogue(report.cards);
    }

    /// <summary>
    /// Makes these cards the catalogue: playable ones only, in the given order, the first card of
    /// a key winning, sorted into the four rarity pools (a card of rarity None goes into none).
    /// </summary>
    public void SetCatalogue(IEnumerable<CardAsset> cards)
    {
        AllCardsDictionary.Clear();
        commonCards.Clear();
        uncommonCards.Clear();
        rareCards.Clear();
        epicCards.Clear();
        var list = new List<CardAsset>();
        foreach (var card in cards)
        {
            if (card is null || card.unplayable) continue;
            if (!AllCardsDictionary.TryAdd(card.key, card)) continue;
            list.Add(card);
            GetPool(card.Rarity)?.Add(card);
        }
        allCardsArray = list.ToArray();
    }

    /// <summary>The catalogue card of this key, or the empty card.</summary>
    public CardAsset GetCardByKey(string? key) =>
        key is not null && AllCardsDictionary.TryGetValue(key, out var card) ? card : emptyCard;

    /// <summary>The whole catalogue, in content order.</summary>
    public CardAsset[] GetAllCards() => allCardsArray;

    public static string GetQuantityKey(string cardKey) => CardRules.GetQuantityKey(cardKey);

    private List<CardAsset>? GetPool(RarityOptions rarity) => rarity switch
    {
        RarityOptions.Common => commonCards,
        RarityOptions.Uncommon => uncommonCards,
        RarityOptions.Rare => rareCards,
        RarityOptions.Epic => epicCards,
        _ => null,
    };

    // ---------------------------------------------------------------- collection

    /// <summary>Loads the collection and deck from the player record and makes sure the player has the starting cards.</summary>
    public void Init()
    {
        LoadQuantityOfCards();
        LoadDeck();
        LoadDefaultCards();
    }

    /// <summary>Builds the collection from the record: every catalogue card gets its saved entry or a new one (0 copies, level 1).</summary>
    public void LoadQuantityOfCards()
    {
        var saved = DataManager.Instance.Cards;
        PlayerCards.Clear();
        m_unknownSavedCards.Clear();
        foreach (var card in allCardsArray)
        {
            string key = GetQuantityKey(card.key);
            if (saved.Remove(key, out var info))
            {
                // A damaged or hand-edited record must not give negative copies or a level below 1.
                if (info.quantity < 0) info.quantity = 0;
                if (info.level < 1) info.level = 1;
            }
            else
            {
                info = new PlayerCardInfo(key, 0, 1);
            }
            PlayerCards[card] = info;
        }
        foreach (var (_, info) in saved)
        {
            if (info.key == GetQuantityKey(emptyCard.key)) continue;
            m_unknownSavedCards.Add(info);
        }
        if (m_unknownSavedCards.Count > 0)
            LogHelper.LogWarning($"{m_unknownSavedCards.Count} saved card entries name no card of the catalogue; they are kept in the record but cannot be played.");
    }

    /// <summary>Copies owned, the one in use included; 0 for a placeholder or a card outside the catalogue.</summary>
    public int GetCardQuantity(CardAsset? card) => Entry(card)?.quantity ?? 0;

    /// <summary>The card's level; 0 for a placeholder or a card outside the catalogue.</summary>
    public int GetCardLevel(CardAsset? card) => Entry(card)?.level ?? 0;

    private PlayerCardInfo? Entry(CardAsset? card)
    {
        if (card is null || card.unplayable) return null;
        return PlayerCards.TryGetValue(card, out var info) ? info : null;
    }

    /// <summary>Adds copies (treasure, rewards) and mirrors the collection and deck into the record.</summary>
    public void AddCardQuantity(CardAsset? card, int amount)
    {
        var info = Entry(card);
        if (info is null)
        {
            LogHelper.LogWarning($"Cannot add copies of '{card?.key}': it is not a card of the catalogue.");
            return;
        }
        info.quantity = Math.Max(0, info.quantity + amount);
        UpdateCardsAndDeck();
    }

    /// <summary>Copies needed to raise a card from <paramref name="level"/>: 2 to the power of the level.</summary>
    public static int GetUpgradeRequiredAmount(int level)
    {
        if (level <= 0) return 1;
        if (level >= 31) return int.MaxValue;
        return 1 << level;
    }

    /// <summary>
    /// True when the player holds enough copies to raise the card and its definition has a next
    /// level (a card at its top is never offered an upgrade, whatever the copies).
    /// </summary>
    public bool IsAllowUpgrade(CardAsset? card)
    {
        var info = Entry(card);
        if (info is null) return false;
        return info.quantity >= GetUpgradeRequiredAmount(info.level) && HasLevelEntry(card!, info.level + 1);
    }

    /// <summary>
    /// Raises the card to <paramref name="level"/> (its current level + 1), using up
    /// 2^(level-1) - 1 copies; the card itself stays. False, and nothing changes, when the
    /// definition has no entry for that level, the level is not the next one, or the copies do
    /// not suffice.
    /// </summary>
    public bool AddCardLevel(CardAsset? card, int level)
    {
        var info = Entry(card);
        if (info is null || level <= 1 || !HasLevelEntry(card!, level)) return false;
        if (level != info.level + 1)
        {
            LogHelper.LogWarning($"Card {card!.key} is at level {info.level}; it can only be raised to {info.level + 1}, not {level}.");
            return false;
        }
        int required = GetUpgradeRequiredAmount(level - 1);
        if (info.quantity < required)
        {
            LogHelper.LogWarning($"Card {card!.key} needs {required} copies to reach level {level}; the player holds {info.quantity}.");
            return false;
        }
        info.level += 1;
        info.quantity = Math.Max(0, info.quantity + 1 - required);
        UpdateSelectedCard();
        UpdateCardsAndDeck();
        return true;
    }

    private static bool HasLevelEntry(CardAsset card, int level)
    {
        foreach (var entry in card.minionLevels)
            if (entry is not null && entry.level == level) return true;
        return false;
    }

    /// <summary>True when the player holds more than 4 copies, so one can go for diamonds.</summary>
    public bool CanRecycle(CardAsset? card) => GetCardQuantity(card) > RECYCLE_KEEP_AMOUNT;

    /// <summary>
    /// Recycles one copy for 4 diamonds (saved at once, like every earning). Refused, with
    /// nothing changed, unless the player holds more than 4 copies.
    /// </summary>
    public bool RecycleCard(CardAsset? card)
    {
        var info = Entry(card);
        if (info is null || info.quantity <= RECYCLE_KEEP_AMOUNT)
        {
            LogHelper.LogWarning($"Card '{card?.key}' cannot be recycled: it takes more than {RECYCLE_KEEP_AMOUNT} copies.");
            return false;
        }
        info.quantity -= 1;
        UpdateCardCollection();
        DataManager.Instance.EarnRecycleCardDiamond();
        return true;
    }

    /// <summary>Mirrors the collection and the deck into the player record (no save).</summary>
    public void UpdateCardsAndDeck()
    {
        UpdateCardCollection();
        DataManager.Instance.Decks = GetDeckSaveDataFormat();
    }

    /// <summary>Mirrors the collection into the player record (no save).</summary>
    public void UpdateCardCollection() => DataManager.Instance.Cards = GetSaveQuantityDictionary();

    /// <summary>The collection as saved: one entry per catalogue card by collection key, in catalogue order, then any saved entries the catalogue does not know.</summary>
    public Dictionary<string, PlayerCardInfo> GetSaveQuantityDictionary()
    {
        var result = new Dictionary<string, PlayerCardInfo>(allCardsArray.Length + m_unknownSavedCards.Count, StringComparer.Ordinal);
        foreach (var card in allCardsArray)
        {
            if (ReferenceEquals(card, emptyCard)) continue;
            if (PlayerCards.TryGetValue(card, out var info))
                result[info.key] = new PlayerCardInfo(info.key, info.quantity, info.level);
        }
        foreach (var info in m_unknownSavedCards)
            result.TryAdd(info.key, new PlayerCardInfo(info.key, info.quantity, info.level));
        return result;
    }

    /// <summary>The deck as saved: exactly one deck of the slots' keys in order (a free slot as the empty card's key).</summary>
    public List<List<string>> GetDeckSaveDataFormat()
    {
        var keys = new List<string>(mainDeck.Count);
        foreach (var card in mainDeck)
            if (card is not null) keys.Add(card.key);
        return new List<List<string>> { keys };
    }

    // ---------------------------------------------------------------- deck

    /// <summary>
    /// Rebuilds the deck from saved deck 0: known keys give their cards, anything else a free
    /// slot, filled up to four slots; a deck with no card at all gets the red goblin in slot 1.
    /// With no saved deck the deck is left as it is (see <see cref="LoadDefaultCards"/>).
    /// </summary>
    public void LoadDeck()
    {
        var decks = DataManager.Instance.Decks;
        if (decks.Count == 0) return;
        var saved = decks[0];
        var deck = new List<CardAsset>(ConstantHelper.MAX_CARD_IN_DECK);
        bool anyCard = false;
        foreach (var key in saved)
        {
            // Only four slots exist; a longer list (a damaged record) keeps its first four.
            if (deck.Count == ConstantHelper.MAX_CARD_IN_DECK) break;
            if (key is not null && AllCardsDictionary.TryGetValue(key, out var card))
            {
                deck.Add(card);
                anyCard = true;
            }
            else
            {
                deck.Add(emptyCard);
            }
        }
        while (deck.Count < ConstantHelper.MAX_CARD_IN_DECK) deck.Add(emptyCard);
        mainDeck = anyCard ? deck : NoCardDeck();
    }

    // The deck of a record with no valid card: the red goblin in slot 1, so the player always has a minion.
    private List<CardAsset> NoCardDeck()
    {
        var deck = new List<CardAsset>(ConstantHelper.MAX_CARD_IN_DECK) { GetCardByKey(ConstantHelper.MINION_INDEX_RED_GOBLIN) };
        while (deck.Count < ConstantHelper.MAX_CARD_IN_DECK) deck.Add(emptyCard);
        return deck;
    }

    /// <summary>
    /// After the beginner tutorial: grants any missing starting card. Before it: also resets the
    /// deck to the default four. Either way the result is mirrored into the record.
    /// </summary>
    public void LoadDefaultCards()
    {
        if (DataManager.Instance.IsBeginnerTutorComplete)
        {
            LoadStartingCard();
            // A record that has never held a deck would leave no slots at all, so neither a
            // battle nor the deck builder could use the deck; start it as a saved empty deck would.
            if (mainDeck.Count == 0) mainDeck = NoCardDeck();
        }
        else
        {
            LogHelper.LogWarning("Generating Default card");
            SetDefaultDeck();
        }
        UpdateCardsAndDeck();
    }

    private static readonly string[] s_startingCards =
    {
        ConstantHelper.MINION_INDEX_GREEN_GOBLIN,
        ConstantHelper.MINION_INDEX_FIRE_GOBLIN,
        ConstantHelper.MINION_INDEX_ICE_GOBLIN,
        ConstantHelper.MINION_INDEX_FRAME_ELEMENTAL,
        ConstantHelper.MINION_INDEX_ENT,
    };

    /// <summary>Gives one copy of each of the five starting cards the player has none of.</summary>
    public void LoadStartingCard()
    {
        foreach (var key in s_startingCards)
        {
            var info = Entry(GetCardByKey(key));
            if (info is null)
            {
                LogHelper.LogError($"Starting card {key} is not in the catalogue; the player cannot be given it.");
                continue;
            }
            if (info.quantity == 0) info.quantity = 1;
        }
    }

    /// <summary>Grants the starting cards and sets the deck to the two goblins, the ice goblin and the flame elemental.</summary>
    public void SetDefaultDeck()
    {
        LoadStartingCard();
        mainDeck = new List<CardAsset>
        {
            GetCardByKey(ConstantHelper.MINION_INDEX_GREEN_GOBLIN),
            GetCardByKey(ConstantHelper.MINION_INDEX_FIRE_GOBLIN),
            GetCardByKey(ConstantHelper.MINION_INDEX_ICE_GOBLIN),
            GetCardByKey(ConstantHelper.MINION_INDEX_FRAME_ELEMENTAL),
        };
    }

    /// <summary>The deck builder tutorial's deck: the default deck, mirrored into the record.</summary>
    public void SetTutorialDeck()
    {
        SetDefaultDeck();
        UpdateCardsAndDeck();
    }

    /// <summary>
    /// Puts the card into the deck: a boss replaces a boss already in the deck (a deck holds one
    /// boss), any other card takes the first free slot. Nothing changes when there is no such
    /// slot, or the card is not an owned catalogue card, or it is in the deck already.
    /// </summary>
    public void AddCardToDeck(CardAsset? card)
    {
        if (Entry(card) is null || GetCardQuantity(card) <= 0)
        {
            LogHelper.LogWarning($"Card '{card?.key}' is not owned and cannot join the deck.");
            return;
        }
        bool isBoss = card!.TypeOfCard == TypesOfCards.Boss;
        int target = -1, firstFree = -1;
        for (int i = 0; i < mainDeck.Count; i++)
        {
            var slot = mainDeck[i];
            if (isBoss && slot is not null && slot.TypeOfCard == TypesOfCards.Boss)
            {
                target = i;
                break;
            }
            if (firstFree < 0 && IsFree(slot)) firstFree = i;
        }
        if (target < 0)
        {
            if (SearchCardInDeck(card) > 0)
            {
                LogHelper.LogWarning($"Card {card.key} is already in the deck.");
                return;
            }
            target = firstFree;
        }
        if (target < 0) return;
        mainDeck[target] = card;
        builderPanel?.RefreshDeckPanel();
        UpdateCardsAndDeck();
    }

    /// <summary>Frees the slot at <paramref name="position"/> (0-based).</summary>
    public void RemoveCardFromDeck(int position)
    {
        if (position < 0 || position >= mainDeck.Count)
        {
            LogHelper.LogWarning($"Deck slot {position} does not exist; the deck has {mainDeck.Count}.");
            return;
        }
        mainDeck[position] = emptyCard;
        UpdateCardsAndDeck();
    }

    /// <summary>How many slots hold this card.</summary>
    public int SearchCardInDeck(CardAsset? card)
    {
        int count = 0;
        foreach (var slot in mainDeck)
            if (slot is not null && ReferenceEquals(slot, card)) count++;
        return count;
    }

    /// <summary>True when any slot is free (or holds any other unplayable card).</summary>
    public bool IsDeckInvalid()
    {
        foreach (var slot in mainDeck)
            if (IsFree(slot)) return true;
        return false;
    }

    private static bool IsFree(CardAsset? slot) => slot is null || slot.unplayable;

    /// <summary>
    /// Fills every free slot with a random owned card. One draw is made per slot, in slot order,
    /// among the remaining candidates; a free slot takes the drawn card, which then leaves the
    /// candidates. Cards already in the deck are no candidates, nor is a second boss, so the
    /// filled deck keeps the deck's rules.
    /// </summary>
    public void RandomFillDeck()
    {
        bool hasBoss = false;
        foreach (var slot in mainDeck)
            if (slot is not null && slot.TypeOfCard == TypesOfCards.Boss) hasBoss = true;

        var candidates = new List<CardAsset>();
        foreach (var card in allCardsArray)
            if (GetCardQuantity(card) > 0 && SearchCardInDeck(card) == 0) candidates.Add(card);

        for (int i = 0; i < mainDeck.Count; i++)
        {
            if (hasBoss) candidates.RemoveAll(c => c.TypeOfCard == TypesOfCards.Boss);
            int index = Random.Range(0, candidates.Count);
            if (!IsFree(mainDeck[i])) continue;
            if (candidates.Count == 0)
            {
                mainDeck[i] = emptyCard;
                continue;
            }
            var chosen = candidates[index];
            mainDeck[i] = chosen;
            if (chosen.TypeOfCard == TypesOfCards.Boss) hasBoss = true;
            candidates[index] = candidates[^1];
            candidates.RemoveAt(candidates.Count - 1);
        }
        builderPanel?.RefreshDeckPanel();
        UpdateCardsAndDeck();
    }

    /// <summary>
    /// The deck as the battle takes it: one entry per slot with the card's level, a free slot as
    /// the empty card at level 0. Null while the deck has not been loaded.
    /// </summary>
    /// <summary>
    /// Cards played instead of the deck for this run only (asked for on the command line): never
    /// saved, never granted. Cards the player does not own play at level 1.
    /// </summary>
    public List<BattleCard>? runDeck;

    public List<BattleCard>? GetPlayerDeck()
    {
        if (runDeck is not null) return new List<BattleCard>(runDeck);
        if (mainDeck.Count == 0) return null;
        var result = new List<BattleCard>(mainDeck.Count);
        foreach (var card in mainDeck)
        {
            if (IsFree(card)) result.Add(new BattleCard(emptyCard, 0));
            else result.Add(new BattleCard(card, GetCardLevel(card)));
        }
        return result;
    }

    // ---------------------------------------------------------------- random draw

    /// <summary>
    /// A random card of the rarity's pool, preferring cards the player holds 3 or fewer copies
    /// of: a card with more is drawn again, up to 3000 times, after which the last one drawn is
    /// taken. Null (with a critical warning) for rarity None or an empty pool.
    /// </summary>
    public CardAsset? GetRandomCard(RarityOptions rarity)
    {
        var pool = GetPool(rarity);
        if (pool is null)
        {
            LogHelper.LogCriticalWarning("No card generate from Random Card");
            return null;
        }
        var candidates = new List<CardAsset>(pool.Count);
        foreach (var card in pool)
            if (card.TypeOfCard != TypesOfCards.None && !card.unplayable) candidates.Add(card);
        if (candidates.Count == 0)
        {
            LogHelper.LogCriticalWarning("No card generate from Random Card");
            return null;
        }
        var drawn = candidates[Random.Range(0, candidates.Count)];
        for (int tries = 0; tries < RANDOM_MAX_REDRAWS && GetCardQuantity(drawn) > RANDOM_PREFER_MAX_QUANTITY; tries++)
            drawn = candidates[Random.Range(0, candidates.Count)];
        return drawn;
    }

    // ---------------------------------------------------------------- selection on the collection screen

    /// <summary>A second click on the selected view opens its card's information; any other click moves the selection.</summary>
    public void SelectCard(ICollectionCardView? cardUI)
    {
        if (cardUI is null) return;
        if (ReferenceEquals(cardUI, selectedCard))
        {
            cardUI.OpenCardInfo();
            return;
        }
        selectedCard?.Deselect();
        selectedCard = cardUI;
        cardUI.Select();
    }

    public void ClearSelectedCard()
    {
        selectedCard?.Deselect();
        selectedCard = null;
    }

    public void UpdateSelectedCard() => selectedCard?.RefreshCard();
}
