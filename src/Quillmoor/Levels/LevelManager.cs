namespace Quillmoor.Levels;

/// <summary>
/// The level catalogue: every level of the map, the final level and the arena's level. It
/// prepares the level to be played (drawing and levelling the opponents), loads the level scene,
/// records cleared levels and answers the world map's questions about titles, stars and locks.
/// It survives scene loads, because the level chosen on the map is read in the level scene.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    public const int EXP_PER_LEVEL = 5;
    public const string FINAL_LEVEL_TITLE = "The Gold";

    public List<LevelObject> levelScripts = new();
    public LevelObject? finalLevel;
    public LevelObject? arenaLevel;

    /// <summary>The placeholder card: an empty slot, or a random slot in a definition.</summary>
    public CardAsset emptyCard = null!;

    public int lastPlayedLevel;
    private int m_level;
    private Level? m_currentLevel;

    /// <summary>Problems found in the level content, one line each (file and field).</summary>
    public readonly List<string> contentErrors = new();

    public LevelManager() => dontDestroy = true;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        LoadContent();
    }

    /// <summary>Reads the level definitions from the content folder, against the card catalogue.</summary>
    public void LoadContent()
    {
        levelScripts.Clear();
        contentErrors.Clear();
        emptyCard ??= CardPlaceholders.Current.emptyCard;
        var content = Runtime.Options.Content;
        if (content is null)
        {
            contentErrors.Add("No content folder: the level catalogue is empty.");
            Debug.LogError(contentErrors[0]);
            return;
        }
        var deck = DeckManager.Instance;
        emptyCard = deck.emptyCard ?? CardPlaceholders.Current.emptyCard;
        Func<string, CardAsset?> cardByKey = key => deck.AllCardsDictionary.TryGetValue(key, out var c) ? c : null;
        // Parsed once per process: games on the same content and catalogue share the definitions, read-only.
        var placeholder = emptyCard;
        var result = ContentMemo.Get("levels", content, new object?[] { placeholder }, cardByKey,
            (c, lookup) => LevelContent.Load(c, lookup!, placeholder));
        levelScripts.AddRange(result.levels);
        finalLevel = result.finalLevel;
        arenaLevel = result.arenaLevel;
        contentErrors.AddRange(result.errors);
        foreach (var e in result.errors) Debug.LogError("Level content: " + e);
    }

    public List<LevelObject> LevelScripts => levelScripts;

    public int Level
    {
        get => m_level;
        set => m_level = value;
    }

    // ---- selection and loading ----

    public void LoadLevel(int levelIndex)
    {
        lastPlayedLevel = m_level = levelIndex;
        m_currentLevel = EnchanceLevel(GetLevelObjectByLevel(levelIndex));
        LoadGame();
    }

    public void LoadLevel(LevelObject level)
    {
        m_level = level.levelIndex;
        m_currentLevel = EnchanceLevel(level);
        LoadGame();
    }

    public void LoadArenaLevel()
    {
        m_level = Constant.Level.ArenaLevelIndex;
        m_currentLevel = EnchanceLevel(arenaLevel);
        LoadGame();
    }

    /// <summary>Prepares a level without loading a scene (the level scene, tests and simulations).</summary>
    /// <summary>
    /// The level being played is a practice game: played in full, but nothing is recorded,
    /// granted or spent (a level the record has not unlocked, or cards that are not the
    /// player's, asked for on the command line). Kept when the same level is replayed.
    /// </summary>
    public bool Practice { get; private set; }

    public void MarkPractice() => Practice = true;

    /// <summary>True when the player's record lets them play this level now.</summary>
    public bool IsPlayable(int level)
    {
        if (level == ConstantHelper.FINAL_LEVEL_INDEX) return IsFinalUnlocked() && IsFinalLevelCanPlay();
        if (level < 0 || level > ConstantHelper.LAST_NORMAL_LEVEL_INDEX) return false;
        return DataManager.Instance.GetMapLevelInfo(level) is { unlocked: true } && !IsLevelLocked(level);
    }

    public Level? PrepareLevel(int levelIndex)
    {
        Practice = false;
        m_level = levelIndex;
        if (levelIndex >= 0 || levelIndex == ConstantHelper.FINAL_LEVEL_INDEX) lastPlayedLevel = levelIndex;
        m_currentLevel = levelIndex == Constant.Level.ArenaLevelIndex ? EnchanceLevel(arenaLevel) : EnchanceLevel(GetLevelObjectByLevel(levelIndex));
        return m_currentLevel;
    }

    public void LoadGame() => TransitionManager.Instance.LoadGameScene();

    /// <summary>
    /// Plays the same level again in a fresh copy of the scene. The level was forgotten when it
    /// ended, so it is prepared again (with new draws) from its number first.
    /// </summary>
    public void ReloadLevel()
    {
        if (m_currentLevel is null)
        {
            bool practice = Practice;
            PrepareLevel(m_level);
            Practice = practice;
        }
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    /// <summary>True when a level has been prepared and not yet forgotten.</summary>
    public bool HasCurrentLevel => m_currentLevel is not null;

    /// <summary>The prepared level without the warning when there is none.</summary>
    public Level? PeekCurrentLevel() => m_currentLevel;

    public Level? GetCurrentLevel()
    {
        if (m_currentLevel is null) LogHelper.LogWarning("Current level is not configured!");
        return m_currentLevel;
    }

    public Difficulty GetCurrentDifficulty()
    {
        if (m_currentLevel is null)
        {
            LogHelper.LogWarning("Level is not configured!");
            return Difficulty.Normal;
        }
        return m_currentLevel.difficulty;
    }

    public int GetCurrentLevelIndex() => m_level;

    public bool IsArena() => m_currentLevel is not null && m_currentLevel.isArena;

    public void CleanCurrentLevel() => m_currentLevel = null;

    // ---- results ----

    /// <summary>Records a won level in the player data; the arena and negative numbers never are.</summary>
    public void ClearLevel(int score, Reward reward, int finalDamage)
    {
        if (m_level < 0) return;
        DataManager.Instance.ClearLevel(m_level, score, reward, finalDamage);
    }

    public void AddExp() => DataManager.Instance.Exp += EXP_PER_LEVEL;

    // ---- world map questions ----

    public static string GetLevelTitle(int level) =>
        level == ConstantHelper.FINAL_LEVEL_INDEX ? FINAL_LEVEL_TITLE : "Level " + level;

    public static string GetChallengerTitle(int level) =>
        level == ConstantHelper.FINAL_LEVEL_INDEX ? FINAL_LEVEL_TITLE : NameHelper.GetRomanNumericLevel(level);

    public int GetLevelGainedStar(int level) =>
        level == ConstantHelper.FINAL_LEVEL_INDEX ? DataManager.Instance.FinalStar : DataManager.Instance.GetMapLevelInfo(level).star;

    public int GetClearedLevelIndex() => DataManager.Instance.GetClearedLevelIndex();

    public bool IsFinalUnlocked() => GetClearedLevelIndex() == ConstantHelper.LAST_NORMAL_LEVEL_INDEX + 1;

    public bool IsFinalLevelCanPlay() => DataManager.Instance.TotalStar >= ConstantHelper.FINAL_LEVEL_STAR_REQUIRE;

    public int GetAllLevelCount() => ConstantHelper.LAST_NORMAL_LEVEL_INDEX;

    public bool IsLevelReached(int level) => DataManager.Instance.GetMapLevelInfo(level).unlocked;

    /// <summary>A level that asks for two stars on its predecessor is locked while that has one star or none.</summary>
    public bool IsLevelLocked(int level)
    {
        LevelObject? def = null;
        foreach (var lo in levelScripts)
        {
            if (lo.levelIndex == level)
            {
                def = lo;
                break;
            }
        }
        if (def is null || !def.required2StarFromPreviousLevel) return false;
        var previous = DataManager.Instance.GetMapLevelInfo(level - 1);
        return previous is not null && previous.star <= 1 && previous.unlocked && level == previous.levelIndex + 1;
    }

    /// <summary>The opponent's cards for the preview; random slots show the hidden-minion card.</summary>
    public List<CardAsset> GetLevelPreviewMinion(int level)
    {
        var result = new List<CardAsset>();
        var def = GetLevelObjectByLevel(level);
        if (def is null) return result;
        bool hidden = def.randomMinions.Count > 0 || def.fullyRandom;
        foreach (var card in def.minions)
            result.Add(hidden && ReferenceEquals(card, emptyCard) ? CardPlaceholders.Current.unknownCard : card);
        return result;
    }

    public LevelObject? GetLevelObjectByLevel(int level)
    {
        if (level == ConstantHelper.FINAL_LEVEL_INDEX) return finalLevel;
        if (level == Constant.Level.ArenaLevelIndex) return arenaLevel;
        if (levelScripts.Count == 0 || level < 0) return null;
        return level < levelScripts.Count ? levelScripts[level] : levelScripts[^1];
    }

    public Level? EnhanceLevelByLevelIndex(int level) => EnchanceLevel(GetLevelObjectByLevel(level));

    // ---- preparing a level ----

    /// <summary>Turns a definition into the level to play: opponents drawn, levelled and maybe shuffled.</summary>
    public Level? EnchanceLevel(LevelObject? levelOb)
    {
        if (levelOb is null) return null;
        List<CardAsset> cards;
        if (levelOb.fullyRandom)
        {
            cards = GetRandomCardsFromDictionary(levelOb.minions.Count);
        }
        else
        {
            cards = new List<CardAsset>(ConstantHelper.MAX_CARD_IN_DECK);
            foreach (var card in levelOb.minions)
            {
                if (ReferenceEquals(card, emptyCard) && levelOb.randomMinions.Count > 0) cards.Add(GetRandomCardFromGroups(levelOb.randomMinions));
                else cards.Add(card);
            }
            while (cards.Count < ConstantHelper.MAX_CARD_IN_DECK) cards.Add(emptyCard);
        }

        var battleCards = new List<BattleCard>(cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            int level = levelOb.randomLevel ? 1 : i < levelOb.levels.Count ? levelOb.levels[i] : 1;
            battleCards.Add(new BattleCard(cards[i], level));
        }

        var result = MapObjectToLevel(levelOb);
        result.battleMinions = battleCards;
        if (levelOb.shufflePosition) result.battleMinions.Shuffle();
        return result;
    }

    public Level MapObjectToLevel(LevelObject levelOb) => new()
    {
        levelIndex = levelOb.levelIndex,
        name = string.IsNullOrEmpty(levelOb.levelName) ? GetLevelTitle(levelOb.levelIndex) : levelOb.levelName,
        challengerName = string.IsNullOrEmpty(levelOb.levelName) ? GetChallengerTitle(levelOb.levelIndex) : levelOb.levelName,
        difficulty = levelOb.difficulty,
        elementList = new List<MatchValue>(levelOb.elementList),
        minionsIndexForPreview = levelOb.minionsIndexForPreview.ToArray(),
        noPreview = levelOb.noPreview,
        randomMinions = new List<CardAsset>(levelOb.randomMinions),
        noStar = levelOb.noStar,
        noDiamond = levelOb.noDiamond,
        noHeart = levelOb.noHeart,
        required2StarFromPreviousLevel = levelOb.required2StarFromPreviousLevel,
        shufflePosition = levelOb.shufflePosition,
        isArena = levelOb.isArena,
        source = levelOb,
    };

    /// <summary>Distinct cards from the whole catalogue, drawn without putting back.</summary>
    public List<CardAsset> GetRandomCardsFromDictionary(int count)
    {
        var all = new List<CardAsset>(DeckManager.Instance.GetAllCards());
        var result = new List<CardAsset>(count);
        int n = all.Count;
        // The draw stops when the catalogue runs out rather than reading past its end.
        for (int i = 0; i < count && n > 0; i++)
        {
            int index = Random.Range(0, n);
            result.Add(all[index]);
            n--;
            all[index] = all[n];
        }
        return result;
    }

    public CardAsset GetRandomCardFromGroups(List<CardAsset> pool) =>
        pool.Count == 0 ? emptyCard : pool[Random.Range(0, pool.Count)];
}
