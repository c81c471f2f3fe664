/*
 * Checks what happens as a turn opens, and what a tap on a battle card reveals. The first class
 * runs the start-of-turn and awake routines to their end on a stepped host, then reads shields,
 * pause, board input and sounds; its arrow test calls a plain function and needs no host. The
 * second class plays the whole game opening so that the cards have real faces, then clicks one. In
 * both, a routine has to finish before its results are read.
 */
using Quillmoor.Engine;
using Quillmoor.Tests.Board;

namespace Quillmoor.Tests.Battle;

using static BattleFixture;

public class TurnStartTests
{
    [Theory]
    [InlineData(BattleTurn.Player, 0, 1)]    // the player's shield goes at the player's turn start
    [InlineData(BattleTurn.Opponent, 1, 0)]  // and stays through the opponent's
    public void Shields_are_dropped_when_their_own_sides_turn_begins(BattleTurn starting, int playerShields, int opponentShields)
    {
        var f = new BattleFixture();
        var mine = Minion(10); var theirs = Minion(10);
        f.Sides(new[] { mine }, new[] { theirs }, starting);
        MinionBuffHelper.BuffShield(mine);
        MinionBuffHelper.BuffShield(theirs);
        // Nothing is asserted for this one; the call only has to return without throwing.
        MinionBuffHelper.BuffShield(Empty());
        Assert.True(f.Run(f.Manager.StartTurnRoutine()));
        // Both sides got one shield, so a count of 0 means dropped and 1 means kept. Only the side
        // whose turn starts loses its shield.
        Assert.Equal((playerShields, opponentShields), (mine.buff.Count, theirs.buff.Count));
    }

    [Theory]
    [InlineData(BattleTurn.Player, false)]
    [InlineData(BattleTurn.Opponent, true)]
    public void The_turn_start_holds_the_game_while_minions_wake_then_opens_the_board_only_to_the_player(BattleTurn turn, bool blocked)
    {
        var fx = BoardFixture.Create(2);
        var loop = new GameObject("Loop").AddComponent<GManager>();
        var battle = new GameObject("Battle").AddComponent<BattleManager>();
        battle.board = fx.Board;
        // One step from waking on each side, so whichever side starts has a minion to wake and the
        // routine has something to wait for.
        battle.playerFirst.minions = new() { new Character { hp = 10, maxHp = 10, amountToAwake = 1 } };
        battle.opponent.minions = new() { new Character { hp = 10, maxHp = 10, amountToAwake = 1 } };
        battle.turn = turn;
        // Input starts in the opposite state to the expected one, so the final check passes only
        // if the routine itself sets it.
        fx.Board.blockInput = !blocked;
        var h = battle.StartRoutine(battle.StartTurnRoutine());
        // Half a second lands inside the wait, when the game must still be paused.
        fx.Host.RunFor(0.5);
        Assert.True(loop.IsPause);                   // the awakening's one-second wait
        Assert.True(fx.Host.RunUntil(() => h.IsDone, 10));
        Assert.False(loop.IsPause);
        Assert.Equal(blocked, fx.Board.blockInput);
        Assert.True(battle.CurrentSide.minions[0].isAwaken);
    }

    [Fact]
    public void A_quick_minion_with_nobody_to_hit_plays_no_sound_and_shows_no_glow()
    {
        var f = new BattleFixture();
        var sounds = new List<SoundEffect>();
        var log = new BattleSoundLog();
        log.Requested += sounds.Add;
        // The log is registered as a service before any ability runs, so that every sound
        // requested through it reaches the list.
        f.Host.Runtime.SetService(log);
        var quick = Minion(10, attacks: Atk(AttackType.Awake, 30, ability: AwakeAbility.Quick));
        // An index of -1 means no target, so the quick attack has nobody to hit.
        quick.targetIndex = -1;
        var breaker = Minion(10, attacks: Atk(AttackType.Awake, 0, ability: AwakeAbility.TauntBreaker));
        var enemies = new List<Character> { Minion(10) };
        f.Sides(new[] { quick, breaker }, enemies);
        Assert.True(f.Run(AwakeHelper.AwakeAbilityRoutine(quick, null, f.Manager.playerFirst.minions, enemies)));
        Assert.True(f.Run(AwakeHelper.AwakeAbilityRoutine(breaker, null, f.Manager.playerFirst.minions, enemies)));
        // Checked after both abilities, so neither the quick minion nor the taunt breaker may have
        // asked for a sound.
        Assert.Empty(sounds);
        // The same minion with a target now plays exactly one sound, and its 30 damage takes the
        // enemy from 10 hit points to 0, not below.
        quick.targetIndex = 0;
        Assert.True(f.Run(AwakeHelper.AwakeAbilityRoutine(quick, null, f.Manager.playerFirst.minions, enemies)));
        Assert.Equal(new[] { SoundEffect.AwakeCardEffect }, sounds);
        Assert.Equal(0, enemies[0].hp);
    }

