namespace Quillmoor.Model;

/// <summary>One deck entry handed to the battle: a card and the level it plays at.</summary>
public sealed class BattleCard
{
    public CardAsset card;
    public int level;

    public BattleCard(CardAsset card, int level)
    {
        this.card = card;
        this.level = level;
    }

    public override string ToString() => $"{card?.key} L{level}";
}
