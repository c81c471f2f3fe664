using System.Collections;
using System.Text.Json;

namespace Quillmoor.UI;

/// <summary>One row of the leaderboard: a player, their stars and their damage on the final level.</summary>
public sealed class LeaderScoreProfile
{
    public string name = "";
    public string fbId = "";
    public int star;
    public int gold;
    public Sprite? picture;
    public int score;
    public LeaderboardItem? ui;

    /// <summary>The player's own row (always built from the local save).</summary>
    public bool isOwn;
}

/// <summary>A published score, the JSON object at "leaderboard/&lt;id&gt;", for example {"s":42,"g":7}.</summary>
public sealed class LeaderSaveScore
{
    public int s;
    public int g;

    public string ToJson() => "{\"s\":" + s + ",\"g\":" + g + "}";

    /// <summary>The score in a node's JSON; null when it is not a score.</summary>
    public static LeaderSaveScore? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var score = new LeaderSaveScore();
            if (root.TryGetProperty("s", out var s) && s.TryGetInt32(out int stars)) score.s = stars;
            if (root.TryGetProperty("g", out var g) && g.TryGetInt32(out int gold)) score.g = gold;
            return score;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>The view of one row.</summary>
public sealed class LeaderboardItem : Behaviour
{
    public Text? textName;
    public Text? textGoldAmount;
    public Text? textStarAmount;
    public Text? textRank;
    public Image? profileImage;
    public GameObject? goldPanel;

    /// <summary>The row's back, tinted with <see cref="ownColor"/> on the player's own row.</summary>
    public Image? background;
    public Color ownColor = new(1f, 0.86f, 0.45f, 1f);

    /// <summary>Removes this friend (absent on the player's own row).</summary>
    public GameObject? removeButton;

    public void Setup(string name, Sprite? sprite, int star, int gold)
    {
        if (textName is not null) textName.text = name;
        if (profileImage is not null && sprite is not null) profileImage.sprite = sprite;
        UpdateScore(star, gold);
    }

    public void UpdateScore(int star, int gold)
    {
        if (textStarAmount is not null) textStarAmount.text = star.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (textGoldAmount is not null) textGoldAmount.text = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (goldPanel is not null) goldPanel.SetActive(gold > 0);
    }
}

/// <summary>
/// The leaderboard of the main menu: the player's own row from the local save, and a row for
/// each friend (added by their linked id) whose score is read from the cloud and cached, read
/// again once the 12-hour refresh time has passed. Every show publishes the player's own score
/// under their linked id, so friends see it.
/// </summary>
public sealed class LeaderboardPanel : MessagePanel
{
    public const int REFRESH_TIME_HOUR = 12;
    public const int MAX_GOLD_ALLOCATED = 99;
    public const int MAX_STAR_ALLOCATED = 60;

    /// <summary>Friends one board keeps at most.</summary>
    public const int MAX_FRIENDS = 50;

    /// <summary>The rows' parent, in ranking order.</summary>
    public RectTransform? container;

    /// <summary>Makes one row view under the container.</summary>
    public Func<RectTransform, LeaderboardItem>? rowTemplate;

    /// <summary>Height of one row, for placing rows in ranking order.</summary>
    public float rowHeight = 150f;

    public InputField? friendInput;
    public Text? statusText;

    /// <summary>The account panel this board opens (credentials: create, link, sign in, sign out).</summary>
    public AccountPanel? accountPanel;

    public List<LeaderScoreProfile> leaderBoardProfiles = new();
    public LeaderScoreProfile? profile;
    public bool loaded;
    public LeaderSaveScore savedScore = new();

    /// <summary>The linked id and score last published in this run, so a new link or a new score is published once.</summary>
    private string? m_publishedFor;

    /// <summary>A row load under way (a friend being added or the board being read).</summary>
    public bool busy;

    public override void ShowPanel(Action? action = null)
    {
        LogHelper.LogWarning("===== loaded : " + loaded);
        if (loaded)
        {
            foreach (var row in leaderBoardProfiles) UpdateOwnScore(row);
            SortLeaderboardItem();
            if (IsRefreshDue()) StartRoutine(RefreshFriendsRoutine());
        }
        else
        {
            StartRoutine(LoadBoardRoutine());
        }
        base.ShowPanel(action);
        SaveScore();
        ShowStatus(null);
    }

    public void PressClose() => HidePanel();

    /// <summary>The record was replaced: both panels close and the board is read anew at its next show.</summary>
    public void ForgetBoard()
    {
        if (accountPanel is { opened: true } account) account.HidePanel();
        base.HidePanel();
        loaded = false;
        m_publishedFor = null;
        savedScore = new LeaderSaveScore();
    }

    /// <summary>With the account panel open over the board, back closes that panel first.</summary>
    public override void HidePanel()
    {
        if (accountPanel is { opened: true } account)
        {
            account.HidePanel();
            return;
        }
        base.HidePanel();
    }

