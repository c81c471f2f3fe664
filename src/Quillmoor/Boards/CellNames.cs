namespace Quillmoor.Boards;

/// <summary>
/// The names of cells' tiles and pieces, "Tile (x,y)" and "GamePiece (x,y)": made once for the
/// process for every cell of a board of any size a level has, and only read after, so boards on
/// any thread share them; a cell beyond that is named as it is asked for.
/// </summary>
internal static class CellNames
{
    private const int COLUMNS = 16;
    private const int ROWS = 40;

    private static readonly string[] s_tiles = Make("Tile");
    private static readonly string[] s_pieces = Make("GamePiece");

    public static string Tile(int x, int y) => Of(s_tiles, "Tile", x, y);

    public static string Piece(int x, int y) => Of(s_pieces, "GamePiece", x, y);

    private static string Of(string[] names, string what, int x, int y) =>
        (uint)x < COLUMNS && (uint)y < ROWS ? names[x * ROWS + y] : Name(what, x, y);

    private static string Name(string what, int x, int y) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} ({x},{y})");

    private static string[] Make(string what)
    {
        var names = new string[COLUMNS * ROWS];
        for (int x = 0; x < COLUMNS; x++)
            for (int y = 0; y < ROWS; y++)
                names[x * ROWS + y] = Name(what, x, y);
        return names;
    }
}
