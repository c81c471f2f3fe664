using System.Collections;

namespace Quillmoor.Scenes;

/// <summary>
/// The battle's development scene: the 8 x 8 board between the two wooden card panels, the
/// player against the bot (or, for simulations, the bot on both sides). Decks come from the
/// launch options (--deck, --opponent) or default to a mixed pair of catalogue decks.
/// </summary>
public sealed class BattleScene : ISceneBuilder
{
    public const string NAME = "Battle";
    public const string CHALLENGER = "Bot";

    public string Name => NAME;

    public void Build()
    {
        var cameraGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.16f, 0.20f, 0.16f);

        var effects = new GameObject("ParticleManager") { tag = ParticleManager.TAG };
        BoardContent.ConfigureEffects(effects.AddComponent<ParticleManager>());

        var loopGo = new GameObject("GManager", ui: false, active: false);
        loopGo.AddComponent<LevelGoalBattle>();
        loopGo.AddComponent<GManager>().runGameLoop = false;
        loopGo.SetActive(true);

        var canvasGo = new GameObject("UICanvas", ui: true);
        canvasGo.AddComponent<Canvas>().sortingOrder = 1;
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var canvas = canvasGo.rectTransform!;

        // The board's hidden buffer rows sit above it; the opponent's side of the table covers them.
        var cover = BattleLook.Rect("TableTop", canvas, new Vector2(0f, 480f + 400f), new Vector2(1400f, 800f));
        var coverWood = BattleLook.AddImage(cover, new Color(0.7f, 0.7f, 0.7f));
        coverWood.sprite = GameArt.WoodPanel;
        coverWood.sliced = true;

        var battleGo = new GameObject("BattleManager", ui: false, active: false);
        var battle = battleGo.AddComponent<BattleManager>();
        battle.opponentPanel = CardFaceFactory.CreatePanel(canvas, isPlayer: false);
        battle.playerPanel = CardFaceFactory.CreatePanel(canvas, isPlayer: true);
        battle.versusPanel = CreateVersus(canvas);
        battle.cardInfoPanel = CardInfoPanelFactory.Create(canvas);

        var uiGo = new GameObject("UIManager", ui: false, active: false);
        var ui = uiGo.AddComponent<UIManager>();
        ui.UICanvas = canvas;
        ui.attackOrbTemplate = CardFaceFactory.CreateOrb;
        uiGo.SetActive(true);

        var board = BoardScene.CreateBoard(8, 8);
        battle.board = board;
        battleGo.SetActive(true);

        var resultRt = BattleLook.Rect("Result", canvas, new Vector2(0f, 0f), new Vector2(900f, 220f), active: false);
        BattleLook.AddImage(resultRt, new Color(0f, 0f, 0f, 0.7f));
        var resultText = BattleLook.AddText(BattleLook.Rect("Text", resultRt, Vector2.Zero, new Vector2(880f, 200f)), "", 80, Color.white);

