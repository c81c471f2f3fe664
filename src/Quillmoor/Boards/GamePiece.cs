using System.Collections;

namespace Quillmoor.Boards;

/// <summary>
/// One piece on the board. The board's grid is the truth of which cell a piece belongs to;
/// <see cref="xIndex"/>/<see cref="yIndex"/> mirror it, while the drawn position may lag behind
/// during a movement.
/// </summary>
public class GamePiece : Behaviour
{
    public int xIndex;
    public int yIndex;
    public MatchValue matchValue;

    /// <summary>Points per clear.</summary>
    public int scoreValue = 20;

    public InterpType interpolation = InterpType.SmootherStep;

    /// <summary>Played when the piece is scored; optional.</summary>
    public AudioClip? clearSound;

    /// <summary>
    /// The piece's animation states ("idle", "hint", and "Popped" for the pop). The animator is
    /// made the first time something plays, so a board of resting pieces keeps none.
    /// </summary>
    public AnimatorController? animatorController;

    /// <summary>
    /// The picture this kind shows for a colour, when it has one per colour (a bomb shows its mark
    /// on every colour); without it a piece that changes colour copies the other piece's picture.
    /// </summary>
    public Func<MatchValue, Sprite?>? spriteForValue;

    private bool m_isMoving;
    private Routine? m_moveRoutine;
    private Board? m_board;

    // A piece moves many times in its life (swaps, falls, shuffles): one movement and one
    // routine handle serve them all, so a move makes nothing new.
    private Movement? m_movement;
    private Routine? m_moveHandle;

    public Board? board => m_board;

    /// <summary>The kind that made this piece, when the kind keeps its cleared pieces.</summary>
    internal PieceKind? m_kind;

    /// <summary>How many times the piece has been cleared and kept to be handed out again.</summary>
    internal int m_life;

    /// <summary>Back to what a newly made piece holds, before its kind hands it out again.</summary>
    internal void ResetForReuse()
    {
        xIndex = 0;
        yIndex = 0;
        m_board = null;
        m_isMoving = false;
        m_moveRoutine = null;
    }

    public void Init(Board board) => m_board = board;

    public void SetCoord(int x, int y)
    {
        xIndex = x;
        yIndex = y;
    }

    public bool IsMoving() => m_isMoving;

    /// <summary>Moves the piece to a cell; a piece already moving keeps its first destination.</summary>
    public void Move(int destX, int destY, float timeToMove)
    {
        if (m_isMoving) return;
        var movement = m_movement ??= new Movement(this);
        movement.Begin(new Vector3(destX, destY, 0f), timeToMove);
        m_moveRoutine = StartRoutine(movement, m_moveHandle);
        m_moveHandle = m_moveRoutine;
    }

    /// <summary>
    /// Sends the piece to a new cell even while it moves, from where it is drawn now. The board
    /// uses this when it has already written the piece into a new cell (collapse, shuffle): a
    /// piece that kept its old destination would land in, and claim, a cell it no longer owns.
    /// </summary>
    public void Retarget(int destX, int destY, float timeToMove)
    {
        StopMoving();
        Move(destX, destY, timeToMove);
    }

    /// <summary>Ends a movement where the piece is drawn now, without claiming its destination.</summary>
    public void StopMoving()
    {
        if (m_moveRoutine is not null) StopRoutine(m_moveRoutine);
        m_moveRoutine = null;
        m_isMoving = false;
    }

    /// <summary>
    /// One movement to a cell, stepped once a frame as a routine: the eased path from where the
    /// piece is drawn when it starts, ending on the cell (and claiming it) once within 0.01 of it.
    /// </summary>
    private sealed class Movement : IEnumerator
    {
        private readonly GamePiece m_piece;
        private Vector3 m_start;
        private Vector3 m_destination;
        private float m_timeToMove;
        private float m_elapsed;
        private bool m_begun;

        public Movement(GamePiece piece) => m_piece = piece;

        public object? Current => null;

        public void Begin(Vector3 destination, float timeToMove)
        {
            m_destination = destination;
            m_timeToMove = timeToMove;
            m_begun = false;
        }

        public bool MoveNext()
        {
            var piece = m_piece;
            var transform = piece.transform;
            if (!m_begun)
            {
                m_begun = true;
                m_start = transform.position;
                piece.m_isMoving = true;
                m_elapsed = 0f;
            }
            if (Vector3.Distance(transform.position, m_destination) < 0.01f)
            {
                piece.m_isMoving = false;
                piece.m_moveRoutine = null;
                if (piece.m_board is not null) piece.m_board.PlaceGamePiece(piece, (int)m_destination.X, (int)m_destination.Y);
                else transform.position = m_destination;
                return false;
            }
            m_elapsed += Time.deltaTime;
            float t = m_timeToMove > 0f ? Math.Clamp(m_elapsed / m_timeToMove, 0f, 1f) : 1f;
            t = Ease(piece.interpolation, t);
            transform.position = m_start + (m_destination - m_start) * t;
            return true;
        }

        public void Reset() => m_begun = false;
    }

    /// <summary>The eased fraction of a movement at linear fraction <paramref name="t"/>.</summary>
    public static float Ease(InterpType interpolation, float t) => interpolation switch
    {
        InterpType.Linear => t,
        InterpType.EaseOut => MathF.Sin(t * MathF.PI * 0.5f),
        InterpType.EaseIn => 1f - MathF.Cos(t * MathF.PI * 0.5f),
        InterpType.SmoothStep => t * t * (3f - 2f * t),
        InterpType.SmootherStep => t * t * t * (t * (t * 6f - 15f) + 10f),
        _ => t,
    };

    /// <summary>Takes the other piece's tint and colour value.</summary>
    public void ChangeColor(GamePiece? other)
    {
        if (other is null) return;
        PieceLook.CopyTint(other, this);
        matchValue = other.matchValue;
    }

    /// <summary>Takes the other piece's picture and colour value.</summary>
    public void ChangeSprite(GamePiece? other)
    {
        if (other is null) return;
        if (spriteForValue is not null) PieceLook.SetSprite(this, spriteForValue(other.matchValue));
        else PieceLook.CopySprite(other, this);
        matchValue = other.matchValue;
    }

    /// <summary>Starts the pop: a piece whose value is None or Empty plays none.</summary>
    public void PopAnimation()
    {
        if (matchValue is MatchValue.None or MatchValue.Empty) return;
        PieceLook.SetPopped(this);
    }

    public void HintAnimation() => PieceLook.Play(this, "hint");

    public void StopHintAnimation() => PieceLook.Play(this, "idle");
}
