using System.Collections;
using System.Text.Json;

namespace Quillmoor.Online;

/// <summary>
/// The game's one gateway to the cloud: it initialises the service, signs the player in
/// (anonymously, with a kept session, or with a credential), links a credential, and reads and
/// writes the player's nodes as raw JSON. It knows nothing of what the JSON means. Every answer
/// is polled once per frame on the main thread, so callbacks always run there.
/// </summary>
public class NimbusManager : Singleton<NimbusManager>
{
    public const string USER_NOT_FOUND = "User not found, aborting saving to cloud";

    /// <summary>The text a credential conflict carries: the credential belongs to another account.</summary>
    public const string ASSOCIATED_WITH_DIFFERENT = "associated with a different";

    /// <summary>Seconds between health checks while the service does not answer yet.</summary>
    public const float HEALTH_RETRY_SECONDS = 1f;

    /// <summary>Seconds a sign-in waits for initialisation before it gives up, as start-up waits.</summary>
    public const float READY_WAIT_SECONDS = 10f;

    /// <summary>The signed-in account's id, or null.</summary>
    public string? user;

    /// <summary>The signed-in account's linked credential id, or null while it has none.</summary>
    public string? linkedId;

    public bool isReady;
    public bool isInitializedFail;
    public bool loggedIn;

    private ICloudService? m_cloud;
    private string? m_token;
    private bool m_initStarted;
    private bool m_signingIn;

    public NimbusManager()
    {
        dontDestroy = true;
    }

    public bool IsReady => isReady;
    public bool IsInitializedFail => isInitializedFail;
    public bool IsLoggedIn => loggedIn;

    /// <summary>The signed-in account has a credential (so it has a leaderboard node and can be reached by friends).</summary>
    public bool IsLinked => user is not null && !string.IsNullOrEmpty(linkedId);

    /// <summary>This run has a cloud service (it may still be starting).</summary>
    public bool HasService => m_cloud is not null;

    /// <summary>The service's address, for messages and the start-up probe; null when there is none yet.</summary>
    public string? ServiceAddress => m_cloud?.Address;

    private static bool CloudOff => Debug.isDebugBuild && ConfigManager.Instance.IsDbOff;

    protected override void Start()
    {
        Initialize();
    }

    /// <summary>Finds the cloud service and starts its initialisation once per run; a failed one is not retried.</summary>
    public void Initialize()
    {
        if (m_initStarted) return;
        m_initStarted = true;
        m_cloud = Runtime.GetService<ICloudService>();
        if (m_cloud is null)
        {
            isInitializedFail = true;
            LogHelper.LogError("Cloud initialisation failed: this build has no cloud service.");
            return;
        }
        StartRoutine(InitializeRoutine());
    }

    /// <summary>
    /// Waits for the service to answer its health check, then restores the session kept from an
    /// earlier run, so the player's own account is signed in before anything asks for its data.
    /// </summary>
    private IEnumerator InitializeRoutine()
    {
        var cloud = m_cloud!;
        while (true)
        {
            if (cloud.StartProblem is { } problem)
            {
                isInitializedFail = true;
                LogHelper.LogError("Cloud initialisation failed: " + problem);
                yield break;
            }
            var health = cloud.Send("GET", "health", null, null);
            while (!health.isDone) yield return null;
            if (health.Succeeded) break;
            yield return new WaitForSecondsRealtime(HEALTH_RETRY_SECONDS);
        }

        var kept = cloud.ReadSession();
        if (kept is not null)
        {
            var resume = cloud.Send("POST", "v1/accounts/resume", null, kept.token);
            while (!resume.isDone) yield return null;
            if (resume.Succeeded && ReadSession(resume.body) is { } renewed)
            {
                Adopt(renewed);
                loggedIn = true;
            }
            else if (resume.status == 401)
            {
                // Expired or revoked: an anonymous sign-in will make a new account when one is needed.
                cloud.WriteSession(null);
                LogHelper.LogWarning("The kept cloud session is no longer valid; the next sign-in starts a new one.");
            }
            else
            {
                // No answer now: the kept session is tried again at the next sign-in.
                m_token = kept.token;
                LogHelper.LogWarning("The kept cloud session could not be checked: " + (resume.error ?? "no answer"));
            }
        }
        isReady = true;
    }

