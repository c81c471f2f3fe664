using System.Collections;

namespace Quillmoor.Boards;

/// <summary>
/// Plays the opponent's swaps: after a short human-like delay it picks an available move,
/// preferring the colours its minions need, and performs it through the board's swap routine.
/// </summary>
public partial class Bot : Behaviour
{
    public const float MIN_DELAY = 1f;
    public const float MAX_DELAY = 1.5f;
    public const float RETRY_DELAY = 2f;

    /// <summary>The thinking delay of the current move, drawn anew for every move.</summary>
    public float botDelay = 1f;

    private Board? m_board;

    /// <summary>The move the bot chose last (read by tests and the balance harness).</summary>
    public AvailableMove? LastMove { get; private set; }

    public void Init(Board board) => m_board = board;

    /// <summary>True when <see cref="Move"/> would play now: the opponent's turn of a game that is not over.</summary>
    internal bool WillMove => IsOpponentTurn() && !IsGameOver();

    /// <summary>Plays only on the opponent's turn of a game that is not over.</summary>
    public void Move(List<AvailableMove> moves, Tile?[,] allTiles)
    {
        if (!IsOpponentTurn() || IsGameOver()) return;
        Board.LogFile("Bot moved.");
        StartRoutine(MoveRoutine(moves, allTiles));
    }

    /// <summary>As <see cref="Move(List{AvailableMove}, Tile[,])"/>, on a list of the board's that goes back to it once the move is chosen.</summary>
    internal void Move(MoveList moves, Tile?[,] allTiles)
    {
        if (!IsOpponentTurn() || IsGameOver())
        {
            m_board?.Deadlock?.GiveBack(moves);
            return;
        }
        Board.LogFile("Bot moved.");
        StartRoutine(MoveRoutine(moves.moves, allTiles, moves));
    }

    /// <summary>Plays for whichever side has the turn, unless the game is over.</summary>
    public void MockMove(List<AvailableMove> moves, Tile?[,] allTiles)
    {
        if (IsGameOver()) return;
        Board.LogFile("Someone moved.");
        StartRoutine(MoveRoutine(moves, allTiles));
    }

    /// <summary>As <see cref="MockMove(List{AvailableMove}, Tile[,])"/>, on a list of the board's that goes back to it once the move is chosen.</summary>
    internal void MockMove(MoveList moves, Tile?[,] allTiles)
    {
        if (IsGameOver())
        {
            m_board?.Deadlock?.GiveBack(moves);
            return;
        }
        Board.LogFile("Someone moved.");
        StartRoutine(MoveRoutine(moves.moves, allTiles, moves));
    }

    // The move last chosen, copied out of the list it was found in, which goes back to the board.
    private AvailableMove? m_lastMove;

    public IEnumerator MoveRoutine(List<AvailableMove> moves, Tile?[,] allTiles) => MoveRoutine(moves, allTiles, null);

    /// <param name="kept">The board's list <paramref name="moves"/> belongs to, given back once the move is chosen (a routine that stops earlier lets it go).</param>
    private IEnumerator MoveRoutine(List<AvailableMove> moves, Tile?[,] allTiles, MoveList? kept)
    {
        botDelay = Random.Range(MIN_DELAY, MAX_DELAY);
        yield return new WaitForSeconds(botDelay);
        while (IsPaused()) yield return null;
        var board = m_board;
        if (board is null) yield break;

        moves.RemoveAll(static m => m.IsGone);
        while (moves.Count == 0)
        {
            // The list was empty or went stale (a shuffle still settling): wait for the board to
            // rest and ask again, rather than leave the turn stalled.
            while (!board.PlayerInputEnabled || board.isSwiping) yield return null;
            if (IsGameOver()) yield break;
            if (board.Deadlock is not null)
            {
                if (kept is not null)
                {
                    board.Deadlock.GetAvailableMove(board.AllGamePieces, 3, kept);
                    moves = kept.moves;
                }
                else moves = board.Deadlock.GetAvailableMove(board.AllGamePieces, 3);
            }
            moves.RemoveAll(static m => m.IsGone);
            if (moves.Count > 0) break;
            Board.LogWarning("Bot: the board offers no move yet; asking again in 2 s.");
            yield return new WaitForSeconds(RETRY_DELAY);
        }

        var move = GetSmartMove(moves);
        if (kept is not null)
        {
            (m_lastMove ??= new AvailableMove()).CopyFrom(move);
            move = m_lastMove;
            board.Deadlock?.GiveBack(kept);
        }
        LastMove = move;
        var clicked = allTiles[move.piece.xIndex, move.piece.yIndex];
        var target = allTiles[move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex];
        if (clicked is null || target is null) yield break;
        yield return board.SwitchTilesRoutine(clicked, target);
    }

    /// <summary>A random move, unless a colour-bomb move or a move of a wanted colour is on offer.</summary>
    public AvailableMove GetSmartMove(List<AvailableMove> moves)
    {
        var result = moves[Random.Range(0, moves.Count)];
        var elements = GetWantedElements();
        var rainbow = GetRainbowMove(moves, elements);
        if (rainbow is not null) return rainbow;
        AvailableMove? big = null;
        foreach (var element in elements)
        {
            bool stop = false;
            foreach (var move in moves)
            {
                if (move is null || !ContextHelper.MatchElementWithMatchValue(element, move.type)) continue;
                if (move.matchesPieces.Count >= 4) big = move;
                result = move;
                if (SearchForBomb(move.matchesPieces))
                {
                    stop = true;
                    break;
                }
            }
            if (stop) break;
        }
        return big is not null && big.type == result.type ? big : result;
    }

    /// <summary>The first colour-bomb move whose partner has a wanted colour, trying the wanted colours in order per move.</summary>
    public AvailableMove? GetRainbowMove(List<AvailableMove> moves, List<Element> elements)
    {
        foreach (var move in moves)
        {
            if (move is null || move.type != MatchValue.Wild) continue;
            foreach (var element in elements)
                if (move.unmatchedPiece != null && ContextHelper.MatchElementWithMatchValue(element, move.unmatchedPiece.matchValue))
                    return move;
        }
        return null;
    }

    public static bool SearchForBomb(List<GamePiece> matchesPieces)
    {
        foreach (var p in matchesPieces)
            if (p is Bomb) return true;
        return false;
    }
}
