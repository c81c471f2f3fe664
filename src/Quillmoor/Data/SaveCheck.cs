using System.Globalization;

namespace Quillmoor.Data;

/// <summary>
/// What a player record may hold. The game never writes a value outside these ranges, so a
/// record that holds one was damaged or edited by hand, whatever its digest says, and is
/// treated like a record that failed its check.
/// </summary>
public static class SaveCheck
{
    /// <summary>Longest player name, in characters as a reader counts them (an emoji is one).</summary>
    public const int MAX_NAME_LENGTH = 24;

    /// <summary>
    /// Largest record file read at all. A real record with every card and level stays far below
    /// it; a larger file is refused as damaged without being read whole.
    /// </summary>
    public const long MAX_RECORD_BYTES = 1024 * 1024;

    /// <summary>Largest settings or friends file read (the friends cache can hold a long list).</summary>
    public const long MAX_SIDE_FILE_BYTES = 1024 * 1024;

    /// <summary>Characters of a name as a reader counts them.</summary>
    public static int NameLength(string? name) => string.IsNullOrEmpty(name) ? 0 : new StringInfo(name).LengthInTextElements;

    /// <summary>Null when <paramref name="name"/> may be a player's name, else why not (for the entry form).</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Enter a name.";
        // Long input is refused before it is measured character by character.
        if (name.Length > MAX_NAME_LENGTH * 8 || NameLength(name) > MAX_NAME_LENGTH)
            return $"A name is at most {MAX_NAME_LENGTH} characters.";
        foreach (char c in name)
            if (char.IsControl(c)) return "A name cannot hold line breaks or control characters.";
        return null;
    }

    /// <summary>The name as shown: at most <see cref="MAX_NAME_LENGTH"/> characters, never split inside one.</summary>
    public static string DisplayName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        if (name.Length <= MAX_NAME_LENGTH) return name;
        var e = StringInfo.GetTextElementEnumerator(name);
        int count = 0, end = 0;
        while (e.MoveNext())
        {
            if (count == MAX_NAME_LENGTH) return name[..end];
            count++;
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        return name;
    }

    /// <summary>Every value of <paramref name="record"/> outside what the game writes, one line each; empty when it is sound.</summary>
    public static List<string> Problems(SaveData record)
    {
        var problems = new List<string>();
        void AtLeast(string field, int value, int min)
        {
            if (value < min) problems.Add($"{field} is {value.ToString(CultureInfo.InvariantCulture)}, below {min.ToString(CultureInfo.InvariantCulture)}");
        }

        if (record.playerName is { } name && (name.Length > MAX_NAME_LENGTH * 8 || NameLength(name) > MAX_NAME_LENGTH))
            problems.Add($"playerName is {name.Length.ToString(CultureInfo.InvariantCulture)} characters long, above {MAX_NAME_LENGTH}");
        AtLeast("totalStar", record.totalStar, 0);
        AtLeast("totalLife", record.totalLife, 0);
        AtLeast("totalDiamond", record.totalDiamond, 0);
        AtLeast("treasureCount", record.treasureCount, 0);
        AtLeast("openTreasureCount", record.openTreasureCount, 0);
        AtLeast("purchasedTreasureCount", record.purchasedTreasureCount, 0);
        AtLeast("purchasedCount", record.purchasedCount, 0);
        AtLeast("revision", record.revision, 0);
        AtLeast("finalLevelDamage", record.finalLevelDamage, 0);
        AtLeast("finalStar", record.finalStar, -1);
        if (record.finalStar > 3) problems.Add($"finalStar is {record.finalStar.ToString(CultureInfo.InvariantCulture)}, above 3");
        AtLeast("exp", record.exp, 0);
        AtLeast("purchaseDiamondCount", record.purchaseDiamondCount, 0);
        AtLeast("purchaseDiamondAmount", record.purchaseDiamondAmount, 0);
        AtLeast("arenaPerfectRun", record.arenaPerfectRun, 0);
        AtLeast("arenaCurrentRun", record.arenaCurrentRun, 0);
        AtLeast("arenaFailAt", record.arenaFailAt, -1);
        AtLeast("arenaShuffleCount", record.arenaShuffleCount, 0);
        if (!Enum.IsDefined(record.arenaStatus)) problems.Add($"arenaStatus is {((int)record.arenaStatus).ToString(CultureInfo.InvariantCulture)}, not one of 0 to 3");
        if (record.levelInfo is null || record.cards is null || record.decks is null || record.arenaCards is null)
            problems.Add("a list (levelInfo, cards, decks or arenaCards) is missing");
        for (int i = 0; i < (record.levelInfo?.Count ?? 0); i++)
        {
            var level = record.levelInfo![i];
            if (level is null) { problems.Add($"levelInfo[{i}] is missing"); continue; }
            AtLeast($"levelInfo[{i}].levelIndex", level.levelIndex, 0);
            AtLeast($"levelInfo[{i}].star", level.star, -1);
            if (level.star > 3) problems.Add($"levelInfo[{i}].star is {level.star.ToString(CultureInfo.InvariantCulture)}, above 3");
            AtLeast($"levelInfo[{i}].score", level.score, 0);
        }
        for (int i = 0; i < (record.cards?.Count ?? 0); i++)
        {
            var card = record.cards![i];
            if (card is null) { problems.Add($"cards[{i}] is missing"); continue; }
            AtLeast($"cards[{i}].quantity", card.quantity, 0);
            AtLeast($"cards[{i}].level", card.level, 1);
        }
        return problems;
    }
}