        var controller = new GameObject("BattleSceneController", ui: false, active: false).AddComponent<BattleSceneController>();
        controller.battle = battle;
        controller.board = board;
        controller.canvas = canvasGo.GetComponent<Canvas>();
        controller.resultBanner = resultRt.gameObject;
        controller.resultText = resultText;
        // A simulation, or a screenshot run with nobody at the controls, lets the bot play both sides.
        controller.botPlaysPlayer = BattleSceneController.AutoPlayRequested || LaunchOptions.Current.BotPlaysPlayer;
        controller.gameObject.SetActive(true);
    }

    internal static VersusPanel CreateVersus(RectTransform canvas)
    {
        var rt = BattleLook.Rect("VersusPanel", canvas, Vector2.Zero, new Vector2(1080f, 600f));
        var versus = rt.gameObject.AddComponent<VersusPanel>();

        // The stage under the names: the table dimmed, the badge between the sides, the toss below it.
        var stage = BattleLook.Rect("Stage", rt, Vector2.Zero, new Vector2(1080f, 600f), active: false);
        BattleLook.AddImage(BattleLook.Rect("Dim", stage, Vector2.Zero, new Vector2(2400f, 3000f)), new Color(0f, 0f, 0f, 0.45f));
        BattleLook.AddImage(BattleLook.Rect("Badge", stage, new Vector2(0f, 70f), new Vector2(250f, 250f)), Color.white).sprite = GameArt.VersusBadge;
        var coin = BattleLook.Rect("TossCoin", stage, new Vector2(0f, -150f), new Vector2(150f, 150f));
        versus.tossCoin = coin;
        versus.tossCoinFace = BattleLook.AddImage(coin, Color.white);
        versus.tossCoinFace.sprite = GameArt.CoinPlayer;
        versus.tossCaption = BattleLook.AddText(BattleLook.Rect("TossCaption", stage, new Vector2(0f, -262f), new Vector2(900f, 70f)), "", 46, Color.white);
        versus.tossCaption.fontStyle = FontStyle.Bold;
        versus.stage = stage.gameObject;

        var p = BattleLook.Rect("PlayerName", rt, new Vector2(-180f, -410f), new Vector2(560f, 130f), active: false);
        BattleLook.AddImage(p, Color.white).sprite = GameArt.Banner;
        versus.playerNameText = BattleLook.AddText(BattleLook.Rect("Text", p, Vector2.Zero, new Vector2(540f, 120f)), "", 60, Color.white);
        LineUp(versus.playerLineUp, p, new Vector2(180f, -250f));
        var o = BattleLook.Rect("OpponentName", rt, new Vector2(180f, 410f), new Vector2(560f, 130f), active: false);
        BattleLook.AddImage(o, new Color(1f, 0.55f, 0.5f)).sprite = GameArt.Banner;
        versus.opponentNameText = BattleLook.AddText(BattleLook.Rect("Text", o, Vector2.Zero, new Vector2(540f, 120f)), "", 60, Color.white);
        LineUp(versus.opponentLineUp, o, new Vector2(-180f, 250f));
        versus.playerNamePanel = p;
        versus.opponentNamePanel = o;

        var tokenRt = BattleLook.Rect("Token", canvas, new Vector2(-470f, 530f), new Vector2(110f, 110f));
        var token = tokenRt.gameObject.AddComponent<Token>();
        token.face = BattleLook.AddImage(tokenRt, Color.white);
        token.face.sprite = GameArt.CoinPlayer;
        token.animator = BattleAnimations.Add(tokenRt.gameObject, BattleAnimations.Coin);
        versus.token = token;
        return versus;
    }

    /// <summary>Four card places of a line-up, a row centred at <paramref name="centre"/> under its name ribbon.</summary>
    private static void LineUp(List<LineUpCard> slots, RectTransform ribbon, Vector2 centre)
    {
        const float scale = 0.74f;
        float w = BattleLook.CARD_WIDTH * scale, h = BattleLook.CARD_HEIGHT * scale;
        var row = BattleLook.Rect("LineUp", ribbon, centre, new Vector2(4f * VersusPanel.LINE_UP_SPACING, h));
        var win = GameArt.PortraitWindow;
        var artPos = new Vector2((win.x + win.width / 2f - BattleLook.CARD_WIDTH / 2f) * scale, (BattleLook.CARD_HEIGHT / 2f - (win.y + win.height / 2f)) * scale);
        for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++)
        {
            var holder = BattleLook.Rect("Card" + i, row, new Vector2(VersusPanel.LINE_UP_SPACING * (i - 1.5f), 0f), new Vector2(w, h), active: false);
            var card = new LineUpCard { holder = holder };
            card.art = BattleLook.AddImage(BattleLook.Rect("Art", holder, artPos, new Vector2(win.width * scale, win.height * scale)), Color.white);
            card.frame = BattleLook.AddImage(BattleLook.Rect("Frame", holder, Vector2.Zero, new Vector2(w, h)), Color.white);
            // The name fills the frame under the portrait, on two lines when it is long.
            float below = (win.y + win.height) * scale;
            // Two lines at the smallest size at most: a third line would only come from breaking a word.
            var nameRt = BattleLook.Rect("Name", holder, new Vector2(0f, h / 2f - below - (h - below) / 2f), new Vector2(w - 10f, 2.2f * BattleLook.MIN_READABLE_SIZE * 1.2f * 0.9f));
            card.name = BattleLook.AddText(nameRt, "", 28, Color.white);
            card.name.bestFit = true;
            card.name.resizeTextMinSize = (int)BattleLook.MIN_READABLE_SIZE;
            card.name.resizeTextMaxSize = 28;
            card.name.lineSpacing = 0.9f;
            slots.Add(card);
        }
    }
}

