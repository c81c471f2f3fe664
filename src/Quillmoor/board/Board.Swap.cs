/*
 * Turns a drag between neighbouring tiles into a swap and carries it through to the end of the
 * turn. ClickTile and DragToTile pick the pair and start SwitchTilesRoutine, which slides both
 * pieces, searches for matches, then either slides them back or passes the pieces to
 * StartClearRefillRoutine. That clears, collapses and refills until no match is left, after which
 * EndTurnRoutine runs the battle phase, switches the turn and calls MoveBot. The routines share
 * the grid m_allGamePieces and the state flags; a swap is refused while isSwiping is set or
 * m_playerInputEnabled is false.
 */
using System.Collections;

namespace Quillmoor;

public partial class Board
{
    /// <summary>
    /// False while StartClearRefillRoutine runs. SwitchTilesRoutine tests it, so it holds back bot
    /// swaps as well as touch, which blockInput does not.
    /// </summary>
    internal bool m_playerInputEnabled = true;
    public bool isRefilling;
    public bool isSwiping;

    /// <summary>Touch gestures are ignored while set (the bot's swaps are not affected).</summary>
    public bool blockInput;

    /// <summary>A card information panel is open; touch gestures are ignored.</summary>
    public bool infoPanelOpened;

    /// <summary>The cascade step of the running clear-and-refill: 1 for the swap's own matches.</summary>
    internal int m_scoreMultiplier;

    /// <summary>
    /// Holds the pressed tile between ClickTile and DragToTile; null means no gesture is under way.
    /// </summary>
    private Tile? m_clickedTile;
    private Tile? m_targetTile;
    /// <summary>
    /// Bombs earned by the two swapped cells. SwitchTilesRoutine sets them and the first clear step
    /// activates them, then nulls them so that later cascade steps do not activate them again.
    /// </summary>
    private GamePiece? m_clickedTileBomb;
    private GamePiece? m_targetTileBomb;

    /// <summary>
    /// Cells the next swap is limited to; empty means no limit. EndTurnRoutine empties it, so a
    /// limit lasts one completed turn and survives a rejected swap.
    /// </summary>
    public List<ForcePieceInfo> forceSelectedPieces = new();


    public bool PlayerInputEnabled => m_playerInputEnabled;

