using System.Globalization;
using System.Text;

namespace Quillmoor.Tools;

/// <summary>One card's record in a balance run: the games its side played and the games its side won.</summary>
public sealed class MinionWinRate
{
    public CardAsset? card;
    public string cardName = "";
    public int totalGame;
    public int totalWin;

    public double Rate => totalGame == 0 ? 0 : totalWin / (double)totalGame;
}

/// <summary>
/// The rules of the balance harness that need no running game: random test decks, the per-card
/// counts, and the text of its report files, so the harness in the game and the command line's
/// balance runs write the same reports.
/// </summary>
public static class BalanceRules
{
    /// <summary>Report lines end the way the designers' spreadsheets have always read them.</summary>
    public const string EOL = "\r\n";

    /// <summary>
    /// A random test deck of <see cref="ConstantHelper.MAX_CARD_IN_DECK"/> cards drawn uniformly
    /// from the catalogue, without the rarities not allowed; repeats are allowed except that a
    /// deck never holds a second Epic card. <paramref name="next"/> answers an integer in [0, n).
    /// </summary>
    public static List<CardAsset> RegenerateDeck(IReadOnlyList<CardAsset> catalogue, Func<int, int> next,
        bool uncommon = true, bool rare = true, bool epic = true)
    {
        var pool = catalogue.Where(c => !c.unplayable
            && (uncommon || c.Rarity != RarityOptions.Uncommon)
            && (rare || c.Rarity != RarityOptions.Rare)
            && (epic || c.Rarity != RarityOptions.Epic)).ToList();
        var deck = new List<CardAsset>(ConstantHelper.MAX_CARD_IN_DECK);
        if (pool.Count == 0) return deck;
        bool onlyEpics = pool.All(c => c.Rarity == RarityOptions.Epic);
        while (deck.Count < ConstantHelper.MAX_CARD_IN_DECK)
        {
            var card = pool[next(pool.Count)];
            // A second Epic is drawn again; a pool of nothing but Epics cannot fill a deck that way.
            if (card.Rarity == RarityOptions.Epic && deck.Any(c => c.Rarity == RarityOptions.Epic))
            {
                if (onlyEpics) break;
                continue;
            }
            deck.Add(card);
        }
        return deck;
    }

    /// <summary>
    /// Counts one game for every card of both sides and a win for every card of the winning side,
    /// so a card's rate is the share of its games its side won. (Counting the winners alone, as the
    /// harness once did, gave every card a rate of 1.)
    /// </summary>
    public static void AddGame(List<MinionWinRate> rates, IEnumerable<CardAsset> winners, IEnumerable<CardAsset> losers)
    {
        foreach (var card in winners) Entry(rates, card).totalGame++;
        foreach (var card in losers) Entry(rates, card).totalGame++;
        foreach (var card in winners) Entry(rates, card).totalWin++;
    }

    private static MinionWinRate Entry(List<MinionWinRate> rates, CardAsset card)
    {
        foreach (var r in rates)
            if (r.card == card || (r.card is not null && r.card.key == card.key)) return r;
        var entry = new MinionWinRate { card = card, cardName = card.minionName };
        rates.Add(entry);
        return entry;
    }

    /// <summary>Minutes per try rounded to a whole number, halves to the even neighbour.</summary>
    public static long AverageMinutes(double minutes, int tries) =>
        tries <= 0 ? 0 : (long)Math.Round(minutes / tries, MidpointRounding.ToEven);

    public const string LEVEL_TEST_HEADER = "Level Test" + EOL;
    public const string DECK_TEST_HEADER = "Randomize deck test" + EOL;

    /// <summary>"Level 07\tTry number: 1\tAverage time used: 2" and the line end.</summary>
    public static string LevelTestLine(int levelIndex, int tries, double minutes) =>
        "Level " + levelIndex.ToString("00", CultureInfo.InvariantCulture) + "\tTry number: " + tries.ToString(CultureInfo.InvariantCulture)
        + "\tAverage time used: " + AverageMinutes(minutes, tries).ToString(CultureInfo.InvariantCulture) + EOL;

    public static string DeckTestLevelHeader(int levelIndex) => "======== Level " + levelIndex.ToString(CultureInfo.InvariantCulture) + EOL;

    public static string DeckTestLine(int deck, int tries, double minutes) =>
        "Deck " + deck.ToString(CultureInfo.InvariantCulture) + "\tTry number: " + tries.ToString(CultureInfo.InvariantCulture)
        + "\tAverage time used: " + AverageMinutes(minutes, tries).ToString(CultureInfo.InvariantCulture) + EOL;

    public const string DECK_TEST_LEVEL_FOOTER = EOL + "========" + EOL + EOL;

    /// <summary>The rate file: name, games, wins and their ratio (up to 7 significant digits) a card a line.</summary>
    public static string RateFile(IEnumerable<MinionWinRate> rates)
    {
        var sb = new StringBuilder();
        foreach (var r in rates)
        {
            double rate = r.totalGame == 0 ? 0 : r.totalWin / (double)r.totalGame;
            sb.Append(r.cardName).Append('\t').Append(r.totalGame.ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append(r.totalWin.ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append(((float)rate).ToString("G7", CultureInfo.InvariantCulture)).Append(EOL);
        }
        return sb.ToString();
    }

    /// <summary>The files' stamp: "20261225-143005" (local date and time, 24-hour clock).</summary>
    public static string Stamp(DateTime local) => local.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    public static string LevelTestFile(string stamp) => "Test_Level_" + stamp;
    public static string DeckTestFile(string stamp) => stamp + "_Test_Randomize";
    public static string RateFileName(string stamp) => stamp + "_Test_Randomize_Rate";

    /// <summary>The persistent data folder + "/" + the name + ".sav".</summary>
    public static string GetSaveFileName(string folder, string fileName) => folder + "/" + fileName + ".sav";
}
