namespace Quillmoor.Model;

/// <summary>A deck as a list of cards (the arena deals its deck in this form).</summary>
public class PlayerDeck
{
    public List<CardAsset> minions = new();
}
