using System.Collections;

namespace Quillmoor.Data;

public partial class DataManager
{
    internal JsonSaver _jsonSaver = null!;
    private Routine? m_loadRoutine;

    private void CreateSaver()
    {
        _jsonSaver = new JsonSaver(Runtime.Storage, Runtime.Storage.PersistentDataPath, JsonSaver.DEFAULT_KEY, Runtime.Device.IsDevelopmentBuild);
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
            loaded = true;
            isSafeToSave = true;
            yield break;
        }
        hacked = true;
        yield return CloudCheckRoutine();
        loaded = true;
    }

    /// <summary>Settles a local save that failed its check against the account's cloud copy.</summary>
    private IEnumerator CloudCheckRoutine()
    {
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
            else
            {
                _jsonSaver.SaveForCheck(GetBaseData());
            }
        }
    }

    /// <summary>Replaces the live record with the cloud copy (account screens, after the player chose it) and saves.</summary>
    public void ReplaceByCloud(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var simple = JsonSaver.TryConvertJsonToSimplifyData(json);
        if (simple is null) return;
        _saveData = JsonSaver.ExpandData(simple);
        SaveOffline();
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

    /// <summary>Saves the local files now. Log lines written are taken off the pending lists.</summary>
    public bool SaveOffline()
    {
        PreSave();
        return _jsonSaver.SaveLocal(GetBaseData());
    }

    /// <summary>Saves locally at once and then to the cloud (unless the cloud is switched off in a development build).</summary>
    public void SaveOnline()
    {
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
    private void SaveIfSafe()
    {
        if (!hacked && loaded && isSafeToSave) SaveOffline();
    }
}
