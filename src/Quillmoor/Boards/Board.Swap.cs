/*
 * Carries one swap from the swipe to the end of the turn. SwitchTilesRoutine moves both pieces,
 * looks for a reason to keep the swap, and either moves them back or drops bombs, clears, waits
 * for the refill and starts EndTurnRoutine. isSwiping admits one swap at a time, which also lets
 * the routine reuse the lists in m_swapLists. m_playerInputEnabled closes the board to swaps,
 * whereas blockInput stops only gestures.
 */
using System.Collections;

namespace Quillmoor.Boards;

public partial class Board
{
    internal bool m_playerInputEnabled = true;
    public bool isSwiping;

    private GamePiece? m_clickedTileBomb;
    private GamePiece? m_targetTileBomb;

    public bool PlayerInputEnabled => m_playerInputEnabled;

    /// <summary>No swap or cascade runs, input is open and every piece rests on its cell.</summary>
    public bool IsAtRest()
    {
        if (isSwiping || isRefilling || !m_playerInputEnabled || blockInput) return false;
        // Runs over the whole array, so pieces in rows above the visible board must rest too.
        foreach (var p in m_allGamePieces)
        {
            if (p is null) continue;
            if (p.IsMoving()) return false;
            var pos = p.transform.position;
            // Positions are in cell units: a piece of column 3 drawn at 3.0005 counts as resting,
            // one at 3.01 does not.
            if (MathF.Abs(pos.X - p.xIndex) > 0.001f || MathF.Abs(pos.Y - p.yIndex) > 0.001f) return false;
        }
        return true;
    }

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
        // From here each way out must reset this flag, or every later swap would be refused.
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

        // One swap runs at a time (isSwiping), so its lists are the board's own, kept for the next.
        var lists = m_swapLists ??= new SwapLists();
        // The pieces have changed places by now, so the runs through the clicked cell belong to
        // targetPiece and those through the target cell to clickedPiece.
        var clickedPieceMatches = lists.clicked;
        var targetPieceMatches = lists.target;
        var colorMatches = lists.color;
        FindAllMatchesAt(clickedTile.xIndex, clickedTile.yIndex, 3, clickedPieceMatches);
        FindAllMatchesAt(targetTile.xIndex, targetTile.yIndex, 3, targetPieceMatches);
        GetColorMatches(clickedPiece, targetPiece, colorMatches);
        var swipeablePiece = m_boardCollectibles?.GetSwipeablePiece(clickedPiece, targetPiece);

        // Any one of the four reasons keeps the swap; a colour bomb or a swipeable collectible
        // needs no run.
        if (clickedPieceMatches.Count == 0 && targetPieceMatches.Count == 0 && colorMatches.Count == 0 && swipeablePiece is null)
        {
            LogFile("Swipe reject.");
            Note(false);
            clickedPiece.Move(clickedTile.xIndex, clickedTile.yIndex, swapTime);
            targetPiece.Move(targetTile.xIndex, targetTile.yIndex, swapTime);
            while (clickedPiece.IsMoving() || targetPiece.IsMoving()) yield return null;
            isSwiping = false;
            // Does nothing on the player's turn. The flag is already down, so the bot's next try
            // is not refused for it.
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
        // Outlasts this routine: with no battle, gestures open again only when
        // BattleSwitchTurnRoutine calls AllowInput.
        blockInput = true;
        NotifySuccessMove();
        yield return SwapWait;

        // A unit step between neighbours: (2,3) to (3,3) gives (1,0).
        var swipeDirection = new Vector2(targetTile.xIndex - clickedTile.xIndex, targetTile.yIndex - clickedTile.yIndex);
        m_clickedTileBomb = DropBomb(clickedTile.xIndex, clickedTile.yIndex, swipeDirection, clickedPieceMatches);
        m_targetTileBomb = DropBomb(targetTile.xIndex, targetTile.yIndex, swipeDirection, targetPieceMatches);
        // Sprites are crossed because each cell now holds the other piece: the bomb on the clicked
        // cell comes from a run of targetPiece.
        if (m_clickedTileBomb is not null && !IsColorBomb(m_clickedTileBomb)) m_clickedTileBomb.ChangeSprite(targetPiece);
        if (m_targetTileBomb is not null && !IsColorBomb(m_targetTileBomb)) m_targetTileBomb.ChangeSprite(clickedPiece);

        var piecesToClear = lists.clear;
        piecesToClear.Clear();
        piecesToClear.AddRange(clickedPieceMatches);
        // Joined by reference, so a piece found by several searches is cleared once.
        UnionInto(piecesToClear, targetPieceMatches);
        UnionInto(piecesToClear, colorMatches);
        if (swipeablePiece is not null && m_boardCollectibles is not null)
        {
            m_boardCollectibles.SetCollectibleSwipeAmount(swipeablePiece);
            // Read after the call above. While the amount is still over 0 the collectible is not
            // added here, though the swap was accepted and uses the turn.
            if (swipeablePiece.SwipeRequiredAmount <= 0 && !ContainsRef(piecesToClear, swipeablePiece)) piecesToClear.Add(swipeablePiece);
        }

        LogFile("Piece to clear before clear board : ", piecesToClear.Count, ".");
        yield return StartClearRefillRoutine(piecesToClear);
        while (!m_playerInputEnabled) yield return null;
        // Must come before EndTurnRoutine, which ends in MoveBot; a bot swap made with the flag up
        // would be refused.
        isSwiping = false;
        LogFile("Swipe done.");
        UpdateMoves();
        StartRoutine(EndTurnRoutine());
    }

    /// <summary>
    /// Fills the list only when a colour bomb takes part: two bombs take the whole grid, and a
    /// single one is passed first with its partner second, whichever was clicked. Otherwise the
    /// list stays empty, which the caller reads as no colour match.
    /// </summary>
    private void GetColorMatches(GamePiece clickedPiece, GamePiece targetPiece, List<GamePiece> into)
    {
        into.Clear();
        bool clickedIsColor = IsColorBomb(clickedPiece), targetIsColor = IsColorBomb(targetPiece);
        if (clickedIsColor && targetIsColor) AddAllPiecesOfGrid(into);
        else if (clickedIsColor) GetRainbowMatches(clickedPiece, targetPiece, into);
        else if (targetIsColor) GetRainbowMatches(targetPiece, clickedPiece, into);
    }

    /// <summary>
    /// Working lists that the next swap overwrites, so code that needs their contents for longer
    /// must copy them. The sizes are starting capacities, not limits.
    /// </summary>
    private sealed class SwapLists
    {
        public readonly List<GamePiece> clicked = new(16);
        public readonly List<GamePiece> target = new(16);
        public readonly List<GamePiece> color = new(16);
        public readonly List<GamePiece> clear = new(32);
    }

    private SwapLists? m_swapLists;
    private WaitForSeconds? m_swapWait;

    /// <summary>
    /// Keeps one wait object between swaps and builds another only when swapTime has changed since.
    /// </summary>
    private WaitForSeconds SwapWait => m_swapWait is { } wait && wait.seconds == swapTime ? wait : m_swapWait = new WaitForSeconds(swapTime);
}
