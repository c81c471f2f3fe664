using System.Collections;

namespace Quillmoor.Battle;

/// <summary>Marks an element icon with the piece colour it pictures.</summary>
public sealed class AttackEnergyUI : Behaviour
{
    public MatchValue energy;
}

/// <summary>One attack row of a card face: type icon, damage number and element icon.</summary>
public sealed class CardUIAttackPanel : Behaviour
{
    public const float EFFECT_FADE_TIME = 0.5f;

    public Image? typeIcon;
    public Text? damageText;
    public RectTransform? iconLayer;
    public readonly CardUIAttackGroup Group = new();

    public RectTransform Rect => gameObject.rectTransform!;

    /// <summary>Fills the row for one attack.</summary>
    public void Fill(MinionLevelAttack atk)
    {
        Group.panel = this;
        Group.text = damageText;
        if (typeIcon != null)
        {
            typeIcon.sprite = GameArt.AttackIcon(atk.attackType);
            typeIcon.rectTransform.sizeDelta = new Vector2(BattleLook.ICON_SIZE, BattleLook.ICON_SIZE);
        }
        if (damageText != null) damageText.text = DamageText(atk);
        ClearIcons();
        if (atk.element != MatchValue.None && iconLayer != null)
        {
            var icon = BattleLook.Rect("Energy", iconLayer, Vector2.Zero, new Vector2(BattleLook.ICON_SIZE, BattleLook.ICON_SIZE));
            icon.anchorMin = icon.anchorMax = new Vector2(0f, 0.5f);
            icon.pivot = new Vector2(0f, 0.5f);
            icon.anchoredPosition = new Vector2(BattleLook.ELEMENT_ICON_X, 0f);
            icon.localScale = new Vector3(BattleLook.ELEMENT_ICON_SCALE, BattleLook.ELEMENT_ICON_SCALE, 1f);
            var img = BattleLook.AddImage(icon, Color.white);
            img.sprite = GameArt.EnergyIcon(atk.element);
            if (img.sprite is null) img.color = BattleLook.MatchColor(atk.element);
            icon.gameObject.AddComponent<AttackEnergyUI>().energy = atk.element;
            Group.energyUI.Add(icon.gameObject.GetComponent<AttackEnergyUI>()!);
        }
    }

    /// <summary>The number a row shows: empty for taunts and awake abilities.</summary>
    public static string DamageText(MinionLevelAttack atk) =>
        atk.attackType is AttackType.Taunt or AttackType.Awake ? "" : atk.damage.ToString();

    /// <summary>Rewrites the row's damage number.</summary>
    public void SetAttackText(int damage)
    {
        if (damageText != null) damageText.text = damage.ToString();
    }

    public string ShownDamage => damageText?.text ?? "";

    public void ClearIcons()
    {
        for (int i = 0; i < Group.energyUI.Count; i++)
            if (Group.energyUI[i] != null) Destroy(Group.energyUI[i].gameObject);
        Group.energyUI.Clear();
    }
}

/// <summary>The back of a sleeping card: the element's back and the turns left to wake.</summary>
public sealed class CardbackUI : Behaviour
{
    public const float COUNT_STEP = 0.2f;
    private static readonly WaitForSeconds s_step = new(COUNT_STEP);

    public Image? back;
    public Text? amountText;
    public GameObject? turnIcon;
    private Routine? m_count;
    private int m_shown;

    public string ShownAmount => amountText?.text ?? "";

    public void ActivateCardback(CardAsset? card, int awakeAmount)
    {
        gameObject.SetActive(true);
        if (back != null)
        {
            // One back for every element: the shared back, tinted toward the element's colour.
            back.sprite = GameArt.CardBack;
            back.color = Color.Lerp(Color.white, BattleLook.ElementColor(card?.Element ?? Element.None), 0.45f);
        }
        bool show = awakeAmount > 0;
        m_shown = awakeAmount;
        if (amountText != null) amountText.text = show ? awakeAmount.ToString() : "";
        if (turnIcon != null) turnIcon.SetActive(show);
    }

