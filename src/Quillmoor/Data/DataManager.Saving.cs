using System.Collections;

namespace Quillmoor.Data;

public partial class DataManager
{
    internal JsonSaver _jsonSaver = null!;
    private Routine? m_loadRoutine;

    /// <summary>Why the start-up load did not trust the record (null when it did): for the suspended panel and support.</summary>
    public string? loadProblem;

    /// <summary>Where the player's files were copied as they were before anything could write over them; null when no copy was made.</summary>
    public string? damagedCopyFolder;

    /// <summary>Saves that failed to reach the disk in this run; views compare it with what they have shown.</summary>
    public int saveFailureCount;

    /// <summary>Why the last save failed, worded for the player; null while saves succeed.</summary>
    public string? lastSaveFailure;

    /// <summary>The text shown to the player when a save fails.</summary>
    public static string SaveFailedMessage(string reason) =>
        "Your progress could not be saved: " + reason + ". It will be saved again when possible.";

    private void CreateSaver()
    {
        _jsonSaver = new JsonSaver(Runtime.Storage, Runtime.Storage.PersistentDataPath, JsonSaver.DEFAULT_KEY, Runtime.Device.IsDevelopmentBuild);
        _jsonSaver.LocalSaveFailed = OnLocalSaveFailed;
        _jsonSaver.LocalSaveSucceeded = () =>
        {
            lastSaveFailure = null;
            // Once this run has written, the files follow memory from here on.
            m_loadedShape = null;
        };
    }

    // The record as it was read from the files at start-up, its stamps left out; null once this
    // run has saved (or when there was nothing to read).
    private string? m_loadedShape;

    /// <summary>The record, settings and friends as text without the stamps every save changes (revision, time, device, version).</summary>
    private string RecordShape()
    {
        var d = _saveData;
        var (revision, time, device, version) = (d.revision, d.saveTime, d.deviceModel, d.versionNumber);
        d.revision = 0;
        d.saveTime = d.deviceModel = d.versionNumber = "";
        try
        {
            return RecordJson.ToJson(d) + "\n" + RecordJson.ToJson(_settingData) + "\n" + RecordJson.ToJson(_friendData);
        }
        finally
        {
            (d.revision, d.saveTime, d.deviceModel, d.versionNumber) = (revision, time, device, version);
        }
    }

