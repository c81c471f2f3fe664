using System.Collections;

namespace Quillmoor.Scenes;

/// <summary>
/// The level scene "Game": one level of the map (or the final level, or an arena battle) with
/// its goal, score keeper, board, battle, in-level UI and menus. The level played is the one the
/// level catalogue prepared; a level asked for on the command line is prepared here.
/// </summary>
public sealed class GameScene : ISceneBuilder
{
    public const float HUD_Y = 932f;

    /// <summary>The table behind the board, also the colour of the sheet over its buffer rows.</summary>
    public static readonly Color BACKGROUND = new(0.16f, 0.20f, 0.16f);

    /// <summary>The strip below the player's card panel: score meter and collection goals.</summary>
    public const float FOOT_Y = -912f;

    public const string SCORE_CAPTION = "Score";
    public const string MOVES_CAPTION = "Moves";
    public const string COLLECT_CAPTION = "Collect";
    public const int CAPTION_SIZE = 28;
    public static readonly Color CaptionColor = new(1f, 0.85f, 0.45f);

    public string Name => Constant.Scene.Game;

    // Managers the level needs (player data, cards, levels) may not exist yet when a level is the
    // first scene, and wake-up is held back while a scene is built; so the build only places a
    // bootstrap, whose wake-up prepares those managers and then builds the level.
    public void Build() => new GameObject("GameSceneBootstrap").AddComponent<GameSceneBootstrap>();

    public static void BuildContents()
    {
        var options = LaunchOptions.Current;
        var data = DataManager.Instance;
        if (!data.loaded) data.Load();
        var decks = DeckManager.Instance;
        if (decks.mainDeck.Count == 0) decks.Init();
        if (options.Deck.Count > 0) UseDeck(decks, options.Deck);

        // A level started on its own still plays its music and effects; a silent run needs no clips.
        if (Runtime.Current.Audio is not SilentAudio) _ = SoundManager.Instance;

        var levels = LevelManager.Instance;
        bool preparedHere = !levels.HasCurrentLevel;
        if (preparedHere)
        {
            int levelIndex = options.Level ?? Math.Max(0, levels.lastPlayedLevel);
            if (levels.GetLevelObjectByLevel(levelIndex) is null || levelIndex > ConstantHelper.LAST_NORMAL_LEVEL_INDEX && levelIndex != ConstantHelper.FINAL_LEVEL_INDEX)
            {
                int nearest = Math.Clamp(levelIndex, 0, ConstantHelper.LAST_NORMAL_LEVEL_INDEX);
                LogHelper.LogError($"There is no level {levelIndex}: the map has levels 0 to {ConstantHelper.LAST_NORMAL_LEVEL_INDEX} and the final level is {ConstantHelper.FINAL_LEVEL_INDEX}. Playing level {nearest}.");
                levelIndex = nearest;
            }
            levels.PrepareLevel(levelIndex);
            // A shortcut to a level the record has not reached yet is a practice game.
            if (!levels.IsPlayable(levelIndex)) levels.MarkPractice();
        }
        // Cards that are not the player's own win nothing for the player's record.
        if (options.Deck.Count > 0 || options.Opponent.Count > 0) levels.MarkPractice();
        var level = levels.PeekCurrentLevel();
        var definition = level?.source;
        if (level is not null && options.Opponent.Count > 0) UseOpponent(level, options.Opponent, decks, levels.emptyCard);
        new GameObject("LevelKeys").AddComponent<LevelKeys>();

        var cameraGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraGo.AddComponent<Camera>().backgroundColor = BACKGROUND;

        var effects = new GameObject("ParticleManager") { tag = ParticleManager.TAG };
        BoardContent.ConfigureEffects(effects.AddComponent<ParticleManager>());

        // The goal and the game loop share one object; the goal's values come from the definition.
        var loopGo = new GameObject("GManager", ui: false, active: false);
        var goal = AddGoal(loopGo, definition);
        loopGo.AddComponent<GManager>();
        new GameObject("ScoreManager").AddComponent<ScoreManager>();

        var canvasGo = new GameObject("UICanvas", ui: true);
        canvasGo.AddComponent<Canvas>().sortingOrder = 1;
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<CanvasResize>();
        var canvas = canvasGo.rectTransform!;

        var board = BoardScene.CreateBoard(8, 8);
        board.Collectibles?.SetupAllowances(level);
        BoardScene.CoverBufferRows(board, BACKGROUND);
        if (definition is not null && definition.timeBonusChance > 0 && definition.timeBonusValue > 0)
            AddTimeBonusPieces(board, definition.timeBonusChance, definition.timeBonusValue);

        var battleGo = new GameObject("BattleManager", ui: false, active: false);
        var battle = battleGo.AddComponent<BattleManager>();
        battle.opponentPanel = CardFaceFactory.CreatePanel(canvas, isPlayer: false);
        battle.playerPanel = CardFaceFactory.CreatePanel(canvas, isPlayer: true);
        battle.versusPanel = BattleScene.CreateVersus(canvas);
        battle.cardInfoPanel = CardInfoPanelFactory.Create(canvas);
        battle.board = board;

        var uiGo = new GameObject("UIManager", ui: false, active: false);
        var ui = uiGo.AddComponent<UIManager>();
        ui.UICanvas = canvas;
        ui.attackOrbTemplate = CardFaceFactory.CreateOrb;
        BuildHud(ui, canvas, goal);
        uiGo.SetActive(true);

        battleGo.SetActive(true);
        loopGo.SetActive(true);

        if (Runtime.Current.GetService<LevelAutoPlay>() is not null || options.BotPlaysPlayer)
            new GameObject("LevelAutoPlayer").AddComponent<LevelAutoPlayer>();

        GameMenuFactory.EnsureMenus();
        new GameObject("GameSceneStarter").AddComponent<GameSceneStarter>();
    }

