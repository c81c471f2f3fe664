/*
 * Runs the automatic play harness inside a headless game and checks both its report and its
 * removal from release builds. Game prepares the main menu with the tutorials marked as done and
 * hands back the in-memory storage where reports end up. AddHarness must come after it, since it
 * adds the harness to the scene then running. From there the tests only let time pass and look at
 * the result.
 */
using Quillmoor.Engine;
using Quillmoor.Tools;

namespace Quillmoor.Tests.Tools;

/// <summary>The harness inside the game: it plays through the map, the level and the end panels, and writes its reports.</summary>
public sealed class TestGameManagerTests
{
    private static (HeadlessHost host, MemoryStorage storage) Game(bool dev)
    {
        var storage = new MemoryStorage();
        var host = HeadlessHost.Create(11, o =>
        {
            o.Content = FolderContent.FindDefault();
            o.Storage = storage;
            o.Device.IsDevelopmentBuild = dev;
        }, LevelSimulation.FRAME_TIME);
        SceneCatalog.RegisterAll(host.Runtime);
        var data = DataManager.Instance;
        // Load comes before the two flags, so the values set here are not replaced by loaded ones.
        data.Load();
        data.IsBeginnerTutorComplete = true;
        data.IsLevelOneTutorComplete = true;
        SceneManager.LoadScene("MainMenu");
        host.RunFrames(3);
        return (host, storage);
    }

    private static TestGameManager AddHarness(Action<TestGameManager> configure)
    {
        // The object starts inactive so that the switches are set before the component begins to
        // run; activating it afterwards starts it with its full configuration.
        var go = new GameObject("TestGameManager", ui: false, active: false);
        var harness = go.AddComponent<TestGameManager>();
        configure(harness);
        go.SetActive(true);
        return harness;
    }

    [Fact]
    public void A_level_test_plays_through_the_real_game_and_writes_its_report()
    {
        var (host, storage) = Game(dev: true);
        var level = LevelManager.Instance.GetLevelObjectByLevel(1)!;
        var harness = AddHarness(h =>
        {
            h.test = true;
            h.testAllLevel = true;
            h.sameDeck = true;
            h.levels = new List<LevelObject> { level };
            h.maximumTry = 2;
        });
        // The limit is generous because up to two whole games are played; the run ends as soon as
        // the harness reports it has finished.
        Assert.True(host.RunUntil(() => harness.finished, 1800), "the harness never finished its level test");
        string file = Assert.Single(harness.writtenFiles);
        Assert.Matches(@"/Test_Level_\d{8}-\d{6}\.sav$", file);
        string report = storage.ReadAllText(file);
        // The number of tries may be 1 or 2, as maximumTry is 2, and the minutes may be any whole
        // number.
        Assert.Matches("^Level Test\r\nLevel 01\tTry number: [12]\tAverage time used: \\d+\r\n$", report);
        // Back on the map after the end panel's OK.
        host.RunFor(10);
        Assert.NotNull(EngineObject.FindObjectOfType<WorldMap>(includeInactive: true));
    }

    [Fact]
    public void A_release_build_removes_the_harness_even_with_its_switch_on()
    {
        var (host, storage) = Game(dev: false);
        var harness = AddHarness(h =>
        {
            h.test = true;
            h.testAllLevel = true;
            h.levels = new List<LevelObject> { LevelManager.Instance.GetLevelObjectByLevel(1)! };
        });
        host.RunFor(30);
        // Inactive objects are searched too, so merely switching the harness off would not pass.
        // The reference kept from AddHarness still allows its file list to be read after the
        // removal.
        Assert.Null(EngineObject.FindObjectOfType<TestGameManager>(includeInactive: true));
        Assert.Empty(harness.writtenFiles);
    }
}
