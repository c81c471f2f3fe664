using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Cards;

/// <summary>
/// Loading the card catalogue: from disk through the content folder (what the game does when
/// the deck manager is created), parsing and checking alone, and the deck manager's start
/// (catalogue plus a new player's collection and deck).
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private FolderContent m_folder = null!;
    private CachedContent m_cached = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = FolderContent.FindDefault();
        m_cached = new CachedContent(m_folder, CardLoader.PLAYABLE_FOLDER);
    }

    [Benchmark(Baseline = true)]
    public int LoadCatalogueFromDisk() => CardLoader.LoadFolder(m_folder).cards.Count;

    [Benchmark]
    public int ParseAndCheckCatalogue() => CardLoader.LoadFolder(m_cached).cards.Count;

    [Benchmark]
    public int DeckManagerStartAndInit()
    {
        // A fresh game each time: the manager loads the catalogue when it is created.
        _ = new Runtime(new RuntimeOptions { Seed = 1, Content = m_folder, Log = new MemoryLogSink() });
        var deck = DeckManager.Instance;
        deck.Init();
        return deck.mainDeck.Count;
    }

    /// <summary>Card files read once, so the parse is measured without the disk.</summary>
    private sealed class CachedContent : IContent
    {
        private readonly Dictionary<string, string> m_texts = new(StringComparer.Ordinal);
        private readonly List<string> m_files = new();

        public CachedContent(IContent source, string folder)
        {
            foreach (var path in source.ListFiles(folder))
            {
                m_files.Add(path);
                m_texts[path] = source.ReadText(path) ?? "";
            }
        }

        public string? ReadText(string path) => m_texts.TryGetValue(path, out var t) ? t : null;
        public IReadOnlyList<string> ListFiles(string folder) => m_files;
    }
}
