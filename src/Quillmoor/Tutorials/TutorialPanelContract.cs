namespace Quillmoor.Tutorials;

/// <summary>What draws a running script: the tutor, the bubble, arrows, cards, pieces, the hand and the dimming.</summary>
public interface ITutorialPanel
{
    /// <summary>Draws one step over the screen.</summary>
    void Step(TutorialStep step);

    /// <summary>Removes everything the script showed.</summary>
    void Finished();

    /// <summary>Removes the pointing hand (the player made the move it showed).</summary>
    void RemoveHand();

    /// <summary>Shows or hides the control that leaves the running script.</summary>
    void ShowSkip(bool show);
}

/// <summary>Where the tutorial panel lives (the global menu): shown while a script runs.</summary>
public interface ITutorialPanelHost
{
    ITutorialPanel? ShowTutorialPanel();

    void HideTutorialPanel();
}

/// <summary>
/// A marker service: when registered, no level lesson starts (tools that drive a level
/// themselves, such as frame measurements, measure the level and not its lesson).
/// </summary>
public sealed class NoLessons
{
}
