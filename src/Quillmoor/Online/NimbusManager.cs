using System.Collections;

namespace Quillmoor.Online;

/// <summary>
/// The game's one gateway to the cloud: sign-in and the player's nodes, read and written as raw
/// JSON. It knows nothing of what the JSON means. With no cloud service connected it answers as
/// a gateway without an account does: saves report false, reads answer nothing.
/// </summary>
public class NimbusManager : Singleton<NimbusManager>
{
    /// <summary>The signed-in account's id, or null.</summary>
    public string? user;

    public bool isReady;
    public bool isInitializedFail;
    public bool loggedIn;

    public NimbusManager()
    {
        dontDestroy = true;
    }

    public bool IsReady => isReady;
    public bool IsInitializedFail => isInitializedFail;
    public bool IsLoggedIn => loggedIn;

    /// <summary>Signs in anonymously; a development build with the cloud switched off answers at once.</summary>
    public void LoginAnnoymouse(Action callback, Action? error)
    {
        if (Debug.isDebugBuild && ConfigManager.Instance.IsDbOff)
        {
            callback();
            return;
        }
        LogHelper.LogError("Anonymous sign-in failed: no cloud service is connected.");
        error?.Invoke();
    }

    /// <summary>Writes the player's record node; signs in first when no sign-in succeeded yet.</summary>
    public IEnumerator SaveUserDataRoutine(string json, Action<bool>? callback)
    {
        if (!loggedIn)
        {
            bool answered = false;
            LoginAnnoymouse(() => { loggedIn = true; answered = true; }, () => answered = true);
            while (!answered) yield return null;
        }
        if (user is null || !loggedIn)
        {
            LogHelper.LogError("User not found, aborting saving to cloud");
            callback?.Invoke(false);
            yield break;
        }
        // Only reachable once a cloud service signs accounts in; until then there is nowhere to write.
        callback?.Invoke(false);
    }

    /// <summary>Writes the account's review copy without waiting.</summary>
    public void SaveUserDataForCheck(string json)
    {
        if (user is null)
        {
            LogHelper.LogError("User not found, aborting saving to cloud");
        }
    }

    /// <summary>Reads the player's record node once; the answer (null when there is none) reaches the callback.</summary>
    public void LoadUserDataRoutine(Action<string?> callback)
    {
        if (user is null)
        {
            LogHelper.LogError("fail to get cloud data: user is null");
            callback(null);
            return;
        }
        LogHelper.LogError("fail to get cloud data: no cloud service is connected");
        callback(null);
    }
}
