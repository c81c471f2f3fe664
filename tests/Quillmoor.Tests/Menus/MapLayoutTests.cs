/*
 * Checks how WorldMapLayout turns a JSON text into levels and clouds and collects complaints in
 * its error list instead of throwing. The shipped layout goes through Load and must give no
 * errors, while most of the broken ones are made by Levels, which writes a valid layout that a
 * test then spoils in one place, and go through Parse. A missing file is played by a small content
 * class that has nothing to read.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Menus;

/// <summary>The world map's layout file is checked when it loads, like the levels.</summary>
public class MapLayoutTests
{
    [Fact]
    public void The_shipped_layout_places_every_level_and_the_final_one_without_a_complaint()
    {
        var layout = WorldMapLayout.Load(FolderContent.FindDefault());
        Assert.Empty(layout.errors);
        // The normal levels are numbered from 1, so their last index is also their count; the one
        // added is the final level.
        Assert.Equal(ConstantHelper.LAST_NORMAL_LEVEL_INDEX + 1, layout.levels.Count);
        Assert.Contains(layout.levels, l => l.levelIndex == ConstantHelper.FINAL_LEVEL_INDEX);
        Assert.NotEmpty(layout.clouds);
        // The road climbs: each level sits higher than the one before, so the map reads bottom to top.
        var normal = layout.levels.Where(l => l.levelIndex <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX).OrderBy(l => l.levelIndex).ToList();
        for (int i = 1; i < normal.Count; i++) Assert.True(normal[i].y > normal[i - 1].y, $"level {normal[i].levelIndex} is not above level {normal[i - 1].levelIndex}");
    }

    /// <summary>
    /// Writes levels 1 to 50 at heights 100 to 5000 and then the final level. The extra text lands
    /// behind that one, so its entry has index 51 when nothing is skipped and index 50 when a level
    /// is left out, which the expected messages rely on.
    /// </summary>
    private static string Levels(string extra = "", int skip = 0)
    {
        var entries = Enumerable.Range(1, ConstantHelper.LAST_NORMAL_LEVEL_INDEX).Where(i => i != skip)
            .Select(i => $"{{\"x\": 0, \"y\": {i * 100}, \"levelIndex\": {i}}}")
            .Append("{\"x\": 0, \"y\": 7000, \"levelIndex\": 9999}");
        return "{\"width\": 1080, \"height\": 7680, \"levels\": [" + string.Join(",", entries) + extra + "], \"clouds\": []}";
    }

    [Theory]
    [InlineData("", 0, null)]
    [InlineData("", 17, "levels: level 17 has no button")]
    [InlineData(", {\"x\": 0, \"y\": 50, \"levelIndex\": 3}", 0, "levels[51]: level 3 has a button already")]
    [InlineData(", {\"x\": 900, \"y\": 50, \"levelIndex\": 3}", 3, "levels[50]: level 3 at (900, 50) lies outside")]
    [InlineData(", {\"x\": 0, \"y\": 50, \"levelIndex\": 51}", 0, "levels[51]: levelIndex must be 1 to 50 or 9999, found 51")]
    [InlineData(", {\"x\": 0, \"levelIndex\": 12}", 12, "levels[50].y: missing")]
    [InlineData(", {\"x\": \"left\", \"y\": 3, \"levelIndex\": 12}", 12, "levels[50].x: expected a number")]
    public void A_broken_level_entry_is_reported_with_the_file_and_the_entry_and_the_rest_is_kept(string extra, int skip, string? error)
    {
        var layout = WorldMapLayout.Parse(Levels(extra, skip));
        if (error is null)
        {
            Assert.Empty(layout.errors);
            return;
        }
        // Only errors containing the expected text are counted, so a spoiled entry may cause
        // further complaints, for example that its level now has no button.
        var problem = Assert.Single(layout.errors, e => e.Contains(error));
        Assert.StartsWith(WorldMapLayout.FILE + ": ", problem);
        // One bad entry must not empty the map: at least 49 levels have to survive it.
        Assert.True(layout.levels.Count >= ConstantHelper.LAST_NORMAL_LEVEL_INDEX - 1);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "the top level must be an object")]
    [InlineData("{\"levels\": 3}", "levels: an array")]
    public void A_layout_that_is_no_layout_says_so(string json, string error) =>
        Assert.Contains(WorldMapLayout.Parse(json).errors, e => e.Contains(error));

    [Fact]
    public void Cloud_groups_after_a_level_zero_group_are_reported_as_never_shown()
    {
        // The replacement relies on the exact spelling of the empty clouds array that Levels
        // writes; if that changes, no group is added and the count of three below fails.
        var json = Levels().Replace("\"clouds\": []",
            "\"clouds\": [{\"levelToClear\": 5, \"position\": [{\"x\": 0, \"y\": 10}]}, {\"levelToClear\": 0}, {\"levelToClear\": 10, \"position\": [{\"x\": 0, \"y\": 20}]}]");
        var layout = WorldMapLayout.Parse(json);
        // The group behind the level zero one is reported but still kept in the list, at index 2.
        Assert.Equal(3, layout.clouds.Count);
        Assert.Contains(layout.errors, e => e.Contains("clouds[2]: comes after a group with levelToClear 0"));
    }

    [Fact]
    public void A_missing_layout_file_leaves_an_empty_map_and_says_which_file()
    {
        var layout = WorldMapLayout.Load(new EmptyContent());
        Assert.Empty(layout.levels);
        Assert.Contains(layout.errors, e => e.StartsWith(WorldMapLayout.FILE) && e.Contains("missing"));
    }

    private sealed class EmptyContent : IContent
    {
        /// <summary>
        /// Null is how this content says that a file does not exist.
        /// </summary>
        public string? ReadText(string path) => null;
        public IReadOnlyList<string> ListFiles(string folder) => Array.Empty<string>();
    }
}
