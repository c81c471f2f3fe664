namespace Quillmoor.Model;

// The player's records. The field order is the key order of the stored JSON: never reorder,
// rename or retype a field, since saved files and the cloud copy depend on it.

public enum ArenaStatus
{
    None = 0,
    Draft = 1,
    Running = 2,
    End = 3,
}

/// <summary>The player record: everything the player owns and has done.</summary>
public class SaveData
{
    public string? playerName;
    public int totalStar;
    public int totalLife;
    public int totalDiamond;
    public List<MapLevel> levelInfo = new();
    public List<StoreCard> cards = new();
    public List<StoreDeck> decks = new();
    public string nextLifeTime = "";
    public string lifeAddedTime = "";
    public string nextCaveOpenTime = "";
    public string caveFullTime = "";
    public bool cave;
    public int treasureCount;
    public int openTreasureCount;
    public int purchasedTreasureCount;
    public int purchasedCount;
    public int revision;
    public bool check;
    public bool replace;
    public string saveTime = "";
    public string uuId = "";
    public int finalLevelDamage;
    public int finalStar = -1;
    public string fbId = "";
    public int exp;
    public string deviceModel = "";
    public string versionNumber = "";
    public int purchaseDiamondCount;
    public int purchaseDiamondAmount;
    public int arenaPerfectRun;
    public int arenaCurrentRun;
    public int arenaFailAt;
    public int arenaShuffleCount;
    public ArenaStatus arenaStatus;
    public List<string> arenaCards = new();

    /// <summary>The record a new game starts from: named "Player", level 0 open with no stars yet.</summary>
    public static SaveData NewGame() => new()
    {
        playerName = "Player",
        levelInfo = { new MapLevel { levelIndex = 0, star = 0, score = 0, unlocked = true } },
    };
}

/// <summary>One reached level of the world map; star -1 means open but never cleared.</summary>
public class MapLevel
{
    public int levelIndex;
    public int star = -1;
    public int score;
    public bool unlocked;
}

/// <summary>One card of the collection, under its collection key ("NumberOf" + card key).</summary>
public class StoreCard
{
    public string key = "";
    public int quantity;
    public int level = 1;
}

/// <summary>A saved deck; a wrapper because the record format has no list of lists.</summary>
public class StoreDeck
{
    public List<string> cards = new();
}

/// <summary>The player record in its short cloud form (same content, short keys, no card levels).</summary>
public class SaveDataSimple
{
    public string n = "";
    public int s;
    public int l;
    public int g;
    public List<MapLevelSimple> m = new();
    public List<StoreCardSimple> c = new();
    public List<StoreDeckSimple> d = new();
    public string nl = "";
    public string la = "";
    public string nc = "";
    public string cf = "";
    public bool ca;
    public int t;
    public int otc;
    public int ptc;
    public int pc;
    public int r;
    public bool ck;
    public bool rp;
    public string st = "";
    public string u = "";
    public int fl;
    public int fs;
    public string fb = "";
    public int exp;
    public string dm = "";
    public string v = "";
    public int pdc;
    public int pda;
    public int apr;
    public int acr;
    public int afa;
    public int asc;
    public List<string> ac = new();
    public ArenaStatus ars;
}

public class MapLevelSimple
{
    public int l;
    public int t = -1;
    public int s;
    public bool u;
}

public class StoreCardSimple
{
    public string k = "";
    public int q;
}

public class StoreDeckSimple
{
    public List<string> c = new();
}

/// <summary>First-run and tutorial flags, kept on the device only.</summary>
public class SettingData
{
    public bool newPlayer = true;
    public bool isIntroTutorComplete;
    public bool isTreasureTutorComplete;
    public bool isBuilderTutorComplete;
    public bool isBeginnerTutorComplete;
    public bool isLevelOneTutorComplete;
    public bool isLevelTwoTutorComplete;
}

/// <summary>The leaderboard's local cache of friends' scores.</summary>
public class FriendsData
{
    public string nextRefreshTime = "";
    public List<StoreFriend> friends = new();
}

public class StoreFriend
{
    public string fbId = "";
    public string fbName = "";
    public int star;
    public int gold;
}

/// <summary>One save's worth of live records, handed to the saver. Never stored as a whole.</summary>
public class BaseData
{
    public SaveData _saveData = new();
    public SettingData _settingData = new();
    public FriendsData _friendData = new();
    public List<string> _activityLog = new();
    public List<string> _debugLog = new();
}

/// <summary>What one cleared level pays; after the data manager records it, star holds the new stars only.</summary>
public class Reward
{
    public int star;
    public int diamond;
    public int life;
}
