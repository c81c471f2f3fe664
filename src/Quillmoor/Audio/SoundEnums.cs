namespace Quillmoor.Audio;

/// <summary>A named sound effect; stored and compared as its integer value.</summary>
public enum SoundEffect
{
    None = 0,
    SelectCard = 1,
    DeSelectCard = 2,
    OpenPanel = 3,
    ClosePanel = 4,
    SlidePanelIn = 5,
    SlidePanelOut = 6,
    Collect = 7,
    Win = 8,
    Lose = 9,
    Attack = 10,
    GainStar = 11,
    CardDead = 12,
    OpenTreasure = 13,
    FlipCard = 14,
    RareCard = 15,
    BuyItem = 16,
    BuyItemFail = 17,
    Button = 18,
    AwakeCard = 19,
    AwakeCardEffect = 20,
    BossSlam = 21,
    SwipeCollectible = 22,
    TutorialChat = 23,
}

/// <summary>A music track; stored and compared as its integer value.</summary>
public enum Music
{
    None = 0,
    Menu = 1,
    BattleNormal = 2,
    BattleBoss = 3,
    Tutorial = 4,
}
