namespace Quillmoor.Meta;

/// <summary>How a stage badge dresses itself when a run is finished; display only, the pay-out is <see cref="ArenaManager.ClaimReward"/>.</summary>
public enum BadgeReward
{
    None = 0,
    Diamond1 = 1,
    Diamond2 = 2,
    Diamond3 = 3,
}

/// <summary>
/// The arena's rules: a paid run of up to five battles with a dealt deck of four cards, two paid
/// reshuffles while drafting, and a pay-out by the stage reached. The run itself lives in the
/// player record (status, stage, failure stage, reshuffles, perfect runs, deck keys), so it
/// survives quitting at any point; this manager keeps only the card lists it draws from and the
/// dealt deck as cards. Nothing here saves: the screen and the game loop save after each step.
/// </summary>
public sealed class ArenaManager : Singleton<ArenaManager>
{
    /// <summary>Battles in a full run; a stage above this is a perfect run.</summary>
    public const int PERFECT_RUN_STAGE = 5;

    /// <summary>Paid reshuffles a run may use.</summary>
    public const int SHUFFLES_PER_RUN = 2;

    /// <summary>The map level whose unlocking opens the arena.</summary>
    public const int UNLOCK_LEVEL = 20;

    /// <summary>A new deck holds a boss when a draw from [0, 10) comes up 9: one in ten.</summary>
    public const int BOSS_DRAW_RANGE = 10;

    /// <summary>Dealt cards play at this level when the arena's level gives none for their slot.</summary>
    public const int DEFAULT_CARD_LEVEL = 1;

    public readonly List<CardAsset> allCards = new();
    public readonly List<CardAsset> bossCards = new();
    public readonly List<CardAsset> commonCards = new();

    /// <summary>The dealt deck as cards, slot by slot; empty when no deck is dealt.</summary>
    public readonly List<CardAsset> deckMinions = new(ConstantHelper.MAX_CARD_IN_DECK);

    public readonly PlayerDeck playerDeck = new();

    // The record the dealt cards were last read from, so a record loaded or replaced later is read again.
    private List<string>? m_restoredFrom;
    private int m_restoredCount = -1;

    public ArenaManager() => dontDestroy = true;

    private static DataManager Data => DataManager.Instance;

    protected override void Start()
    {
        if (allCards.Count == 0) InitializeCards();
        RestoreDeck();
    }

    // ---------------------------------------------------------------- reading the record

    public ArenaStatus Status => Data.ArenaStatus;

    public int ShuffleCount => Data.ArenaShuffleCount;

    public int Stage => Data.ArenaCurrentRun;

    public int FailAt => Data.ArenaFailAt;

    public int PerfectRun => Data.ArenaPerfectRun;

    /// <summary>Battles won in the run on now (or just ended).</summary>
    public int Wins => Math.Max(0, Stage - 1);

    /// <summary>The arena opens once level 20 of the map is unlocked.</summary>
    public static bool IsUnlocked => LevelManager.Instance.IsLevelReached(UNLOCK_LEVEL);

    public bool CanAffordStart => Data.TotalDiamond >= Constant.Cost.ArenaAmount;

    public bool CanAffordShuffle => Data.TotalDiamond >= Constant.Cost.ArenaShuffleAmount;

    /// <summary>A reshuffle is still offered: drafting, and fewer than two used.</summary>
    public bool ShuffleOffered => Status == ArenaStatus.Draft && ShufflesLeft > 0;

    /// <summary>Reshuffles this run may still pay for.</summary>
    public int ShufflesLeft => SHUFFLES_PER_RUN - ShuffleCount;

    /// <summary>The diamonds finishing now would pay.</summary>
    public int PendingReward => ClaimReward(Stage);

    // ---------------------------------------------------------------- cards

    /// <summary>Reads the catalogue and splits it into bosses and the rest (cards of no type are never dealt).</summary>
    public void InitializeCards()
    {
        allCards.Clear();
        bossCards.Clear();
        commonCards.Clear();
        allCards.AddRange(DeckManager.Instance.GetAllCards());
        foreach (var card in allCards)
        {
            if (card.TypeOfCard == TypesOfCards.Boss) bossCards.Add(card);
            else if (card.TypeOfCard != TypesOfCards.None && !card.unplayable) commonCards.Add(card);
        }
    }

