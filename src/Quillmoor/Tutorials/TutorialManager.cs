namespace Quillmoor.Tutorials;

/// <summary>
/// Runs the scripted tutorials. Only the operations the level flow needs are here so far:
/// with no script for the current level nothing runs, the starting side stays as drawn and the
/// game is never held.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>The current level runs a tutorial.</summary>
    public bool isTutorial;

    private bool m_tutorialStarted;
    private bool m_isCardInfoAllow;

    public bool IsTutorialOngoing => m_tutorialStarted;

    public bool IsCardInfoAllow => m_isCardInfoAllow;

    /// <summary>
    /// The build carries the tutorial's scripts. Without them every lesson counts as done, so the
    /// menus it gates (the map's dragging, the side bar, the shop button) stay usable.
    /// </summary>
    public bool HasTutorialScripts => false;

    /// <summary>True when a script for the current level is still to be played. No scripts are loaded yet.</summary>
    public bool IsTutorial() => false;

    /// <summary>The script's starting side when the level has a tutorial; otherwise the drawn side.</summary>
    public bool OverrideStartingPlayer(bool playerStart) => playerStart;

    /// <summary>The level entry point, called after the battle is set up and before the board.</summary>
    public void StartTutorial(ITutorialPausable? gameManager)
    {
        if (gameManager is null) return;
        isTutorial = IsTutorial();
        if (!isTutorial)
        {
            m_tutorialStarted = false;
            m_isCardInfoAllow = false;
        }
    }

    /// <summary>
    /// The starting pieces the running script lays on a board of that size (the whole grid,
    /// buffer rows included); nothing while no script runs.
    /// </summary>
    public List<StartingObject>? GetStartingPieces(int width, int height) => null;

    /// <summary>After each successful swap; removes the pointing hand while a tutorial shows it.</summary>
    public void NotifySuccessMove()
    {
    }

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

    /// <summary>The last action a running script was told of; actions outside a script are ignored.</summary>
    public PlayerAction LastAction { get; private set; }

    /// <summary>A screen reported what the player did (through the action manager).</summary>
    public void ReceiveAction(PlayerAction action)
    {
        if (!m_tutorialStarted) return;
        LastAction = action;
    }

    public void SetGameManagerPause(ITutorialPausable? gameManager, bool pause)
    {
        if (gameManager is not null) gameManager.TutorialPause = pause;
    }
}