    private void OnLocalSaveFailed(string reason)
    {
        saveFailureCount++;
        lastSaveFailure = reason;
        // Straight to the console as well: in a release build the debug log keeps errors only in
        // its file, and that file sits on the disk that just failed.
        Runtime.LogError(SaveFailedMessage(reason));
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Starts the load of the local save, once per run; start-up waits for <see cref="loaded"/>.</summary>
    public void Load()
    {
        if (loaded || m_loadRoutine is { IsDone: false }) return;
        m_loadRoutine = StartRoutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        if (_jsonSaver.Load(_saveData, _settingData, _friendData))
        {
            KeepPlayerOverBrokenSettings();
            loaded = true;
            isSafeToSave = true;
            if (Runtime.Storage.FileExists(_jsonSaver.PathOf(JsonSaver.SAVE_FILE))) m_loadedShape = RecordShape();
            yield break;
        }
        hacked = true;
        loadProblem = _jsonSaver.LoadProblem ?? "the record does not match its digest";
        // Kept as they are before anything (the review copy, a later replacement) writes over them.
        EnsureCopiedAside();
        yield return CloudCheckRoutine();
        loaded = true;
    }

    /// <summary>
    /// A settings file that cannot be read would make a returning player a new one, and the name
    /// form would then start a new game over the record. When the record itself is sound and
    /// belongs to a named player, the settings are copied aside and the player stays who they are.
    /// </summary>
    private void KeepPlayerOverBrokenSettings()
    {
        if (!_jsonSaver.DamagedSideFiles.Contains(JsonSaver.SETTING_FILE)) return;
        EnsureCopiedAside();
        if (!string.IsNullOrEmpty(_saveData.uuId) || _saveData.revision > 0) _settingData.newPlayer = false;
    }

    /// <summary>Copies the player's files aside once per run; false when there is no copy (nothing may then write over them).</summary>
    internal bool EnsureCopiedAside()
    {
        if (damagedCopyFolder is not null) return true;
        damagedCopyFolder = _jsonSaver.CopyAside(Runtime.Clock.Now);
        return damagedCopyFolder is not null;
    }

    /// <summary>
    /// Gives up a held record for a new game, once its files are copied aside (so nothing is
    /// lost): the suspended panel offers it. The player then signs up again as at a first start.
    /// Returns false, changing nothing, when the files could not be copied aside.
    /// </summary>
    public bool StartOver()
    {
        if (!hacked) return false;
        if (!EnsureCopiedAside()) return false;
        InitializeNewData();
        hacked = false;
        isSafeToSave = true;
        loaded = true;
        LogHelper.LogCriticalWarning("The held record was set aside (" + damagedCopyFolder + ") and a new game started.");
        return true;
    }

    /// <summary>Settles a local save that failed its check against the account's cloud copy.</summary>
    private IEnumerator CloudCheckRoutine()
    {
        // The load runs before start-up has waited for the cloud: wait here as start-up would, so
        // the kept session is restored and the account's own copy can be asked for.
        var cloud = NimbusManager.Instance;
        cloud.Initialize();
        float until = Time.unscaledTime + NimbusManager.READY_WAIT_SECONDS;
        while (!cloud.IsReady && !cloud.IsInitializedFail && Time.unscaledTime < until) yield return null;

        bool answered = false;
        string? cloudJson = null;
        NimbusManager.Instance.LoadUserDataRoutine(json =>
        {
            cloudJson = json;
            answered = true;
        });
        while (!answered) yield return null;

        SettleWithCloud(cloudJson);
        yield return null;
    }

    /// <summary>
    /// The decision after a failed check, given the cloud copy (or nothing): a cloud copy at most
    /// two revisions behind replaces the local record; an operator-reviewed copy clears the
    /// suspicion (and replaces the record when marked so); otherwise the local record goes to the
    /// review copy and stays suspect.
    /// </summary>
    internal void SettleWithCloud(string? cloudJson)
    {
        // An answer that is no record is treated like no answer: it must not replace the player's data.
        var simple = string.IsNullOrEmpty(cloudJson) ? null : JsonSaver.TryConvertJsonToSimplifyData(cloudJson);
        if (simple is null)
        {
            LogHelper.LogCriticalWarning("Invalid hash and cloud data unable to load, do nothing");
        }
        else
        {
            var cloud = JsonSaver.ExpandData(simple);
            int local = _saveData.revision;
            if (local == cloud.revision || local == cloud.revision + 1 || local == cloud.revision + 2)
            {
                // At most two saves ahead of the cloud: the cloud copy is the player's own recent state.
                _saveData = cloud;
            }
            else if (cloud.check)
            {
                if (cloud.replace)
                {
                    _saveData = cloud;
                    _saveData.replace = false;
                }
                hacked = false;
            }
            else if (EnsureCopiedAside())
            {
                _jsonSaver.SaveForCheck(GetBaseData());
            }
            else
            {
                // Without a copy the local files must stay as they are; the review still gets the record.
                _jsonSaver.SendForCheck(GetBaseData());
            }
        }
    }

    /// <summary>Replaces the live record with the cloud copy (account screens, after the player chose it) and saves.</summary>
    public void ReplaceByCloud(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var simple = JsonSaver.TryConvertJsonToSimplifyData(json);
        if (simple is null) return;
        // A held record's files are kept aside before the cloud copy takes their place.
        if (hacked && !EnsureCopiedAside()) return;
        _saveData = JsonSaver.ExpandData(simple);
        PreSave();
        _jsonSaver.SaveLocal(GetBaseData());
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Stamps the record before a save: one more revision, the time, the device and the app version.</summary>
    public void PreSave()
    {
        _saveData.revision += 1;
        _saveData.saveTime = DateHelper.DateToString(Runtime.Clock.Now);
        _saveData.deviceModel = deviceModel;
        _saveData.versionNumber = Runtime.Device.AppVersion;
    }

    /// <summary>
    /// Saves the local files now. Log lines written are taken off the pending lists. A held
    /// record (<see cref="hacked"/>) is never saved: that would launder an edit or write a new
    /// game over a damaged one. False when nothing was saved.
    /// </summary>
    public bool SaveOffline()
    {
        if (HeldFromSaving()) return false;
        PreSave();
        return _jsonSaver.SaveLocal(GetBaseData());
    }

    private bool HeldFromSaving()
    {
        if (!hacked) return false;
        LogHelper.LogWarning("Not saved: the player record is held for review" + (loadProblem is null ? "" : " (" + loadProblem + ")") + ".");
        return true;
    }

    /// <summary>Saves locally at once and then to the cloud (unless the cloud is switched off in a development build); never while the record is held.</summary>
    public void SaveOnline()
    {
        if (HeldFromSaving()) return;
        if (Debug.isDebugBuild && ConfigManager.Instance.IsDbOff)
        {
            SaveOffline();
            return;
        }
        StartRoutine(SaveOnlineRoutine());
    }

    private IEnumerator SaveOnlineRoutine()
    {
        PreSave();
        // The local files are written before the first wait, so a save started later writes after this one.
        yield return _jsonSaver.SaveToCloud(GetBaseData(), SaveToCloudCallback);
    }

    public void SaveToCloudCallback(bool success)
    {
        if (!success) LogHelper.LogError("Fail to save data to server.");
    }

    protected override void OnApplicationPause(bool paused) => SaveIfSafe();

    protected override void OnApplicationQuit() => SaveIfSafe();

    // A save that failed its check, or a load that has not finished, must not overwrite the files.
    // A run that changed nothing (a practice game, a look at the map) leaves the files as they
    // were, byte for byte: only the log lines it gathered are added.
    private void SaveIfSafe()
    {
        if (hacked || !loaded || !isSafeToSave) return;
        if (m_loadedShape is not null && RecordShape() == m_loadedShape)
        {
            _jsonSaver.AppendPendingLogs(GetBaseData());
            return;
        }
        SaveOffline();
    }
}
