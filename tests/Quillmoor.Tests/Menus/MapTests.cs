/*
 * Tests the rules of the world map on headless games that use the default content. Progress
 * replaces the level records in the save data, and the lock texts and clouds are then worked out
 * from those records. Lock reasons, the opening scroll position and the fan slots come from static
 * methods and are checked as plain values. Clouds and the card preview are built on hand-made
 * objects whose templates and lists must be filled in before Build or ShowPreview is called.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Menus;

/// <summary>The world map's rules: level locks and their texts, where the map opens, the clouds and the preview fan.</summary>
public class MapTests
{
    private static HeadlessHost Game()
    {
        var host = HeadlessHost.Create(3, o => o.Content = FolderContent.FindDefault());
        // The value is discarded: only the access matters, so that the level manager is there
        // before a test goes on.
        _ = LevelManager.Instance;
        return host;
    }

    /// <summary>Sets the map's progress: each entry is (level, stars); -1 stars for reached but not won.</summary>
    private static void Progress(params (int level, int star)[] levels)
    {
        // Earlier records are cleared first, so a level that is not passed in counts as not
        // reached.
        var info = DataManager.Instance.GetBaseData()._saveData.levelInfo;
        info.Clear();
        foreach (var (level, star) in levels) info.Add(new MapLevel { levelIndex = level, star = star, unlocked = true });
    }

    [Theory]
    // total stars, text shown for the final level (null: it can be played)
    [InlineData(0, "Collect 150 stars to unlock")]
    [InlineData(149, "Collect 150 stars to unlock")]
    [InlineData(150, null)]
    [InlineData(151, null)]
    public void The_final_level_opens_at_150_stars(int stars, string? text)
    {
        Game();
        DataManager.Instance.TotalStar = stars;
        Assert.Equal(text, LevelSelectMessagePanel.LockReason(ConstantHelper.FINAL_LEVEL_INDEX));
    }

    /// <summary>
    /// Levels 10 and 20 ask for two stars on the level before, while level 11 opens with a single
    /// star on level 10. If the level before has no record at all, no reason is given.
    /// </summary>
    [Theory]
    // level asked for, stars on the level before it (-1 reached, not won; null: not reached), lock text (null: open)
    [InlineData(10, 1, "Collect at least 2 stars on level 9")]
    [InlineData(10, 0, "Collect at least 2 stars on level 9")]
    [InlineData(10, -1, "Collect at least 2 stars on level 9")]
    [InlineData(10, 2, null)]
    [InlineData(10, 3, null)]
    [InlineData(10, null, null)]
    [InlineData(20, 1, "Collect at least 2 stars on level 19")]
    [InlineData(11, 1, null)]
    public void A_level_that_asks_for_two_stars_is_locked_until_the_level_before_has_them(int level, int? previousStars, string? text)
    {
        Game();
        // A real record holds every level from 0 up to the highest reached.
        var reached = new List<(int, int)>();
        if (previousStars is { } s)
        {
            // For level 10 this records levels 0 to 8 with three stars, then level 9 with the
            // tested stars and level 10 as reached, so level 9 alone can cause the lock.
            for (int i = 0; i < level - 1; i++) reached.Add((i, 3));
            reached.Add((level - 1, s));
            reached.Add((level, -1));
        }
        else reached.Add((0, 0));
        Progress(reached.ToArray());
        Assert.Equal(text, LevelSelectMessagePanel.LockReason(level));
    }

    /// <summary>
    /// A stored position other than 0 wins whatever the frontier is. With 0 stored, a frontier from
    /// 25 to 51 opens the map at frontier / 51, so 30 gives about 0.588; below or above that range
    /// null leaves the position alone.
    /// </summary>
    [Theory]
    // stored position, highest unlocked level, position set (null: the layout's own, the bottom)
    [InlineData(0f, 10, null)]
    [InlineData(0f, 24, null)]
    [InlineData(0f, 25, 25f / 51f)]
    [InlineData(0f, 30, 30f / 51f)]
    [InlineData(0f, 51, 1f)]
    [InlineData(0f, 52, null)]
    [InlineData(0.42f, 10, 0.42f)]
    [InlineData(0.42f, 30, 0.42f)]
    public void The_map_opens_where_it_was_left_or_on_a_first_visit_at_a_far_frontier(float stored, int frontier, float? expected)
    {
        var position = WorldMap.FirstScrollPosition(stored, frontier, ConstantHelper.LAST_NORMAL_LEVEL_INDEX + 1);
        if (expected is null) Assert.Null(position);
        else Assert.Equal(expected.Value, position!.Value, 4);
    }

    [Fact]
    public void The_cloud_list_ends_at_the_first_entry_for_level_zero()
    {
        Game();
        // The object stays inactive, so Build is called by hand and the search below has to
        // include inactive children.
        var go = new GameObject("Clouds", ui: true, active: false);
        var map = go.AddComponent<CloudMap>();
        map.cloudTemplate = parent => new GameObject("Cloud", ui: true, active: true, parent: parent).AddComponent<Cloud>();
        map.listClouds.Add(new CloudUIInfo { levelToClear = 5, position = { new(0, 100), new(100, 100) } });
        map.listClouds.Add(new CloudUIInfo { levelToClear = 0, position = { new(0, 400) } });
        map.listClouds.Add(new CloudUIInfo { levelToClear = 10, position = { new(0, 800) } });
        map.Build();
        var clouds = go.GetComponentsInChildren<Cloud>(includeInactive: true);
        // The first group has two positions and so makes two clouds; the level zero entry makes
        // none, and the group for level 10 behind it is not reached.
        Assert.Equal(2, clouds.Count);
        Assert.All(clouds, c => Assert.Equal(5, c.level));
        Assert.All(clouds, c => Assert.Equal("Cloud 5", c.gameObject.name));
    }

    /// <summary>
    /// A group goes only when the frontier is greater than its level: at 5 both groups show, 2 + 1
    /// clouds, at 6 the pair of group 5 is gone, and at 11 the last one is too.
    /// </summary>
    [Theory]
    // highest unlocked level, clouds still showing (of groups 5 and 10)
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 1)]
    [InlineData(11, 0)]
    public void Clouds_clear_once_a_level_past_theirs_is_unlocked(int frontier, int showing)
    {
        Game();
        var levels = new List<(int, int)>();
        for (int i = 0; i <= frontier; i++) levels.Add((i, i == frontier ? -1 : 2));
        Progress(levels.ToArray());
        var go = new GameObject("Clouds", ui: true, active: false);
        var map = go.AddComponent<CloudMap>();
        map.cloudTemplate = parent => new GameObject("Cloud", ui: true, active: true, parent: parent).AddComponent<Cloud>();
        map.listClouds.Add(new CloudUIInfo { levelToClear = 5, position = { new(0, 100), new(100, 100) } });
        map.listClouds.Add(new CloudUIInfo { levelToClear = 10, position = { new(0, 800) } });
        map.Build();
        // Activated only after Build, then stepped once, so that the clouds can react to the
        // recorded progress before they are counted.
        go.SetActive(true);
        Runtime.Current.Step(1 / 60.0);
        // Inactive children are not counted here, so a cleared cloud may be either hidden or
        // destroyed.
        Assert.Equal(showing, go.GetComponentsInChildren<Cloud>().Count);
    }

    /// <summary>
    /// The slots are flattened to x, y and rotation for each card. Cards stand 100 apart and
    /// centred on 0, so two lie at -50 and 50 and three at -100, 0 and 100, with rotations mirrored
    /// left to right.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 0, -250, 0 })]
    [InlineData(2, new[] { -50, -230, 5, 50, -230, -5 })]
    [InlineData(3, new[] { -100, -250, 10, 0, -230, 0, 100, -250, -10 })]
    [InlineData(4, new[] { -150, -250, 15, -50, -230, 5, 50, -230, -5, 150, -250, -15 })]
    [InlineData(5, new int[0])]
    public void The_preview_fans_out_one_to_four_cards_and_shows_none_for_more(int count, int[] slots)
    {
        var fan = LevelSelectMessagePanel.FanSlots(count);
        Assert.Equal(slots, fan.SelectMany(s => new[] { s.x, s.y, s.rotation }).ToArray());
    }

    [Theory]
    // cards in the level's preview, of them with no card type, cards shown
    [InlineData(4, 1, 3)]
    [InlineData(4, 0, 4)]
    [InlineData(5, 0, 0)]
    [InlineData(1, 1, 0)]
    public void Cards_without_a_type_are_left_out_of_the_preview(int cards, int untyped, int shown)
    {
        Game();
        var catalogue = DeckManager.Instance.AllCardsDictionary.Values.Where(c => c.TypeOfCard != TypesOfCards.None).Take(cards - untyped).ToList();
        // Puts the untyped card second, so that skipping it must close a gap: with three typed
        // cards the index is 1 % 4 = 1. With an empty list it is 1 % 1 = 0, the only place an
        // insert can go.
        for (int i = 0; i < untyped; i++) catalogue.Insert(1 % (catalogue.Count + 1), LevelManager.Instance.emptyCard);
        var go = new GameObject("Preview", ui: true);
        var panel = go.AddComponent<LevelSelectMessagePanel>();
        panel.container = new GameObject("Fan", ui: true, parent: go.transform).transform;
        panel.cardViewTemplate = slot => CardFaceFactory.CreateFace(slot, isPlayer: false);
        panel.ShowPreview(catalogue);
        Assert.Equal(shown, panel.cardObs.Count);
        // The fan is laid out for the cards shown, not for those passed in: four cards with one
        // untyped use the three-card slots.
        var slots = LevelSelectMessagePanel.FanSlots(shown);
        for (int i = 0; i < shown; i++)
        {
            var holder = panel.cardObs[i].rectTransform!;
            Assert.Equal(new Vector2(slots[i].x, slots[i].y), holder.anchoredPosition);
            Assert.Equal(slots[i].rotation, holder.localRotation);
            Assert.Equal(LevelSelectMessagePanel.PREVIEW_SCALE, holder.localScale.X);
        }
    }
}

/// <summary>
/// Runs the preview on the opponents that real levels supply, where the tests above use hand-picked
/// cards.
/// </summary>
public class MapPreviewTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(30)]
    public void Every_map_level_has_opponents_to_preview(int level)
    {
        HeadlessHost.Create(3, o => o.Content = FolderContent.FindDefault());
        var cards = LevelManager.Instance.GetLevelPreviewMinion(level);
        var go = new GameObject("Preview", ui: true);
        var panel = go.AddComponent<LevelSelectMessagePanel>();
        panel.container = new GameObject("Fan", ui: true, parent: go.transform).transform;
        panel.cardViewTemplate = slot => CardFaceFactory.CreateFace(slot, isPlayer: false);
        panel.ShowPreview(cards);
        // The lower bound matters as much as the upper: the fan shows nothing for more than four
        // cards, so a level that gave five would end up with 0 and fail here.
        Assert.InRange(panel.cardObs.Count, 1, 4);
        // Each shown card is a face or a hidden card's back, and shows.
        Assert.All(panel.cardObs, o => Assert.Contains(o.GetComponentsInChildren<Image>(), i => i.gameObject.activeInHierarchy && i.sprite is not null));
    }
}
