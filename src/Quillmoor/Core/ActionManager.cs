using System.Collections;

namespace Quillmoor.Core;

/// <summary>
/// Carries player actions from the screens to the running tutorial script (its listener). An awakening is
/// handed on after a second (the script waits for the flip to be seen); everything else at once.
/// </summary>
public sealed class ActionManager : Singleton<ActionManager>
{
    public const float AWAKE_DELAY = 1f;
    private static readonly WaitForSeconds s_awakeDelay = new(AWAKE_DELAY);

    public ActionManager() => dontDestroy = true;

    /// <summary>Raised for every action handed to the tutorial (screens and tests may listen).</summary>
    public event Action<PlayerAction>? ActionDelivered;

    public void BroadcastAction(PlayerAction action)
    {
        if (action <= PlayerAction.None || action > PlayerAction.PlayLevel) return;
        if (action == PlayerAction.Awake) StartRoutine(DeliverLaterRoutine(action));
        else Deliver(action);
    }

    /// <summary>The one-line form screens use: nothing happens in a game without the manager's object yet, it is made.</summary>
    public static void Broadcast(PlayerAction action)
    {
        if (!Runtime.HasCurrent) return;
        Instance.BroadcastAction(action);
    }

    private IEnumerator DeliverLaterRoutine(PlayerAction action)
    {
        yield return s_awakeDelay;
        Deliver(action);
    }

    // The tutorial listens (it sits above this manager and subscribes when it wakes).
    private void Deliver(PlayerAction action) => ActionDelivered?.Invoke(action);
}
