using System.Collections;

namespace Quillmoor.Battle;

/// <summary>Where a card face is shown; battle faces are <see cref="Battle"/>.</summary>
public enum CardUIType
{
    None = 0,
    Collection = 1,
    CollectionUnavailable = 2,
    Battle = 3,
    Treasure = 4,
    Deck = 5,
    LevelPreview = 6,
    InfoPreview = 7,
    ArenaPreview = 8,
}

/// <summary>The row on a card face that shows one attack.</summary>
public sealed class CardUIAttackGroup
{
    public CardUIAttackPanel panel = null!;
    public Text? text;
    public List<AttackEnergyUI> energyUI = new();
}

/// <summary>
/// One card face: art, level, rarity, attack rows, HP bar, card back, glow, arrow and the
/// battle's animations. Faces are made by their panel (<see cref="CardWoodPanel.PlaceCard"/>).
/// </summary>
public sealed class CardUI : Behaviour
{
    public const float GLOW_END_TIME = 0.5f;
    public const float TAUNT_EFFECT_TIME = 1f;
    public const float AWAKE_SHOW_DELAY = 0.5f;
    public const float GRAY_TIME = 1.4f;
    public const float STAR_TIME = 1.5f;
    public const float TAP_OFFSET_Y = 70f;

    private static readonly WaitForSeconds s_awakeShow = new(AWAKE_SHOW_DELAY);
    private static readonly WaitForSeconds s_vibrate1 = new(0.175f);
    private static readonly WaitForSeconds s_vibrate2 = new(0.7f);
    private static readonly WaitForSeconds s_tauntTime = new(TAUNT_EFFECT_TIME);

    // ---- editor-set parts (made by Create) ----
    public Image? cardImg;
    public Image? frame;
    public Text? nameText;
    public List<CardUIAttackPanel> attackPanels = new();
    public Image? rarityIcon;
    public Text? levelText;
    public HpBar? HpUI;
    public CardbackUI? cardback;
    public AbilityGlow? glow;
    public AttackIndicator? indicator;
    public CardUIEffect? effect;
    public Animator? animator;
    public RectTransform? tapArea;
    public RectTransform? tauntEffect;
    public RectTransform? effectLayer;

    // ---- state ----
    public int level;
    public bool isPlayerCard;
    public int indexInPanel = -1;
    public CardUIType cardUIType = CardUIType.None;
    public MinionLevelInfo? minionLevelInfo;
    public CardAsset? card;
    public string attackAnimation = "";
    public string attackEndAnimation = "";
    public string defAnimation = "";
    public string initialPosAnimation = "";
    public readonly Dictionary<MinionLevelAttack, CardUIAttackGroup> cardAttackDics = new();

    private readonly List<Image> m_images = new(16);
    private Routine? m_grayRoutine;

    /// <summary>Tapped in battle; the battle opens the info panel.</summary>
    public event Action<CardUI>? Clicked;

    public RectTransform Rect => gameObject.rectTransform!;

    protected override void Start()
    {
        if (tapArea != null) tapArea.anchoredPosition = new Vector2(0f, TAP_OFFSET_Y);
    }

    protected override void OnDisable()
    {
        ClearRowIcons();
    }

    /// <summary>Sets the face up for battle in slot <paramref name="index"/> of its side.</summary>
    public void SetCardUIBattleType(int index, bool isPlayer)
    {
        cardUIType = CardUIType.Battle;
        if (glow != null) { glow.transform.SetAsFirstSibling(); glow.gameObject.SetActive(false); }
        if (indicator != null) indicator.Hide();
        if (HpUI != null) { HpUI.SetFull(); HpUI.gameObject.SetActive(false); }
        isPlayerCard = isPlayer;
        indexInPanel = index;
    }

    /// <summary>Hides the rarity and shows the card back with the turns left to wake.</summary>
    public void Sleep(CardAsset? sleepingCard, int awakeAmount)
    {
        if (rarityIcon != null) rarityIcon.gameObject.SetActive(false);
        if (cardback != null) cardback.ActivateCardback(sleepingCard, awakeAmount);
    }

    /// <summary>Shows the card at a level; with no card the whole face hides.</summary>
    public void ActivateCard(CardAsset? shownCard, int shownLevel)
    {
        if (shownCard is null || shownCard.TypeOfCard == TypesOfCards.None)
        {
            gameObject.SetActive(false);
            return;
        }
        ClearRowIcons();
        card = shownCard;
        level = shownLevel;
        minionLevelInfo = MinionLevelHelper.GetMinionInfoByLevel(shownCard, shownLevel);
        if (cardImg != null)
        {
            cardImg.sprite = shownCard.CardImage ?? GameArt.Portrait(shownCard.key, shownCard.Element, shownCard.TypeOfCard == TypesOfCards.Boss);
            cardImg.color = Color.white;
        }
        if (frame != null)
        {
            frame.sprite = GameArt.CardFrame(shownCard.Element, shownCard.Rarity, shownCard.TypeOfCard == TypesOfCards.Boss);
            frame.color = Color.white;
        }
        if (nameText != null) nameText.text = shownCard.minionName;
        if (rarityIcon != null)
        {
            rarityIcon.sprite = GameArt.RarityIcon(shownCard.Rarity);
            rarityIcon.gameObject.SetActive(cardback == null || !cardback.gameObject.activeSelf);
        }
        if (levelText != null) levelText.text = minionLevelInfo?.level.ToString() ?? "";
        ActivateAttackPanel();
    }

