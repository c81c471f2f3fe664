/*
 * Supplies an empty sequence of other sprites, so enumerating it yields nothing.
 */
namespace Quillmoor;

public static partial class GameArt
{
    private static partial IEnumerable<Sprite> OtherSprites()
    {
        yield break;
    }
}
