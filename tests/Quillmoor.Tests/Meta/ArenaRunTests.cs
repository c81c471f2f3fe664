/*
 * Plays arena runs headlessly through ArenaManager and checks the outcome in both the manager and
 * the player record. Game builds a host and prepares the record; StartWithDeck, Win and Lose then
 * drive a run in order: pay, deal, begin a battle, report its result, finish and claim. The
 * managers are singletons reached through Instance, so the host has to exist before Arena or Data
 * is used. Several tests write run fields straight into the record to reach a state without
 * playing up to it, and the boss deal is checked with scripted draws instead of a seed.
 */
using Quillmoor.Engine;
using static Quillmoor.Tests.Support.ScriptedRandom;

namespace Quillmoor.Tests.Meta;

/// <summary>Arena runs through the arena's rules and the player record, headless and seeded with the shipped cards.</summary>
public class ArenaRunTests
{
    /// <summary>A seeded game with the shipped content, the map open through level <paramref name="unlockedThrough"/> and that many diamonds.</summary>
    internal static HeadlessHost Game(int diamonds, int unlockedThrough = 20, MemoryStorage? storage = null, int seed = 3)
    {
        var host = HeadlessHost.Create(seed, o =>
        {
            o.Content = FolderContent.FindDefault();
            if (storage is not null) o.Storage = storage;
        });
        var data = DataManager.Instance;
        data.Load();
        // && binds tighter than ||, so the record is set up when there is no storage, or when the
        // given storage holds neither a run nor a perfect run. Storage with a saved run skips this
        // block, and then diamonds and unlockedThrough have no effect: the saved values stay.
        if (storage is null || data.ArenaStatus == ArenaStatus.None && data.ArenaPerfectRun == 0)
        {
            Unlock(data, unlockedThrough);
            // Emptying the purse first makes the balance exactly the requested amount, whatever a
            // new record starts with.
            data.ReduceGem(data.TotalDiamond);
            data.AddGem(diamonds);
        }
        DeckManager.Instance.Init();
        return host;
    }

    /// <summary>Opens the map through this level in the record, as won levels do.</summary>
    internal static void Unlock(DataManager data, int through)
    {
        var levels = data.GetBaseData()._saveData.levelInfo;
        levels.Clear();
        // The bound is inclusive: through = 20 adds levels 0 to 20. The last one is open but not
        // yet won (star -1), and those before it carry two stars.
        for (int i = 0; i <= through; i++)
            levels.Add(new MapLevel { levelIndex = i, unlocked = true, star = i < through ? 2 : -1 });
    }

    /// <summary>
    /// Read from Instance on each use and not cached, so after a second Game call these give the
    /// managers of the new host.
    /// </summary>
    private static ArenaManager Arena => ArenaManager.Instance;
    private static DataManager Data => DataManager.Instance;

    /// <summary>A paid start and the free first deck, as the screen does it.</summary>
    private static void StartWithDeck()
    {
        // StartRun takes the fee and opens the draft; the deal that follows costs nothing. Both
        // are needed, because StartRun alone leaves the run without the first deck.
        Assert.True(Arena.StartRun());
        Arena.GenerateRandomArenaDeck();
    }

    private static void Win()
    {
        // BeginBattle already puts the run down as lost at this stage, which the mid-battle case
        // of the restore test relies on. UpdateWin has to follow to turn that into a win and move
        // the stage on.
        Assert.True(Arena.BeginBattle());
        Arena.UpdateWin();
    }

    private static void Lose()
    {
        Assert.True(Arena.BeginBattle());
        Arena.UpdateLose();
    }

    [Theory]
    // diamonds, started, diamonds after
    [InlineData(3, true, 0)]
    [InlineData(10, true, 7)]
    [InlineData(2, false, 2)]
    [InlineData(0, false, 0)]
    public void A_run_starts_only_with_the_entry_fee_and_takes_exactly_it(int diamonds, bool started, int after)
    {
        var host = Game(diamonds);
        // A leftover count of 2 shows both outcomes: a paid start resets it to 0, while a refused
        // start leaves it alone.
        Data.ArenaShuffleCount = 2;
        Assert.Equal(started, Arena.StartRun());
        Assert.Equal(after, Data.TotalDiamond);
        if (started)
        {
            Assert.Equal((ArenaStatus.Draft, 1, -1, 0), (Arena.Status, Arena.Stage, Arena.FailAt, Arena.ShuffleCount));
            var deck = Arena.GenerateRandomArenaDeck();
            Assert.Equal(ConstantHelper.MAX_CARD_IN_DECK, deck.Count);
            // The deck returned and the keys recorded must agree in order as well, since slots are
            // addressed by position.
            Assert.Equal(deck.Select(c => c.key), Data.ArenaCard);
            Assert.Equal(after, Data.TotalDiamond);
        }
        else
        {
            Assert.Equal((ArenaStatus.None, 0, 2), (Arena.Status, Arena.Stage, Arena.ShuffleCount));
            Assert.Empty(Data.ArenaCard);
        }
    }

