using System.Collections;

namespace Quillmoor.Tutorials;

/// <summary>
/// Runs the scripted tutorials: inside a level it lays the board's starting pieces, chooses who
/// moves first, holds the game loop between steps and tells the board which pieces the player
/// must move; over the menus it walks the intro, the treasure screen and the deck builder. One
/// script runs at a time, drawn by the global menu's tutorial panel.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    public const float START_DELAY = 0.5f;
    public const int LAYOUT_COLUMNS = 8;
    public const int LAYOUT_ROWS = 16;

    private static readonly WaitForSeconds s_startDelay = new(START_DELAY);

    // The beginner level's board, row by row from the bottom (y = 0), columns left to right.
    // K dark, W water, E earth, F fire, N nature, U dust, D diamond, d the lesson's diamond.
    private static readonly string[] s_beginnerRows =
    {
        "KKEFUWEF", "WWUNUFEN", "EEWKWKNE", "EFFUNEUW", "WNKUKWKE", "WKWNFUUN", "NWUFWFKN", "KWDWFUEE",
        "KKdEFFUU", "UFEKNUFU", "EWFWWKWU", "UUWENNWN", "NUUFWUEN", "NWEEKEFN", "NUWUWUKN", "FEFNNNEN",
    };

    // Piece templates (scene data).
    public PieceKind? fire;
    public PieceKind? dark;
    public PieceKind? nature;
    public PieceKind? earth;
    public PieceKind? lightP;
    public PieceKind? water;
    public PieceKind? dust;
    public PieceKind? diamond;
    public PieceKind? tutorialDiamond;

    /// <summary>The level tutorial scripts.</summary>
    public readonly List<Tutorial> tutorials = new();

    /// <summary>The current level runs a tutorial.</summary>
    public bool isTutorial;

    public readonly List<StartingObject> tutorialPieces = new(LAYOUT_COLUMNS * LAYOUT_ROWS);
    public readonly List<PieceKind?> startingGamePieces = new(LAYOUT_COLUMNS * LAYOUT_ROWS);

    /// <summary>The panel of the running script (null headless without menus).</summary>
    public ITutorialPanel? panel;

    /// <summary>Where the panel lives (the global menu); set by the composition.</summary>
    public Func<ITutorialPanelHost?>? panelHost;

    /// <summary>The level being played (the level catalogue's); set by the composition.</summary>
    public Func<int>? currentLevelIndex;

    /// <summary>
    /// True when nobody is at the controls (the bot plays the player's side: simulations, the
    /// balance harness, screenshot runs): a level lesson would wait for ever for a tap.
    /// </summary>
    public Func<bool>? isUnattended;

    /// <summary>The names of the decorations the panel can make; scripts naming others are refused.</summary>
    public IReadOnlyCollection<string>? decorationNames;

    private readonly Dictionary<TutorialTag, Tutorial> m_scripts = new();
    private readonly List<string> m_contentErrors = new();
    private bool m_loaded;

    private bool m_next;
    private bool m_actionAwake;
    private bool m_tutorialStarted;
    private bool m_isCardInfoAllow;
    private bool m_leaveRequested;
    private Tutorial? m_running;
    private int m_stepIndex = -1;

    public TutorialManager() => dontDestroy = true;

    /// <summary>A script is running.</summary>
    public bool IsTutorialOngoing => m_tutorialStarted;

    /// <summary>The card info panel may open during the running script.</summary>
    public bool IsCardInfoAllow => m_isCardInfoAllow;

    /// <summary>The running script (null between scripts).</summary>
    public Tutorial? Running => m_tutorialStarted ? m_running : null;

    /// <summary>The index of the step on screen in the running script; -1 before the first.</summary>
    public int StepIndex => m_tutorialStarted ? m_stepIndex : -1;

    /// <summary>The step on screen, or null.</summary>
    public TutorialStep? CurrentStep => m_running is { } t && m_tutorialStarted && m_stepIndex >= 0 && m_stepIndex < t.steps.Count ? t.steps[m_stepIndex] : null;

    /// <summary>Faults found in the scripts' files, one line each naming the file, step and field.</summary>
    public IReadOnlyList<string> ContentErrors
    {
        get
        {
            EnsureLoaded();
            return m_contentErrors;
        }
    }

    /// <summary>The build carries a beginner script (without it every lesson counts as done).</summary>
    public bool HasTutorialScripts => GetScript(TutorialTag.Beginner) is not null;

    protected override void Awake()
    {
        base.Awake();
        if (IsRegisteredInstance) ActionManager.Instance.ActionDelivered += ReceiveAction;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ActionManager.Exists) ActionManager.Instance.ActionDelivered -= ReceiveAction;
    }

    // ---- scripts ----

    /// <summary>The script of that tag in the content, or null.</summary>
    public Tutorial? GetScript(TutorialTag tag)
    {
        EnsureLoaded();
        return m_scripts.GetValueOrDefault(tag);
    }

    /// <summary>Replaces the scripts (tests, and content loaded elsewhere).</summary>
    public void SetScripts(IEnumerable<Tutorial> scripts)
    {
        m_loaded = true;
        m_scripts.Clear();
        tutorials.Clear();
        foreach (var t in scripts)
        {
            m_scripts[t.tutorialTag] = t;
            if (TutorialContent.LevelOf(t.tutorialTag) >= 0) tutorials.Add(t);
        }
    }

    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        var content = Runtime.Options.Content;
        if (content is null) return;
        var decks = DeckManager.Instance;
        Func<string, CardAsset?> cardByKey = key => decks.AllCardsDictionary.TryGetValue(key, out var c) ? c : null;
        var names = decorationNames;
        var result = ContentMemo.Get("tutorials", content, new object?[] { names }, cardByKey,
            (c, lookup) => TutorialContent.Load(c, lookup!, names));
        m_contentErrors.AddRange(result.errors);
        foreach (var e in result.errors) Debug.LogError("Tutorial content: " + e);
        SetScripts(result.tutorials);
        m_loaded = true;
    }

    /// <summary>
    /// True when the lesson of that tag needs no playing: its flag is set, or the build has no
    /// script for it (a lesson that is not there never holds a screen back).
    /// </summary>
    public bool IsLessonDone(TutorialTag tag)
    {
        if (IsFlagSet(tag)) return true;
        return GetScript(tag) is null;
    }

    private static bool IsFlagSet(TutorialTag tag)
    {
        var data = DataManager.Instance;
        return tag switch
        {
            TutorialTag.Beginner => data.IsBeginnerTutorComplete,
            TutorialTag.Treasure => data.IsTreasureTutorComplete,
            TutorialTag.Builder => data.IsBuilderTutorComplete,
            TutorialTag.LevelOne => data.IsLevelOneTutorComplete,
            TutorialTag.LevelTwo => data.IsLevelTwoTutorComplete,
            TutorialTag.Intro => data.IsIntroTutorComplete,
            // Pointing at level 1 on the map is part of the level-one lesson.
            TutorialTag.LevelOneSelect => data.IsLevelOneTutorComplete,
            _ => true,
        };
    }

    private int CurrentLevel => currentLevelIndex?.Invoke() ?? int.MinValue;

    /// <summary>The current level's script while its lesson is still to be played; null otherwise.</summary>
    public Tutorial? GetCurrentLevelTutorial()
    {
        EnsureLoaded();
        int level = CurrentLevel;
        var data = DataManager.Instance;
        bool pending = level switch
        {
            0 => !data.IsBeginnerTutorComplete,
            1 => !data.IsLevelOneTutorComplete,
            2 => !data.IsLevelTwoTutorComplete,
            _ => false,
        };
        if (!pending || (isUnattended?.Invoke() ?? false)) return null;
        return GetTutorialForLevel();
    }

    public bool IsTutorial() => GetCurrentLevelTutorial() is not null;

    /// <summary>The current level's script, flags ignored.</summary>
    public Tutorial? GetTutorialForLevel()
    {
        EnsureLoaded();
        int level = CurrentLevel;
        foreach (var t in tutorials)
            if (t.levelIndex == level) return t;
        return null;
    }

    /// <summary>The level script's choice of who moves first; otherwise the drawn side.</summary>
    public bool OverrideStartingPlayer(bool playerStart) => GetCurrentLevelTutorial() is { } t ? t.playerStart : playerStart;

    // ---- entry points ----

    /// <summary>The level entry point, called after the battle is set up and before the board.</summary>
    public void StartTutorial(ITutorialPausable? gameManager)
    {
        if (gameManager is null) return;
        var script = GetCurrentLevelTutorial();
        isTutorial = script is not null;
        if (script is null || m_tutorialStarted) return;
        SetGameManagerPause(gameManager, true);
        StartRoutine(ShowTutorialPanelRoutine(script, gameManager));
    }

    /// <summary>A menu entry point: the intro, the treasure screen, the deck builder, level one on the map.</summary>
    public void StartTutorial(Tutorial? script)
    {
        if (script is null || m_tutorialStarted) return;
        StartRoutine(StartTutorialRoutine(script));
    }

    /// <summary>Runs a menu script to its end (nothing for none, or while another runs).</summary>
    public IEnumerator StartTutorialRoutine(Tutorial? script)
    {
        if (script is null || m_tutorialStarted) yield break;
        yield return ShowTutorialPanelRoutine(script, null);
    }

    private IEnumerator ShowTutorialPanelRoutine(Tutorial script, ITutorialPausable? gameManager)
    {
        panel = panelHost?.Invoke()?.ShowTutorialPanel();
        yield return TutorialStepRoutine(script, gameManager);
    }

    private IEnumerator TutorialStepRoutine(Tutorial script, ITutorialPausable? gameManager)
    {
        var tag = script.tutorialTag;
        m_running = script;
        m_stepIndex = -1;
        m_leaveRequested = false;
        m_isCardInfoAllow = tag == TutorialTag.Builder;
        m_tutorialStarted = true;
        yield return s_startDelay;
        SetCompleteOnStart(tag);
        var steps = script.steps;
        for (int i = 0; i < steps.Count && !m_leaveRequested; i++)
        {
            if (IsGameLoopGone(gameManager))
            {
                // The level ended under the script (won, given up): the lesson is over.
                m_leaveRequested = true;
                break;
            }
            var step = steps[i];
            m_stepIndex = i;
            ForceMove(step);
            panel?.Step(step);
            // Leaving is offered from the second step: the first says what the lesson is.
            panel?.ShowSkip(i > 0);
            if (step.pauseDuration > 0f)
            {
                float until = Time.time + step.pauseDuration;
                while (Time.time < until && !m_leaveRequested && !IsGameLoopGone(gameManager)) yield return null;
                continue;
            }
            SetGameManagerPause(gameManager, !step.playable);
            if (!m_next)
                while (!IsNext(step.passCondition) && !m_leaveRequested && !IsGameLoopGone(gameManager)) yield return null;
            ResetCondition();
            SetGameManagerPause(gameManager, true);
        }
        bool left = m_leaveRequested;
        panel?.Finished();
        if (left) Leave(tag);
        else SetComplete(tag);
        yield return null;
        SetGameManagerPause(gameManager, false);
        if (left && BattleManager.Exists && BattleManager.Instance.board is { } board) board.ClearForceSelectedPieces();
        m_tutorialStarted = false;
        m_isCardInfoAllow = false;
        m_leaveRequested = false;
        m_stepIndex = -1;
        m_running = null;
        panelHost?.Invoke()?.HideTutorialPanel();
        panel = null;
    }

    private static bool IsGameLoopGone(ITutorialPausable? gameManager) => gameManager is EngineObject o && o == null;

    // ---- leaving a script ----

    /// <summary>
    /// The player leaves the running script (Escape, or the panel's skip control): the script
    /// stops at once, the game goes on, and its lesson counts as done so it never comes back and
    /// nothing it gates stays shut. False when no script runs.
    /// </summary>
    public bool LeaveTutorial()
    {
        if (!m_tutorialStarted) return false;
        m_leaveRequested = true;
        return true;
    }

    private void Leave(TutorialTag tag)
    {
        LogHelper.LogInfo("Tutorial " + tag + " left at step " + (m_stepIndex + 1) + "; its lesson counts as done.");
        if (tag == TutorialTag.LevelOneSelect)
        {
            // Pointing at level 1 is the start of the level-one lesson: leaving one leaves both.
            SetComplete(TutorialTag.LevelOne);
            return;
        }
        SetComplete(tag);
    }

    // ---- actions and conditions ----

    /// <summary>A screen reported what the player did (through the action manager); ignored between scripts.</summary>
    public void ReceiveAction(PlayerAction action)
    {
        if (!m_tutorialStarted) return;
        LastAction = action;
        if (action == PlayerAction.Awake) m_actionAwake = true;
        else m_next = true;
    }

    /// <summary>The last action a running script was told of.</summary>
    public PlayerAction LastAction { get; private set; }

    /// <summary>Ends a step whose condition is None (the overlay's tap).</summary>
    public void Next() => m_next = true;

    /// <summary>After each successful swap: the pointing hand goes.</summary>
    public void NotifySuccessMove()
    {
        if (isTutorial && panel is not null) panel.RemoveHand();
    }

    /// <summary>Hands the step's forced pieces to the board (through the battle).</summary>
    public void ForceMove(TutorialStep step)
    {
        if (!BattleManager.Exists) return;
        var battle = BattleManager.Instance;
        foreach (var e in step.elements)
            if (e.forceToMove) battle.AddEnabledPieces(e.x, e.y);
    }

    public bool IsNext(Condition condition) => condition switch
    {
        Condition.PlayerTurn => BattleManager.Exists && BattleManager.Instance.turn == BattleTurn.Player,
        Condition.OpponentTurn => BattleManager.Exists && BattleManager.Instance.turn == BattleTurn.Opponent,
        Condition.Awake => m_actionAwake,
        _ => m_next,
    };

    public void SetGameManagerPause(ITutorialPausable? gameManager, bool pause)
    {
        if (gameManager is null || IsGameLoopGone(gameManager)) return;
        gameManager.TutorialPause = pause;
    }

    public void ResetCondition()
    {
        m_next = false;
        m_actionAwake = false;
    }

    // ---- completion ----

    /// <summary>The treasure lesson counts as done as soon as it starts, so leaving the screen half-way does not repeat it.</summary>
    public void SetCompleteOnStart(TutorialTag tag)
    {
        if (tag != TutorialTag.Treasure) return;
        DataManager.Instance.IsTreasureTutorComplete = true;
        SaveFlags();
    }

    public void SetComplete(TutorialTag tag)
    {
        var data = DataManager.Instance;
        switch (tag)
        {
            case TutorialTag.Beginner:
                bool first = !data.IsBeginnerTutorComplete;
                data.IsBeginnerTutorComplete = true;
                // Level 0 is the lesson: it counts as played, with nothing paid, so the map opens on level 1.
                if (first) data.ClearLevel(0, 0, new Reward(), 0);
                break;
            case TutorialTag.Treasure: data.IsTreasureTutorComplete = true; break;
            case TutorialTag.Builder: data.IsBuilderTutorComplete = true; break;
            case TutorialTag.LevelOne: data.IsLevelOneTutorComplete = true; break;
            case TutorialTag.LevelTwo: data.IsLevelTwoTutorComplete = true; break;
            case TutorialTag.Intro: data.IsIntroTutorComplete = true; break;
            default: return;
        }
        SaveFlags();
        LessonDone?.Invoke(tag);
    }

    /// <summary>Raised when a lesson's flag is set (played to its end or left): screens it gated open up at once.</summary>
    public event Action<TutorialTag>? LessonDone;

    // The flags decide where a restarted game begins, so they reach the files at once.
    private static void SaveFlags()
    {
        var data = DataManager.Instance;
        if (data.loaded && !data.NewPlayer) data.SaveOffline();
    }

    // ---- the beginner board ----

    /// <summary>
    /// The fixed starting layout of the current level on a board of that size (buffer rows
    /// included): the beginner level's, nothing for any other.
    /// </summary>
    public List<StartingObject> GetTutorialPieces(int width, int height)
    {
        tutorialPieces.Clear();
        startingGamePieces.Clear();
        if (CurrentLevel == 0)
            for (int x = 0; x < LAYOUT_COLUMNS; x++)
                for (int y = 0; y < LAYOUT_ROWS; y++)
                    startingGamePieces.Add(TemplateFor(s_beginnerRows[y][x]));
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                int index = i * height + j;
                if (index >= startingGamePieces.Count) continue;
                if (startingGamePieces[index] is { } kind) tutorialPieces.Add(new StartingObject(kind, i, j, 0));
            }
        return tutorialPieces;
    }

    private PieceKind? TemplateFor(char c) => c switch
    {
        'K' => dark,
        'W' => water,
        'E' => earth,
        'F' => fire,
        'N' => nature,
        'L' => lightP,
        'U' => dust,
        'D' => diamond,
        'd' => tutorialDiamond,
        _ => null,
    };

    // ---- controls ----

    public void Pause() => Time.timeScale = 0f;

    public void Resume() => Time.timeScale = 1f;
}
