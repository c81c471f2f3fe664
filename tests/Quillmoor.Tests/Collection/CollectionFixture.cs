using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Collection;

/// <summary>A web whose every request answers at once: the connection check passes.</summary>
internal sealed class AnsweringWeb : IWebRequests
{
    public bool online = true;

    public WebRequest Get(string url)
    {
        var r = new WebRequest(url);
        if (online) r.Complete("ok");
        else r.Fail("offline");
        return r;
    }
}

/// <summary>
/// The collection hub scene in a seeded headless game with the shipped cards: its menu holds the
/// deck builder, the treasure screen and the shop, as the main menu does.
/// </summary>
internal sealed class CollectionFixture
{
    public readonly HeadlessHost Host;
    public readonly AnsweringWeb Web = new();
    public readonly MemoryStorage Storage;

    public CollectionFixture(int seed = 7, bool dev = true, MemoryStorage? storage = null, bool tutorialComplete = true, Action<DataManager>? record = null)
    {
        Storage = storage ?? new MemoryStorage();
        Host = HeadlessHost.Create(seed, o =>
        {
            o.Content = FolderContent.FindDefault();
            o.Web = Web;
            o.Storage = Storage;
            o.Device.IsDevelopmentBuild = dev;
        });
        SceneCatalog.RegisterAll(Host.Runtime);
        var data = DataManager.Instance;
        data.Load();
        data.IsBeginnerTutorComplete = tutorialComplete;
        data.IsLevelOneTutorComplete = tutorialComplete;
        // The screens' own lessons have tests of their own.
        if (tutorialComplete) Quillmoor.Tests.Lessons.LessonRecord.AllDone(data);
        record?.Invoke(data);
        SceneManager.LoadScene(CollectionScene.NAME);
        Host.RunFrames(3);
        Assert.NotNull(MainMenu.Instance);
    }

    public MainMenu Menu => MainMenu.Instance!;
    public BuilderPanel Builder => Menu.builderPanel!;
    public TreasurePanel Treasure => Menu.treasurePanel!;
    public ShopPanel Shop => Menu.shopPanel!;
    public static DeckManager Decks => DeckManager.Instance;
    public static DataManager Data => DataManager.Instance;
    public GeneralMessagePanel Dialog => GlobalMenu.Instance!.generalMessagePanel!;

    public CardAsset Card(string key) => Decks.GetCardByKey(key);

    public void Run(double seconds) => Host.RunFor(seconds);

    /// <summary>Presses and releases the pointer on the middle of a visible object, as a player's tap.</summary>
    public void Tap(GameObject target)
    {
        Assert.True(target.activeInHierarchy, $"'{target.name}' is not on screen");
        var rect = RectTransformUtility.ScreenRect(target.rectTransform!);
        var at = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        Host.PointerDown(at);
        Host.PointerUp(at);
    }

    private static string Chain(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null; p = p.parent) parts.Add(p.gameObject.name + (p.gameObject.activeSelf ? "" : "(off)"));
        return string.Join(" < ", parts);
    }

    /// <summary>The first visible object of that name under <paramref name="root"/>.</summary>
    public static GameObject Find(Component root, string name)
    {
        foreach (var t in root.gameObject.GetComponentsInChildren<Transform>(includeInactive: false))
            if (t.gameObject.name == name) return t.gameObject;
        var hidden = root.gameObject.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.gameObject.name == name);
        throw new Xunit.Sdk.XunitException($"No visible '{name}' under '{root.gameObject.name}'" + (hidden is null ? "." : " (one is there but hidden: " + Chain(hidden) + ")."));
    }
}
