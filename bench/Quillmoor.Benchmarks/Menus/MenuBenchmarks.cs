using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Menus;

/// <summary>A network that answers at once: the start-up's connection check passes.</summary>
internal sealed class AnsweringWeb : IWebRequests
{
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        request.Complete("ok");
        return request;
    }
}

/// <summary>
/// A returning player's start, cold: from a new runtime through the start-up scene (save loaded,
/// connection checked, main menu loaded behind the bar) to the title screen with its buttons
/// shown, and every picture the title and the scene under it show drawn from scratch, as the
/// window's first frames need them. The window adds opening itself and uploading the pictures.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 8)]
public class LaunchToTitleBenchmarks
{
    private FolderContent m_content = null!;
    private readonly List<(string path, byte[] bytes)> m_save = new();

    [GlobalSetup]
    public void Setup()
    {
        m_content = FolderContent.FindDefault();
        var storage = new MemoryStorage();
        var host = Host(storage);
        var data = DataManager.Instance;
        data.Load();
        host.RunFrames(2);
        data.SetNewPlayer("Ida");
        for (int level = 0; level <= 8; level++) data.ClearLevel(level, 1000, new Reward { star = level == 0 ? 0 : 3 }, 0);
        if (!data.SaveOffline()) throw new InvalidOperationException("The benchmark's save could not be written.");
        foreach (var file in storage.ListFiles(storage.PersistentDataPath)) m_save.Add((file, storage.ReadAllBytes(file)));
    }

    private HeadlessHost Host(IStorage storage) => new(new Runtime(new RuntimeOptions
    {
        Seed = 5,
        Content = m_content,
        Storage = storage,
        Web = new AnsweringWeb(),
        Device = new DeviceInfo { IsDevelopmentBuild = true },
        Log = new MemoryLogSink(),
    }));

    [Benchmark]
    public int LaunchToTitle()
    {
        GameArt.ForgetAll();
        var storage = new MemoryStorage();
        foreach (var (path, bytes) in m_save) storage.WriteAllBytes(path, bytes);
        var host = Host(storage);
        SceneCatalog.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadImmediate(StartupScene.NAME);
        if (!host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true }, 30))
            throw new InvalidOperationException("The title never showed.");
        int pictures = 0;
        foreach (var image in host.Runtime.FindObjectsOfType<Image>())
        {
            if (image.sprite is null || !image.gameObject.activeInHierarchy) continue;
            image.sprite.GetImage();
            pictures++;
        }
        return pictures;
    }
}

/// <summary>
/// Frames of the main menu once warm: the world map with its buttons and clouds, the top bar
/// counting nothing, the heart countdown ticking. Allocated bytes per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class MainMenuFrameBenchmarks
{
    private HeadlessHost m_host = null!;
    private DrawList m_list = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new Runtime(new RuntimeOptions
        {
            Seed = 5,
            Content = FolderContent.FindDefault(),
            Web = new AnsweringWeb(),
            Device = new DeviceInfo { IsDevelopmentBuild = true },
            Log = new MemoryLogSink(),
        }));
        m_list = new DrawList();
        SceneCatalog.RegisterAll(m_host.Runtime);
        var data = DataManager.Instance;
        data.Load();
        m_host.RunFrames(2);
        data.SetNewPlayer("Ida");
        // Hearts below the cap, so the countdown runs every second.
        data.TotalLife = 3;
        m_host.Runtime.Scenes.LoadImmediate(MenuManager.MAIN_MENU_SCENE);
        if (!m_host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true }, 10)) throw new InvalidOperationException("The title never showed.");
        StartMenu.Instance!.PressPlayButton();
        if (!m_host.RunUntil(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 10)) throw new InvalidOperationException("The map never opened.");
        // Every countdown text of the first minutes is made once; then frames repeat.
        m_host.RunFor(90);
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public int MapFrame()
    {
        m_host.Runtime.MakeCurrent();
        for (int i = 0; i < 60; i++)
        {
            m_host.Step();
            RenderCollector.Collect(m_host.Runtime, m_list);
        }
        return m_list.Count;
    }
}
