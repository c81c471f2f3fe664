namespace Quillmoor.Data;

/// <summary>
/// The single owner of the player's live records. Everything that reads or changes player data
/// goes through its properties and operations; it decides when to save locally and to the
/// cloud, and keeps the activity log (what earned or spent currency) and the debug log.
/// </summary>
public partial class DataManager : Singleton<DataManager>
{
    public const string SOUNDOFF = "SOUNDOFF";

    public bool hacked;
    public bool loaded;
    public bool isSafeToSave;

    internal SaveData _saveData = SaveData.NewGame();
    internal SettingData _settingData = new();
    internal FriendsData _friendData = new();
    internal List<string> _activityLog = new();
    internal List<string> _debugLog = new();
    internal BaseData baseData = new();
    internal string deviceModel = "";

    public DataManager()
    {
        // The player record spans every scene.
        dontDestroy = true;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        CreateSaver();
        InitializeNewData();
        deviceModel = Runtime.Device.DeviceModel;
    }

    /// <summary>
    /// Fresh new-game records. Log lines not yet written stay queued: they tell what happened
    /// on this device before the new game (a first start's load, a failed check) and must reach
    /// the log files with the next save.
    /// </summary>
    public void InitializeNewData()
    {
        baseData = new BaseData();
        _saveData = SaveData.NewGame();
        _settingData = new SettingData();
        _friendData = new FriendsData();
    }

    // ---------------------------------------------------------------- properties

    public bool NewPlayer => _settingData.newPlayer;

    public bool IsIntroTutorComplete { get => _settingData.isIntroTutorComplete; set => _settingData.isIntroTutorComplete = value; }
    public bool IsTreasureTutorComplete { get => _settingData.isTreasureTutorComplete; set => _settingData.isTreasureTutorComplete = value; }
    public bool IsBuilderTutorComplete { get => _settingData.isBuilderTutorComplete; set => _settingData.isBuilderTutorComplete = value; }
    public bool IsBeginnerTutorComplete { get => _settingData.isBeginnerTutorComplete; set => _settingData.isBeginnerTutorComplete = value; }
    public bool IsLevelOneTutorComplete { get => _settingData.isLevelOneTutorComplete; set => _settingData.isLevelOneTutorComplete = value; }
    public bool IsLevelTwoTutorComplete { get => _settingData.isLevelTwoTutorComplete; set => _settingData.isLevelTwoTutorComplete = value; }

    public string? PlayerName { get => _saveData.playerName; set => _saveData.playerName = value; }

    /// <summary>Diamonds held; changed only through <see cref="AddGem"/> and <see cref="ReduceGem"/>.</summary>
    public int TotalDiamond => _saveData.totalDiamond;

    public int TotalLife { get => _saveData.totalLife; set => _saveData.totalLife = value; }
    public int TotalStar { get => _saveData.totalStar; set => _saveData.totalStar = value; }
    public bool IsCaveOpen { get => _saveData.cave; set => _saveData.cave = value; }
    public int Treasure => _saveData.treasureCount;
    public int FinalStar => _saveData.finalStar;
    public int FinalDamage => _saveData.finalLevelDamage;
    public int Exp { get => _saveData.exp; set => _saveData.exp = value; }

    public DateTime NextLifeTime
    {
        get => DateHelper.StringToDate(_saveData.nextLifeTime);
        set => _saveData.nextLifeTime = DateHelper.DateToString(value);
    }

    public DateTime LifeAddedTime
    {
        get => DateHelper.StringToDate(_saveData.lifeAddedTime);
        set => _saveData.lifeAddedTime = DateHelper.DateToString(value);
    }

    public DateTime NextCaveOpenTime
    {
        get => DateHelper.StringToDate(_saveData.nextCaveOpenTime);
        set => _saveData.nextCaveOpenTime = DateHelper.DateToString(value);
    }

    public DateTime CaveFullTime
    {
        get => DateHelper.StringToDate(_saveData.caveFullTime);
        set => _saveData.caveFullTime = DateHelper.DateToString(value);
    }

    public DateTime BoardRefreshTime
    {
        get => DateHelper.StringToDate(_friendData.nextRefreshTime);
        set => _friendData.nextRefreshTime = DateHelper.DateToString(value);
    }

