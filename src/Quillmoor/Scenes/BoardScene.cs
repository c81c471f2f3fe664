namespace Quillmoor.Scenes;

/// <summary>
/// The board's development scene: an 8 x 8 board with the six colours and the four bombs, on
/// which the player swaps as long as they like. The turn never leaves the player.
/// </summary>
public sealed class BoardScene : ISceneBuilder
{
    public const string NAME = "Board";

    public string Name => NAME;

    public static readonly MatchValue[] Colours =
    {
        MatchValue.Light, MatchValue.Earth, MatchValue.Fire, MatchValue.Water, MatchValue.Darkness, MatchValue.Nature,
    };

    public void Build()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var background = Color.FromHex("#1B2631");
        camera.AddComponent<Camera>().backgroundColor = background;

        var effects = new GameObject("ParticleManager") { tag = ParticleManager.TAG };
        var particles = effects.AddComponent<ParticleManager>();
        BoardContent.ConfigureEffects(particles);

        var board = CreateBoard(8, 8, QuietBoardHost.Instance);
        board.gameObject.AddComponent<BoardSceneStarter>();
        CoverBufferRows(board, background);
    }

    /// <summary>
    /// Pieces waiting in the buffer rows stay out of sight: a sheet in the background colour lies
    /// over everything above the visible board, so new pieces slide out from under it.
    /// </summary>
    internal static void CoverBufferRows(Board board, Color background)
    {
        var cover = new GameObject("BufferCover");
        cover.transform.position = new Vector3((board.width - 1) / 2f, board.height - 0.5f + 20f, -1f);
        var r = cover.AddComponent<SpriteRenderer>();
        r.sprite = SpriteFactory.Solid("BufferCover", 4, 4);
        r.color = background;
        r.size = new Vector2(board.width + 40f, 40f);
        r.sortingOrder = 10;
    }

    /// <summary>
    /// A board object with its siblings and every kind configured, not yet set up, joined to the
    /// scene's game loop and battle (<see cref="GameBoardHost"/>) unless another host is given.
    /// </summary>
    public static Board CreateBoard(int width, int height, IBoardHost? host = null)
    {
        var go = new GameObject("Board", ui: false, active: false);
        var board = go.AddComponent<Board>();
        board.host = host ?? GameBoardHost.Instance;
        board.width = width;
        board.height = height;
        board.borderSize = 1f;
        BoardContent.ConfigureKinds(board);
        go.AddComponent<BoardDeadlock>();
        go.AddComponent<BoardShuffler>();
        BoardContent.ConfigureCollectibles(go.AddComponent<BoardCollectibles>());
        go.AddComponent<Bot>();
        go.SetActive(true);
        return board;
    }
}

/// <summary>Sets the board up once the scene has woken, with every colour and no drop-rate table.</summary>
public sealed class BoardSceneStarter : Behaviour
{
    protected override void Start()
    {
        var board = GetComponent<Board>();
        if (board is null) return;
        board.SetupBoard(null, null);
        board.AllowInput();
    }
}
