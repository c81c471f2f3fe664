/*
 * Turns touch events into a swap of two neighbouring cells. ClickTile stores the start tile,
 * DragToTile hands it with a neighbour to SwitchTilesRoutine, and ReleaseTile drops whatever is
 * still stored. The list of allowed cells is separate from this: the swap routine checks it
 * through IsMoveAvailable, so a gesture can start a swap that is then refused.
 */
namespace Quillmoor.Boards;

public partial class Board
{
    /// <summary>Touch gestures are ignored while set (the bot's swaps are not affected).</summary>
    public bool blockInput;

    /// <summary>A card information panel is open; touch gestures are ignored.</summary>
    public bool infoPanelOpened;

    private Tile? m_clickedTile;
    private Tile? m_targetTile;

    /// <summary>
    /// Empty means every cell may be swapped. EndTurnRoutine empties it after the finish phase,
    /// before the turn switches.
    /// </summary>
    public List<ForcePieceInfo> forceSelectedPieces = new();

    public bool IsPlayerInputBlocked => blockInput;
    public Tile? ClickedTile => m_clickedTile;

    // ---- input control ----
    public void BlockInput() => blockInput = true;
    public void AllowInput() => blockInput = false;
    public void SetInfoPanelOpenFlag(bool open) => infoPanelOpened = open;

    public void AddNewForceSelectedPieces(int xInput, int yInput) => forceSelectedPieces.Add(new ForcePieceInfo(xInput, yInput));

    public void ClearForceSelectedPieces() => forceSelectedPieces.Clear();

    /// <summary>True with no allowed-cell list, or when both cells are in it.</summary>
    public bool IsMoveAvailable(Tile clickedTile, Tile targetTile)
    {
        if (forceSelectedPieces.Count == 0) return true;
        bool clicked = false, target = false;
        foreach (var f in forceSelectedPieces)
        {
            if (f.x == clickedTile.xIndex && f.y == clickedTile.yIndex) clicked = true;
            if (f.x == targetTile.xIndex && f.y == targetTile.yIndex) target = true;
        }
        // With (2,3) and (2,4) listed, a swap between them passes in either direction, while (2,3)
        // to (3,3) fails because target stays false.
        return clicked && target;
    }

    // ---- gesture ----
    private bool GestureRefused => blockInput || infoPanelOpened || IsGamePaused();

    public void ClickTile(Tile tile)
    {
        if (GestureRefused)
        {
            m_clickedTile = null;
            m_targetTile = null;
            return;
        }
        if (m_clickedTile is null) m_clickedTile = tile;
    }

    public void DragToTile(Tile tile)
    {
        if (GestureRefused)
        {
            m_clickedTile = null;
            m_targetTile = null;
            return;
        }
        // A drag over a tile that is not a neighbour keeps the clicked tile, so the same gesture
        // can still reach one.
        if (m_clickedTile is null || !IsNextTo(tile, m_clickedTile)) return;
        m_targetTile = tile;
        var clicked = m_clickedTile;
        // Forgotten before the routine starts, so one click gives at most one swap; further drags
        // stop at the null check above.
        m_clickedTile = null;
        m_targetTile = null;
        StartRoutine(SwitchTilesRoutine(clicked, tile));
    }

    public void ReleaseTile()
    {
        m_clickedTile = null;
        m_targetTile = null;
    }

    /// <summary>Neighbours in a row or a column; never diagonal.</summary>
    public static bool IsNextTo(Tile start, Tile end) =>
        (Math.Abs(start.xIndex - end.xIndex) == 1 && start.yIndex == end.yIndex)
        || (Math.Abs(start.yIndex - end.yIndex) == 1 && start.xIndex == end.xIndex);
}