    /// <summary>The own row follows the local save (a level won since the last show).</summary>
    private static void UpdateOwnScore(LeaderScoreProfile row)
    {
        if (!row.isOwn) return;
        var data = DataManager.Instance;
        row.star = data.TotalStar;
        row.gold = data.FinalDamage;
        row.score = row.star + row.gold;
        row.name = OwnName();
        row.ui?.Setup(row.name, row.picture, row.star, row.gold);
    }

    private static string OwnName()
    {
        var name = DataManager.Instance.PlayerName;
        return (string.IsNullOrEmpty(name) ? "You" : name) + " (you)";
    }

    private bool IsRefreshDue()
    {
        var due = DataManager.Instance.BoardRefreshTime;
        return DateHelper.IsDateNull(due) || Runtime.Clock.Now >= due;
    }

    /// <summary>First show of a run: the own row, the cached friends, and their scores read again when due.</summary>
    public IEnumerator LoadBoardRoutine()
    {
        var now = Runtime.Clock.Now;
        bool refresh = IsRefreshDue();
        yield return LoadFromCloudRoutine(refresh);
        if (refresh) DataManager.Instance.BoardRefreshTime = now.AddHours(REFRESH_TIME_HOUR);
        loaded = true;
    }

    public IEnumerator LoadFromCloudRoutine(bool refresh = true)
    {
        busy = true;
        yield return LoadFromLocalRoutine();
        if (refresh)
        {
            foreach (var row in leaderBoardProfiles.ToArray())
                if (!row.isOwn) yield return LoadScoreRoutine(row);
            SortLeaderboardItem();
        }
        ActivateAllItem();
        SaveToLocal();
        LogHelper.LogWarning("=====" + leaderBoardProfiles.Count);
        busy = false;
    }

    private IEnumerator RefreshFriendsRoutine()
    {
        if (busy) yield break;
        busy = true;
        DataManager.Instance.BoardRefreshTime = Runtime.Clock.Now.AddHours(REFRESH_TIME_HOUR);
        foreach (var row in leaderBoardProfiles.ToArray())
            if (!row.isOwn) yield return LoadScoreRoutine(row);
        SortLeaderboardItem();
        SaveToLocal();
        busy = false;
    }

    /// <summary>Rows from the friends cache: the own row, then each cached friend.</summary>
    public IEnumerator LoadFromLocalRoutine()
    {
        foreach (var row in leaderBoardProfiles)
            if (row.ui is not null) Destroy(row.ui.gameObject);
        leaderBoardProfiles.Clear();
        LoadOwnProfile();
        foreach (var friend in DataManager.Instance.GetFriendsData())
        {
            if (friend is null || string.IsNullOrEmpty(friend.fbId)) continue;
            AddRow(new LeaderScoreProfile
            {
                fbId = friend.fbId,
                name = string.IsNullOrEmpty(friend.fbName) ? friend.fbId : friend.fbName,
                star = friend.star,
                gold = friend.gold,
                score = friend.star + friend.gold,
            });
        }
        SortLeaderboardItem();
        yield return null;
        ActivateAllItem();
    }

    public IEnumerator LoadScoreRoutine(LeaderScoreProfile row)
    {
        LogHelper.LogWarning("==== loading score");
        string answer = "";
        yield return NimbusManager.Instance.LoadScoreRoutine(row.fbId, json => answer = json);
        var score = string.IsNullOrEmpty(answer) ? null : LeaderSaveScore.FromJson(answer);
        row.star = score?.s ?? 0;
        row.gold = score?.g ?? 0;
        row.score = row.star + row.gold;
        row.ui?.UpdateScore(row.star, row.gold);
        LogHelper.LogWarning("===== loading score complete");
    }

    public void LoadOwnProfile()
    {
        LogHelper.LogWarning("Load own profile");
        var data = DataManager.Instance;
        profile = new LeaderScoreProfile { isOwn = true, name = OwnName(), star = data.TotalStar, gold = data.FinalDamage };
        profile.score = profile.star + profile.gold;
        AddRow(profile);
    }

    private void AddRow(LeaderScoreProfile row)
    {
        leaderBoardProfiles.Add(row);
        if (container is null || rowTemplate is null) return;
        row.ui = rowTemplate(container);
        row.ui.Setup(row.name, row.picture, row.star, row.gold);
        if (row.isOwn && row.ui.background is not null) row.ui.background.color = row.ui.ownColor;
        if (row.ui.removeButton is not null)
        {
            row.ui.removeButton.SetActive(!row.isOwn);
            if (row.ui.removeButton.GetComponent<PressButton>() is { } remove) remove.onClick = () => RemoveFriend(row.fbId);
        }
        row.ui.gameObject.SetActive(false);
    }

