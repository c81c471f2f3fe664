/*
 * Measures a card face's animations on the simulated clock of a headless host. Face() builds the
 * canvas, panel and card, puts the card to sleep with 2 showing and steps once; each test then
 * starts a change and moves time on with RunFor or RunUntil. Readings fall on both sides of the
 * expected moment, so an animation that ends too early fails as well as one that ends too late.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Battle;

/// <summary>The durations the battle's pacing relies on, seen on a real card face.</summary>
public class ViewTimingTests
{
    private static (HeadlessHost host, CardUI face) Face()
    {
        var host = HeadlessHost.Create(2);
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var panel = CardFaceFactory.CreatePanel(canvas.transform, isPlayer: true);
        var face = panel.PlaceCard(false)!;
        face.SetCardUIBattleType(0, true);
        var card = new CardAsset { key = "k", minionName = "Imp", TypeOfCard = TypesOfCards.Minion, Element = Element.Fire, MaxHealth = 40 };
        card.cardAttacks.Add(new CardAttack { attackType = AttackType.Normal, attackDamage = 2, energy = new[] { MatchValue.Fire } });
        face.Sleep(card, 2);
        face.ActivateCard(card, 1);
        host.Step();
        return (host, face);
    }

    [Fact]
    public void The_card_back_counts_down_a_step_each_fifth_of_a_second_and_shows_nothing_at_zero()
    {
        var (host, face) = Face();
        Assert.Equal("2", face.cardback!.ShownAmount);
        // The first step shows without any time passing, so 2 turns to 1 here; the next is still
        // pending at 0.15 s and has blanked the number by 0.25 s.
        face.UpdateAwakeAmount(0);
        Assert.Equal("1", face.cardback.ShownAmount);
        host.RunFor(0.15);
        Assert.Equal("1", face.cardback.ShownAmount);
        host.RunFor(0.1);
        Assert.Equal("", face.cardback.ShownAmount);
    }

    [Fact]
    public void The_hp_bar_moves_over_three_tenths_of_a_second_and_a_hit_number_lingers_then_goes()
    {
        var (host, face) = Face();
        face.cardback!.gameObject.SetActive(false);
        face.HpUI!.gameObject.SetActive(true);
        face.SetHp(40, false);
        var def = face.StartRoutine(face.PlayDefAnimation(20, 20));
        Assert.Single(face.GetComponentsInChildren<HitEffect>());
        Assert.Equal("-20", face.GetComponentInChildren<HitEffect>()!.label!.text);
        Assert.True(host.RunUntil(() => def.IsDone, 2));
        host.RunFor(0.15);
        // Going from 40 to 20 of 40 hit points takes the bar from 1 to 0.5, so a value between the
        // two shows it still moving.
        Assert.InRange(face.HpUI.Value, 0.55f, 0.95f);
        host.RunFor(0.2);
        Assert.Equal(0.5f, face.HpUI.Value, 3);
        // This reading comes 1.15 s after the routine ended, and the last one at 2.35 s.
        host.RunFor(0.8);
        Assert.Single(face.GetComponentsInChildren<HitEffect>());   // still lingering
        host.RunFor(1.2);
        Assert.Empty(face.GetComponentsInChildren<HitEffect>());    // faded and removed
    }

    [Fact]
    public void Ending_the_glow_takes_half_a_second()
    {
        var (host, face) = Face();
        face.StartGlowRoutine();
        Assert.True(face.glow!.gameObject.activeSelf);
        var end = face.StartRoutine(face.EndGlowRoutine());
        host.RunFor(0.45);
        Assert.False(end.IsDone);
        host.RunFor(0.1);
        Assert.True(end.IsDone);
        Assert.False(face.glow.gameObject.activeSelf);
    }
}
