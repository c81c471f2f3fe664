namespace Quillmoor;

/// <summary>The board's kinds as the scenes configure them: tiles, the six colours, bombs and effects.</summary>
public static class BoardContent
{
    public static void ConfigureKinds(Board board)
    {
        board.tileNormalPrefab = new TileKind("TileNormal", TileType.Normal, go => go.AddComponent<Tile>());
        board.tileObstaclePrefab = new TileKind("TileObstacle", TileType.Obstacle, go => go.AddComponent<Tile>());
        board.gamePiecePrefabs.Clear();
        foreach (var value in BoardScene.Colours) board.gamePiecePrefabs.Add(PieceKindFor(value));
        board.rowBombPrefab = BombKind(BombType.Row, MatchValue.None);
        board.columnBombPrefab = BombKind(BombType.Column, MatchValue.None);
        board.adjacentBombPrefab = BombKind(BombType.Adjacent, MatchValue.None);
        board.colorBombPrefab = BombKind(BombType.Color, MatchValue.Wild);
    }

    public static PieceKind PieceKindFor(MatchValue value) =>
        new("GamePiece" + value, value, go => go.AddComponent<GamePiece>());

    public static PieceKind BombKind(BombType type, MatchValue value) =>
        new("Bomb" + type, value, go => go.AddComponent<Bomb>()) { bombType = type };

    public static void ConfigureEffects(ParticleManager particles)
    {
    }
}