    /// <summary>
    /// The cards named on the command line play for this run only: the saved deck and the
    /// collection are left as they are (a shortcut must not grant cards or break the deck's rules).
    /// </summary>
    private static void UseDeck(DeckManager decks, IReadOnlyList<string> keys)
    {
        var deck = new List<BattleCard>(ConstantHelper.MAX_CARD_IN_DECK);
        foreach (var key in keys)
        {
            if (deck.Count == ConstantHelper.MAX_CARD_IN_DECK) break;
            if (decks.AllCardsDictionary.TryGetValue(key, out var card)) deck.Add(new BattleCard(card, Math.Max(1, decks.GetCardLevel(card))));
            else LogHelper.LogWarning("Deck card '" + key + "' is not in the catalogue; its slot stays free.");
        }
        while (deck.Count < ConstantHelper.MAX_CARD_IN_DECK) deck.Add(new BattleCard(decks.emptyCard, 0));
        decks.runDeck = deck;
    }

    /// <summary>Opponents named on the command line replace the level's own, at level 1.</summary>
    private static void UseOpponent(Level level, IReadOnlyList<string> keys, DeckManager decks, CardAsset emptyCard)
    {
        var cards = new List<BattleCard>(ConstantHelper.MAX_CARD_IN_DECK);
        foreach (var key in keys)
        {
            if (cards.Count == ConstantHelper.MAX_CARD_IN_DECK) break;
            if (decks.AllCardsDictionary.TryGetValue(key, out var card)) cards.Add(new BattleCard(card, 1));
            else LogHelper.LogWarning("Opponent card '" + key + "' is not in the catalogue; it is left out.");
        }
        if (cards.Count == 0) return;
        while (cards.Count < ConstantHelper.MAX_CARD_IN_DECK) cards.Add(new BattleCard(emptyCard, 1));
        level.battleMinions = cards;
    }

    /// <summary>The goal component of the level's kind, with its values.</summary>
    public static LevelGoal AddGoal(GameObject go, LevelObject? definition)
    {
        LevelGoal goal = (definition?.goal ?? LevelGoalKind.Battle) switch
        {
            LevelGoalKind.Scored => go.AddComponent<LevelGoalScored>(),
            LevelGoalKind.Time => go.AddComponent<LevelGoalTime>(),
            LevelGoalKind.Collected => go.AddComponent<LevelGoalCollected>(),
            _ => go.AddComponent<LevelGoalBattle>(),
        };
        if (definition is null) return goal;
        goal.scoreGoals = (int[])definition.scoreGoals.Clone();
        goal.movesLeft = definition.movesLeft;
        goal.timeLeft = definition.timeLeft;
        goal.levelCounter = definition.levelCounter;
        if (goal is LevelGoalCollected collected)
            foreach (var g in definition.collectionGoals) collected.AddGoal(g.matchValue, g.numberToCollect);
        return goal;
    }