    private static CloudSession? ReadSession(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var uid = root.TryGetProperty("uid", out var u) ? u.GetString() : null;
            var token = root.TryGetProperty("token", out var t) ? t.GetString() : null;
            var linked = root.TryGetProperty("linkedId", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
            return uid is null || token is null ? null : new CloudSession(uid, token, linked);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Takes a session as the current account and keeps it for the next run.</summary>
    private void Adopt(CloudSession session)
    {
        m_token = session.token;
        linkedId = session.linkedId;
        m_cloud?.WriteSession(session);
        AuthStateChanged(session.uid);
    }

    /// <summary>The account changed: logs who signed in or out (ids only, never a token).</summary>
    public void AuthStateChanged(string? current)
    {
        if (current == user) return;
        bool signedIn = current is not null;
        if (!signedIn && user is not null) LogHelper.LogInfo("Signed out " + user);
        user = current;
        if (signedIn) LogHelper.LogInfo("Signed in " + current);
    }

    // ---------------------------------------------------------------- sign-in

    /// <summary>
    /// Signs in anonymously: with the session kept from an earlier run when there is one, else
    /// as a new account. A development build with the cloud switched off answers at once.
    /// </summary>
    public void LoginAnnoymouse(Action callback, Action? error)
    {
        if (CloudOff)
        {
            callback();
            return;
        }
        Initialize();
        StartRoutine(LoginAnonymousRoutine(callback, error));
    }

    private IEnumerator LoginAnonymousRoutine(Action callback, Action? error)
    {
        // Two sign-ins at once (start-up and a first save) must not make two accounts.
        while (m_signingIn) yield return null;
        if (user is not null && m_token is not null)
        {
            OnLoginCallback(null, callback, error, true);
            yield break;
        }
        // A save early in the run may come before initialisation has finished: wait for it as start-up does.
        float until = Time.unscaledTime + READY_WAIT_SECONDS;
        while (!isReady && !isInitializedFail && Time.unscaledTime < until) yield return null;
        if (!isReady || m_cloud is null)
        {
            OnLoginCallback(isInitializedFail ? "the cloud service could not be initialised" : "the cloud service is not ready", callback, error, true);
            yield break;
        }
        m_signingIn = true;
        try
        {
            if (m_token is not null)
            {
                var resume = m_cloud.Send("POST", "v1/accounts/resume", null, m_token);
                while (!resume.isDone) yield return null;
                if (resume.Succeeded && ReadSession(resume.body) is { } renewed)
                {
                    Adopt(renewed);
                    OnLoginCallback(null, callback, error, true);
                    yield break;
                }
                if (resume.status != 401)
                {
                    OnLoginCallback(resume.error ?? "no answer", callback, error, true);
                    yield break;
                }
                m_token = null;
                m_cloud.WriteSession(null);
            }
            var call = m_cloud.Send("POST", "v1/accounts/anonymous", null, null);
            while (!call.isDone) yield return null;
            if (call.Succeeded && ReadSession(call.body) is { } session)
            {
                Adopt(session);
                OnLoginCallback(null, callback, error, true);
            }
            else
            {
                OnLoginCallback(call.error ?? "the answer was not an account", callback, error, true);
            }
        }
        finally
        {
            m_signingIn = false;
        }
    }

    /// <summary>
    /// Signs in with a credential made on another machine (the desktop's stand-in for the social
    /// credential): the credential's account becomes the current one.
    /// </summary>
    public void LoginWithFacebook(CloudCredential credential, Action callback, Action? fail)
    {
        LogHelper.LogWarning("==== Logging to fb");
        StartRoutine(LoginWithCredentialRoutine(credential, callback, fail));
    }

    private IEnumerator LoginWithCredentialRoutine(CloudCredential credential, Action callback, Action? fail)
    {
        if (!isReady || m_cloud is null)
        {
            OnLoginCallback("the cloud service is not ready", callback, fail, false);
            yield break;
        }
        var call = m_cloud.Send("POST", "v1/accounts/signin", credential.ToJson(), null);
        while (!call.isDone) yield return null;
        if (!call.Succeeded || ReadSession(call.body) is not { } session)
        {
            OnLoginCallback(call.error ?? "the answer was not an account", callback, fail, false);
            yield break;
        }
        // The anonymous session this replaces is of no further use: revoke it rather than leave it valid.
        if (m_token is not null && user != session.uid) m_cloud.Send("POST", "v1/accounts/signout", null, m_token);
        Adopt(session);
        OnLoginCallback(null, callback, fail, false);
    }

    /// <summary>Ends a sign-in attempt: null failure means success.</summary>
    public void OnLoginCallback(string? failure, Action callback, Action? error, bool isAnonymously)
    {
        if (failure is null)
        {
            LogHelper.LogWarning("Login success");
            loggedIn = true;
            callback();
            return;
        }
        LogHelper.LogError((isAnonymously ? "Anonymous sign-in failed: " : "Credential sign-in failed: ") + failure);
        error?.Invoke();
    }

    /// <summary>
    /// Links a credential to the current account. When the credential already belongs to another
    /// account, only <paramref name="replaceCallback"/> runs (the game then offers that account's data).
    /// </summary>
    public void LinkToFB(CloudCredential credential, Action<bool> callback, Action replaceCallback)
    {
        StartRoutine(LinkRoutine(credential, callback, replaceCallback));
    }

    /// <summary>Why the last link failed, in the service's words; null after a success.</summary>
    public string? lastLinkError;

    private IEnumerator LinkRoutine(CloudCredential credential, Action<bool> callback, Action replaceCallback)
    {
        if (user is null || m_token is null || m_cloud is null)
        {
            bool answered = false;
            LoginAnnoymouse(() => answered = true, () => answered = true);
            while (!answered) yield return null;
        }
        if (user is null || m_token is null || m_cloud is null)
        {
            lastLinkError = "Not signed in to the cloud service.";
            callback(false);
            yield break;
        }
        var call = m_cloud.Send("POST", "v1/accounts/credential", credential.ToJson(), m_token);
        while (!call.isDone) yield return null;
        if (call.Succeeded)
        {
            lastLinkError = null;
            linkedId = ReadString(call.body, "linkedId") ?? credential.id;
            m_cloud.WriteSession(new CloudSession(user, m_token, linkedId));
            callback(true);
            yield break;
        }
        lastLinkError = call.error ?? "no answer";
        if (call.error is { } text && text.IndexOf(ASSOCIATED_WITH_DIFFERENT, StringComparison.Ordinal) > 0)
        {
            LogHelper.LogCriticalWarning(text);
            replaceCallback();
            yield break;
        }
        callback(false);
    }

    private static string? ReadString(string? json, string key)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Signs the current account out: its session is revoked and forgotten; the next save signs in anew.</summary>
    public void SignOut()
    {
        if (m_cloud is not null && m_token is not null) m_cloud.Send("POST", "v1/accounts/signout", null, m_token);
        m_cloud?.WriteSession(null);
        m_token = null;
        linkedId = null;
        loggedIn = false;
        AuthStateChanged(null);
    }

    // ---------------------------------------------------------------- the player's nodes

    public string DataPath => "users/" + user + "/data";
    public string CheckPath => "users/" + user + "/check";
    public string FacebookPath => "users/" + user + "/data/fb";
    public static string LeaderboardPath(string fbId) => "leaderboard/" + fbId;

    /// <summary>The references of the tree; the first three need a signed-in account.</summary>
    public string GetDataRef() => DataPath;
    public string GetCheckRef() => CheckPath;
    public string GetFacebookRef() => FacebookPath;
    public string GetLeaderboardRef(string fbId) => LeaderboardPath(fbId);

    private CloudCall Read(string path) =>
        m_cloud is null ? CloudCall.Failed("no cloud service") : m_cloud.Send("GET", "v1/db/" + path + ".json", null, m_token);

    private CloudCall Write(string path, string json) =>
        m_cloud is null ? CloudCall.Failed("no cloud service") : m_cloud.Send("PUT", "v1/db/" + path + ".json", json, m_token);

    /// <summary>Writes the player's record node; signs in first when no sign-in succeeded yet. Reports false exactly once on any failure.</summary>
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
            LogHelper.LogError(USER_NOT_FOUND);
            callback?.Invoke(false);
            yield break;
        }
        var call = Write(DataPath, json);
        while (!call.isDone) yield return null;
        callback?.Invoke(call.Succeeded);
    }

