using System.Collections;

namespace Quillmoor.Boards;

/// <summary>One cell of the board, buffer rows included. Turns pointer input into the board's gesture.</summary>
public class Tile : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler
{
    public int xIndex;
    public int yIndex;
    public TileType tileType;

    /// <summary>Hits left on a breakable tile.</summary>
    public int breakableValue;

    /// <summary>One picture per value of <see cref="breakableValue"/>.</summary>
    public Sprite?[] breakableSprites = Array.Empty<Sprite?>();

    /// <summary>The tint a broken-through tile takes when it turns Normal.</summary>
    public Color normalColor = Color.white;

    private Board? m_board;

    public Board? board => m_board;

    public void Init(int x, int y, Board board)
    {
        xIndex = x;
        yIndex = y;
        m_board = board;
        if (tileType == TileType.Breakable) ShowBreakableSprite();
    }

    /// <summary>Takes one hit off a breakable tile; other tiles ignore it.</summary>
    public void BreakTile()
    {
        if (tileType != TileType.Breakable) return;
        StartRoutine(BreakTileRoutine());
    }

    private IEnumerator BreakTileRoutine()
    {
        breakableValue = Math.Max(0, breakableValue - 1);
        yield return new WaitForSeconds(0.25f);
        ShowBreakableSprite();
        if (breakableValue == 0)
        {
            tileType = TileType.Normal;
            PieceLook.SetTint(this, normalColor);
        }
    }

    private void ShowBreakableSprite()
    {
        if (breakableValue >= 0 && breakableValue < breakableSprites.Length && breakableSprites[breakableValue] is { } sprite)
            PieceLook.SetSprite(this, sprite);
    }

    // The gesture: a press starts on a tile, the held pointer entering a neighbour swipes, the
    // release ends it. A tile without a board ignores input.
    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_board is not null) m_board.ClickTile(this);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (m_board is not null && eventData.pressed) m_board.DragToTile(this);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_board is not null) m_board.ReleaseTile();
    }
}
