namespace Quillmoor.Model;

/// <summary>One card of the player's collection: its collection key, copies owned (the one in use included) and level.</summary>
public class PlayerCardInfo
{
    public string key;
    public int quantity;
    public int level;

    public PlayerCardInfo(string key, int quantity, int level)
    {
        this.key = key;
        this.quantity = quantity;
        this.level = level;
    }
}
