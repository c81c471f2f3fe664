using System.Collections;

namespace Quillmoor.Core;

/// <summary>
/// Shared view assets and the small routines screens share: the connection check before the shop
/// and the treasure screen open, and delayed removal of objects.
/// </summary>
public partial class HelperManager : Singleton<HelperManager>
{
    /// <summary>The public page requested to tell whether the device is online (a setting).</summary>
    public string connectionCheckUrl = DEFAULT_CONNECTION_CHECK_URL;

    public const string DEFAULT_CONNECTION_CHECK_URL = "https://www.example.com/";

    /// <summary>Shown while a connection check waits longer than <see cref="CONNECTION_ICON_DELAY"/>; may be absent.</summary>
    public GameObject? noConnectionIcon;

    public const float CONNECTION_ICON_DELAY = 1.5f;
    public const float CONNECTION_GIVE_UP = 10f;

    public HelperManager()
    {
        dontDestroy = true;
    }

    protected override void Awake()
    {
        base.Awake();
        // The address is a setting of the installation (a machine without the public internet
        // can point the check at a page it can reach).
        if (Runtime.GetService<ConnectionCheckSetting>() is { } setting && !string.IsNullOrWhiteSpace(setting.url))
            connectionCheckUrl = setting.url;
    }

    /// <summary>
    /// Requests <see cref="connectionCheckUrl"/> and waits for the answer, showing the
    /// no-connection icon once the wait is long; gives up after 10 seconds when the request has
    /// made no more than half its progress. Then runs <paramref name="success"/> when the request
    /// finished without an error, <paramref name="fail"/> otherwise.
    /// </summary>
    public void CheckInternetConnection(Action? success, Action? fail) => StartRoutine(CheckInternetConnectionRoutine(success, fail));

    private IEnumerator CheckInternetConnectionRoutine(Action? success, Action? fail)
    {
        var request = Runtime.Web.Get(connectionCheckUrl);
        // Real seconds: the check must end even while the game is paused.
        float started = Time.realtimeSinceStartup;
        while (!request.isDone)
        {
            float waited = Time.realtimeSinceStartup - started;
            if (waited >= CONNECTION_ICON_DELAY) Helper.SetActive(noConnectionIcon, true);
            if (waited >= CONNECTION_GIVE_UP && request.progress <= 0.5f) break;
            yield return null;
        }
        Helper.SetActive(noConnectionIcon, false);
        if (request.isDone && request.error is null) success?.Invoke();
        else fail?.Invoke();
    }

    /// <summary>Destroys <paramref name="ob"/> after <paramref name="delay"/> seconds, unless it is already gone.</summary>
    public IEnumerator RemoveObjectRoutine(GameObject? ob, float delay)
    {
        if (ob == null) yield break;
        yield return new WaitForSeconds(delay);
        if (ob != null) Destroy(ob);
    }
}

/// <summary>The connection check's address, when the installation sets one.</summary>
public sealed record ConnectionCheckSetting(string url);