    [Theory]
    [InlineData(ArenaStatus.Draft)]
    [InlineData(ArenaStatus.Running)]
    [InlineData(ArenaStatus.End)]
    public void A_run_on_cannot_be_paid_for_again(ArenaStatus status)
    {
        // The purse holds 17 after the fee of 3, enough for another entry, so a refusal can come
        // only from the run state.
        var host = Game(20);
        StartWithDeck();
        // Status and stage are overwritten directly, so each state can be tried without playing to
        // it; stage 3 also differs from the 1 that a new start would set.
        Data.ArenaStatus = status;
        Data.ArenaCurrentRun = 3;
        var deck = Data.ArenaCard.ToList();
        Assert.False(Arena.StartRun());
        Assert.Equal((17, status, 3), (Data.TotalDiamond, Arena.Status, Arena.Stage));
        Assert.Equal(deck, Data.ArenaCard);
    }

    [Theory]
    // reshuffles asked, diamonds after the start, reshuffles done, diamonds after, still offered
    [InlineData(0, 5, 0, 5, true)]
    [InlineData(1, 5, 1, 4, true)]
    [InlineData(2, 5, 2, 3, false)]
    [InlineData(3, 5, 2, 3, false)]
    [InlineData(1, 0, 0, 0, true)]
    [InlineData(2, 1, 1, 0, true)]
    public void A_draft_takes_two_paid_reshuffles_and_refuses_a_third(int asked, int diamonds, int done, int after, bool offered)
    {
        // The fee is added on top so that the row's diamonds are what remains for reshuffles. In
        // the row (2, 1) the first reshuffle spends the one diamond and the second is refused for
        // lack of money.
        var host = Game(diamonds + Constant.Cost.ArenaAmount);
        StartWithDeck();
        int accepted = 0;
        for (int i = 0; i < asked; i++)
        {
            // ToList takes a copy, so the comparison still holds the old keys if the recorded list
            // is changed in place.
            var before = Data.ArenaCard.ToList();
            if (Arena.Reshuffle())
            {
                accepted++;
                // The new deck is the one recorded (the seed never deals the same four twice here).
                Assert.NotEqual(before, Data.ArenaCard);
                Assert.Equal(Arena.GetDeckCards().Select(c => c.key), Data.ArenaCard);
            }
            else Assert.Equal(before, Data.ArenaCard);
        }
        Assert.Equal(done, accepted);
        Assert.Equal(done, Arena.ShuffleCount);
        Assert.Equal(after, Data.TotalDiamond);
        // The offer depends on the count used and not on the purse: with 0 diamonds and no
        // reshuffle done it still stands, while after two it is gone even with 3 diamonds left.
        Assert.Equal(offered, Arena.ShuffleOffered);
        Assert.Equal(ArenaStatus.Draft, Arena.Status);
    }

    [Theory]
    [InlineData(ArenaStatus.None)]
    [InlineData(ArenaStatus.Running)]
    [InlineData(ArenaStatus.End)]
    public void A_reshuffle_is_only_offered_while_drafting(ArenaStatus status)
    {
        var host = Game(20);
        StartWithDeck();
        // The deck is dealt first and the state changed afterwards, so a wrongly accepted
        // reshuffle would show as a changed deck, a count of 1 or fewer than 17 diamonds.
        Data.ArenaStatus = status;
        var deck = Data.ArenaCard.ToList();
        Assert.False(Arena.Reshuffle());
        Assert.Equal((17, 0), (Data.TotalDiamond, Arena.ShuffleCount));
        Assert.Equal(deck, Data.ArenaCard);
    }

