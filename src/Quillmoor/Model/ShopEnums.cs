namespace Quillmoor.Model;

// Stored and compared as their integer values.

/// <summary>What a player did on a screen, as the tutorial scripts wait for it.</summary>
public enum PlayerAction
{
    None = 0,
    Awake = 1,
    ShowCardInfo = 2,
    HideCardInfo = 3,
    SelectCard = 4,
    RemoveCardFromDeck = 5,
    AddCardToDeck = 6,
    BuyOneTreasure = 7,
    OpenTreasure = 8,
    ShowShopPanelFromTreasure = 9,
    HideShopPanelFromTreasure = 10,
    OpenLevelSelect = 11,
    PlayLevel = 12,
}

/// <summary>Every offer of the shop and every obtained-item token.</summary>
public enum ShopItemType
{
    None = 0,
    Heart = 1,
    TB_1 = 2,
    TB_3 = 3,
    TB_6 = 4,
    TB_15 = 5,
    Diamond_15 = 6,
    Diamond_55 = 7,
    Diamond_160 = 8,
    Diamond_500 = 9,
    Diamond_Recycle = 10,
}
