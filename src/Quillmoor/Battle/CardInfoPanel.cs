/*
 * Fills, upgrades and closes the panel that describes one card, in battle or in the collection.
 * Show writes the card's data into the texts and pictures, hands the first two attacks to their
 * CardInfoPanelAttack boxes, fits the parchment to the boxes left visible and then activates the
 * panel. The boxes take their wording from the static AttackName and AttackDescription.
 * PressUpgrade asks DeckManager for the next level and, if it is granted, runs Show again with the
 * stored close callback, which Hide later invokes. The widget fields are filled from outside, and
 * each is checked for null before use.
 */
namespace Quillmoor.Battle;

/// <summary>One attack box of the card info panel.</summary>
public sealed class CardInfoPanelAttack : Behaviour
{
    public Text? nameText;
    public Text? damageText;
    public Text? descriptionText;
    public Text? incrementText;
    public Image? typeIcon;
    public Image? elementIcon;

    public void Show(MinionLevelAttack atk, bool canUpgrade)
    {
        // An attack of type None counts as no attack: the box hides itself, and FitBody later
        // reads that state for the second box.
        if (atk.attackType == AttackType.None)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (nameText != null) nameText.text = CardInfoPanel.AttackName(atk);
        // The text comes from the same helper as the rows on the card face, so a change there
        // shows here too.
        if (damageText != null) damageText.text = CardUIAttackPanel.DamageText(atk);
        if (descriptionText != null) descriptionText.text = CardInfoPanel.AttackDescription(atk);
        if (typeIcon != null) typeIcon.sprite = GameArt.AttackIcon(atk.attackType);
        if (elementIcon != null)
        {
            // An attack without an element hides the icon. The box is reused between cards, so the
            // icon must also be switched back on for the next one.
            elementIcon.gameObject.SetActive(atk.element != MatchValue.None);
            elementIcon.sprite = GameArt.EnergyIcon(atk.element);
        }
        // Only Normal and Critical attacks show a gain, and both need canUpgrade and a positive
        // increment. A Critical attack with an increment of 2 shows "+2"; a Splash attack with the
        // same increment shows nothing.
        bool showIncrement = canUpgrade && atk.attackType is AttackType.Normal or AttackType.Critical && atk.next_increment > 0;
        if (incrementText != null) incrementText.text = showIncrement ? "+" + atk.next_increment : "";
    }
}

/// <summary>The card info panel: name, element, rarity, hit points and the first two attacks.</summary>
public sealed class CardInfoPanel : Behaviour
{
    public Text? nameText;
    public Text? elementText;
    public Text? rarityText;
    public Text? hpText;
    public Text? hpIncrementText;
    public Text? upgradeCountText;
    public GameObject? upgradeButton;
    public Image? background;
    public Image? cardFront;
    public Image? cardPortrait;
    public Image? cardBack;
    public CardInfoPanelAttack? attack1;
    public CardInfoPanelAttack? attack2;

    /// <summary>
    /// Held from Show to Hide. Showing another card while the panel is open replaces it without
    /// calling the old one.
    /// </summary>
    private Action? m_onClose;

    /// <summary>
    /// The card last shown. It stays set after Hide, and PressUpgrade takes its card from here.
    /// </summary>
    public MinionLevelInfo? Info { get; private set; }
    public bool IsOpen => gameObject.activeSelf;

    /// <summary>The attack's name in the panel: "Flip Effect" for awake abilities.</summary>
    public static string AttackName(MinionLevelAttack atk) => atk.attackType == AttackType.Awake ? "Flip Effect" : atk.attackType.ToString();

    /// <summary>
    /// Arms are tried in order, so a Special attack other than Greed falls through to its own
    /// description. The percentages are literal text: 30% and "double" repeat the rate and factor
    /// of AttackBuffHelper.CriticalBuff, and 10% repeats GREED_DIAMOND_CHANCE, so change them
    /// together.
    /// </summary>
    public static string AttackDescription(MinionLevelAttack atk) => atk.attackType switch
    {
        AttackType.Normal => "Deal damage to the targeted minion.",
        AttackType.Taunt => "Force the opposing player to direct all attacks toward this minion.",
        AttackType.Splash => "Deal equal damage to adjacent minions.",
        AttackType.Critical => "30% chance to deal double damage.",
        AttackType.Special when atk.specialType == SpecialType.Greed => "10% chance to collect diamond when attacking.",
        AttackType.Awake => atk.awakeAbility switch
        {
            AwakeAbility.Generate => "Turn 2 " + ContextHelper.GetElementByMatchValue(atk.element).ToString().ToLowerInvariant() + " elements into element bombs.",
            AwakeAbility.Quick => "Deal " + atk.damage + " damage.",
            AwakeAbility.TauntBreaker => "Deal 3 damage to all enemy taunt minions.",
            AwakeAbility.GroupBreaker => "If opponent controls 2 or more similar minions, set this minion's attack to 3.",
            _ => atk.description,
        },
        _ => atk.description,
    };

