namespace Quillmoor.Boards;

/// <summary>A piece that clears others when it is cleared (row, column, adjacent) or swapped (colour).</summary>
public class Bomb : GamePiece
{
    public BombType bombType;
}
