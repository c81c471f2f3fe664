namespace Quillmoor.Battle;

/// <summary>One side of the battle: its minions in panel order, left to right.</summary>
public sealed class Player
{
    public List<Character> minions = new();
    public bool isPlayer;
}

/// <summary>One minion in battle.</summary>
public sealed class Character
{
    public CardAsset? card;

    /// <summary>Its face in the side's panel; null when the battle runs without views.</summary>
    public CardUI? cardUI;

    public int hp;
    public int maxHp;

    /// <summary>Set once by the death check; never cleared.</summary>
    public bool isDead;

    public List<Attack> attacks = new();

    /// <summary>True once the minion has woken; never cleared, not even at death.</summary>
    public bool isAwaken;

    /// <summary>Own turns left before it wakes.</summary>
    public int amountToAwake;

    public Element elementToAwake = Element.None;
    public Element element;
    public AwakeType awakeType = AwakeType.Turn;

    /// <summary>True only for an empty slot; such a minion is never a target.</summary>
    public bool isDisable;

    /// <summary>Panel index of the enemy its attacks hit; -1 when there is none.</summary>
    public int targetIndex = -1;

    public AttackDirection attackDirection;
    public List<MinionBuff> buff = new();
    public int level;
}

/// <summary>One attack of a minion in battle.</summary>
public sealed class Attack
{
    /// <summary>The attack's row on the card face; null when the face has no row for it.</summary>
    public CardUIAttackPanel? attackPanelUI;

    public AttackTag tag = AttackTag.None;

    /// <summary>True when the damage was 0 or less when the attack was made; such an attack never fires.</summary>
    public bool isDisable;

    public int damage;
    public List<MatchValue> defaultEnergy = new(1);
    public List<MatchValue> requiredEnergy = new(1);
    public AttackType attackType;
    public List<AttackBuff> buffList = new();
    public bool buffed;
    public AwakeAbility awakeAbility;
}