    [Theory]
    // wins, status after, stage, diamonds paid at finish, perfect runs after
    [InlineData(1, ArenaStatus.Running, 2, 0, 0)]
    [InlineData(2, ArenaStatus.Running, 3, 1, 0)]
    [InlineData(3, ArenaStatus.Running, 4, 2, 0)]
    [InlineData(4, ArenaStatus.Running, 5, 4, 0)]
    [InlineData(5, ArenaStatus.End, 6, 6, 1)]
    public void A_chain_of_wins_moves_the_stage_on_and_five_end_the_run_at_once(int wins, ArenaStatus status, int stage, int paid, int perfect)
    {
        // Three diamonds cover just the fee, so the balance at the end equals the payout.
        var host = Game(3);
        StartWithDeck();
        for (int i = 0; i < wins; i++) Win();
        // The stage starts at 1 and each win adds one, so four wins stand at stage 5. The fifth
        // win gives stage 6 and End with FailAt still -1, which is what tells a perfect run from a
        // failed one.
        Assert.Equal((status, stage, -1), (Arena.Status, Arena.Stage, Arena.FailAt));
        // A run still on is given up first; an ended one is finished as it stands.
        if (status == ArenaStatus.Running) Assert.True(Arena.AbandonPlay());
        // PendingReward is read before claiming, because FinishAndClaim clears the stage it is
        // worked out from.
        Assert.Equal(paid, Arena.PendingReward);
        Assert.Equal(paid, Arena.FinishAndClaim());
        Assert.Equal(paid, Data.TotalDiamond);
        Assert.Equal(perfect, Arena.PerfectRun);
        Assert.Equal((ArenaStatus.None, 0, -1), (Arena.Status, Arena.Stage, Arena.FailAt));
        Assert.Empty(Data.ArenaCard);
        Assert.Empty(Arena.GetDeckCards());
    }

    [Theory]
    // the battle lost, diamonds paid at finish
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    public void A_loss_ends_the_run_at_its_stage_and_pays_for_the_wins_before_it(int lostBattle, int paid)
    {
        var host = Game(3);
        StartWithDeck();
        for (int i = 1; i < lostBattle; i++) Win();
        Lose();
        // A loss keeps the stage and copies it to FailAt. Losing battle 3 follows two wins, so
        // both read 3 and the payout is 1.
        Assert.Equal((ArenaStatus.End, lostBattle, lostBattle), (Arena.Status, Arena.Stage, Arena.FailAt));
        // Nothing more can be played or given up once it is over.
        Assert.False(Arena.BeginBattle());
        Assert.False(Arena.AbandonPlay());
        Assert.Equal(paid, Arena.FinishAndClaim());
        Assert.Equal(paid, Data.TotalDiamond);
        Assert.Equal(0, Arena.PerfectRun);
        Assert.Equal(ArenaStatus.None, Arena.Status);
    }