    /// <summary>Writes the account's review copy without waiting for the answer.</summary>
    public void SaveUserDataForCheck(string json)
    {
        if (user is null)
        {
            LogHelper.LogError(USER_NOT_FOUND);
            return;
        }
        var call = Write(CheckPath, json);
        StartRoutine(LogIfFailedRoutine(call, "The review copy was not sent: "));
    }

    private static IEnumerator LogIfFailedRoutine(CloudCall call, string prefix)
    {
        while (!call.isDone) yield return null;
        if (!call.Succeeded) LogHelper.LogError(prefix + (call.error ?? "no answer"));
    }

    /// <summary>Reads the player's record node once; the answer (null when there is none or the read failed) reaches the callback on the main thread.</summary>
    public void LoadUserDataRoutine(Action<string?> callback)
    {
        if (user is null)
        {
            LogHelper.LogError("fail to get cloud data: user is null");
            callback(null);
            return;
        }
        StartRoutine(LoadUserDataAnswerRoutine(Read(DataPath), callback));
    }

    private static IEnumerator LoadUserDataAnswerRoutine(CloudCall call, Action<string?> callback)
    {
        while (!call.isDone) yield return null;
        if (!call.Succeeded)
        {
            LogHelper.LogError("fail to get cloud data: " + (call.error ?? "no answer"));
            callback(null);
            yield break;
        }
        callback(IsEmptyNode(call.body) ? null : call.body);
    }