    /// <summary>Counts the shown number toward <paramref name="newAmount"/>, one step each 0.2 s.</summary>
    public void UpdateAwakeAmount(int newAmount)
    {
        if (amountText == null || amountText.text.Length == 0) return;
        if (m_count is { IsDone: false }) StopRoutine(m_count);
        m_count = StartRoutine(CountRoutine(newAmount));
    }

    private IEnumerator CountRoutine(int target)
    {
        while (m_shown != target)
        {
            m_shown += m_shown < target ? 1 : -1;
            if (amountText != null) amountText.text = m_shown > 0 ? m_shown.ToString() : "";
            if (turnIcon != null && m_shown <= 0) turnIcon.SetActive(false);
            yield return s_step;
        }
    }
}

/// <summary>A minion's hit points as a bar between the low and full colours.</summary>
public sealed class HpBar : Behaviour
{
    public const float MOVE_TIME = 0.3f;

    public Image? fill;

    /// <summary>The hit points written on the bar.</summary>
    public Text? hpText;
    public Color lowColor = BattleLook.HpLow;
    public Color fullColor = BattleLook.HpFull;
    private Routine? m_move;

    /// <summary>The ratio shown; can be above 1 after a health raise.</summary>
    public float Value { get; private set; } = 1f;

    public void SetFull() => Show(1f);

    /// <summary>The hit points the bar's number shows ("" until a number is set).</summary>
    public string ShownNumber => hpText?.text ?? "";

    /// <summary>Writes the hit points on the bar; a minion below 0 shows 0.</summary>
    public void SetNumber(int hitPoint)
    {
        if (hpText != null) hpText.text = NumberText(hitPoint);
    }

    private static readonly string?[] s_numbers = new string?[1000];

    private static string NumberText(int hitPoint)
    {
        if (hitPoint <= 0) return "0";
        if (hitPoint >= s_numbers.Length) return hitPoint.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s_numbers[hitPoint] ??= hitPoint.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetHp(float ratio, bool animation)
    {
        if (!gameObject.activeInHierarchy) return;
        if (m_move is { IsDone: false }) StopRoutine(m_move);
        if (!animation) { Show(ratio); return; }
        m_move = StartRoutine(MoveRoutine(ratio));
    }

    private IEnumerator MoveRoutine(float target)
    {
        float from = Value, t = 0f;
        while (t < MOVE_TIME)
        {
            t += Time.deltaTime;
            Show(from + (target - from) * Math.Min(1f, t / MOVE_TIME));
            yield return null;
        }
        Show(target);
    }

    private void Show(float ratio)
    {
        Value = ratio;
        if (fill == null) return;
        fill.fillAmount = ratio;
        fill.color = Color.Lerp(lowColor, fullColor, ratio);
    }
}

/// <summary>A floating damage number that grows, lingers and fades away.</summary>
public sealed class HitEffect : Behaviour
{
    public const float GROW_TIME = 0.1f;
    public const float GROWN_SCALE = 1.5f;
    public const float START_SCALE = 0.85f;
    public const float LINGER = 1f;
    private static readonly WaitForSeconds s_linger = new(LINGER);

    public Text? label;

    /// <summary>The place this number took among the face's numbers; -1 while resting.</summary>
    public int slot = -1;

    /// <summary>Places a face has for numbers shown at once; a ninth hit shares the place of the oldest.</summary>
    public const int SLOTS = 8;

    /// <summary>Vertical distance between two numbers of one column: more than a grown number is tall.</summary>
    public const float ROW_STEP = 70f;

    /// <summary>Horizontal distance of each column from the face's centre: wider than half a grown "-99".</summary>
    public const float COLUMN_X = 64f;

    public const int FONT_SIZE = 48;

    /// <summary>
    /// Where the number in <paramref name="slot"/> sits on the face: numbers up at the same time
    /// fill two columns from the top of the card down, left and right in turn, so three hits of 6
    /// read "-6", "-6", "-6" and never run together into "-66" or "-65".
    /// </summary>
    public static Vector2 SlotOffset(int slot)
    {
        int s = ((slot % SLOTS) + SLOTS) % SLOTS;
        int column = s % 2, row = s / 2;
        return new Vector2(column == 0 ? -COLUMN_X : COLUMN_X, 140f - ROW_STEP * row - column * ROW_STEP / 2f);
    }