    /// <summary>
    /// The collection by collection key. Get builds a new dictionary (changing it changes
    /// nothing until it is set back); set replaces the stored cards in the dictionary's order.
    /// </summary>
    public Dictionary<string, PlayerCardInfo> Cards
    {
        get
        {
            var result = new Dictionary<string, PlayerCardInfo>(_saveData.cards.Count, StringComparer.Ordinal);
            foreach (var card in _saveData.cards)
            {
                if (card is null) continue;
                // A key stored twice keeps its first entry, as the collection reads it.
                result.TryAdd(card.key, new PlayerCardInfo(card.key, card.quantity, card.level));
            }
            return result;
        }
        set
        {
            var list = new List<StoreCard>(value.Count);
            foreach (var (key, info) in value)
                list.Add(new StoreCard { key = key, quantity = info.quantity, level = info.level });
            _saveData.cards = list;
        }
    }

    /// <summary>The saved decks as lists of card keys; deck 0 is the main deck. Get gives copies.</summary>
    public List<List<string>> Decks
    {
        get
        {
            var result = new List<List<string>>(_saveData.decks.Count);
            foreach (var deck in _saveData.decks) result.Add(new List<string>(deck?.cards ?? new List<string>()));
            return result;
        }
        set
        {
            var list = new List<StoreDeck>(value.Count);
            foreach (var deck in value) list.Add(new StoreDeck { cards = new List<string>(deck) });
            _saveData.decks = list;
        }
    }

    /// <summary>The mute switch; kept in the preference store, not in the save.</summary>
    public bool SoundOff
    {
        get => PlayerPrefs.GetInt(SOUNDOFF, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(SOUNDOFF, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public int ArenaShuffleCount { get => _saveData.arenaShuffleCount; set => _saveData.arenaShuffleCount = value; }
    public int ArenaCurrentRun { get => _saveData.arenaCurrentRun; set => _saveData.arenaCurrentRun = value; }
    public int ArenaPerfectRun { get => _saveData.arenaPerfectRun; set => _saveData.arenaPerfectRun = value; }
    public int ArenaFailAt { get => _saveData.arenaFailAt; set => _saveData.arenaFailAt = value; }
    public ArenaStatus ArenaStatus { get => _saveData.arenaStatus; set => _saveData.arenaStatus = value; }
    public List<string> ArenaCard { get => _saveData.arenaCards; set => _saveData.arenaCards = value ?? new List<string>(); }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>
    /// Sets up a new player with the starting grant; does nothing once the player has a name.
    /// A name the game cannot keep (empty, longer than <see cref="SaveCheck.MAX_NAME_LENGTH"/>
    /// characters, control characters) is refused: false, nothing changed.
    /// </summary>
    public bool SetNewPlayer(string name)
    {
        if (!_settingData.newPlayer) return false;
        if (SaveCheck.NameProblem(name) is { } problem)
        {
            LogHelper.LogWarning("Name refused: " + problem);
            return false;
        }
        InitializeNewData();
        AddGem(27);
        AddLife(6);
        _saveData.cave = true;
        _saveData.playerName = name;
        _settingData.newPlayer = false;
        _saveData.uuId = Helper.GetUniqueID();
        return true;
    }

    /// <summary>The live records bundled for the saver.</summary>
    public BaseData GetBaseData()
    {
        baseData._saveData = _saveData;
        baseData._settingData = _settingData;
        baseData._friendData = _friendData;
        baseData._activityLog = _activityLog;
        baseData._debugLog = _debugLog;
        return baseData;
    }

    // ---------------------------------------------------------------- currency and counters
    // None of these checks a balance: the caller checks before spending.

    public void AddGem(int amount) => _saveData.totalDiamond += amount;

    public void ReduceGem(int amount) => _saveData.totalDiamond -= amount;

    /// <summary>Adds hearts; a single grant of more than 6 is refused as out of range.</summary>
    public void AddLife(int life)
    {
        if (life > 6) return;
        _saveData.totalLife += life;
    }

    // ---------------------------------------------------------------- logs

    /// <summary>Queues a line for the activity log ("xa.sav"), written at the next save.</summary>
    public void LogActivity(string message) => _activityLog.Add(FormatLogLine(message));

    /// <summary>Queues a line for the debug log ("xb.sav"), written at the next save.</summary>
    public void LogDebug(string message) => _debugLog.Add(FormatLogLine(message));

    private string FormatLogLine(string message) =>
        "[" + DateHelper.DateToString(Runtime.Clock.Now) + "] \t" + message;
}
