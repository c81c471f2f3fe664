using System.Collections;
using System.Text;

namespace Quillmoor.Tools;

/// <summary>
/// The balance harness inside the game: in a development build with <see cref="test"/> on, it plays
/// whole levels with the bot on both sides through the real game (the world map, the level
/// catalogue, the game loop, the board's mock move and the end panels) and writes its reports
/// into the data folder. It survives the scene loads its own levels cause.
/// </summary>
public sealed class TestGameManager : Singleton<TestGameManager>
{
    public bool test;

    public bool testEndlessSwipe;
    public int swipeRound = 1;
    public LevelObject? testLevel_endlessSwipe;

    public bool testRandomBattle;
    public int battleRound = 1;
    public LevelObject? testLevel_endlessBattle;

    public bool testAllLevel;
    public List<LevelObject> levels = new();
    public int maximumTry = 3;
    public bool sameDeck;

    public bool testLevelRandomizeDeck;
    public int testDeckCount = 10;
    public int testDeckMaxTry = 3;

    public bool randomUncommonCard = true;
    public bool randomRareCard = true;
    public bool randomEpicCard = true;

    public int round;
    public int currentLevel;
    public int currentRound;
    public int currentTestDeck;
    public Board? board;
    public bool testStart;
    public List<CardAsset> deck = new();
    public List<MinionWinRate> rates = new();
    public bool win;

    /// <summary>Set when every switched-on test has finished and written its reports.</summary>
    public bool finished;

    /// <summary>The files written so far, for whoever started the harness.</summary>
    public readonly List<string> writtenFiles = new();

    protected override void Awake()
    {
        dontDestroy = true;
        base.Awake();
        if (!test || !Runtime.Device.IsDevelopmentBuild)
        {
            // A release build never plays levels on its own, whatever the scene holds.
            finished = true;
            Destroy(this);
        }
    }

    protected override void Start()
    {
        if (test) StartRoutine(StartTestRoutine());
    }

    public IEnumerator StartTestRoutine()
    {
        if (testEndlessSwipe)
            for (int i = 0; i < swipeRound; i++)
            {
                yield return EndlessSwipeRoutine();
                yield return new WaitForSeconds(3f);
            }
        if (testRandomBattle)
            for (round = 0; round < battleRound; round++)
            {
                yield return EndlessBattleRoutine();
                yield return new WaitForSeconds(3f);
            }
        if (testAllLevel) yield return TestLevelRoutine();
        if (testLevelRandomizeDeck) yield return TestLevelDeckRandomizeRoutine();
        finished = true;
    }

    /// <summary>Waits for the world map, the harness's starting point between levels.</summary>
    public IEnumerator StartRoutine()
    {
        while (FindObjectOfType<WorldMap>(includeInactive: true) is null) yield return null;
        yield return new WaitForSeconds(1f);
    }

    public IEnumerator MockPlayerRoutine()
    {
        while (testStart)
        {
            if (board is not null && BattleManager.Exists && BattleManager.Instance.turn == BattleTurn.Player
                && board.PlayerInputEnabled && !board.IsPlayerInputBlocked)
            {
                yield return new WaitForSeconds(0.5f);
                if (!testStart) yield break;
                board.MockMove();
                while (testStart && BattleManager.Exists && BattleManager.Instance.turn == BattleTurn.Player) yield return null;
            }
            else
            {
                yield return null;
            }
        }
    }

    public IEnumerator EndGameRoutine()
    {
        yield return new WaitForSeconds(5f);
        while (true)
        {
            var winPanel = FindObjectOfType<WinMessagePanel>(includeInactive: false);
            var losePanel = FindObjectOfType<LoseMessagePanel>(includeInactive: false);
            bool winShown = winPanel is { opened: true };
            bool loseShown = losePanel is { opened: true };
            if (winShown) winPanel!.PressOk();
            if (loseShown) losePanel!.PressOk();
            if (winShown || loseShown) yield break;
            yield return null;
        }
    }

    /// <summary>Mirror test: the player fields the test level's own cards.</summary>
    public IEnumerator EndlessSwipeRoutine()
    {
        if (testLevel_endlessSwipe is null) yield break;
        yield return StartRoutine();
        var decks = DeckManager.Instance;
        var saved = decks.mainDeck.ToList();
        decks.mainDeck = testLevel_endlessSwipe.minions.ToList();
        yield return PlayOnceRoutine(testLevel_endlessSwipe);
        decks.mainDeck = saved;
        yield return EndGameRoutine();
    }

    /// <summary>Random-deck test: four cards drawn from the whole catalogue, repeats allowed.</summary>
    public IEnumerator EndlessBattleRoutine()
    {
        if (testLevel_endlessBattle is null) yield break;
        yield return StartRoutine();
        var decks = DeckManager.Instance;
        var saved = decks.mainDeck.ToList();
        var all = decks.GetAllCards();
        decks.mainDeck = Enumerable.Range(0, ConstantHelper.MAX_CARD_IN_DECK).Select(_ => all[Random.Range(0, all.Length)]).ToList();
        yield return PlayOnceRoutine(testLevel_endlessBattle);
        decks.mainDeck = saved;
        yield return EndGameRoutine();
    }

