namespace Quillmoor.Model;

/// <summary>How a level is tuned; carried into the level being played.</summary>
public enum Difficulty
{
    Normal = 0,
    Medium = 1,
    Hard = 2,
    Easy = 3,
    NoCollectible = 4,
}

/// <summary>Which goal decides a level.</summary>
public enum LevelGoalKind
{
    /// <summary>Over when one side has no minion left.</summary>
    Battle = 0,

    /// <summary>Reach the score goals within a number of moves.</summary>
    Scored = 1,

    /// <summary>Reach the score goals before the clock runs out.</summary>
    Time = 2,

    /// <summary>Collect given pieces and reach the score goals within moves or time.</summary>
    Collected = 3,
}

/// <summary>One piece kind a collection goal asks for, and how many.</summary>
public sealed class CollectionGoalDefinition
{
    public MatchValue matchValue;
    public int numberToCollect = 5;
}

/// <summary>A level definition: authored content, one per level of the map (and the final and arena levels).</summary>
public sealed class LevelObject
{
    public int levelIndex;

    /// <summary>Title; empty means the generated "Level N" and "Challenger" + numeral.</summary>
    public string levelName = "";

    public Difficulty difficulty = Difficulty.Normal;

    /// <summary>The opponent's cards in panel order; the placeholder card marks a random slot.</summary>
    public List<CardAsset> minions = new();

    /// <summary>The pool that random slots draw from.</summary>
    public List<CardAsset> randomMinions = new();

    /// <summary>Draw every opponent card from the whole catalogue.</summary>
    public bool fullyRandom;

    /// <summary>Minion level per slot; 1 where missing.</summary>
    public List<int> levels = new();

    /// <summary>Every minion plays at level 1, whatever <see cref="levels"/> says.</summary>
    public bool randomLevel;

    public bool shufflePosition;

    /// <summary>The piece colours allowed on the board.</summary>
    public List<MatchValue> elementList = new();

    public bool required2StarFromPreviousLevel;
    public bool isArena;
    public bool noStar;
    public bool noDiamond;
    public bool noHeart;
    public bool noPreview;
    public List<int> minionsIndexForPreview = new();

    public LevelGoalKind goal = LevelGoalKind.Battle;
    public int[] scoreGoals = { 1000, 2000, 3000 };
    public int movesLeft = 30;
    public int timeLeft = 60;
    public LevelCounter levelCounter = LevelCounter.Moves;
    public List<CollectionGoalDefinition> collectionGoals = new();

    /// <summary>Seconds a time-bonus piece adds on a timed level; 0 for none.</summary>
    public int timeBonusValue;

    /// <summary>Percent of filled pieces that carry a time bonus on a timed level.</summary>
    public int timeBonusChance;

    /// <summary>Replaced when the level is prepared.</summary>
    public List<BattleCard> battleMinions = new();

    /// <summary>The content file it was read from (for messages).</summary>
    public string sourceFile = "";
}

/// <summary>The level being played, prepared from its definition with the opponents drawn and levelled.</summary>
public sealed class Level
{
    public int levelIndex;
    public string name = "";
    public string challengerName = "";
    public Difficulty difficulty;
    public List<BattleCard> battleMinions = new();
    public List<CardAsset> randomMinions = new();
    public bool noPreview;
    public bool noStar;
    public bool noDiamond;
    public bool noHeart;
    public int[] minionsIndexForPreview = Array.Empty<int>();
    public List<MatchValue> elementList = new();
    public bool required2StarFromPreviousLevel;
    public bool shufflePosition;
    public bool isArena;

    /// <summary>The definition it came from (goal settings are read from it by the level scene).</summary>
    public LevelObject? source;
}

/// <summary>What a score-based goal counts down.</summary>
public enum LevelCounter
{
    Timer = 0,
    Moves = 1,
}
