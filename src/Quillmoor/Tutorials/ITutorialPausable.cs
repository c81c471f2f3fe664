namespace Quillmoor.Tutorials;

/// <summary>The game loop as the tutorial sees it: something a running script may hold paused.</summary>
public interface ITutorialPausable
{
    bool TutorialPause { get; set; }
}
