using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Cards;

/// <summary>
/// The deck builder with the whole catalogue (50 cards, all owned): opening it (the deck, the
/// collection's order and its first page drawn, one frame), from a new game and once warm, and
/// the frames of a page turn once warm (allocation per frame is what matters there).
/// </summary>
[MemoryDiagnoser]
public class CollectionScreenBenchmarks
{
    private HeadlessHost m_host = null!;
    private BuilderPanel m_builder = null!;

    private static HeadlessHost NewGame()
    {
        var host = HeadlessHost.Create(3, o =>
        {
            o.Content = FolderContent.FindDefault();
            o.Web = new AnsweringWeb();
            o.Device.IsDevelopmentBuild = true;
        });
        SceneCatalog.RegisterAll(host.Runtime);
        DataManager.Instance.IsBeginnerTutorComplete = true;
        SceneManager.LoadScene(CollectionScene.NAME);
        host.RunFrames(3);
        var decks = DeckManager.Instance;
        foreach (var card in decks.allCardsArray) decks.PlayerCards[card].quantity = 2;
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = NewGame();
        m_builder = MainMenu.Instance!.builderPanel!;
        // Warm: opened and closed once, so the holders exist.
        m_builder.ShowPanel(null);
        m_host.RunFrames(30);
        Close();
    }

    private void Close()
    {
        m_builder.HidePanel();
        m_host.RunFrames(40);
    }

    [Benchmark]
    public bool OpenInANewGame()
    {
        var host = NewGame();
        var builder = MainMenu.Instance!.builderPanel!;
        builder.ShowPanel(null);
        host.Step();
        return builder.opened;
    }

    [IterationSetup(Target = nameof(OpenWarm))]
    public void CloseBeforeOpen()
    {
        m_host.Runtime.MakeCurrent();
        if (m_builder.opened) Close();
    }

    [Benchmark]
    [InvocationCount(1)]
    public bool OpenWarm()
    {
        m_builder.ShowPanel(null);
        m_host.Step();
        return m_builder.opened;
    }

    public const int TURN_FRAMES = 20;

    [IterationSetup(Target = nameof(PageTurnFrame))]
    public void StartPageTurn()
    {
        m_host.Runtime.MakeCurrent();
        if (!m_builder.opened)
        {
            m_builder.ShowPanel(null);
            m_host.RunFrames(30);
        }
        var content = m_builder.collectionContent!;
        if (content.currentPage >= content.maxPage - 1)
        {
            content.Load();
            m_host.RunFrames(2);
        }
        content.ClickNext();
    }

    /// <summary>One frame of a page turn (the slide of both page panels, the bar's move), per frame.</summary>
    [Benchmark(OperationsPerInvoke = TURN_FRAMES)]
    [InvocationCount(1)]
    public void PageTurnFrame()
    {
        for (int i = 0; i < TURN_FRAMES; i++) m_host.Step();
    }

    private sealed class AnsweringWeb : IWebRequests
    {
        public WebRequest Get(string url)
        {
            var r = new WebRequest(url);
            r.Complete("ok");
            return r;
        }
    }
}