    /// <summary>Shows "-damage" over a face; a number that has finished is reused for the next hit.</summary>
    public static HitEffect Create(RectTransform parent, int damage)
    {
        // The draws are kept so a seeded game takes the same random numbers as before; the place
        // comes from the numbers already up, which a random spot let pile onto each other.
        _ = Random.Range(-48f, 57f);
        _ = Random.Range(-145f, 192f);
        int slot = FreeSlot(parent, out var oldest);
        var hit = oldest ?? FindResting(parent);
        // The oldest number gives up its place: shown again from the start, it never piles onto another.
        if (oldest is not null) oldest.gameObject.SetActive(false);
        RectTransform rt;
        if (hit is null)
        {
            rt = BattleLook.Rect("HitEffect", parent, Vector2.Zero, new Vector2(200f, 90f), active: false);
            hit = rt.gameObject.AddComponent<HitEffect>();
            hit.label = BattleLook.AddText(rt, "", FONT_SIZE, BattleLook.HitText);
            hit.label.fontStyle = FontStyle.Bold;
            hit.label.outlineWidth = 4f;
        }
        rt = hit.gameObject.rectTransform!;
        hit.slot = slot;
        rt.anchoredPosition = SlotOffset(slot);
        rt.localScale = new Vector3(START_SCALE, START_SCALE, 1f);
        rt.SetAsLastSibling();
        hit.label!.text = DamageText(damage);
        hit.label.SetAlpha(1f);
        hit.gameObject.SetActive(true);
        BattleSound.Play(SoundEffect.Attack);
        return hit;
    }

    /// <summary>The first place no number on this face holds; with every place taken, the oldest number's, and that number.</summary>
    private static int FreeSlot(RectTransform parent, out HitEffect? oldest)
    {
        oldest = null;
        uint taken = 0;
        for (int i = 0; i < parent.childCount; i++)
        {
            var go = parent.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var h = go.GetComponent<HitEffect>();
            if (h is not null && h.slot >= 0) taken |= 1u << (h.slot % SLOTS);
        }
        for (int s = 0; s < SLOTS; s++)
            if ((taken & (1u << s)) == 0) return s;
        // Children are in the order they were last shown, so the first live number is the oldest.
        for (int i = 0; i < parent.childCount; i++)
        {
            var go = parent.GetChild(i).gameObject;
            if (go.activeSelf && go.GetComponent<HitEffect>() is { slot: >= 0 } h)
            {
                oldest = h;
                return h.slot;
            }
        }
        return 0;
    }

    private static HitEffect? FindResting(RectTransform parent)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var go = parent.GetChild(i).gameObject;
            if (go.activeSelf) continue;
            var h = go.GetComponent<HitEffect>();
            if (h is not null) return h;
        }
        return null;
    }

    private static readonly string?[] s_texts = new string?[256];

    /// <summary>"-" and the damage; the common numbers are made once.</summary>
    public static string DamageText(int damage)
    {
        if (damage < 0 || damage >= s_texts.Length) return "-" + damage;
        return s_texts[damage] ??= "-" + damage;
    }

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return null;
        float t = 0f;
        var rt = gameObject.rectTransform!;
        while (t < GROW_TIME)
        {
            t += Time.deltaTime;
            float s = START_SCALE + (GROWN_SCALE - START_SCALE) * Math.Min(1f, t / GROW_TIME);
            rt.localScale = new Vector3(s, s, 1f);
            yield return null;
        }
        yield return s_linger;
        float alpha = 1f;
        while (alpha > 0f)
        {
            alpha -= Time.deltaTime;
            if (label != null) label.SetAlpha(Math.Max(0f, alpha));
            yield return null;
        }
        slot = -1;
        gameObject.SetActive(false);
    }
}

/// <summary>The arrow from a card face toward its minion's target.</summary>
public sealed class AttackIndicator : Behaviour
{
    public Image? arrow;
    public Animator? animator;
    public Color activeColor = new(1f, 0.95f, 0.55f);

    public AttackIndicatorDirection Direction { get; private set; }
    public bool Paused { get; private set; }

