using System.Globalization;

namespace Quillmoor.Data;

public partial class DataManager
{
    // ---------------------------------------------------------------- purchases and rewards
    // Balances are checked by the callers; these only record and save.

    public void TrackTreasurePurchase(int amount)
    {
        _saveData.treasureCount += amount;
        _saveData.purchasedCount += 1;
        _saveData.purchasedTreasureCount += amount;
        LogActivity("Purchased " + Num(amount) + " treasure.");
        SaveOnline();
    }

    public void TrackOpenTreasure()
    {
        _saveData.treasureCount -= 1;
        _saveData.openTreasureCount += 1;
    }

    public void TrackLifePurchase(int amount)
    {
        AddLife(amount);
        LifeAddedTime = Runtime.Clock.Now;
        SaveOnline();
        // Queued after the save started, so it is written with the next save.
        LogActivity("Purchased " + Num(amount) + " life.");
    }

    public void TrackCaveReward(int lifeAmount, int gemAmount)
    {
        AddLife(lifeAmount);
        AddGem(gemAmount);
        LogActivity("Cave reward. Earned " + Num(lifeAmount) + " life, " + Num(gemAmount) + "gems.");
        SaveOnline();
    }

    public void TrackDiamondPurchase(int amount)
    {
        AddGem(amount);
        _saveData.purchaseDiamondCount += 1;
        _saveData.purchaseDiamondAmount += amount;
        LogActivity("Purchased " + Num(amount) + " diamond.");
        SaveOnline();
    }

    public void EarnRecycleCardDiamond()
    {
        AddGem(ConstantHelper.RECYCLE_CARD_AMOUNT);
        SaveOnline();
    }

    public void StoreLinkedFbId(string fbId)
    {
        _saveData.fbId = fbId ?? "";
        SaveOffline();
    }

    public void SaveFriendsData(List<StoreFriend> friends)
    {
        _friendData.friends = friends ?? new List<StoreFriend>();
        SaveOffline();
    }

    public List<StoreFriend> GetFriendsData() => _friendData.friends;

    // ---------------------------------------------------------------- levels

    /// <summary>The entry of a reached level, or a new locked entry (star -1) that is not added.</summary>
    public MapLevel GetMapLevelInfo(int level)
    {
        var levels = _saveData.levelInfo;
        if (levels is not null && level < levels.Count)
        {
            foreach (var entry in levels)
                if (entry.levelIndex == level) return entry;
        }
        return new MapLevel();
    }

    /// <summary>The highest unlocked level index, 0 with none.</summary>
    public int GetClearedLevelIndex()
    {
        int highest = 0;
        bool any = false;
        foreach (var entry in _saveData.levelInfo ?? new List<MapLevel>())
        {
            if (!entry.unlocked) continue;
            if (!any || entry.levelIndex > highest) highest = entry.levelIndex;
            any = true;
        }
        return highest;
    }

    /// <summary>
    /// Records a won level: better stars and score, the next level opened, the reward paid and
    /// saved. Afterwards <paramref name="reward"/>.star holds only the stars newly earned.
    /// </summary>
    public void ClearLevel(int level, int score, Reward reward, int finalDamage)
    {
        if (level == ConstantHelper.FINAL_LEVEL_INDEX)
        {
            ClearFinalLevel(score, reward, finalDamage);
            return;
        }
        _saveData.levelInfo ??= new List<MapLevel>();
        var levels = _saveData.levelInfo;
        var entry = levels.Find(l => l.levelIndex == level);
        if (entry is not null)
        {
            entry.star = TakeNewStars(entry.star, reward);
            if (score > entry.score) entry.score = score;
        }
        if (!levels.Exists(l => l.levelIndex == level + 1))
            levels.Add(new MapLevel { levelIndex = level + 1, unlocked = true, star = -1, score = 0 });
        // A stable sort keeps entries with equal indexes in the order they had.
        var sorted = levels.OrderBy(l => l.levelIndex).ToList();
        levels.Clear();
        levels.AddRange(sorted);
        TrackLevelClearReward(level, reward);
    }

    public void ClearFinalLevel(int score, Reward reward, int finalDamage)
    {
        if (finalDamage > _saveData.finalLevelDamage) _saveData.finalLevelDamage = finalDamage;
        _saveData.finalStar = TakeNewStars(_saveData.finalStar, reward);
        TrackLevelClearReward(ConstantHelper.FINAL_LEVEL_INDEX, reward);
    }

    /// <summary>
    /// A lost final level: only its damage counts (the best is kept), and it is saved. Stars,
    /// currencies and the activity log stay as they were; a loss is no clear.
    /// </summary>
    public void RecordFinalLevelDamage(int finalDamage)
    {
        if (finalDamage <= _saveData.finalLevelDamage) return;
        _saveData.finalLevelDamage = finalDamage;
        SaveOnline();
    }

    public void TrackLevelClearReward(int level, Reward reward)
    {
        AddGem(reward.diamond);
        AddLife(reward.life);
        _saveData.totalStar += reward.star;
        LogActivity("Cleared level " + Num(level) + ". Earned " + Num(reward.star) + " star, " + Num(reward.life) + " life, " + Num(reward.diamond) + "gems.");
        SaveOnline();
    }

    // The stored stars after a clear; the reward keeps only the stars beyond the old best.
    private static int TakeNewStars(int stored, Reward reward)
    {
        if (reward.star > stored)
        {
            int old = stored < 0 ? 0 : stored;
            int best = reward.star;
            reward.star -= old;
            return best;
        }
        reward.star = 0;
        return stored;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