    private void ActivateAttackPanel()
    {
        cardAttackDics.Clear();
        var attacks = minionLevelInfo?.attacks;
        int shown = 0;
        for (int i = 0; i < attackPanels.Count; i++)
        {
            var row = attackPanels[i];
            if (attacks is not null && i < attacks.Count && attacks[i].attackType != AttackType.None)
            {
                row.gameObject.SetActive(true);
                row.Fill(attacks[i]);
                cardAttackDics[attacks[i]] = row.Group;
                shown++;
            }
            else
            {
                row.gameObject.SetActive(false);
            }
        }
        // Rows stack downward from the first row's height above the face's bottom edge (in row units).
        float first = FirstRowHeight;
        for (int i = 0; i < attackPanels.Count; i++)
            attackPanels[i].Rect.anchoredPosition = new Vector2(0f, first + BattleLook.ROW_HEIGHT / 2f - BattleLook.ROW_HEIGHT * i);
    }

    /// <summary>The height of the first attack row above the face's bottom edge.</summary>
    public float FirstRowHeight => (minionLevelInfo?.attacks.Count ?? 0) < 2 ? BattleLook.ONE_ROW_HEIGHT : BattleLook.TWO_ROWS_HEIGHT;

    /// <summary>The row built for an attack, or null (logged) when there is none.</summary>
    public CardUIAttackPanel? GetAttackPanel(MinionLevelAttack atk)
    {
        if (cardAttackDics.TryGetValue(atk, out var group)) return group.panel;
        LogHelper.LogWarning(BattleManager.NO_ROW_WARNING);
        return null;
    }

    private void ClearRowIcons()
    {
        for (int i = 0; i < attackPanels.Count; i++)
            if (attackPanels[i] != null) attackPanels[i].ClearIcons();
    }

    public void UpdateAwakeAmount(int amount)
    {
        if (cardback != null && cardback.isActiveAndEnabled) cardback.UpdateAwakeAmount(amount);
    }

    /// <summary>The flip from back to face when the minion wakes.</summary>
    public IEnumerator AwakeCardRoutine(int hp)
    {
        yield return PlayAnimation("awakeFlip", wait: true);
        BattleSound.Play(SoundEffect.AwakeCard);
        if (cardback != null) cardback.gameObject.SetActive(false);
        if (rarityIcon != null && card is not null) rarityIcon.gameObject.SetActive(true);
        PlayAnimationNoWait("awakeFlipEnd");
        yield return s_awakeShow;
        if (HpUI != null)
        {
            HpUI.gameObject.SetActive(true);
            SetHp(hp, false);
        }
        if (HasTaunt()) yield return PlayTauntEffectRoutine();
    }

    private bool HasTaunt()
    {
        var attacks = minionLevelInfo?.attacks;
        if (attacks is null) return false;
        for (int i = 0; i < attacks.Count; i++)
            if (attacks[i].attackType == AttackType.Taunt) return true;
        return false;
    }

    public void StartGlowRoutine()
    {
        if (glow != null) glow.StartGlow(minionLevelInfo?.element ?? Element.None);
    }

    public IEnumerator EndGlowRoutine()
    {
        if (glow != null && glow.isOn) yield return glow.EndGlowRoutine();
    }

    public IEnumerator PlayAttackAnimation()
    {
        yield return PlayAnimation(attackAnimation, wait: true);
        BattleSound.Play(SoundEffect.Attack);
    }

    public IEnumerator PlayAttackEndAnimation()
    {
        yield return PlayAnimation(attackEndAnimation, wait: true);
    }

    /// <summary>
    /// Shows a hit the battle has already applied: the info panel's hit points (orb hits only),
    /// the defence animation and the shields that broke. Draws only; the minion is not touched.
    /// </summary>
    public void ShowDamage(DamageResult hit, bool refreshInfoPanel)
    {
        if (refreshInfoPanel && minionLevelInfo is not null) minionLevelInfo.current_hp = hit.HpLeft;
        if (!isActiveAndEnabled) return;
        StartRoutine(PlayDefAnimation(hit.Through, hit.HpLeft));
        if (effect != null) effect.ShowShieldsBroken(hit.ShieldsBroken);
    }

    /// <summary>The hit: a floating number, the defence animation, then the HP bar moves.</summary>
    public IEnumerator PlayDefAnimation(int damage, int hpRemaining)
    {
        ShowHitEffect(damage);
        yield return PlayAnimation(defAnimation, wait: true);
        SetHp(hpRemaining, true);
    }

