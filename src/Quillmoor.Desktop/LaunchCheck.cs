namespace Quillmoor.Desktop;

/// <summary>
/// Checks the shortcuts of a command line against the game's content before anything is played:
/// a level that does not exist or a card key that is not in the catalogue is a mistake to say,
/// not something to replace silently with another level or an empty slot. The window and the
/// simulations answer the same mistake with the same words.
/// </summary>
public static class LaunchCheck
{
    public static string LevelChoices(bool arena) =>
        $"the levels are 0 to {ConstantHelper.LAST_NORMAL_LEVEL_INDEX} and {ConstantHelper.FINAL_LEVEL_INDEX} (the final level)"
        + (arena ? $", and {Constant.Level.ArenaLevelIndex} is the arena" : "");

    /// <summary>Null when the level exists; else what is wrong, naming the option.</summary>
    public static string? LevelError(string option, int level, bool arenaAllowed)
    {
        if (level is >= 0 and <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX or ConstantHelper.FINAL_LEVEL_INDEX) return null;
        if (arenaAllowed && level == Constant.Level.ArenaLevelIndex) return null;
        return $"{option} {level}: there is no level {level}; {LevelChoices(arenaAllowed)}.";
    }

    /// <summary>The text of a level number that is not a number at all.</summary>
    public static string NotALevel(string option, string text, bool arenaAllowed) =>
        $"{option} needs a level number, not '{text}'; {LevelChoices(arenaAllowed)}.";

    /// <summary>The playable card keys of the catalogue; null when the content cannot be found (the game reports that itself).</summary>
    public static HashSet<string>? CardKeys()
    {
        IContent content;
        try
        {
            content = FolderContent.FindDefault();
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var card in CardLoader.LoadFolder(content, CardLoader.PLAYABLE_FOLDER).cards)
            if (card is not null && !card.unplayable) keys.Add(card.key);
        return keys;
    }

    /// <summary>Null when every key is a card of the catalogue; else which are not.</summary>
    public static string? CardKeysError(string option, IReadOnlyList<string> keys, HashSet<string>? catalogue)
    {
        if (keys.Count == 0 || catalogue is null) return null;
        var unknown = keys.Where(k => !catalogue.Contains(k)).Distinct(StringComparer.Ordinal).ToList();
        if (unknown.Count == 0) return null;
        string list = string.Join(", ", unknown.Select(k => "'" + k + "'"));
        return $"{option}: {(unknown.Count == 1 ? "no card " + list : "no cards " + list)} in the catalogue; 'quillmoor cards' lists the card keys.";
    }

    /// <summary>Null when the launch options name only things that exist.</summary>
    public static string? Check(LaunchOptions launch)
    {
        if (launch.Level is { } level && LevelError("--level", level, arenaAllowed: false) is { } levelError) return levelError;
        if (launch.Deck.Count == 0 && launch.Opponent.Count == 0) return null;
        var catalogue = CardKeys();
        return CardKeysError("--deck", launch.Deck, catalogue) ?? CardKeysError("--opponent", launch.Opponent, catalogue);
    }
}
