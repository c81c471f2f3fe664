namespace Quillmoor;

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
        camera.AddComponent<Camera>().backgroundColor = Color.FromHex("#1B2631");
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var effects = new GameObject("ParticleManager") { tag = ParticleManager.TAG };
        var particles = effects.AddComponent<ParticleManager>();
        BoardContent.ConfigureEffects(particles);

        var board = CreateBoard(8, 8);
        board.gameObject.AddComponent<BoardSceneStarter>();
    }

    /// <summary>A board object with its siblings and every kind configured, not yet set up.</summary>
    public static Board CreateBoard(int width, int height)
    {
        var go = new GameObject("Board", ui: false, active: false);
        var board = go.AddComponent<Board>();
        board.width = width;
        board.height = height;
        board.borderSize = 1f;
        BoardContent.ConfigureKinds(board);
        go.AddComponent<BoardDeadlock>();
        go.AddComponent<BoardShuffler>();
        go.AddComponent<BoardCollectibles>();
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