    /// <summary>
    /// Shows a card's stats. Battle mode shows current and maximum hit points and no upgrade;
    /// collection mode shows the upgrade progress (<paramref name="owned"/> of <paramref name="required"/>).
    /// </summary>
    public void Show(MinionLevelInfo? info, Action? onClose, bool isCollection, int owned = 0, int required = 0)
    {
        // Without a card nothing changes: a closed panel stays closed and an open one keeps its
        // card and callback.
        if (info is null) return;
        Info = info;
        m_onClose = onClose;
        if (nameText != null) nameText.text = "Level " + info.level + " " + info.name;
        if (elementText != null) elementText.text = info.element.ToString();
        if (rarityText != null) rarityText.text = info.rarity.ToString();
        if (hpText != null) hpText.text = isCollection ? info.max_hp.ToString() : info.current_hp + "/" + info.max_hp;
        // Two conditions are kept apart. With 3 of 5 copies the count "3/5" and the button show
        // but no gains do; with 5 of 5 the gains show as well. In battle the defaults 0 and 0
        // would pass the count test, so isCollection is what blocks it.
        bool upgradable = isCollection && info.isUpgradeAvailable;
        bool canUpgrade = upgradable && owned >= required;
        if (upgradeCountText != null) upgradeCountText.text = upgradable ? owned + "/" + required : "";
        if (upgradeButton != null) upgradeButton.SetActive(upgradable);
        if (hpIncrementText != null)
        {
            bool show = canUpgrade && info.hp_next_increment > 0;
            hpIncrementText.text = show ? "+" + info.hp_next_increment : "";
            if (show)
            {
                var rt = hpIncrementText.rectTransform;
                // Shorter health text needs a closer "+N": it sits at 120 for a maximum of 100 or
                // more and at 100 below that. The position is computed from HpIncrementX each
                // time, so repeated calls do not drift.
                rt.anchoredPosition = new Vector2(HpIncrementX - (info.max_hp < 100 ? 20f : 0f), rt.anchoredPosition.Y);
            }
        }
        if (attack1 != null)
        {
            if (info.attacks.Count > 0) attack1.Show(info.attacks[0], canUpgrade);
            else attack1.gameObject.SetActive(false);
        }
        if (attack2 != null)
        {
            if (info.attacks.Count > 1) attack2.Show(info.attacks[1], canUpgrade);
            else attack2.gameObject.SetActive(false);
        }
        // This must follow attack2.Show, which may have hidden the box. The box's own active flag
        // is readable even while the panel is still inactive.
        FitBody(attack2 != null && attack2.gameObject.activeSelf);
        // At 0.4 the tint stays pale enough to read on: a channel of 0.5 in the rarity colour
        // becomes 0.8.
        if (background != null && Helper.RarityColor.TryGetValue(info.rarity, out var rarityColor)) background.color = Color.Lerp(Color.white, rarityColor, 0.4f);
        var card = info.card;
        bool boss = card?.TypeOfCard == TypesOfCards.Boss;
        if (cardFront != null) cardFront.sprite = GameArt.CardFrame(info.element, info.rarity, boss);
        if (cardPortrait != null) cardPortrait.sprite = card?.CardImage ?? GameArt.Portrait(card?.key ?? "", info.element, boss);
        if (cardBack != null) cardBack.color = Color.Lerp(Color.white, BattleLook.ElementColor(info.element), 0.45f);
        gameObject.SetActive(true);
    }

    /// <summary>How much shorter the parchment is when a card has one attack box, so no empty half is left under it.</summary>
    public const float ONE_ATTACK_SHRINK = 220f;

    /// <summary>The parchment ends under the last attack box shown, and the panel stays centred.</summary>
    private void FitBody(bool twoAttacks)
    {
        if (background == null || background.rectTransform.parent is not RectTransform body) return;
        var parchment = background.rectTransform;
        if (ReferenceEquals(parchment, body)) return;
        // The body's size is never changed here, so each call starts from the full height. With
        // 1080 and one attack the height is 860: the parchment moves up 110 in the body, which
        // keeps its top edge in place, and the body moves down 110, which centres the parchment on
        // the screen.
        float full = body.sizeDelta.Y, height = twoAttacks ? full : full - ONE_ATTACK_SHRINK;
        parchment.sizeDelta = new Vector2(parchment.sizeDelta.X, height);
        parchment.anchoredPosition = new Vector2(0f, (full - height) / 2f);
        body.anchoredPosition = new Vector2(body.anchoredPosition.X, -(full - height) / 2f);
    }

    /// <summary>Where the "+N" health text sits for cards with three-digit health.</summary>
    public float HpIncrementX = 120f;

    /// <summary>
    /// The upgrade button: the deck manager decides whether the card may go up a level; on success
    /// the panel shows the card at its new level, still in collection mode.
    /// </summary>
    public bool PressUpgrade()
    {
        var card = Info?.card;
        if (card is null || !DeckManager.Exists) return false;
        var decks = DeckManager.Instance;
        int level = decks.GetCardLevel(card);
        // The manager may refuse, and then the panel stays as it was. A card at level 2 asks for
        // level 3.
        if (!decks.AddCardLevel(card, level + 1)) return false;
        BattleSound.Play(SoundEffect.RareCard);
        var info = MinionLevelHelper.GetMinionInfoByLevel(card, level + 1);
        // The quantity is read after the level was added, so the count reflects the deck's new
        // state. Passing m_onClose back in keeps the opener's callback alive through the redraw.
        Show(info, m_onClose, isCollection: true, decks.GetCardQuantity(card), DeckManager.GetUpgradeRequiredAmount(level + 1));
        return true;
    }

    public void Hide()
    {
        // A second call on a closed panel does nothing, so one closing gives one broadcast and one
        // callback.
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        ActionManager.Broadcast(PlayerAction.HideCardInfo);
        // The field is cleared before the call, so a callback that opens the panel again can store
        // a new one without losing it.
        var close = m_onClose;
        m_onClose = null;
        close?.Invoke();
    }
}