    /// <summary>On a timed level some of the filled pieces carry extra seconds.</summary>
    private static void AddTimeBonusPieces(Board board, int chance, int seconds)
    {
        for (int i = 0; i < board.gamePiecePrefabs.Count; i++)
        {
            var kind = board.gamePiecePrefabs[i];
            if (kind is null) continue;
            var value = kind.matchValue;
            board.gamePiecePrefabs[i] = new PieceKind(kind.name, value, go =>
            {
                var piece = go.AddComponent<GamePiece>();
                if (RandomHelper.IsHit(chance)) go.AddComponent<TimeBonus>().bonusValue = seconds;
                return piece;
            });
        }
    }

    private static void BuildHud(UIManager ui, RectTransform canvas, LevelGoal goal)
    {
        var bar = BattleLook.Rect("Hud", canvas, new Vector2(0f, HUD_Y), new Vector2(1080f, 56f));
        BattleLook.AddImage(bar, new Color(0f, 0f, 0f, 0.45f));
        ui.levelNameText = BattleLook.AddText(BattleLook.Rect("LevelName", bar, new Vector2(-360f, 0f), new Vector2(340f, 56f)), "", 34, Color.white);

        // Each counter says what it counts: a caption on the left, the number on the right.
        var score = BattleLook.Rect("Score", bar, new Vector2(-40f, 0f), new Vector2(300f, 56f));
        BattleLook.AddText(BattleLook.Rect("Caption", score, new Vector2(-70f, 0f), new Vector2(140f, 56f)), SCORE_CAPTION, CAPTION_SIZE, CaptionColor, TextAnchor.MiddleRight);
        ui.scoreText = BattleLook.AddText(BattleLook.Rect("Number", score, new Vector2(80f, 0f), new Vector2(140f, 56f)), "0", 36, Color.white, TextAnchor.MiddleLeft);

        var movesRt = BattleLook.Rect("Moves", bar, new Vector2(230f, 0f), new Vector2(200f, 56f), active: false);
        BattleLook.AddText(BattleLook.Rect("Caption", movesRt, new Vector2(-40f, 0f), new Vector2(120f, 56f)), MOVES_CAPTION, CAPTION_SIZE, CaptionColor, TextAnchor.MiddleRight);
        ui.movesLeftText = BattleLook.AddText(BattleLook.Rect("Number", movesRt, new Vector2(65f, 0f), new Vector2(80f, 56f)), "", 36, Color.white, TextAnchor.MiddleLeft);
        ui.movesCounter = movesRt.gameObject;

        var timerRt = BattleLook.Rect("Timer", bar, new Vector2(230f, 0f), new Vector2(200f, 56f), active: false);
        var clock = BattleLook.AddImage(BattleLook.Rect("Clock", timerRt, new Vector2(-70f, 0f), new Vector2(44f, 44f)), Color.white);
        var timer = timerRt.gameObject.AddComponent<Timer>();
        timer.clockImage = clock;
        timer.timeText = BattleLook.AddText(BattleLook.Rect("Time", timerRt, new Vector2(20f, 0f), new Vector2(120f, 56f)), "", 36, Color.white);
        ui.timer = timer;
        bool audible = Runtime.Current.Audio is not SilentAudio;
        if (audible) timer.flashBeep = SoundLibrary.FxButton;

        // The score meter only means something where score decides the level.
        if (goal is not LevelGoalBattle)
        {
            var meterRt = BattleLook.Rect("ScoreMeter", canvas, new Vector2(0f, FOOT_Y + 36f), new Vector2(900f, 18f));
            BattleLook.AddImage(meterRt, new Color(0f, 0f, 0f, 0.5f));
            var fill = BattleLook.AddImage(BattleLook.Rect("Fill", meterRt, Vector2.Zero, new Vector2(900f, 18f)), new Color(0.95f, 0.75f, 0.2f));
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0f;
            var meter = meterRt.gameObject.AddComponent<ScoreMeter>();
            meter.slider = fill;
            for (int i = 0; i < meter.scoreStars.Length; i++)
            {
                var starRt = BattleLook.Rect("Star" + i, meterRt, Vector2.Zero, new Vector2(34f, 34f));
                var star = starRt.gameObject.AddComponent<ScoreStar>();
                star.star = BattleLook.AddImage(BattleLook.Rect("Picture", starRt, Vector2.Zero, new Vector2(34f, 34f)), new Color(1f, 0.85f, 0.2f));
                if (audible) star.starSound = SoundLibrary.FxStar;
                meter.scoreStars[i] = star;
            }
            ui.scoreMeter = meter;
        }

        if (goal is LevelGoalCollected collected)
        {
            var layout = BattleLook.Rect("CollectionGoals", canvas, new Vector2(0f, FOOT_Y - 14f), new Vector2(125f, 56f), active: false);
            // The caption hangs off the layout's left edge, so it stays beside however many goals there are.
            var collectCaption = BattleLook.Rect("Caption", layout, new Vector2(-120f, 0f), new Vector2(220f, 56f));
            collectCaption.anchorMin = collectCaption.anchorMax = new Vector2(0f, 0.5f);
            BattleLook.AddText(collectCaption, COLLECT_CAPTION, CAPTION_SIZE, CaptionColor, TextAnchor.MiddleRight);
            for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++)
            {
                var p = BattleLook.Rect("Goal" + i, layout, new Vector2(-187.5f + 125f * i, 0f), new Vector2(110f, 56f));
                var panel = p.gameObject.AddComponent<CollectionGoalPanel>();
                panel.prefabImage = BattleLook.AddImage(BattleLook.Rect("Piece", p, new Vector2(-28f, 0f), new Vector2(44f, 44f)), Color.white);
                panel.numberLeftText = BattleLook.AddText(BattleLook.Rect("Number", p, new Vector2(28f, 0f), new Vector2(60f, 60f)), "", 36, Color.white);
            }
            ui.collectionGoalLayout = layout.gameObject;
            _ = collected;
        }

