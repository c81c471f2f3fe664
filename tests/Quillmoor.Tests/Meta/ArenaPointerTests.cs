/*
 * Plays arena runs through the screen with pointer taps and checks the run's state, the diamonds,
 * what is shown and what is saved. The Game fixture prepares a player with a set number of
 * diamonds and unlocked levels, opens the main menu, and lets a bot fight the battles. EnterArena
 * goes from the title to the arena screen, and Tap presses visible objects found by name. Between
 * taps the tests let simulated time run until a stage or panel is reached, since screens, deals
 * and battles take many frames. The last test starts a second host on the same storage to read the
 * run back.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Meta;

/// <summary>An arena run driven by taps alone, from the main menu to the pay-out, as a player plays it.</summary>
public class ArenaPointerTests
{
    private sealed class Game
    {
        public readonly HeadlessHost Host;
        public readonly MemoryStorage Storage = new();

        public Game(int seed, int diamonds, int unlockedThrough)
        {
            Host = HeadlessHost.Create(seed, o =>
            {
                o.Content = FolderContent.FindDefault();
                o.Storage = Storage;
            });
            // The bot plays the player's side whenever a battle is on.
            Host.Runtime.SetService(new LevelAutoPlay());
            SceneCatalog.RegisterAll(Host.Runtime);
            var data = DataManager.Instance;
            // Load comes first and SetNewPlayer second, so the new player is written over whatever
            // loading produced. The flags and diamonds below then change that player's record
            // before the menu scene reads it.
            data.Load();
            data.SetNewPlayer("Tester");
            data.IsIntroTutorComplete = data.IsBeginnerTutorComplete = data.IsLevelOneTutorComplete = data.IsLevelTwoTutorComplete = true;
            data.IsTreasureTutorComplete = true;
            ArenaRunTests.Unlock(data, unlockedThrough);
            // A new player may already own diamonds. Spending them all before adding makes the
            // total exactly the number asked for, and the fee checks depend on that.
            data.ReduceGem(data.TotalDiamond);
            data.AddGem(diamonds);
            SceneManager.LoadScene(MenuManager.MAIN_MENU_SCENE);
            Host.RunFrames(3);
        }

        /// <summary>Presses and releases the pointer on the middle of a visible object.</summary>
        public void Tap(GameObject target)
        {
            // Fails with the object's name when it is hidden. Without this check the tap would
            // land on its old place on screen and the test would fail later with a less clear
            // message.
            Assert.True(target.activeInHierarchy, $"'{target.name}' is not on screen");
            var rect = RectTransformUtility.ScreenRect(target.rectTransform!);
            // Only a screen position is sent, not the object itself: the left edge plus half the
            // width, the top or bottom edge plus half the height. The tap therefore passes through
            // the same pointer handling as a player's.
            var at = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
            Host.PointerDown(at);
            Host.PointerUp(at);
        }

        public void Tap(Component root, string name) => Tap(Find(root, name));

        /// <summary>
        /// Looks only at active objects, the root included, and takes the first match in hierarchy
        /// order. Names such as Play occur on several screens, so the root passed in decides which
        /// one is meant. No match throws at once, naming both the object and the root.
        /// </summary>
        public static GameObject Find(Component root, string name) =>
            root.gameObject.GetComponentsInChildren<Transform>(includeInactive: false).FirstOrDefault(t => t.gameObject.name == name)?.gameObject
            ?? throw new Xunit.Sdk.XunitException($"No visible '{name}' under '{root.gameObject.name}'.");

        public bool Until(Func<bool> done, double seconds) => Host.RunUntil(done, seconds);

        /// <summary>From the title to the arena screen by its button on the main menu.</summary>
        public ArenaMenu EnterArena()
        {
            // The pattern also fails while Instance is still null, so the wait can begin before
            // the menu exists.
            Assert.True(Until(() => StartMenu.Instance is { IsTitleShown: true }, 10), "the title never showed its play button");
            Tap(StartMenu.Instance!, "Play");
            Assert.True(Until(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 10), "the main menu never opened");
            Host.RunFor(0.5);
            Tap(MainMenu.Instance!.leftPanel!, "Arena");
            // The scene's name and the visible menu are both required, because the scene can be
            // active before its menu object is.
            Assert.True(Until(() => SceneManager.ActiveSceneName == Constant.Scene.Arena && ArenaMenu.Instance is { } a && a.gameObject.activeInHierarchy, 15), "the arena never opened");
            Host.RunFor(1.5);
            return ArenaMenu.Instance!;
        }

        public ArenaPanel Screen => ArenaMenu.Instance!.arenaPanel!;
    }

    /// <summary>
    /// A property and not a stored reference, so each use asks for the current manager.
    /// </summary>
    private static ArenaManager Arena => ArenaManager.Instance;
    private static DataManager Data => DataManager.Instance;

    [Fact]
    public void Start_reshuffle_win_a_battle_lose_the_next_and_collect_the_pay_out_by_taps_alone()
    {
        var g = new Game(seed: 1, diamonds: 10, unlockedThrough: 20);
        var arena = g.EnterArena();
        Assert.Equal("Perfect Run : 0", g.Screen.perfectRunText!.text);
        Assert.Equal(ArenaStatus.None, Arena.Status);

        // Start: three diamonds, a deck dealt face down and turned over.
        g.Tap(arena, "Start");
        // Starting costs three diamonds, so 10 become 7, and the run stands at stage 1 in Draft
        // until the first battle begins.
        Assert.Equal((ArenaStatus.Draft, 1, 7), (Arena.Status, Arena.Stage, Data.TotalDiamond));
        Assert.True(g.Until(() => !g.Screen.IsDealing, 5));
        // ToList takes a copy. The reshuffle changes the record's deck, and a kept reference might
        // change with it and spoil the comparison further down.
        var first = Data.ArenaCard.ToList();
        Assert.Equal(first, g.Screen.ShownDeck.Select(c => c!.key));
        Assert.All(g.Screen.deckCards, v => Assert.False(v.cardbackUI!.gameObject.activeSelf));

        // One reshuffle: one diamond, a new deck on screen.
        g.Tap(arena, "Shuffle");
        Assert.True(g.Until(() => !g.Screen.IsDealing, 5));
        // The second reading of the purse: 7 less the one diamond of the reshuffle leaves 6.
        Assert.Equal((1, 6), (Arena.ShuffleCount, Data.TotalDiamond));
        Assert.NotEqual(first, Data.ArenaCard);
        var dealt = Data.ArenaCard.ToList();
        Assert.Equal(dealt, g.Screen.ShownDeck.Select(c => c!.key));

        // The first battle, the bot on the player's side with the dealt deck.
        g.Tap(arena, "Play");
        Assert.True(g.Until(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 30), "the first battle never started");
        // Marked lost at this stage and saved before a single move: quitting now loses the battle.
        Assert.Equal((ArenaStatus.End, 1), (Data.ArenaStatus, Data.ArenaFailAt));
        // The check above read the record in memory and this one reads the file. There the status
        // is a number, and 3 stands for the End just seen.
        Assert.Contains("\"arenaStatus\":3", SavedRecord(g));
        Assert.Equal(dealt, BattleManager.Instance.playerFirst.minions.Select(m => m.card!.key));
        // The limit is long because the bot plays out the whole battle move by move; the wait ends
        // as soon as there is an ending.
        Assert.True(g.Until(() => GManager.Instance.Ending != LevelEnding.None, 900), "the first battle never ended");
        // The rest of the test needs a win here, and the win depends on the seed. A change that
        // alters the order of random draws can turn the result without any fault in the arena, and
        // another seed is then needed.
        Assert.True(GManager.Instance.IsWinner, "the bot lost the first battle with this seed");
        // This panel is kept and read again after the second battle, so the same object has to
        // survive the scene changes between them.
        var result = GameMenu.Instance!.arenaMessagePanel!;
        Assert.True(g.Until(() => result.opened && result.panelBody!.activeInHierarchy, 5));
        Assert.Equal("You Win!", result.titleText!.text);
        g.Host.RunFor(0.6);
        g.Tap(result, "Ok");

        // Back on the arena screen between battles: the first badge won, the second is next.
        Assert.True(g.Until(() => SceneManager.ActiveSceneName == Constant.Scene.Arena && arena.gameObject.activeInHierarchy, 15), "the arena screen never came back");
        g.Host.RunFor(1.5);
        // The win lifts the loss that was marked before the battle: the status goes from End to
        // Running, the failure stage from 1 to -1, and the stage moves up to 2.
        Assert.Equal((ArenaStatus.Running, 2, -1), (Arena.Status, Arena.Stage, Arena.FailAt));
        // Badges count from 0 and stages from 1, so badge 0 belongs to the stage just won and
        // badge 1 to stage 2.
        Assert.False(g.Screen.badges[0].IsGrey);
        Assert.True(g.Screen.badges[1].currentMarker!.activeSelf);
        Assert.Equal(dealt, g.Screen.ShownDeck.Select(c => c!.key));
        Assert.NotNull(g.Screen.buttonPanel!.abandonButton);
        Assert.True(g.Screen.buttonPanel.abandonButton!.activeSelf);

        // The second battle is given up from the pause menu: a loss at stage 2.
        g.Tap(arena, "Play");
        Assert.True(g.Until(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 30), "the second battle never started");
        var menu = GameMenu.Instance!;
        // Giving up takes three taps on three roots: the pause button, the pause panel's own
        // button, and the confirmation in the shared message panel, where the agreeing button is
        // named Play.
        g.Tap(menu, "PauseButton");
        g.Host.RunFor(0.6);
        g.Tap(menu.pausePanel!, "GiveUp");
        g.Host.RunFor(0.6);
        var dialog = GlobalMenu.Instance!.generalMessagePanel!;
        g.Tap(dialog, "Play");
        Assert.True(g.Until(() => GManager.Instance.Ending != LevelEnding.None, 30), "the second battle never ended");
        Assert.Equal((ArenaStatus.End, 2, 2), (Arena.Status, Arena.Stage, Arena.FailAt));
        Assert.True(g.Until(() => result.opened && result.panelBody!.activeInHierarchy, 5));
        Assert.Equal("Fail", result.titleText!.text);
        g.Host.RunFor(0.6);
        g.Tap(result, "Ok");

        // The pay-out: one win pays nothing, the run is cleared, the fee and reshuffle stay spent.
        Assert.True(g.Until(() => SceneManager.ActiveSceneName == Constant.Scene.Arena && arena.gameObject.activeInHierarchy, 15));
        g.Host.RunFor(1.5);
        Assert.True(g.Screen.badges[1].failMarker!.activeSelf);
        Assert.Equal("Finish +0", g.Screen.buttonPanel.finishText!.text);
        g.Tap(arena, "Finish");
        Assert.Equal(0, g.Screen.LastPayout);
        // Ten diamonds less three for the start and one for the reshuffle leave 6, and the pay-out
        // adds 0. One win does not make a perfect run, so that count stays at 0.
        Assert.Equal((ArenaStatus.None, 0, 6, 0), (Arena.Status, Arena.Stage, Data.TotalDiamond, Arena.PerfectRun));
        Assert.Equal("Run finished: no diamonds this time.", g.Screen.payoutText!.text);
        // A cleared run still shows cards, each marked unplayable, in place of the dealt deck.
        Assert.All(g.Screen.ShownDeck, c => Assert.True(c!.unplayable));
        Assert.True(g.Screen.buttonPanel.startButton!.activeSelf);
        Assert.Contains("\"arenaStatus\":0", SavedRecord(g));
    }

    [Theory]
    // diamonds, unlocked through, a run starts
    [InlineData(2, 20, false)]
    [InlineData(10, 19, false)]
    public void Start_is_refused_by_tap_without_the_fee_or_before_level_twenty(int diamonds, int unlockedThrough, bool starts)
    {
        // Each row lacks one condition only: 2 diamonds against a fee of 3 with the levels
        // unlocked, or enough diamonds with the levels unlocked through 19 and not 20.
        var g = new Game(seed: 4, diamonds, unlockedThrough);
        var arena = g.EnterArena();
        g.Tap(arena, "Start");
        g.Host.RunFor(0.3);
        Assert.Equal(starts, Arena.Status != ArenaStatus.None);
        // A refused start must leave no trace: the diamonds are untouched and no deck is dealt.
        Assert.Equal(diamonds, Data.TotalDiamond);
        Assert.Empty(Data.ArenaCard);
        Assert.Equal(unlockedThrough >= 20 ? "Perfect Run : 0" : ArenaPanel.LOCKED_TEXT, g.Screen.perfectRunText!.text);
        // Only the row short of diamonds is told the fee. In the other the screen itself carries
        // the locked text in place of the perfect-run count.
        if (unlockedThrough >= 20) Assert.Contains("3 diamonds", GlobalMenu.Instance!.LastBanner);
    }

    [Fact]
    public void Abandon_asks_first_and_a_run_left_on_the_screen_is_there_after_a_restart()
    {
        var g = new Game(seed: 4, diamonds: 10, unlockedThrough: 20);
        var arena = g.EnterArena();
        g.Tap(arena, "Start");
        Assert.True(g.Until(() => !g.Screen.IsDealing, 5));
        // A run between battles, as a won battle leaves it.
        Arena.BeginBattle();
        // The two calls move the run to stage 2 without loading a battle scene. The screen knows
        // nothing of it, so OnOpen is called to make it show the new state and its Abandon button.
        Arena.UpdateWin();
        arena.OnOpen();
        g.Host.RunFrames(2);
        g.Tap(arena, "Abandon");
        g.Host.RunFor(0.6);
        var dialog = GlobalMenu.Instance!.generalMessagePanel!;
        Assert.Equal(ArenaPanel.CONFIRM_ABANDON, dialog.textContent!.text);
        // Closing the question keeps the run.
        g.Tap(dialog, "Close");
        g.Host.RunFor(0.6);
        // Asking must not change the run, so it is still Running after the question is closed.
        // Only the second time, with the Play button, is it given up.
        Assert.Equal(ArenaStatus.Running, Arena.Status);
        g.Tap(arena, "Abandon");
        g.Host.RunFor(0.6);
        g.Tap(dialog, "Play");
        g.Host.RunFor(0.6);
        // Abandoning counts as a loss at the present stage: the run ends with stage and failure
        // both at 2, the same state as a battle lost there.
        Assert.Equal((ArenaStatus.End, 2, 2), (Arena.Status, Arena.Stage, Arena.FailAt));
        // Copied before the second host is created, because from then on the manager's Instance is
        // the restarted game's.
        var deck = Data.ArenaCard.ToList();
        Assert.Contains("\"arenaStatus\":3", SavedRecord(g));

        // The game is closed without another save and started again on the same files.
        var again = HeadlessHost.Create(5, o =>
        {
            o.Content = FolderContent.FindDefault();
            o.Storage = g.Storage;
        });
        SceneCatalog.RegisterAll(again.Runtime);
        DataManager.Instance.Load();
        // Goes straight to the arena scene, without the menu, so the screen has to build itself
        // from the loaded record alone.
        SceneManager.LoadScene(Constant.Scene.Arena);
        Assert.True(again.RunUntil(() => ArenaMenu.Instance is { } a && a.gameObject.activeInHierarchy, 10), "the arena screen never opened");
        again.RunFor(0.5);
        var screen = ArenaMenu.Instance!.arenaPanel!;
        Assert.Equal((ArenaStatus.End, 2, 2), (ArenaManager.Instance.Status, ArenaManager.Instance.Stage, ArenaManager.Instance.FailAt));
        Assert.Equal(deck, screen.ShownDeck.Select(c => c!.key));
        Assert.True(screen.buttonPanel!.finishButton!.activeSelf);
        Assert.True(screen.badges[1].failMarker!.activeSelf);
    }

    /// <summary>The player record as the save file holds it now.</summary>
    private static string SavedRecord(Game g) =>
        new JsonSaver(g.Storage, Quillmoor.Tests.Data.SaveFixtures.Dir).Scramble(Quillmoor.Tests.Data.SaveFixtures.Text(g.Storage, "xd.sav"));
}