    /// <summary>
    /// Deals a new deck: four cards drawn uniformly from the non-boss cards, repeats allowed; one
    /// time in ten a uniformly chosen slot then takes a uniformly drawn boss. The deck's keys go
    /// into the record. An empty catalogue deals nothing (and says so) rather than failing.
    /// </summary>
    public List<CardAsset> GenerateRandomArenaDeck()
    {
        if (commonCards.Count == 0) InitializeCards();
        var deck = new List<CardAsset>(ConstantHelper.MAX_CARD_IN_DECK);
        if (commonCards.Count == 0)
        {
            LogHelper.LogError("The arena cannot deal a deck: the card catalogue has no cards. Check the content folder's Cards/Playable files.");
            SetDeck(deck);
            return deck;
        }
        for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++)
            deck.Add(commonCards[Random.Range(0, commonCards.Count)]);
        if (Random.Range(0, BOSS_DRAW_RANGE) == BOSS_DRAW_RANGE - 1 && bossCards.Count > 0)
        {
            int slot = Random.Range(0, deck.Count);
            deck[slot] = bossCards[Random.Range(0, bossCards.Count)];
        }
        SetDeck(deck);
        return new List<CardAsset>(deck);
    }

    private void SetDeck(List<CardAsset> deck)
    {
        deckMinions.Clear();
        deckMinions.AddRange(deck);
        var keys = new List<string>(deck.Count);
        foreach (var card in deck) keys.Add(card.key);
        Data.ArenaCard = keys;
        RememberRestored();
    }

    /// <summary>
    /// Turns the record's deck keys back into cards; a key the catalogue no longer has becomes the
    /// empty card. A run that is drafting or between battles but has lost its deck is dealt a new
    /// one for free, so it can still be played.
    /// </summary>
    public void RestoreDeck()
    {
        var keys = Data.ArenaCard;
        deckMinions.Clear();
        var decks = DeckManager.Instance;
        foreach (var key in keys) deckMinions.Add(decks.GetCardByKey(key));
        RememberRestored();
        if (keys.Count == 0 && Status is ArenaStatus.Draft or ArenaStatus.Running)
        {
            LogHelper.LogWarning("The arena run in the record had no deck; a new one was dealt.");
            GenerateRandomArenaDeck();
        }
    }

    private void RememberRestored()
    {
        m_restoredFrom = Data.ArenaCard;
        m_restoredCount = m_restoredFrom.Count;
    }

    private void EnsureRestored()
    {
        var keys = Data.ArenaCard;
        if (!ReferenceEquals(keys, m_restoredFrom) || keys.Count != m_restoredCount) RestoreDeck();
    }

    /// <summary>The dealt deck as cards (empty when none is dealt).</summary>
    public List<CardAsset> GetDeckCards()
    {
        EnsureRestored();
        return new List<CardAsset>(deckMinions);
    }

    /// <summary>The dealt deck in the deck form the collection uses.</summary>
    public PlayerDeck GetPlayerDeck()
    {
        EnsureRestored();
        playerDeck.minions.Clear();
        playerDeck.minions.AddRange(deckMinions);
        return playerDeck;
    }

    /// <summary>The level a dealt card plays at in slot <paramref name="slot"/>: the arena level's own level for that slot, so both sides meet as equals.</summary>
    public static int CardLevel(int slot)
    {
        var levels = LevelManager.Instance.arenaLevel?.levels;
        if (levels is null || slot < 0 || slot >= levels.Count || levels[slot] < 1) return DEFAULT_CARD_LEVEL;
        return levels[slot];
    }

    /// <summary>The dealt deck as the battle takes it, or null when no deck is dealt (a battle outside a run fields the main deck).</summary>
    public List<BattleCard>? GetBattleDeck()
    {
        var cards = GetDeckCards();
        if (cards.Count == 0) return null;
        var empty = DeckManager.Instance.emptyCard;
        var deck = new List<BattleCard>(ConstantHelper.MAX_CARD_IN_DECK);
        for (int i = 0; i < cards.Count && i < ConstantHelper.MAX_CARD_IN_DECK; i++)
        {
            var card = cards[i];
            bool free = CardAsset.IsEmpty(card);
            deck.Add(free ? new BattleCard(empty, 0) : new BattleCard(card!, CardLevel(i)));
        }
        while (deck.Count < ConstantHelper.MAX_CARD_IN_DECK) deck.Add(new BattleCard(empty, 0));
        return deck;
    }

    // ---------------------------------------------------------------- the run

    /// <summary>
    /// Starts a run: drafting, stage 1, no failure, no reshuffles, 3 diamonds paid. Refused
    /// (false, nothing changed) with too few diamonds or while a run is on, so a run is never
    /// paid for twice and the balance never goes below zero. The first deck is dealt by the caller.
    /// </summary>
    public bool StartRun()
    {
        if (Status != ArenaStatus.None)
        {
            LogHelper.LogWarning("An arena run is already on (" + Status + "); finish it before starting another.");
            return false;
        }
        if (!CanAffordStart) return false;
        var data = Data;
        data.ArenaStatus = ArenaStatus.Draft;
        data.ArenaCurrentRun = 1;
        data.ArenaFailAt = -1;
        data.ArenaShuffleCount = 0;
        data.ReduceGem(Constant.Cost.ArenaAmount);
        data.LogActivity("Entered the arena for " + Constant.Cost.ArenaAmount + " gems.");
        return true;
    }

    /// <summary>Counts one paid reshuffle and takes its diamond; refused (false, nothing changed) unless one is offered and affordable.</summary>
    public bool AddShuffleCount()
    {
        if (!ShuffleOffered || !CanAffordShuffle) return false;
        var data = Data;
        data.ArenaShuffleCount = data.ArenaShuffleCount + 1;
        data.ReduceGem(Constant.Cost.ArenaShuffleAmount);
        data.LogActivity("Reshuffled the arena deck for " + Constant.Cost.ArenaShuffleAmount + " gems.");
        return true;
    }

    /// <summary>A paid reshuffle: a new deck dealt and a diamond taken, or nothing at all when refused.</summary>
    public bool Reshuffle()
    {
        if (!ShuffleOffered || !CanAffordShuffle) return false;
        GenerateRandomArenaDeck();
        return AddShuffleCount();
    }

    /// <summary>
    /// Marks the run as ended at this stage before the battle starts, so a battle that never
    /// reports back (the game closed mid-battle) counts as lost here. False outside a run.
    /// </summary>
    public bool BeginBattle()
    {
        if (Status is not (ArenaStatus.Draft or ArenaStatus.Running)) return false;
        Data.ArenaStatus = ArenaStatus.End;
        Data.ArenaFailAt = Stage;
        return true;
    }

    /// <summary>Starts the next battle of the run: marks it (see <see cref="BeginBattle"/>) and loads the arena's level.</summary>
    public bool StartPlay()
    {
        if (!BeginBattle()) return false;
        LevelManager.Instance.LoadArenaLevel();
        return true;
    }

    /// <summary>A battle won: the next stage, or the end of the run after the fifth win.</summary>
    public void UpdateWin()
    {
        var data = Data;
        data.ArenaCurrentRun = data.ArenaCurrentRun + 1;
        data.ArenaStatus = data.ArenaCurrentRun > PERFECT_RUN_STAGE ? ArenaStatus.End : ArenaStatus.Running;
        data.ArenaFailAt = -1;
    }

    /// <summary>A battle lost: the run ends at this stage.</summary>
    public void UpdateLose()
    {
        var data = Data;
        data.ArenaStatus = ArenaStatus.End;
        data.ArenaFailAt = data.ArenaCurrentRun;
    }

    /// <summary>The player gives the run up between battles: it ends at this stage. False outside a run.</summary>
    public bool AbandonPlay()
    {
        if (Status is not (ArenaStatus.Draft or ArenaStatus.Running)) return false;
        UpdateLose();
        return true;
    }

    /// <summary>
    /// Finishes an ended run: a perfect run counted, the diamonds for the stage paid, the run
    /// cleared. Only an ended run pays (a run still on is given up first); returns the diamonds paid.
    /// </summary>
    public int FinishAndClaim()
    {
        if (Status != ArenaStatus.End) return 0;
        int stage = Stage;
        var data = Data;
        if (stage > PERFECT_RUN_STAGE) data.ArenaPerfectRun = data.ArenaPerfectRun + 1;
        int reward = ClaimReward(stage);
        if (reward > 0) data.AddGem(reward);
        data.LogActivity("Finished an arena run with " + Wins + " wins. Earned " + reward + " gems.");
        Clear();
        return reward;
    }

    /// <summary>The diamonds a run finished at this stage pays.</summary>
    public static int ClaimReward(int stage) => stage switch
    {
        <= 2 => 0,
        3 => 1,
        4 => 2,
        5 => 4,
        _ => 6,
    };

    /// <summary>No run: status none, no failure, stage 0, no deck. Reshuffles and perfect runs are kept.</summary>
    public void Clear()
    {
        var data = Data;
        data.ArenaStatus = ArenaStatus.None;
        data.ArenaFailAt = -1;
        data.ArenaCurrentRun = 0;
        data.ArenaCard = new List<string>();
        deckMinions.Clear();
        RememberRestored();
    }

    /// <summary>A record whose map has not reached the arena holds no run.</summary>
    public void ClearIfLocked()
    {
        if (!IsUnlocked && (Status != ArenaStatus.None || Data.ArenaCard.Count > 0 || Stage != 0)) Clear();
    }
}