/// <summary>
/// Runs the development battle the way the level's game loop runs a level: who starts, the
/// battle's set-up and intro, the board, the first turn; then it watches for the end.
/// </summary>
public sealed class BattleSceneController : Behaviour
{
    public const string WIN_TEXT = "Victory!";
    public const string LOSE_TEXT = "Defeat";
    public const float PLAYER_BOT_RETRY = 4f;

    /// <summary>Set by simulations before the scene loads: the bot plays the player's side too.</summary>
    public static bool AutoPlayRequested
    {
        get => Runtime.HasCurrent && Runtime.Current.GetService<BattleAutoPlay>() is not null;
    }

    public BattleManager? battle;
    public Board? board;
    public GameObject? resultBanner;
    public Text? resultText;
    public bool botPlaysPlayer;

    /// <summary>Set when the battle is over: the winning side.</summary>
    public BattleTurn Winner { get; private set; } = BattleTurn.None;
    public bool IsOver { get; private set; }
    public bool Started { get; private set; }
    public string? SetupError { get; private set; }

    /// <summary>Raised after every finished turn switch (tests check the board then).</summary>
    public event Action? TurnSwitched;

    private int m_playerMoveTurn = -1;
    private float m_playerMoveAt;
    private int m_lastTurnCount;

    protected override void Start() => StartRoutine(RunRoutine());

    private IEnumerator RunRoutine()
    {
        if (battle == null || board == null) yield break;
        var options = LaunchOptions.Current;
        var catalogue = DeckManager.Instance.AllCardsDictionary;
        var playerDeck = BattleDecks.Build(options.Deck.Count > 0 ? options.Deck : BattleDecks.DefaultPlayer, catalogue, 1, out var e1);
        var opponentDeck = BattleDecks.Build(options.Opponent.Count > 0 ? options.Opponent : BattleDecks.DefaultOpponent, catalogue, 1, out var e2);
        if (playerDeck is null || opponentDeck is null)
        {
            SetupError = e1 ?? e2;
            LogHelper.LogError("Battle scene: " + SetupError);
            ShowResult(SetupError ?? "");
            yield break;
        }

        var loop = GManager.Instance;
        board.BlockInput();
        bool playerStart = Random.Range(0, 2) == 1;
        battle.SetupTurn(playerStart);
        yield return battle.BeginGameRoutine(BattleScene.CHALLENGER, playerDeck, opponentDeck);
        battle.UpdateCharacterCount();
        loop.ResetDropRate();
        board.SetupBoard(null, loop.dropRates);
        FitCameraToCanvas();
        yield return battle.StartTurnRoutine();
        m_lastTurnCount = battle.turnCount;
        Started = true;
        if (battle.turn == BattleTurn.Opponent) board.MoveBot();

        yield return loop.PlayGameRoutine();
        IsOver = true;
        Winner = loop.IsWinner ? BattleTurn.Player : BattleTurn.Opponent;
        ShowResult(loop.IsWinner ? WIN_TEXT : LOSE_TEXT);
    }

    protected override void Update()
    {
        if (!Started || IsOver || battle == null || board == null) return;
        if (battle.turnCount != m_lastTurnCount)
        {
            m_lastTurnCount = battle.turnCount;
            TurnSwitched?.Invoke();
        }
        if (!botPlaysPlayer || battle.turn != BattleTurn.Player) return;
        if (GManager.Instance.IsPause || board.blockInput || !board.PlayerInputEnabled || board.isSwiping) return;
        // The bot takes the player's turn once per turn, and asks again if a swap came to nothing.
        if (m_playerMoveTurn != battle.turnCount || Time.time - m_playerMoveAt > PLAYER_BOT_RETRY)
        {
            m_playerMoveTurn = battle.turnCount;
            m_playerMoveAt = Time.time;
            board.MockMove();
        }
    }

    /// <summary>The orbs' canvas geometry puts one cell at 120 canvas units: the camera shows the board at that scale.</summary>
    private void FitCameraToCanvas()
    {
        var camera = Camera.main;
        if (camera == null || canvas == null) return;
        float h = canvas.Size.Y;
        if (h > 0f) camera.orthographicSize = h / (2f * AttackOrb.CELL);
    }

    public Canvas? canvas;

    private void ShowResult(string text)
    {
        if (resultText != null) resultText.text = text;
        if (resultBanner != null) resultBanner.SetActive(true);
    }
}

/// <summary>A marker service: when registered, the Battle scene lets the bot play the player's side.</summary>
public sealed class BattleAutoPlay
{
}
