namespace Quillmoor.Model;

public enum AttackBuffType
{
    None = 0,
    Splash = 1,
    Critical = 2,
    Greed = 3,
}

public enum MinionBuffType
{
    None = 0,
    Shield = 1,
}

public enum BuffDuration
{
    None = 0,
    Permanent = 1,
    Turn = 2,
}

public enum BuffLost
{
    None = 0,
    Never = 1,
    StartOfTurn = 2,
    EndOfTurn = 3,
}

/// <summary>A modifier riding on an attack, given by the attack's type when the battle is set up.</summary>
public sealed class AttackBuff
{
    public AttackBuffType buffType;
    public BuffDuration duration;
    public int buffFactor;

    /// <summary>A chance in percent.</summary>
    public int buffRate = 100;
}

/// <summary>A modifier on a minion; a shield's factor is the damage it can still absorb.</summary>
public sealed class MinionBuff
{
    public MinionBuffType buffType;
    public BuffDuration duration;
    public BuffLost buffLost;
    public int buffFactor;
}
