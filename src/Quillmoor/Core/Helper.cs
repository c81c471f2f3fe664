namespace Quillmoor.Core;

/// <summary>Small rules used across the game: identifiers, time texts, rarity colours.</summary>
public static partial class Helper
{
    private static readonly DateTime s_idEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>The colours of the four rarities, by <see cref="RarityOptions"/>.</summary>
    public static readonly IReadOnlyDictionary<RarityOptions, Color> RarityColor = new Dictionary<RarityOptions, Color>
    {
        [RarityOptions.Common] = new(0.5411765f, 0.5411765f, 0.5411765f, 1f),
        [RarityOptions.Uncommon] = new(0.25882354f, 0.29803923f, 1f, 1f),
        [RarityOptions.Rare] = new(1f, 0.7254902f, 0.25882354f, 1f),
        [RarityOptions.Epic] = new(0.6745098f, 0.25882354f, 1f, 1f),
    };

    /// <summary>
    /// A player identifier: language, platform, seconds since the identifier epoch, microseconds
    /// since the app started and a random number, joined with "-".
    /// </summary>
    public static string GetUniqueID()
    {
        var runtime = Runtime.Current;
        long seconds = (long)Math.Round((runtime.Clock.UtcNow - s_idEpoch).TotalSeconds);
        long micro = (long)Math.Round(Time.realtimeSinceStartup * 1000000.0);
        int random = Random.Range(0, 1000000000);
        return string.Join("-",
            runtime.Device.SystemLanguage,
            runtime.Device.Platform,
            ToIntText(seconds),
            ToIntText(micro),
            random.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The parts are ints; a value past the int range wraps the way the conversion to int would.
    private static string ToIntText(long value) => unchecked((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"m:ss" of the span's minutes component (whole hours are dropped).</summary>
    public static string FormatTimeMinutes(TimeSpan span) => span.Minutes + ":" + Format2Digit(span.Seconds);

    /// <summary>"h:mm:ss".</summary>
    public static string FormatTimeHours(TimeSpan span) =>
        (int)span.TotalHours + ":" + Format2Digit(span.Minutes) + ":" + Format2Digit(span.Seconds);

    /// <summary>A leading "0" for values of 9 or less.</summary>
    public static string Format2Digit(int value) => value <= 9 ? "0" + value : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsDateNull(DateTime date) => DateHelper.IsDateNull(date);
}

/// <summary>Titles of opponents by their level.</summary>
public static class NameHelper
{
    private static readonly (int value, string symbol)[] s_roman =
    {
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    };

    public static string GetRomanNumericLevel(int level) => "Challenger " + ToRoman(level);

    /// <summary>Standard subtractive Roman numerals for 1 to 3999; an empty text otherwise.</summary>
    public static string ToRoman(int number)
    {
        if (number < 1 || number > 3999) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var (value, symbol) in s_roman)
        {
            while (number >= value)
            {
                sb.Append(symbol);
                number -= value;
            }
        }
        return sb.ToString();
    }
}

/// <summary>Chances in percent.</summary>
public static class RandomHelper
{
    /// <summary>True when <paramref name="chance"/> is at least a uniform integer in [1, 100]: 0 never hits, 100 always does.</summary>
    public static bool IsHit(int chance) => chance >= Random.Range(1, 101);
}
