namespace Quillmoor.Model;

/// <summary>The colour of a board piece; stored as a 32-bit integer.</summary>
public enum MatchValue
{
    /// <summary>An unswapped colour bomb.</summary>
    Wild = 0,

    /// <summary>Never matches; collectibles carry it.</summary>
    None = 1,

    Light = 2,
    Earth = 3,
    Fire = 4,
    Water = 5,
    Darkness = 6,
    Nature = 7,

    /// <summary>A value the drop-rate table can name; such pieces play no pop animation.</summary>
    Empty = 8,
}