    /// <summary>Loads the level, lets the mock player play it to its end and, when asked, counts the result.</summary>
    private IEnumerator PlayOnceRoutine(LevelObject level, bool countResult = false)
    {
        LevelManager.Instance.LoadLevel(level);
        board = null;
        while ((board = FindObjectOfType<Board>(includeInactive: false)) is null) yield return null;
        yield return new WaitForSeconds(10f);
        testStart = true;
        StartRoutine(MockPlayerRoutine());
        while (!(GManager.Exists && GManager.Instance.IsGameOver)) yield return null;
        if (countResult)
        {
            var loop = GManager.Instance;
            // Nothing collected while testing is granted to the record.
            loop.CleanReward();
            var battle = BattleManager.Instance;
            var player = Cards(battle.playerFirst);
            var opponent = Cards(battle.opponent);
            win = loop.IsWinner;
            if (win) BalanceRules.AddGame(rates, player, opponent);
            else BalanceRules.AddGame(rates, opponent, player);
        }
        testStart = false;
    }

    /// <summary>One played level with <see cref="deck"/>; the result goes into <see cref="win"/> and the counts.</summary>
    public IEnumerator LoadLevelRoutine(LevelObject level)
    {
        Runtime.LogWarning("Load level " + level.levelIndex);
        yield return StartRoutine();
        DeckManager.Instance.mainDeck = deck.ToList();
        yield return PlayOnceRoutine(level, countResult: true);
        yield return EndGameRoutine();
    }

    /// <summary>
    /// Tries a level until it is won or <paramref name="maximum"/> tries are spent, and reports the
    /// tries and the game minutes per try.
    /// </summary>
    private IEnumerator TryUntilWonRoutine(LevelObject level, int maximum, Action<int, double> report)
    {
        int tries = 0;
        win = false;
        float start = Runtime.Time;
        while (!win)
        {
            tries++;
            currentRound = tries;
            yield return LoadLevelRoutine(level);
            if (tries >= maximum) break;
        }
        report(tries, (Runtime.Time - start) / 60.0);
    }

    private static List<CardAsset> Cards(Player side) => side.minions.Where(m => m.card is not null).Select(m => m.card!).ToList();

    public void RegenerateDeck()
    {
        deck = BalanceRules.RegenerateDeck(DeckManager.Instance.GetAllCards(), n => Random.Range(0, n),
            randomUncommonCard, randomRareCard, randomEpicCard);
    }

    /// <summary>Counts a game and a win for each card (the harness's old counting of the winning side alone).</summary>
    public void AddDeckToWinRate(IEnumerable<CardAsset> cards) => BalanceRules.AddGame(rates, cards, Array.Empty<CardAsset>());

    public IEnumerator TestLevelRoutine()
    {
        yield return StartRoutine();
        var decks = DeckManager.Instance;
        var saved = decks.mainDeck.ToList();
        if (sameDeck) deck = saved.ToList();
        else RegenerateDeck();
        var report = new StringBuilder(BalanceRules.LEVEL_TEST_HEADER);
        foreach (var level in levels)
        {
            currentLevel = level.levelIndex;
            yield return TryUntilWonRoutine(level, maximumTry, (tries, minutes) => report.Append(BalanceRules.LevelTestLine(level.levelIndex, tries, minutes)));
        }
        decks.mainDeck = saved;
        if (levels.Count > 0) WriteToFile(BalanceRules.LevelTestFile(Stamp()), report.ToString());
    }

    public IEnumerator TestLevelDeckRandomizeRoutine()
    {
        yield return StartRoutine();
        var decks = DeckManager.Instance;
        decks.Init();
        var saved = decks.mainDeck.ToList();
        var report = new StringBuilder(BalanceRules.DECK_TEST_HEADER);
        foreach (var level in levels)
        {
            report.Append(BalanceRules.DeckTestLevelHeader(level.levelIndex));
            for (int d = 1; d <= testDeckCount; d++)
            {
                RegenerateDeck();
                currentTestDeck = d;
                int deckNumber = d;
                yield return TryUntilWonRoutine(level, testDeckMaxTry, (tries, minutes) => report.Append(BalanceRules.DeckTestLine(deckNumber, tries, minutes)));
            }
            report.Append(BalanceRules.DECK_TEST_LEVEL_FOOTER);
        }
        decks.mainDeck = saved;
        string stamp = Stamp();
        if (levels.Count > 0) WriteToFile(BalanceRules.DeckTestFile(stamp), report.ToString());
        WriteToFile(BalanceRules.RateFileName(stamp), BalanceRules.RateFile(rates));
    }

    private string Stamp() => BalanceRules.Stamp(Runtime.Clock.Now);

    public string GetSaveFileName(string fileName) => BalanceRules.GetSaveFileName(Runtime.Storage.PersistentDataPath, fileName);

    /// <summary>Writes a report whole, replacing one of the same name.</summary>
    public void WriteToFile(string fileName, string data)
    {
        string path = GetSaveFileName(fileName);
        Runtime.Storage.ReplaceAtomically(path, Encoding.UTF8.GetBytes(data));
        writtenFiles.Add(path);
    }
}
