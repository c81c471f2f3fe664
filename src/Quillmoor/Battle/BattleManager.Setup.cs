using System.Collections;

namespace Quillmoor.Battle;

public sealed partial class BattleManager
{
    public const string NO_CARD_WARNING = "CardAsset is not available to update UI";
    public const string NO_ROW_WARNING = "Fail to get energy UI, u might forget to activate the card";
    public const float PANEL_SETTLE_DELAY = 0.6f;
    public const string DEFAULT_PLAYER_NAME = "You";

    /// <summary>The two card panels; null when the battle runs without views.</summary>
    public CardWoodPanel? playerPanel;
    public CardWoodPanel? opponentPanel;

    /// <summary>The intro with names and the turn token; null when the battle runs without views.</summary>
    public VersusPanel? versusPanel;

    /// <summary>
    /// Builds both sides from their decks, plays the intro and the summons, and gives every
    /// minion its first target. <see cref="SetupTurn"/> must have run: the awake counts depend on who starts.
    /// </summary>
    public IEnumerator BeginGameRoutine(string challengerName, List<BattleCard>? playerMinions, List<BattleCard>? opponentMinions)
    {
        attackKey = 0;
        validAttackList.Clear();
        m_pendingDiamonds = 0;
        turnCount = 1;

        playerFirst.minions = GenerateCardUIForPanel(playerMinions, playerPanel, isPlayer: true);
        opponent.minions = GenerateCardUIForPanel(opponentMinions, opponentPanel, isPlayer: false);

        if (versusPanel != null && versusPanel.isActiveAndEnabled)
        {
            string playerName = DataManager.Exists ? SaveCheck.DisplayName(DataManager.Instance.PlayerName) : "";
            // A player who has not chosen a name yet still gets a name plate.
            if (playerName.Length == 0) playerName = DEFAULT_PLAYER_NAME;
            versusPanel.SetName(playerName, challengerName);
            versusPanel.SetLineUps(playerMinions, opponentMinions, turn);
            yield return versusPanel.BeginVersusRoutine();
        }

        if (playerPanel != null) playerPanel.MoveIn();
        if (opponentPanel != null) opponentPanel.MoveIn();
        yield return new WaitForSeconds(PANEL_SETTLE_DELAY);

        if (playerPanel != null && playerPanel.isActiveAndEnabled) yield return playerPanel.SummonCardRoutine();
        if (opponentPanel != null && opponentPanel.isActiveAndEnabled) yield return opponentPanel.SummonCardRoutine();

        if (versusPanel != null && versusPanel.isActiveAndEnabled) versusPanel.SetTurnTokenRoutine(turn);

        GetTargetsForPlayerMinions(playerFirst, opponent);
        GetTargetsForPlayerMinions(opponent, playerFirst);
    }

    /// <summary>Makes one side's minions in panel order, each with its face when there is a panel.</summary>
    public List<Character> GenerateCardUIForPanel(List<BattleCard>? cards, CardWoodPanel? panel, bool isPlayer)
    {
        var minions = new List<Character>(4);
        if (cards is null || cards.Count == 0)
        {
            LogHelper.LogWarning(NO_CARD_WARNING);
            return minions;
        }
        for (int i = 0; i < cards.Count; i++)
        {
            CardUI? face = null;
            if (panel != null)
            {
                face = panel.PlaceCard(true);
                if (face == null) break; // the panel has no slot left for a fifth card
                face.SetCardUIBattleType(i, isPlayer);
            }
            minions.Add(ActivateCard(cards[i].card, cards[i].level, face, i + 1, isPlayer));
        }
        return minions;
    }

    /// <summary>Makes the minion for 1-based panel position <paramref name="position"/>.</summary>
    public Character ActivateCard(CardAsset? card, int level, CardUI? cardUI, int position, bool isPlayer)
    {
        if (card is null || card.TypeOfCard == TypesOfCards.None)
        {
            if (cardUI != null) cardUI.ActivateCard(null, 0);
            return GetNonCharacter(cardUI);
        }

        bool movesFirst = (startingPlayer == BattleTurn.Player) == isPlayer;
        var minion = new Character
        {
            awakeType = AwakeType.Turn,
            elementToAwake = Element.None,
            card = card,
            cardUI = cardUI,
            amountToAwake = GetAmountToAwake(position, movesFirst),
        };

        MinionLevelInfo info;
        if (cardUI != null)
        {
            cardUI.Sleep(card, minion.amountToAwake);
            cardUI.ActivateCard(card, level);
            info = cardUI.minionLevelInfo!;
        }
        else
        {
            info = MinionLevelHelper.GetMinionInfoByLevel(card, level)!;
        }

        minion.element = info.element;
        for (int i = 0; i < info.attacks.Count; i++)
        {
            var la = info.attacks[i];
            var atk = new Attack
            {
                damage = la.damage,
                attackType = la.attackType,
                awakeAbility = la.awakeAbility,
                isDisable = la.damage <= 0,
                buffList = AttackBuffHelper.GetAttackBuffFromAttack(la),
            };
            atk.defaultEnergy.Add(la.element);
            atk.requiredEnergy.Add(la.element);
            if (cardUI != null) atk.attackPanelUI = cardUI.GetAttackPanel(la);
            minion.attacks.Add(atk);
        }
        minion.hp = info.max_hp;
        minion.maxHp = info.max_hp;
        minion.isDead = false;
        minion.attackDirection = card.favouriteAttackDirection;
        minion.level = info.level;
        return minion;
    }

    /// <summary>The stand-in for an empty deck slot: dead and disabled from the start, never counted, targeted or woken.</summary>
    public static Character GetNonCharacter(CardUI? cardUI = null) => new() { isDead = true, isDisable = true, cardUI = cardUI };
}