    [Theory]
    // wins before giving up (0: still drafting), diamonds paid
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 4)]
    public void Giving_up_ends_the_run_where_it_stands(int wins, int paid)
    {
        var host = Game(3);
        StartWithDeck();
        for (int i = 0; i < wins; i++) Win();
        Assert.True(Arena.AbandonPlay());
        // Giving up counts as failing at the current stage. A draft is already at stage 1, so
        // giving up with no wins gives FailAt 1 and pays nothing.
        Assert.Equal((ArenaStatus.End, wins + 1, wins + 1), (Arena.Status, Arena.Stage, Arena.FailAt));
        Assert.Equal(paid, Arena.FinishAndClaim());
        Assert.Equal(paid, Data.TotalDiamond);
    }

    [Fact]
    public void With_no_run_nothing_can_be_played_given_up_or_claimed()
    {
        var host = Game(3);
        Assert.False(Arena.BeginBattle());
        Assert.False(Arena.AbandonPlay());
        // Claiming without a run returns 0 and leaves both the purse and the perfect-run count as
        // they were.
        Assert.Equal(0, Arena.FinishAndClaim());
        Assert.Equal((ArenaStatus.None, 3, 0), (Arena.Status, Data.TotalDiamond, Arena.PerfectRun));
    }

    /// <summary>
    /// The stage is one more than the wins, so stage 3 stands for two wins and pays 1. Stage 0 is
    /// no run, and stage 7, which five wins cannot reach, pays the same as stage 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(6, 6)]
    [InlineData(7, 6)]
    public void The_pay_out_follows_the_stage_reached(int stage, int diamonds) =>
        Assert.Equal(diamonds, ArenaManager.ClaimReward(stage));

    [Fact]
    public void Every_perfect_run_is_counted_and_pays_six_and_the_next_run_starts_afresh()
    {
        // Six diamonds pay for the first run's fee and reshuffle and leave 2; the reward lifts
        // that to 8, enough for the second run, which ends at 10.
        var host = Game(6);
        for (int run = 1; run <= 2; run++)
        {
            StartWithDeck();
            Assert.True(Arena.Reshuffle());
            for (int i = 0; i < 5; i++) Win();
            Assert.Equal(6, Arena.FinishAndClaim());
            Assert.Equal(run, Arena.PerfectRun);
        }
        // Each run paid 3 + 1 and earned 6.
        Assert.Equal(6 + 2 * (6 - 4), Data.TotalDiamond);
        Assert.True(Arena.StartRun());
        // The previous run used a reshuffle and ended at stage 6, so these values show that the
        // start resets them.
        Assert.Equal((0, 1, -1), (Arena.ShuffleCount, Arena.Stage, Arena.FailAt));
    }

    [Theory]
    // the boss draw (0..9), the slot it lands in
    [InlineData(9, 0)]
    [InlineData(9, 3)]
    [InlineData(8, -1)]
    [InlineData(0, -1)]
    public void One_deal_in_ten_puts_a_boss_in_one_slot(int bossDraw, int slot)
    {
        var commons = Enumerable.Range(0, 5).Select(i => new CardAsset { key = "c" + i, TypeOfCard = TypesOfCards.Minion }).ToList();
        var bosses = new List<CardAsset> { new() { key = "b0", TypeOfCard = TypesOfCards.Boss }, new() { key = "b1", TypeOfCard = TypesOfCards.Boss } };
        // The entries are scripted in the order the deal draws: four card picks out of five
        // commons, then the boss draw out of ten. Picks 4, 0, 2, 4 give c4, c0, c2, c4, so a deck
        // may repeat a card.
        var raw = new List<uint> { ForRange(4, 0, 5), ForRange(0, 0, 5), ForRange(2, 0, 5), ForRange(4, 0, 5), ForRange(bossDraw, 0, 10) };
        // The slot and the choice of boss are drawn only after a boss draw of 9, so the other rows
        // script no further values. Slot 3 with boss 1 turns the deck into c4, c0, c2, b1.
        if (slot >= 0) raw.AddRange(new[] { ForRange(slot, 0, 4), ForRange(1, 0, 2) });
        var keys = Run(() =>
        {
            var arena = ArenaManager.Instance;
            // The pools are filled by hand, so the scripted indices point at known cards and not
            // at the shipped catalogue.
            arena.commonCards.AddRange(commons);
            arena.bossCards.AddRange(bosses);
            var deck = arena.GenerateRandomArenaDeck();
            Assert.Equal(deck.Select(c => c.key), DataManager.Instance.ArenaCard);
            return deck.Select(c => c.key).ToArray();
        }, raw.ToArray());
        var expected = new[] { "c4", "c0", "c2", "c4" };
        if (slot >= 0) expected[slot] = "b1";
        Assert.Equal(expected, keys);
    }

    [Fact]
    public void The_shipped_catalogue_deals_bosses_only_through_the_boss_draw()
    {
        var host = Game(0);
        var arena = Arena;
        arena.InitializeCards();
        Assert.NotEmpty(arena.bossCards);
        Assert.All(arena.commonCards, c => Assert.NotEqual(TypesOfCards.Boss, c.TypeOfCard));
        Assert.All(arena.commonCards, c => Assert.NotEqual(TypesOfCards.None, c.TypeOfCard));
        // Together with the checks above, equal counts show that splitting the catalogue into the
        // two pools loses no card.
        Assert.Equal(arena.allCards.Count, arena.bossCards.Count + arena.commonCards.Count);
        int bossDecks = 0;
        for (int i = 0; i < 400; i++)
        {
            var deck = arena.GenerateRandomArenaDeck();
            int bosses = deck.Count(c => c.TypeOfCard == TypesOfCards.Boss);
            Assert.InRange(bosses, 0, 1);
            // A deck holds at most one boss, so adding the boss count also counts the decks that
            // have one; about 40 are expected.
            bossDecks += bosses;
        }
        // One in ten of 400 deals: a seeded count well inside what chance allows.
        Assert.InRange(bossDecks, 20, 65);
    }

    [Theory]
    [InlineData("draft")]
    [InlineData("between battles")]
    [InlineData("mid-battle")]
    [InlineData("ended")]
    public void A_run_is_restored_as_it_was_after_quitting(string when)
    {
        var storage = new MemoryStorage();
        List<string> deck;
        (ArenaStatus status, int stage, int failAt, int shuffles, int diamonds) expected;
        // Both hosts share this storage. The first call finds it empty and sets up 10 diamonds;
        // the second finds a run and keeps the saved record, so its 0 is ignored.
        Game(10, storage: storage);
        {
            StartWithDeck();
            Assert.True(Arena.Reshuffle());
            switch (when)
            {
                case "between battles": Win(); break;
                case "mid-battle": Win(); Assert.True(Arena.BeginBattle()); break;
                case "ended": Win(); Win(); Lose(); break;
            }
            deck = Data.ArenaCard.ToList();
            // Copied out before the second host replaces the singletons. The purse holds 6 here:
            // 10 less the fee of 3 and one reshuffle.
            expected = (Arena.Status, Arena.Stage, Arena.FailAt, Arena.ShuffleCount, Data.TotalDiamond);
            Assert.True(Data.SaveOffline());
        }
        var second = Game(0, storage: storage);
        // Taken after the second Game call, so it is the manager that loaded the saved run and not
        // the one that wrote it.
        var arena = Arena;
        second.RunFrames(2);
        Assert.Equal(expected, (arena.Status, arena.Stage, arena.FailAt, arena.ShuffleCount, Data.TotalDiamond));
        Assert.Equal(deck, arena.GetDeckCards().Select(c => c.key));
        Assert.Equal(deck, arena.GetPlayerDeck().minions.Select(c => c.key));
        if (when == "mid-battle")
        {
            // The battle never reported back: it stands as lost at its stage.
            Assert.Equal((ArenaStatus.End, 2), (arena.Status, arena.FailAt));
            // One win came before the lost battle, which puts the run at stage 2, and that pays
            // nothing.
            Assert.Equal(0, arena.FinishAndClaim());
        }
    }

    [Fact]
    public void A_deck_key_the_catalogue_lost_comes_back_as_a_free_slot_and_the_rest_play_at_the_arena_level()
    {
        var host = Game(0);
        Data.ArenaStatus = ArenaStatus.Running;
        Data.ArenaCurrentRun = 2;
        // The second key matches no card. Its slot must stay in place, because dropping it would
        // shift the later cards out of their positions.
        Data.ArenaCard = new List<string> { "1001", "gone", "3001", "1002" };
        var cards = Arena.GetDeckCards();
        Assert.Same(DeckManager.Instance.emptyCard, cards[1]);
        var battle = Arena.GetBattleDeck()!;
        Assert.Equal(new[] { "1001", DeckManager.Instance.emptyCard.key, "3001", "1002" }, battle.Select(b => b.card.key));
        int arenaLevel = LevelManager.Instance.arenaLevel!.levels[0];
        // Dealt cards play at the arena's level whatever the player's own copies are, and the free
        // slot gets level 0.
        Assert.Equal(new[] { arenaLevel, 0, arenaLevel, arenaLevel }, battle.Select(b => b.level));
    }

    [Fact]
    public void A_run_that_lost_its_deck_is_dealt_a_new_one_free_and_no_deck_means_the_main_deck_plays()
    {
        var host = Game(0);
        // Null is the sign for having no arena deck, and callers have to handle it.
        Assert.Null(Arena.GetBattleDeck());
        Data.ArenaStatus = ArenaStatus.Draft;
        Data.ArenaCurrentRun = 1;
        Data.ArenaCard = new List<string>();
        // A draft with an empty card list gets a full deck, and the purse of 0 shows that no
        // diamonds are needed for it.
        Arena.RestoreDeck();
        Assert.Equal(ConstantHelper.MAX_CARD_IN_DECK, Data.ArenaCard.Count);
        Assert.Equal(0, Data.TotalDiamond);
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(35, true)]
    public void The_arena_opens_with_level_twenty_and_a_locked_record_holds_no_run(int unlockedThrough, bool open)
    {
        var host = Game(5, unlockedThrough);
        Assert.Equal(open, ArenaManager.IsUnlocked);
        // The run is written after the lock state is checked, so ClearIfLocked has something to
        // remove. At 19 it is wiped to None and stage 0; at 20, the first open level, it stays
        // untouched.
        Data.ArenaStatus = ArenaStatus.Running;
        Data.ArenaCurrentRun = 3;
        Data.ArenaCard = new List<string> { "1001" };
        Arena.ClearIfLocked();
        Assert.Equal(open ? ArenaStatus.Running : ArenaStatus.None, Arena.Status);
        Assert.Equal(open ? 3 : 0, Arena.Stage);
    }
}