    /// <summary>The death shake: the face turns gray and trembles.</summary>
    public IEnumerator VibrateRoutine()
    {
        if (animator == null || !isActiveAndEnabled) yield break;
        PlayAnimationNoWait("vibrate");
        if (m_grayRoutine is { IsDone: false }) StopRoutine(m_grayRoutine);
        m_grayRoutine = StartRoutine(GrayRoutine(GRAY_TIME));
        yield return s_vibrate1;
        BattleSound.Play(SoundEffect.CardDead);
        PlayAnimationNoWait("vibrateFast");
        yield return s_vibrate2;
        PlayAnimationNoWait("idle");
    }

    private IEnumerator GrayRoutine(float duration)
    {
        CollectImages();
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            SetGray(Math.Min(1f, t / duration));
            yield return null;
        }
        SetGray(1f);
    }

    /// <summary>Turns every picture of the face gray (or back) at once.</summary>
    public void EnableGrayScale(bool enable)
    {
        CollectImages();
        SetGray(enable ? 1f : 0f);
    }

    /// <summary>How gray the face is drawn, 0 to 1.</summary>
    public float GrayAmount => frame != null ? frame.grayAmount : 0f;

    private void CollectImages()
    {
        m_images.Clear();
        m_images.AddRange(gameObject.GetComponentsInChildren<Image>(includeInactive: true));
    }

    private void SetGray(float amount)
    {
        for (int i = 0; i < m_images.Count; i++) m_images[i].grayAmount = amount;
    }

    /// <summary>A floating "-N" over the face.</summary>
    public void ShowHitEffect(int damage)
    {
        if (!isActiveAndEnabled) return;
        // An opponent's card still face down keeps its hit points to itself.
        if (!isPlayerCard && IsFaceDown) return;
        HitEffect.Create(effectLayer != null ? effectLayer : Rect, damage);
    }

    /// <summary>True while the card back covers the face (the minion sleeps).</summary>
    public bool IsFaceDown => cardback != null && cardback.gameObject.activeSelf;

    public void SetHp(int hitPoint, bool animation)
    {
        if (HpUI == null || !HpUI.gameObject.activeInHierarchy) return;
        HpUI.SetNumber(hitPoint);
        int max = minionLevelInfo?.max_hp ?? 0;
        // A killing blow can take the hit points below 0; the bar stops at empty.
        HpUI.SetHp(max > 0 ? Math.Max(0, hitPoint) / (float)max : 0f, animation);
    }

    public void UpdateAttackIndicator(AttackIndicatorDirection direction)
    {
        if (indicator != null) indicator.SetDirection(direction);
    }

    public void PauseAttackIndicator()
    {
        if (indicator != null) indicator.Pause(true);
    }

    public void UnPauseAttackIndicator()
    {
        if (indicator != null) indicator.Pause(false);
    }

    /// <summary>A star beside the face for a minion that kept half its hit points.</summary>
    public void CreateStar()
    {
        if (!isActiveAndEnabled) return;
        var star = BattleLook.Rect("Star", transform, new Vector2(0f, BattleLook.CARD_HEIGHT / 2f + 40f), new Vector2(70f, 70f));
        BattleLook.AddImage(star, Color.white).sprite = GameArt.StarParticle;
        BattleSound.Play(SoundEffect.GainStar);
        Destroy(star.gameObject, STAR_TIME);
    }

    public void PlayTauntEffect()
    {
        if (isActiveAndEnabled) StartRoutine(PlayTauntEffectRoutine());
    }

    private IEnumerator PlayTauntEffectRoutine()
    {
        if (tauntEffect == null) yield break;
        tauntEffect.gameObject.SetActive(true);
        yield return s_tauntTime;
        if (tauntEffect != null) tauntEffect.gameObject.SetActive(false);
    }

    public void PlaySummonAnimation(bool isPlayer) => PlayAnimationNoWait(isPlayer ? "playerShow" : "oppShow");

    public void SetTrigger(string trigger)
    {
        if (animator != null && isActiveAndEnabled) animator.SetTrigger(trigger);
    }

    /// <summary>Plays a state by name; with <paramref name="wait"/>, waits until it ends.</summary>
    public IEnumerator PlayAnimation(string state, bool wait)
    {
        if (animator == null || string.IsNullOrEmpty(state) || !isActiveAndEnabled || !animator.HasState(state)) yield break;
        animator.Play(state, -1, 0f);
        if (!wait || string.IsNullOrEmpty(attackAnimation)) yield break;
        yield return null;
        while (animator != null && BattleAnimations.IsPlaying(animator, state)) yield return null;
    }

    public void PlayAnimationNoWait(string state)
    {
        if (animator == null || string.IsNullOrEmpty(state) || !isActiveAndEnabled || !animator.HasState(state)) return;
        animator.Play(state, -1, 0f);
    }

    /// <summary>The battle's tap handler.</summary>
    public void Click()
    {
        if (cardUIType == CardUIType.Battle) Clicked?.Invoke(this);
    }
}
