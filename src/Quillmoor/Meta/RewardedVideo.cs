namespace Quillmoor.Meta;

/// <summary>How a rewarded video ended, as the video service reports it.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown (or stopped before its end without the player's say).</summary>
    Failed = 0,

    /// <summary>The player left the video before its end.</summary>
    Skipped = 1,

    /// <summary>The player watched the video to its end: the only outcome that pays.</summary>
    Finished = 2,
}

/// <summary>
/// A rewarded-video service, as the game relies on one: a readiness check for a placement, a
/// show call, and exactly one result per show with the three outcomes. Results arrive on the
/// main thread. A platform without any video service leaves it out, and no video is ever ready.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>False where this device cannot play videos at all (the manager then never initialises it).</summary>
    bool IsSupported { get; }

    bool IsInitialized { get; }

    /// <summary>Prepares the service for the game <paramref name="gameId"/>; a test mode plays test videos only.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when a video for <paramref name="placementId"/> could start now.</summary>
    bool IsReady(string placementId);

    /// <summary>
    /// Plays a video for <paramref name="placementId"/> and reports how it ended to
    /// <paramref name="onResult"/>, once. A video that cannot start reports <see cref="ShowResult.Failed"/>.
    /// </summary>
    void Show(string placementId, Action<ShowResult> onResult);
}

/// <summary>What the cave's views do when the cave opens or closes and while its timer runs.</summary>
public interface ICaveView
{
    /// <summary>The cave is open: clickable, countdown finished.</summary>
    void SetCaveReady();

    /// <summary>The cave is closed: not clickable until it reopens.</summary>
    void SetCaveOff();

    /// <summary>The countdown to the reopening ("00:00" while open).</summary>
    void UpdateTimer(string time);
}

/// <summary>How the cave's messages reach the player (the menus show them in the general message panel).</summary>
public interface ICaveMessages
{
    /// <summary>The invitation to watch a video; confirming runs <paramref name="confirm"/>.</summary>
    void ShowInvitation(string title, string text, Action confirm);

    /// <summary>What a finished video paid; <paramref name="onClose"/> runs when the player closes the message.</summary>
    void ShowReward(string title, string text, Reward reward, Action onClose);

    /// <summary>A message with no choice to make (skipped, failed, not ready).</summary>
    void ShowInform(string title, string text);

    /// <summary>
    /// The cave is closed: <paramref name="text"/> followed by the countdown, which
    /// <paramref name="countdown"/> gives as it stands (a new text object once a second, so a view
    /// may compare by reference each frame).
    /// </summary>
    void ShowWaiting(string title, string text, Func<string> countdown);
}