    /// <summary>Highest score first; equal scores keep their order. Views follow: the leader is the first child.</summary>
    public void SortLeaderboardItem()
    {
        var ordered = leaderBoardProfiles.OrderByDescending(p => p.score).ToList();
        leaderBoardProfiles.Clear();
        leaderBoardProfiles.AddRange(ordered);
        for (int i = 0; i < leaderBoardProfiles.Count; i++)
        {
            var view = leaderBoardProfiles[i].ui;
            if (view is null) continue;
            if (view.transform.GetSiblingIndex() != i) view.transform.SetSiblingIndex(i);
            if (view.gameObject.rectTransform is { } rt) rt.anchoredPosition = new Vector2(0f, -rowHeight * (i + 0.5f));
            if (view.textRank is not null) view.textRank.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (container is not null) container.sizeDelta = new Vector2(container.sizeDelta.X, Math.Max(rowHeight, rowHeight * leaderBoardProfiles.Count));
    }

    public void ActivateAllItem()
    {
        foreach (var row in leaderBoardProfiles) row.ui?.gameObject.SetActive(true);
    }

    /// <summary>
    /// The player's score as published: stars and final-level damage, a value over its cap
    /// counted as 0. Published under the linked id whenever it, or the linked id, changed in this run.
    /// </summary>
    public void SaveScore()
    {
        var data = DataManager.Instance;
        if (savedScore.s != data.TotalStar || savedScore.g != data.FinalDamage || m_publishedFor is null)
        {
            savedScore.s = data.TotalStar > MAX_STAR_ALLOCATED ? 0 : data.TotalStar;
            savedScore.g = data.FinalDamage > MAX_GOLD_ALLOCATED ? 0 : data.FinalDamage;
        }
        var nimbus = NimbusManager.Instance;
        if (!nimbus.IsLinked) return;
        string key = nimbus.linkedId + ":" + savedScore.ToJson();
        if (key == m_publishedFor) return;
        nimbus.SaveLeaderboardScore(nimbus.linkedId!, savedScore.ToJson());
        m_publishedFor = key;
    }

    /// <summary>Writes the friends on the board, with the scores last read, to the local cache.</summary>
    public void SaveToLocal()
    {
        var friends = new List<StoreFriend>();
        foreach (var row in leaderBoardProfiles)
            if (!row.isOwn) friends.Add(new StoreFriend { fbId = row.fbId, fbName = row.name, star = row.star, gold = row.gold });
        DataManager.Instance.SaveFriendsData(friends);
    }

    // ---------------------------------------------------------------- friends

    public void PressAddFriend()
    {
        if (friendInput is null) return;
        AddFriend(friendInput.text);
    }

    /// <summary>Adds a friend by their linked id once the service knows a score for it.</summary>
    public void AddFriend(string rawId)
    {
        string id = rawId.Trim().ToLowerInvariant();
        var nimbus = NimbusManager.Instance;
        if (busy) return;
        if (!IsLinkedIdShape(id))
        {
            ShowStatus("A friend's id is 3 to 32 letters, digits, '-' or '_'.");
            return;
        }
        if (id == nimbus.linkedId)
        {
            ShowStatus("That is your own id.");
            return;
        }
        if (leaderBoardProfiles.Exists(p => p.fbId == id))
        {
            ShowStatus("'" + id + "' is already on your board.");
            return;
        }
        if (leaderBoardProfiles.Count - 1 >= MAX_FRIENDS)
        {
            ShowStatus("Your board is full (" + MAX_FRIENDS + " friends).");
            return;
        }
        if (nimbus.user is null)
        {
            ShowStatus("Not connected to the cloud: friends can be added when you are online.");
            return;
        }
        StartRoutine(AddFriendRoutine(id));
    }

    private IEnumerator AddFriendRoutine(string id)
    {
        busy = true;
        ShowStatus("Looking for '" + id + "'...");
        string answer = "";
        yield return NimbusManager.Instance.LoadScoreRoutine(id, json => answer = json);
        busy = false;
        var score = string.IsNullOrEmpty(answer) ? null : LeaderSaveScore.FromJson(answer);
        if (score is null)
        {
            ShowStatus("No player with the id '" + id + "' was found. Ask your friend for the id shown in their Account panel.");
            yield break;
        }
        var row = new LeaderScoreProfile { fbId = id, name = id, star = score.s, gold = score.g, score = score.s + score.g };
        AddRow(row);
        SortLeaderboardItem();
        ActivateAllItem();
        SaveToLocal();
        friendInput?.SetTextWithoutNotify("");
        ShowStatus("'" + id + "' was added.");
    }

    public void RemoveFriend(string id)
    {
        var row = leaderBoardProfiles.Find(p => !p.isOwn && p.fbId == id);
        if (row is null) return;
        leaderBoardProfiles.Remove(row);
        if (row.ui is not null) Destroy(row.ui.gameObject);
        SortLeaderboardItem();
        SaveToLocal();
        ShowStatus("'" + id + "' was removed.");
    }

    public void PressAccount()
    {
        if (accountPanel is null) return;
        accountPanel.ShowPanel(() => { ShowStatus(null); SaveScore(); });
    }

    private static bool IsLinkedIdShape(string id)
    {
        if (id.Length is < 3 or > 32) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The line under the board: what just happened, or how to get onto friends' boards.</summary>
    public void ShowStatus(string? message)
    {
        if (statusText is null) return;
        var nimbus = NimbusManager.Instance;
        statusText.text = message ?? (nimbus.IsLinked
            ? "Your id is '" + nimbus.linkedId + "': friends add you with it."
            : "Link an id in Account so friends can add you.");
    }
}
