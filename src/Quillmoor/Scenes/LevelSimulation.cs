namespace Quillmoor.Scenes;

/// <summary>Plays one level bot against bot in a fresh headless runtime, through the real level scene.</summary>
public static class LevelSimulation
{
    /// <summary>Game seconds after which a level counts as stuck.</summary>
    public const double LIMIT_SECONDS = 3600;

    /// <summary>
    /// Frame length of simulated levels: every wait of the game is a second or a good part of
    /// one, so fifteen frames a second play the same level as sixty, four times as fast.
    /// </summary>
    public const double FRAME_TIME = 1.0 / 15.0;

    public readonly record struct Result(int Level, int Seed, BattleTurn Winner, int Stars, int Score, int Turns, double GameSeconds, int FinalDamage, bool Stuck)
    {
        public bool PlayerWon => Winner == BattleTurn.Player;
    }

    /// <summary>
    /// One level with <paramref name="seed"/>; an empty deck plays the player's saved (or
    /// default) deck. Throws <see cref="ArgumentException"/> for a level or card that does not exist.
    /// </summary>
    public static Result Run(int levelIndex, int seed, IReadOnlyList<string>? deck = null, IContent? content = null,
        double frameTime = FRAME_TIME, double limitSeconds = LIMIT_SECONDS, bool rethrow = true, int deckLevel = 0)
    {
        var host = GameRoot.CreateHost(seed, o =>
        {
            o.Content = content ?? FolderContent.FindDefault();
            o.RethrowExceptions = rethrow;
        }, frameTime);
        try
        {
            return Run(host, levelIndex, deck, limitSeconds, deckLevel);
        }
        finally
        {
            // The game is over and nothing of it is read again: its runtime's lists serve the
            // thread's next game.
            host.Runtime.Retire();
        }
    }

    /// <param name="deckLevel">The level the deck's cards play at (an upgraded collection); 0 keeps the collection's.</param>
    /// <param name="cardLevels">Each deck card's own level, slot by slot (a modelled collection); overrides <paramref name="deckLevel"/>.</param>
    public static Result Run(HeadlessHost host, int levelIndex, IReadOnlyList<string>? deck, double limitSeconds = LIMIT_SECONDS, int deckLevel = 0,
        IReadOnlyList<int>? cardLevels = null)
    {
        var rt = host.Runtime;
        rt.MakeCurrent();
        if (deck is not null)
            foreach (var key in deck)
                if (!DeckManager.Instance.AllCardsDictionary.ContainsKey(key))
                    throw new ArgumentException($"No card with key '{key}' in the catalogue.");
        if (cardLevels is not null)
        {
            if (deck is null || deck.Count != cardLevels.Count)
                throw new ArgumentException("Card levels need a deck with one level per card.");
            SetCardLevels(deck, cardLevels);
        }
        else if (deckLevel > 0) RaiseDeckLevel(deck, deckLevel);
        GameRoot.Wire(rt, new LaunchOptions { Scene = Constant.Scene.Game, Level = levelIndex, Deck = deck ?? Array.Empty<string>() },
            r => r.SetService(new LevelAutoPlay()));
        var levels = LevelManager.Instance;
        if (levels.WhyMissing(levelIndex) is { } missing)
            throw new ArgumentException($"Level {levelIndex} cannot be played: {missing}.");
        levels.PrepareLevel(levelIndex);
        SceneManager.LoadScene(Constant.Scene.Game);
        host.Step();
        bool ended = host.RunUntil(() => GManager.Exists && GManager.Instance.Ending != LevelEnding.None, limitSeconds);
        var loop = GManager.Instance;
        var winner = !ended ? BattleTurn.None : loop.IsWinner ? BattleTurn.Player : BattleTurn.Opponent;
        int turns = BattleManager.Exists ? BattleManager.Instance.turnCount : 0;
        return new Result(levelIndex, rt.Options.Seed, winner, loop.IsWinner ? loop.StarsWon : 0, loop.FinalScore, turns, rt.Time, loop.FinalDamage, !ended);
    }

    /// <summary>Owns each deck card at its own level (at least 1, at most the card's top level).</summary>
    private static void SetCardLevels(IReadOnlyList<string> deck, IReadOnlyList<int> levels)
    {
        var decks = DeckManager.Instance;
        if (decks.mainDeck.Count == 0) decks.Init();
        for (int i = 0; i < deck.Count; i++)
        {
            var card = decks.AllCardsDictionary[deck[i]];
            if (decks.GetCardQuantity(card) == 0) decks.AddCardQuantity(card, 1);
            if (decks.PlayerCards.TryGetValue(card, out var info)) info.level = Math.Clamp(levels[i], 1, CardRules.GetTopLevel(card.Rarity));
        }
    }

    /// <summary>Owns the deck's cards at the given level (capped at each card's top level by the battle).</summary>
    private static void RaiseDeckLevel(IReadOnlyList<string>? deck, int level)
    {
        var decks = DeckManager.Instance;
        if (decks.mainDeck.Count == 0) decks.Init();
        IEnumerable<CardAsset> cards = deck is { Count: > 0 }
            ? deck.Select(k => decks.AllCardsDictionary[k])
            : decks.mainDeck.Where(c => !c.unplayable).ToList();
        foreach (var card in cards)
        {
            if (decks.GetCardQuantity(card) == 0) decks.AddCardQuantity(card, 1);
            if (decks.PlayerCards.TryGetValue(card, out var info)) info.level = Math.Max(info.level, Math.Min(level, CardRules.GetTopLevel(card.Rarity)));
        }
    }
}