    public void Hide()
    {
        Direction = AttackIndicatorDirection.None;
        gameObject.SetActive(false);
    }

    public void SetDirection(AttackIndicatorDirection direction)
    {
        if (direction == AttackIndicatorDirection.None) { Hide(); return; }
        Direction = direction;
        gameObject.SetActive(true);
        var rt = gameObject.rectTransform!;
        // The arrow picture points down; angles turn it counter-clockwise.
        rt.localRotation = direction switch
        {
            AttackIndicatorDirection.Top => 180f,
            AttackIndicatorDirection.TopRight => 145f,
            AttackIndicatorDirection.TopLeft => -145f,
            AttackIndicatorDirection.Bottom => 0f,
            AttackIndicatorDirection.BottomRight => 35f,
            _ => -35f,
        };
        if (animator != null) animator.Play(StateName(direction));
    }

    public static string StateName(AttackIndicatorDirection d) => d switch
    {
        AttackIndicatorDirection.Top => "top",
        AttackIndicatorDirection.TopRight => "topRight",
        AttackIndicatorDirection.TopLeft => "topLeft",
        AttackIndicatorDirection.Bottom => "bottom",
        AttackIndicatorDirection.BottomRight => "bottomRight",
        AttackIndicatorDirection.BottomLeft => "bottomLeft",
        _ => "",
    };

    public void Pause(bool pause)
    {
        Paused = pause;
        if (animator != null) animator.SetBool("idle", pause);
        if (arrow != null) arrow.grayAmount = pause ? 1f : 0f;
    }
}

/// <summary>The glow around a card face while its ability runs.</summary>
public sealed class AbilityGlow : Behaviour
{
    private static readonly WaitForSeconds s_end = new(CardUI.GLOW_END_TIME);

    public Image? outer;
    public Image? inner;
    public bool isOn;

    public void StartGlow(Element element)
    {
        if (isOn) return;
        isOn = true;
        gameObject.SetActive(true);
        // Both glow pictures take the element's colour.
        var c = BattleLook.ElementColor(element);
        if (outer != null) outer.color = c.WithAlpha(0.6f);
        if (inner != null) inner.color = Color.Lerp(c, Color.white, 0.4f).WithAlpha(0.8f);
    }

    public IEnumerator EndGlowRoutine()
    {
        yield return s_end;
        gameObject.SetActive(false);
        isOn = false;
    }
}

/// <summary>The buff visuals of a card face (the shield).</summary>
public sealed class CardUIEffect : Behaviour
{
    public const float SHIELD_REMOVE_TIME = 1f;
    private static readonly WaitForSeconds s_remove = new(SHIELD_REMOVE_TIME);

    public GameObject? shield;

    public void AddShield()
    {
        var rt = BattleLook.Rect("Shield", transform, Vector2.Zero, new Vector2(BattleLook.CARD_WIDTH + 24f, BattleLook.CARD_HEIGHT + 24f));
        BattleLook.AddImage(rt, new Color(0.55f, 0.8f, 1f, 0.35f));
        BattleAnimations.Add(rt.gameObject, BattleAnimations.Shield);
        shield = rt.gameObject;
    }

    /// <summary>Shows the removal of every dropped shield.</summary>
    public void RemoveBuffs(List<MinionBuff> buffs)
    {
        for (int i = 0; i < buffs.Count; i++)
            if (buffs[i].buffType == MinionBuffType.Shield) RemoveShield();
    }

    /// <summary>Takes down the drawn shield once for each shield a hit broke (the battle has already removed them).</summary>
    public void ShowShieldsBroken(int count)
    {
        for (int i = 0; i < count; i++) RemoveShield();
    }

    public void RemoveShield()
    {
        if (isActiveAndEnabled) StartRoutine(RemoveShieldRoutine());
    }

    private IEnumerator RemoveShieldRoutine()
    {
        var s = shield;
        if (s == null) yield break;
        s.GetComponent<Animator>()?.SetTrigger("end");
        yield return s_remove;
        if (s != null) Destroy(s);
        if (ReferenceEquals(shield, s)) shield = null;
    }
}
