/*
 * Vocabulary for card definitions: CardAsset, its attacks and its upgrades hold most of these
 * values, and ContextHelper turns elements into board colours.
 */
namespace Quillmoor.Model;

// Stored and compared as their integer values; the numbers are part of the save and content formats.

public enum Element
{
    None = 0,
    Darkness = 1,
    Nature = 2,
    Fire = 3,
    /// <summary>
    /// Convert through ContextHelper, not by cast: Light is 4 here, but 4 is Fire in MatchValue.
    /// </summary>
    Light = 4,
    Earth = 5,
    Water = 6,
}

public enum RarityOptions
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    None = 3,
    /// <summary>
    /// Numeric order is no rarity ranking, since None sits at 3, between Rare and Epic.
    /// </summary>
    Epic = 4,
}

public enum TypesOfCards
{
    None = 0,
    Minion = 1,
    Spell = 2,
    Boss = 3,
}

public enum AttackType
{
    None = 0,
    Normal = 1,
    Taunt = 2,
    Splash = 3,
    Critical = 4,
    Special = 5,
    Awake = 6,
}

public enum SpecialType
{
    None = 0,
    Greed = 1,
}

public enum AwakeAbility
{
    None = 0,
    Generate = 1,
    Vitality = 2,
    Quick = 3,
    TauntBreaker = 4,
    GroupBreaker = 5,
}

public enum AwakeType
{
    BaseElement = 0,
    DifferentElement = 1,
    Turn = 2,
}

public enum AttackDirection
{
    Right = 0,
    Left = 1,
}

public enum UpgradeType
{
    /// <summary>
    /// Zero is a real stat, so a default value means health, not "no upgrade".
    /// </summary>
    Hp = 0,
    Attack = 1,
}

public enum TargetingOptions
{
    NoTarget = 0,
    AllCreatures = 1,
    EnemyCreatures = 2,
    YourCreatures = 3,
    AllCharacters = 4,
    EnemyCharacters = 5,
    YourCharacters = 6,
}