    private static bool IsEmptyNode(string? body) => string.IsNullOrWhiteSpace(body) || body.Trim() == "null";

    /// <summary>Reads one player's leaderboard score; "" when the read failed or there is none.</summary>
    public IEnumerator LoadScoreRoutine(string fbId, Action<string> callback)
    {
        string result = "";
        if (user is not null && !string.IsNullOrEmpty(fbId))
        {
            var call = Read(LeaderboardPath(fbId));
            while (!call.isDone) yield return null;
            if (call.Succeeded && !IsEmptyNode(call.body)) result = call.body!;
        }
        callback(result);
    }

    /// <summary>Publishes the player's own score under its linked id (the service lets only that account write it).</summary>
    public void SaveLeaderboardScore(string fbId, string scoreJson)
    {
        if (user is null || string.IsNullOrEmpty(fbId)) return;
        StartRoutine(LogIfFailedRoutine(Write(LeaderboardPath(fbId), scoreJson), "The leaderboard score was not published: "));
    }

    /// <summary>Writes the linked credential id into the player's record node (no waiting, no answer).</summary>
    public void SetFacebookId(string fbId)
    {
        if (user is null) return;
        StartRoutine(LogIfFailedRoutine(Write(FacebookPath, JsonSerializer.Serialize(fbId)), "The linked id was not written: "));
    }
}

/// <summary>
/// The desktop's stand-in for the social credential: an id the player chooses and a password.
/// The password lives only as long as the request that carries it.
/// </summary>
public sealed record CloudCredential(string id, string password)
{
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = id, ["password"] = password });

    // Records print their fields; this one must never show its password in a log or a message.
    public override string ToString() => "CloudCredential { id = " + id + " }";
}