    /// <summary>
    /// The side picks up or down, and the slots pick the slant: an equal index points straight, a
    /// higher target right and a lower one left. Slot 1 aiming at slot 3 is therefore TopRight for
    /// the player. A target of -1 gives no arrow.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, AttackIndicatorDirection.Top)]
    [InlineData(1, 3, true, AttackIndicatorDirection.TopRight)]
    [InlineData(2, 0, true, AttackIndicatorDirection.TopLeft)]
    [InlineData(0, 0, false, AttackIndicatorDirection.Bottom)]
    [InlineData(0, 2, false, AttackIndicatorDirection.BottomRight)]
    [InlineData(3, 1, false, AttackIndicatorDirection.BottomLeft)]
    [InlineData(1, -1, true, AttackIndicatorDirection.None)]
    public void Arrows_point_up_from_the_player_and_down_from_the_opponent(int attacker, int target, bool isPlayer, AttackIndicatorDirection expected)
    {
        var m = new Character { hp = 1, maxHp = 1, isAwaken = true, targetIndex = target };
        Assert.Equal(expected, BattleManager.GetIndicatorDirection(attacker, m, isPlayer));
        // Sleeping overrides everything else: the same attacker and target now give no arrow.
        m.isAwaken = false;
        Assert.Equal(AttackIndicatorDirection.None, BattleManager.GetIndicatorDirection(attacker, m, isPlayer));
    }
}

/// <summary>
/// The tap goes through the button on the card's face, so the panels, the info panel and the game
/// opening must all be in place before the click.
/// </summary>
public class CardInfoTapTests
{
    [Theory]
    [InlineData(false, false, false)]   // a sleeping enemy card stays secret
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]     // own cards open asleep or awake
    [InlineData(true, true, true)]
    public void Tapping_a_battle_card_opens_its_info_unless_it_is_a_sleeping_enemy(bool own, bool awake, bool opens)
    {
        var fx = BoardFixture.Create(3);
        var battle = new GameObject("Battle").AddComponent<BattleManager>();
        battle.board = fx.Board;
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        battle.playerPanel = CardFaceFactory.CreatePanel(canvas.transform, true);
        battle.opponentPanel = CardFaceFactory.CreatePanel(canvas.transform, false);
        battle.cardInfoPanel = CardInfoPanelFactory.Create(canvas.rectTransform!);
        var card = new CardAsset { key = "k", minionName = "Imp", TypeOfCard = TypesOfCards.Minion, Element = Element.Fire, MaxHealth = 30 };
        card.cardAttacks.Add(new CardAttack { attackType = AttackType.Normal, attackDamage = 2, energy = new[] { MatchValue.Fire } });
        // The turn is set up before the game begins, and the opening must finish before the
        // minions and their faces are used.
        battle.SetupTurn(true);
        var h = battle.StartRoutine(battle.BeginGameRoutine("Rival", new() { new(card, 1) }, new() { new(card, 1) }));
        Assert.True(fx.Host.RunUntil(() => h.IsDone, 20));
        var minion = own ? battle.playerFirst.minions[0] : battle.opponent.minions[0];
        // Sets the flag directly, without a wake routine, so the cases differ only in owner and
        // awake state.
        minion.isAwaken = awake;

        minion.cardUI!.GetComponentInChildren<CardUIButton>()!.Click();
        Assert.Equal(opens, battle.cardInfoPanel.IsOpen);
        // The board's flag must follow the panel in both directions: set while the info is open,
        // and clear once it is hidden.
        Assert.Equal(opens, fx.Board.infoPanelOpened);
        battle.cardInfoPanel.Hide();
        Assert.False(fx.Board.infoPanelOpened);
    }
}