        // Big and bold enough to read over a collected prize's burst of gold stars.
        var rewardText = BattleLook.Rect("RewardText", canvas, Vector2.Zero, new Vector2(160f, 72f), active: false);
        var rewardLabel = BattleLook.AddText(rewardText, "", 56, new Color(1f, 0.95f, 0.55f));
        rewardLabel.fontStyle = FontStyle.Bold;
        rewardLabel.outlineWidth = 4f;
        ui.rewardText = rewardText.gameObject;
    }
}

/// <summary>Builds the level scene once wake-up calls run.</summary>
public sealed class GameSceneBootstrap : Behaviour
{
    protected override void Awake() => GameScene.BuildContents();
}

/// <summary>Shows the level's menu and wires the score label once the scene has woken.</summary>
public sealed class GameSceneStarter : Behaviour
{
    protected override void Start()
    {
        CloudCurtain.Open();
        if (GameMenu.Instance is null && MenuManager.Exists) MenuManager.Instance.InitializeMenus();
        if (GameMenu.Instance is { } menu && !menu.gameObject.activeSelf) Menu<GameMenu>.Open();
        if (UIManager.Exists && ScoreManager.Exists)
        {
            var ui = UIManager.Instance;
            ScoreManager.Instance.ScoreShown += ui.ShowScore;
            ui.ShowScore(ScoreManager.Instance.CounterValue);
            if (ui.scoreMeter is not null && GManager.Instance.LevelGoal is { } goal) ui.scoreMeter.SetupStars(goal);
        }
    }
}

/// <summary>A marker service: when registered, the bot plays the player's side of every level.</summary>
public sealed class LevelAutoPlay
{
}

/// <summary>Plays the player's turns with the bot (simulations, the balance harness, --autoplay and screenshot runs).</summary>
public sealed class LevelAutoPlayer : Behaviour
{
    public const float RETRY_SECONDS = 4f;

    private int m_moveTurn = -1;
    private float m_moveAt;

    protected override void Update()
    {
        if (!GManager.Exists || !BattleManager.Exists) return;
        var loop = GManager.Instance;
        var board = loop.Board;
        var battle = BattleManager.Instance;
        if (board == null || loop.Phase != LevelPhase.Playing || loop.IsGameOver) return;
        if (battle.turn != BattleTurn.Player) return;
        if (loop.IsPause || board.blockInput || !board.PlayerInputEnabled || board.isSwiping) return;
        if (m_moveTurn != battle.turnCount || Time.time - m_moveAt > RETRY_SECONDS)
        {
            m_moveTurn = battle.turnCount;
            m_moveAt = Time.time;
            board.MockMove();
        }
    }
}
