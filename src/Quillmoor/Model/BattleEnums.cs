namespace Quillmoor.Model;

/// <summary>Whose turn it is on the shared board.</summary>
public enum BattleTurn
{
    None = 0,
    Player = 1,
    Opponent = 2,
}

/// <summary>Not set by the battle; kept for stored and authored data that names it.</summary>
public enum AttackTag
{
    None = 0,
    Attack1 = 1,
    Attack2 = 2,
    Attack3 = 3,
}

/// <summary>The arrow on a card face pointing toward its minion's target.</summary>
public enum AttackIndicatorDirection
{
    None = 0,
    Top = 1,
    TopRight = 2,
    TopLeft = 3,
    Bottom = 4,
    BottomRight = 5,
    BottomLeft = 6,
}
