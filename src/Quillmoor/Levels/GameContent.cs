namespace Quillmoor.Levels;

/// <summary>
/// The whole authored content checked at once: the card catalogue, the placeholder cards,
/// every level and the tutorial's scripts, as the game will read them. Commands and the window run it before they start,
/// so broken content is reported on the console instead of costing cards or levels silently.
/// </summary>
public static class GameContent
{
    public sealed class Report
    {
        public CardLoadReport cards = new();
        public LevelContent.LoadResult levels = new();
        public TutorialContent.LoadResult tutorials = new();

        /// <summary>Every fault, one line each, naming the file (and the card or field).</summary>
        public readonly List<string> errors = new();

        public bool IsBroken => errors.Count > 0;

        /// <summary>Why a level cannot be played with this content; null when it can.</summary>
        public string? WhyLevelMissing(int level)
        {
            bool present = level == ConstantHelper.FINAL_LEVEL_INDEX ? levels.finalLevel is not null
                : level == Constant.Level.ArenaLevelIndex ? levels.arenaLevel is not null
                : levels.levels.Exists(l => l.levelIndex == level);
            return present ? null : LevelContent.DescribeMissing(level, levels.brokenFiles);
        }
    }

    public static Report Check(IContent content)
    {
        var report = new Report { cards = CardLoader.LoadFolder(content, CardLoader.PLAYABLE_FOLDER) };
        report.errors.AddRange(report.cards.errors);
        var (empty, _) = CardLoader.LoadPlaceholders(content, report.errors);
        var byKey = new Dictionary<string, CardAsset>(StringComparer.Ordinal);
        foreach (var card in report.cards.cards) byKey.TryAdd(card.key, card);
        report.levels = LevelContent.Load(content, key => byKey.TryGetValue(key, out var c) ? c : null, empty);
        report.errors.AddRange(report.levels.errors);
        report.tutorials = TutorialContent.Load(content, key => byKey.TryGetValue(key, out var c) ? c : null, TutorialContent.DecorationNames);
        report.errors.AddRange(report.tutorials.errors);
        return report;
    }
}
