namespace Quillmoor.Collection;

/// <summary>
/// The two unplayable cards every manager shares within one running game: the empty deck slot
/// and the hidden minion of level previews. One instance per runtime, so a slot compared with
/// the deck manager's empty card and the level's placeholder is the same object.
/// </summary>
public sealed class CardPlaceholders
{
    public readonly CardAsset emptyCard;
    public readonly CardAsset unknownCard;

    public CardPlaceholders(CardAsset emptyCard, CardAsset unknownCard)
    {
        this.emptyCard = emptyCard;
        this.unknownCard = unknownCard;
    }

    /// <summary>The current runtime's placeholders, read from its content on first use (built-in forms without content).</summary>
    public static CardPlaceholders Current
    {
        get
        {
            var runtime = Runtime.Current;
            var existing = runtime.GetService<CardPlaceholders>();
            if (existing is not null) return existing;
            var errors = new List<string>();
            CardPlaceholders made;
            if (runtime.Options.Content is { } content)
            {
                // Games on the same content share one pair (cards are read-only once loaded), so levels parsed once fit them all.
                var loaded = ContentMemo.Get("card placeholders", content, Array.Empty<object?>(), null, static (c, _) =>
                {
                    var loadErrors = new List<string>();
                    var (e, u) = CardLoader.LoadPlaceholders(c, loadErrors);
                    return new Tuple<CardAsset, CardAsset, List<string>>(e, u, loadErrors);
                });
                made = new CardPlaceholders(loaded.Item1, loaded.Item2);
                errors.AddRange(loaded.Item3);
            }
            else
            {
                var (empty, unknown) = CardLoader.LoadPlaceholders(new NoContent(), errors);
                made = new CardPlaceholders(empty, unknown);
                errors.Clear();
            }
            runtime.SetService(made);
            foreach (var e in errors) LogHelper.LogError(e);
            return made;
        }
    }

    private sealed class NoContent : IContent
    {
        public string? ReadText(string path) => null;
        public IReadOnlyList<string> ListFiles(string folder) => Array.Empty<string>();
    }
}
