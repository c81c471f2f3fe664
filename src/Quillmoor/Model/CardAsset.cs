using System.Globalization;

namespace Quillmoor.Model;

/// <summary>
/// One card definition. Definitions are authored content (the JSON under "Cards/Playable")
/// and are never changed once loaded; every screen and the battle read a card through
/// <see cref="MinionLevelHelper.GetMinionInfoByLevel"/> rather than through these raw fields.
/// Identity matters: the collection and decks key their dictionaries by the instance.
/// </summary>
public sealed class CardAsset : IComparable<CardAsset>
{
    /// <summary>A slot with nothing to play: no card, an unplayable one, or one of no type.</summary>
    public static bool IsEmpty(CardAsset? card) => card is null || card.unplayable || card.TypeOfCard == TypesOfCards.None;

    /// <summary>Free text kept with the card; the game shows it as the card's flavour line.</summary>
    public string Description = "";
    public RarityOptions Rarity = RarityOptions.Common;
    /// <summary>The minion's picture; content names none, the art layer fills it from <see cref="key"/>.</summary>
    public Sprite? CardImage;
    /// <summary><see cref="TypesOfCards.None"/> marks an empty deck slot; no level info exists for it.</summary>
    public TypesOfCards TypeOfCard = TypesOfCards.None;
    public Element Element = Element.None;
    /// <summary>Unique identity used in save data, decks and dictionaries.</summary>
    public string key = "";
    public string minionName = "";
    /// <summary>Health at level 1.</summary>
    public int MaxHealth = 1;
    /// <summary>Placeholders (the empty slot, the hidden minion): never in the catalogue, no quantity or level.</summary>
    public bool unplayable;
    public bool longName;
    /// <summary>The awake condition shown outside battle; in battle every minion wakes by turns.</summary>
    public AwakeType awakeType = AwakeType.BaseElement;
    /// <summary>Awake count shown on the card back of tutorial cards; 0 or less hides it.</summary>
    public int awakeAmount;
    public Element differentAwakeElement = Element.None;
    /// <summary>Which side wins a tie when two targets are equally near.</summary>
    public AttackDirection favouriteAttackDirection = AttackDirection.Right;
    /// <summary>The attacks in display order.</summary>
    public List<CardAttack> cardAttacks = new();
    /// <summary>Upgrade table: each entry holds the total upgrade over the base stats at its level.</summary>
    public List<LevelFactor> minionLevels = new();

    /// <summary>
    /// Orders cards by name with the current culture's rules (how the collection sorts them).
    /// The result is always -1, 0 or 1; a missing card sorts first.
    /// </summary>
    public int CompareTo(CardAsset? other)
    {
        if (other is null) return 1;
        return Math.Sign(string.Compare(minionName, other.minionName, CultureInfo.CurrentCulture, CompareOptions.None));
    }

    public static bool operator >(CardAsset? a, CardAsset? b) => Compare(a, b) == 1;
    public static bool operator <(CardAsset? a, CardAsset? b) => Compare(a, b) == -1;
    public static bool operator >=(CardAsset? a, CardAsset? b) => Compare(a, b) >= 0;
    public static bool operator <=(CardAsset? a, CardAsset? b) => Compare(a, b) <= 0;

    private static int Compare(CardAsset? a, CardAsset? b)
    {
        if (a is null) return b is null ? 0 : -1;
        return a.CompareTo(b);
    }

    public override string ToString() => $"{key} {minionName}";
}

/// <summary>One attack of a card.</summary>
public sealed class CardAttack
{
    /// <summary>Only the first entry counts: the piece colour that fires the attack. Empty means <see cref="MatchValue.None"/>.</summary>
    public MatchValue[] energy = Array.Empty<MatchValue>();
    /// <summary><see cref="AttackType.None"/> hides the attack.</summary>
    public AttackType attackType = AttackType.None;
    /// <summary>Damage per hit at level 1, for every type but <see cref="AttackType.Awake"/>.</summary>
    public int attackDamage = -1;
    /// <summary>Read only for <see cref="AttackType.Special"/> attacks.</summary>
    public SpecialType specialType = SpecialType.None;
    /// <summary>Read only for <see cref="AttackType.Awake"/> attacks.</summary>
    public AwakeAbility awakeAbility = AwakeAbility.None;
    /// <summary>Shown where the attack type has no text of its own.</summary>
    public string description = "";
    public string? attackScriptName;
}

/// <summary>The total upgrade over base stats at one level (entries are not summed over lower levels).</summary>
public sealed class LevelFactor
{
    public int level;
    public List<Upgrade> upgrades = new();
}

public sealed class Upgrade
{
    public int factor;
    public UpgradeType upgradeType = UpgradeType.Hp;
}
