/*
 * Builds a seeded headless game for the deck tests and gives them short routes to the live cards
 * and the saved record. Host has to run first, because the other helpers reach the game through
 * static Instance properties.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Cards;

/// <summary>A seeded headless game with the shipped catalogue and a player record to start from.</summary>
internal static class DeckFixture
{
    public static HeadlessHost Host(int seed = 5, bool tutorialComplete = false, Action<SaveData>? record = null)
    {
        var host = HeadlessHost.Create(seed, o => o.Content = FolderContent.FindDefault());
        DataManager.Instance.IsBeginnerTutorComplete = tutorialComplete;
        // Callers edit the record here, before they call Init, so Init loads what they put in.
        record?.Invoke(DataManager.Instance._saveData);
        return host;
    }

    public static DeckManager Deck => DeckManager.Instance;

    public static CardAsset Card(string key)
    {
        // An unknown key gives the unplayable empty card, not null, so this check catches a
        // mistyped key.
        var card = Deck.GetCardByKey(key);
        Assert.False(card.unplayable, $"{key} is not in the catalogue");
        return card;
    }

    public static string[] DeckKeys() => Deck.mainDeck.Select(c => c.key).ToArray();

    public static void Own(string key, int quantity, int level = 1)
    {
        var info = Deck.PlayerCards[Card(key)];
        info.quantity = quantity;
        info.level = level;
    }

    public static StoreCard Saved(string key, int quantity, int level = 1) =>
        new() { key = "NumberOf" + key, quantity = quantity, level = level };

    public static StoreCard? RecordEntry(string key) =>
        DataManager.Instance._saveData.cards.FirstOrDefault(c => c.key == "NumberOf" + key);

    public static List<string> RecordDeck() => Assert.Single(DataManager.Instance._saveData.decks).cards;
}