    /// <summary>No swap or cascade runs, input is open and every piece rests on its cell.</summary>
    public bool IsAtRest()
    {
        // An open information panel does not count here: infoPanelOpened refuses gestures but
        // leaves the board at rest.
        if (isSwiping || isRefilling || !m_playerInputEnabled || blockInput) return false;
        foreach (var p in m_allGamePieces)
        {
            if (p is null) continue;
            if (p.IsMoving()) return false;
            var pos = p.transform.position;
            // Positions are compared directly with indices, so one cell is one world unit. A piece
            // of column 3 drawn at 3.0005 rests; one at 3.01 does not.
            if (MathF.Abs(pos.X - p.xIndex) > 0.001f || MathF.Abs(pos.Y - p.yIndex) > 0.001f) return false;
        }
        return true;
    }
    public int ScoreMultiplier => m_scoreMultiplier;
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
            // The order of the pair does not matter. With (2,3) and (3,3) listed, a swipe either
            // way passes, while (3,3) to (4,3) fails because only one cell is listed.
            if (f.x == clickedTile.xIndex && f.y == clickedTile.yIndex) clicked = true;
            if (f.x == targetTile.xIndex && f.y == targetTile.yIndex) target = true;
        }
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
        // The first tile pressed wins; later clicks are ignored until a drag, a release or a
        // refused gesture clears it.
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
        // Dragging onto a tile that is not a neighbour keeps the clicked tile, so the same gesture
        // can still reach a neighbour.
        if (m_clickedTile is null || !IsNextTo(tile, m_clickedTile)) return;
        m_targetTile = tile;
        // Copied to a local and cleared before the routine starts, so further drag events from
        // this gesture cannot launch a second swap.
        var clicked = m_clickedTile;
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

    // ---- swap ----

    /// <summary>The swap of two neighbouring cells, kept only when it makes a match, joins a colour bomb or moves a swipeable collectible.</summary>
    public IEnumerator SwitchTilesRoutine(Tile clickedTile, Tile targetTile)
    {
        // Every swipe that reaches the board goes into a record of play, refused ones too: a
        // swipe that changed nothing is as much part of the game as one that matched.
        bool opponentSwipe = CurrentTurnIsOpponent();
        void Note(bool accepted) => PlayRecord.Swap(opponentSwipe, clickedTile.xIndex, clickedTile.yIndex, targetTile.xIndex, targetTile.yIndex, accepted);
        if (!IsMoveAvailable(clickedTile, targetTile) || !m_playerInputEnabled || IsGameOver() || IsGamePaused() || isSwiping)
        {
            Note(false);
            yield break;
        }
        LogFile("Swipe start.");
        // Set before the first yield, so a swap started while this one is animating is refused.
        // Each exit below has to reset it, or no later swap would be accepted.
        isSwiping = true;
        var clickedPiece = m_allGamePieces[clickedTile.xIndex, clickedTile.yIndex];
        var targetPiece = m_allGamePieces[targetTile.xIndex, targetTile.yIndex];
        if (clickedPiece is null || targetPiece is null)
        {
            isSwiping = false;
            Note(false);
            yield break;
        }

        clickedPiece.Move(targetTile.xIndex, targetTile.yIndex, swapTime);
        targetPiece.Move(clickedTile.xIndex, clickedTile.yIndex, swapTime);
        while (clickedPiece.IsMoving() || targetPiece.IsMoving()) yield return null;

        // Searched only once both slides have ended. The names follow the cells, not the pieces:
        // targetPiece now stands on the clicked cell, which is why the bomb made there takes
        // targetPiece's sprite further down.
        var clickedPieceMatches = FindAllMatchesAt(clickedTile.xIndex, clickedTile.yIndex, 3);
        var targetPieceMatches = FindAllMatchesAt(targetTile.xIndex, targetTile.yIndex, 3);
        var colorMatches = GetColorMatches(clickedPiece, targetPiece);
        var swipeablePiece = m_boardCollectibles?.GetSwipeablePiece(clickedPiece, targetPiece);

        // Any one of the four results keeps the swap, so a colour bomb or a swipeable collectible
        // may move without making a run.
        if (clickedPieceMatches.Count == 0 && targetPieceMatches.Count == 0 && colorMatches.Count == 0 && swipeablePiece is null)
        {
            LogFile("Swipe reject.");
            Note(false);
            clickedPiece.Move(clickedTile.xIndex, clickedTile.yIndex, swapTime);
            targetPiece.Move(targetTile.xIndex, targetTile.yIndex, swapTime);
            while (clickedPiece.IsMoving() || targetPiece.IsMoving()) yield return null;
            // Released only after both pieces are back, and before the bot's retry, whose swap
            // would otherwise be refused.
            isSwiping = false;
            StartRoutine(RestartBotMoveRoutine());
            yield break;
        }

        LogFile("Swipe success.");
        Note(true);
        if (m_boardHint is not null)
        {
            m_boardHint.startHint = false;
            m_boardHint.ClearHint();
        }
        // Stays set beyond this routine: touch opens again when AllowInput is called, as
        // BattleSwitchTurnRoutine does at the end of the turn.
        blockInput = true;
        NotifySuccessMove();
        yield return new WaitForSeconds(swapTime);

        // One step along a single axis: a swipe from (2,3) to (3,3) gives (1,0), and one from
        // (2,3) to (2,2) gives (0,-1).
        var swipeDirection = new Vector2(targetTile.xIndex - clickedTile.xIndex, targetTile.yIndex - clickedTile.yIndex);
        m_clickedTileBomb = DropBomb(clickedTile.xIndex, clickedTile.yIndex, swipeDirection, clickedPieceMatches);
        m_targetTileBomb = DropBomb(targetTile.xIndex, targetTile.yIndex, swipeDirection, targetPieceMatches);
        if (m_clickedTileBomb is not null && !IsColorBomb(m_clickedTileBomb)) m_clickedTileBomb.ChangeSprite(targetPiece);
        if (m_targetTileBomb is not null && !IsColorBomb(m_targetTileBomb)) m_targetTileBomb.ChangeSprite(clickedPiece);

        var piecesToClear = new List<GamePiece>(clickedPieceMatches);
        UnionInto(piecesToClear, targetPieceMatches);
        UnionInto(piecesToClear, colorMatches);
        if (swipeablePiece is not null && m_boardCollectibles is not null)
        {
            // The amount is updated before it is tested. A collectible that still needs swipes
            // stays on the board, yet the swap counts as a success, so the clear routine may start
            // with an empty list and the turn still ends.
            m_boardCollectibles.SetCollectibleSwipeAmount(swipeablePiece);
            if (swipeablePiece.SwipeRequiredAmount <= 0 && !ContainsRef(piecesToClear, swipeablePiece)) piecesToClear.Add(swipeablePiece);
        }

        LogFile("Piece to clear before clear board : " + piecesToClear.Count + ".");
        yield return StartClearRefillRoutine(piecesToClear);
        while (!m_playerInputEnabled) yield return null;
        // Cleared before EndTurnRoutine starts, because that routine ends in MoveBot and a bot
        // swap is refused while the flag is set.
        isSwiping = false;
        LogFile("Swipe done.");
        UpdateMoves();
        StartRoutine(EndTurnRoutine());
    }

    private List<GamePiece> GetColorMatches(GamePiece clickedPiece, GamePiece targetPiece)
    {
        // Two colour bombs take the whole grid. With one, the bomb is passed first and the piece
        // it was swapped with second, whichever of them was dragged.
        bool clickedIsColor = IsColorBomb(clickedPiece), targetIsColor = IsColorBomb(targetPiece);
        if (clickedIsColor && targetIsColor) return GetAllPiecesOfGrid();
        if (clickedIsColor) return GetRainbowMatches(clickedPiece, targetPiece);
        if (targetIsColor) return GetRainbowMatches(targetPiece, clickedPiece);
        return new List<GamePiece>();
    }

    // ---- clear and refill ----

    public IEnumerator StartClearRefillRoutine(List<GamePiece> pieces)
    {
        LogFile("==== Clear and refill routine started.");
        m_playerInputEnabled = false;
        isRefilling = true;
        // Starts at 0 because the loop raises it before each clear: the swap's own matches score
        // with 1, the first cascade with 2, and so on.
        m_scoreMultiplier = 0;
        yield return ClearAndRefillBoardRoutine(pieces);
        m_playerInputEnabled = true;
        isRefilling = false;
        LogFile("=== Clear and refill routine ended.");
    }

    /// <summary>Clear steps until no run is left, each scored one step higher; a deadlocked result is shuffled.</summary>
    public IEnumerator ClearAndRefillBoardRoutine(List<GamePiece> pieces)
    {
        var matches = pieces;
        do
        {
            m_scoreMultiplier++;
            yield return ClearAndCollapseRoutine(matches);
            yield return null;
            yield return RefillRoutine();
            // Done before FindAllMatches, so the search sees the board as the replacement leaves
            // it.
            if (m_boardCollectibles is not null) ReplaceCollectibleWithDust(FindCollectiblesAt(0, true));
            matches = FindAllMatches();
            yield return new WaitForSeconds(0.11f);
        }
        while (matches.Count > 0);

        // Checked after the loop, when no matches remain, because a board still cascading would
        // change before the player could use a move.
        if (m_boardDeadlock is not null && m_boardDeadlock.IsDeadlocked(m_allGamePieces, 3))
        {
            yield return ShuffleBoardRoutine();
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>One clear step: expand by bombs, clear, score, break tiles, hand the pieces to the battle, collapse.</summary>
    public IEnumerator ClearAndCollapseRoutine(List<GamePiece> pieces)
    {
        LogFile("Clear routine started for piece count : " + pieces.Count + ".");
        var movingPieces = new List<GamePiece>();
        yield return new WaitForSeconds(0.1f);

        var all = ExpandByBombs(pieces, out var bombedPieces);
        LogFile("Collapsing column.");
        // Columns come from the pieces' own xIndex, so they are gathered before ClearPieceAt
        // removes those pieces from the board.
        var columnsToCollapse = GetColumns(all);
        ClearPieceAt(all, bombedPieces);
        BreakTileAt(all);
        LaunchAttackWithEnergy(all);

        // Activated after the matched cells are cleared and before the collapse, so the new bombs
        // are not part of the step that earned them.
        if (m_clickedTileBomb is not null)
        {
            ActivateBomb(m_clickedTileBomb);
            m_clickedTileBomb = null;
        }
        if (m_targetTileBomb is not null)
        {
            ActivateBomb(m_targetTileBomb);
            m_targetTileBomb = null;
        }

        yield return new WaitForSeconds(0.25f);
        // The grid is already updated when this returns; only the drawn pieces are still falling,
        // and the loop below waits for them.
        UnionInto(movingPieces, CollapseColumn(columnsToCollapse));
        LogFile("Check if column is collapsed.");
        while (!IsCollapsed(movingPieces)) yield return null;
        LogFile("Collapsed done.");
        yield return new WaitForSeconds(0.2f);
        yield return null;
    }

    /// <summary>
    /// The pieces a clear step removes: the given ones and everything their bombs hit, bombs hit
    /// by bombs going off too, to any depth. <paramref name="bombedPieces"/> is everything any bomb hit.
    /// </summary>
    public List<GamePiece> ExpandByBombs(List<GamePiece> pieces, out List<GamePiece> bombedPieces)
    {
        var all = new List<GamePiece>(pieces.Count + 16);
        // Builds a new list without nulls or repeats, leaving the caller's list unchanged.
        foreach (var p in pieces)
            if (p is not null && !ContainsRef(all, p)) all.Add(p);
        bombedPieces = GetBombedPieces(all);
        UnionInto(all, bombedPieces);
        LogFile("Searching for bomb.");
        int previous;
        // Repeats until a pass adds nothing. Three matched pieces whose bomb hits 5 others make 8;
        // if one of those is a bomb hitting 4 more, the next pass makes 12, and a last pass stays
        // at 12 and ends the loop. The hit list is rebuilt from the full set each time, so the
        // final one covers the chained bombs too.
        do
        {
            previous = all.Count;
            bombedPieces = GetBombedPieces(all);
            UnionInto(all, bombedPieces);
        }
        while (all.Count != previous);
        return all;
    }

    public IEnumerator RefillRoutine()
    {
        FillBoard(fillYOffset, fillMoveTime, initialFill: false);
        yield return null;
    }

    /// <summary>Clears, scores and shows the effect of every present piece; bombed ones show the bomb effect.</summary>
    public void ClearPieceAt(List<GamePiece> pieces, List<GamePiece> bombedPieces)
    {
        foreach (var piece in pieces)
        {
            if (piece is null) continue;
            // Read before the clear, since the particle effects below still need the cell.
            int x = piece.xIndex, y = piece.yIndex;
            // The cell is emptied only if this very piece occupies it. Otherwise another piece
            // standing there would be removed, so just the clear animation plays.
            if (IsInGrid(x, y) && ReferenceEquals(m_allGamePieces[x, y], piece)) ClearPieceAt(x, y);
            else ClearPieceAnimate(piece);
            ScorePoints(piece, m_scoreMultiplier, 0);
            AddTimeBonus(piece);
            UpdateCollectionGoals(piece);
            CollectReward(piece);
            if (m_particleManager is not null)
            {
                if (ContainsRef(bombedPieces, piece)) m_particleManager.BombFXat(x, y, 0, piece);
                else m_particleManager.ClearPieceFXAt(x, y, 0, piece);
            }
        }
    }

    public void BreakTileAt(int x, int y)
    {
        if (!IsInGrid(x, y)) return;
        var tile = m_allTiles[x, y];
        if (tile is null || tile.tileType != TileType.Breakable) return;
        // Takes breakableValue before BreakTile runs, so the effect matches the tile as it was
        // when hit.
        m_particleManager?.BreakTileFXAt(tile.breakableValue, x, y, 0);
        tile.BreakTile();
    }

    public void BreakTileAt(List<GamePiece> pieces)
    {
        // One break per list entry: ExpandByBombs returns each piece once, so a tile is hit once
        // per clear step, however many bombs reach it.
        foreach (var piece in pieces)
            if (piece is not null) BreakTileAt(piece.xIndex, piece.yIndex);
    }

    /// <summary>Drops the pieces of one column into the empty cells below them, past obstacles; returns the moved pieces.</summary>
    public List<GamePiece> CollapseColumn(int column, float collapseTime = 0.1f)
    {
        var moved = new List<GamePiece>();
        // Works upward from the bottom row, which keeps the pieces in order. The top row is left
        // out because nothing lies above it to fall.
        for (int y = 0; y < m_trueHeight - 1; y++)
        {
            if (m_allGamePieces[column, y] is not null) continue;
            if (m_allTiles[column, y] is { tileType: TileType.Obstacle }) continue;
            // Takes the nearest piece above, and the fall time grows with distance. With rows 0
            // and 1 empty and pieces in rows 2 and 3, the first drops to row 0 and the second to
            // row 1, both with k = 2 and so 0.2 seconds.
            for (int k = 1; y + k < m_trueHeight; k++)
            {
                var piece = m_allGamePieces[column, y + k];
                if (piece is null) continue;
                piece.Retarget(column, y, k * collapseTime);
                m_allGamePieces[column, y] = piece;
                piece.SetCoord(column, y);
                if (!ContainsRef(moved, piece)) moved.Add(piece);
                // The source cell must be emptied, or the same piece would be found again for a
                // higher gap and would occupy two cells.
                m_allGamePieces[column, y + k] = null;
                break;
            }
        }
        return moved;
    }

    public List<GamePiece> CollapseColumn(List<int> columnsToCollapse)
    {
        var moved = new List<GamePiece>();
        foreach (int column in columnsToCollapse)
            UnionInto(moved, CollapseColumn(column));
        return moved;
    }

    /// <summary>The distinct columns of the present pieces, in order of first appearance.</summary>
    public List<int> GetColumns(List<GamePiece> pieces)
    {
        var columns = new List<int>();
        foreach (var piece in pieces)
            if (piece is not null && !columns.Contains(piece.xIndex)) columns.Add(piece.xIndex);
        return columns;
    }

    /// <summary>False while a present piece is still drawn above its row or right of its column.</summary>
    public bool IsCollapsed(List<GamePiece> pieces)
    {
        foreach (var piece in pieces)
        {
            if (piece == null) continue;
            var p = piece.transform.position;
            // The test is one-sided because collapsing pieces come from above. A piece bound for
            // row 2 but drawn at 2.4 keeps the wait going; at 2.0005 it counts as landed.
            if (p.Y - piece.yIndex > 0.001f || p.X - piece.xIndex > 0.001f) return false;
        }
        return true;
    }

    // ---- end of turn ----

    public IEnumerator EndTurnRoutine()
    {
        LogFile("Turn end.");
        LogFile("Start attack routine.");
        yield return BattleFinishPhaseRoutine();
        // Dropped only after the battle phase and before the turn switches, so the next side
        // starts without a cell limit.
        ClearForceSelectedPieces();
        LogFile("Start switch turn routine.");
        yield return BattleSwitchTurnRoutine();
        // Comes last so that the bot acts on the new turn and on a board that has finished moving.
        MoveBot();
    }

    /// <summary>After a rejected swap on the opponent's turn the bot tries again with a fresh list.</summary>
    public IEnumerator RestartBotMoveRoutine()
    {
        if (!CurrentTurnIsOpponent()) yield break;
        // The rejected swap has already released isSwiping, and MoveBot asks for the available
        // moves again after this pause.
        yield return new WaitForSeconds(2f);
        LogFile("Restart bot move.");
        MoveBot();
    }
}
