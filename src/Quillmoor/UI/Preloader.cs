using System.Collections;

namespace Quillmoor.UI;

/// <summary>Where the start-up sequence is, for the screens and for tests.</summary>
public enum StartupStage
{
    LoadingData,
    WaitingForName,
    Probing,
    WaitingForCloud,
    SigningIn,
    CheckingIntegrity,
    LoadingMenu,
    NoConnection,
    ServerMessage,
    Suspended,
}

/// <summary>
/// The start-up scene's controller: loads the local save, asks a new player's name, checks the
/// connection, waits for the cloud service and signs in, refuses a save that failed its check,
/// then loads the main menu behind a progress bar. Every failure ends on a panel with a way
/// forward: retry, play offline, or (for a suspended save) start over once the held files have
/// been copied aside.
/// </summary>
public sealed class Preloader : Behaviour
{
    public const string SCENE_MENU = "MainMenu";
    public const int TARGET_FRAME_RATE = 60;
    public const float PROBE_TIMEOUT = 10f;
    public const float CLOUD_TIMEOUT = 10f;
    public const float SLIDER_STEP = 0.016f;
    public const float SLIDER_TICK = 0.1f;
    public const string SERVER_FAIL_TEXT = "Fail to connect to server.\nPlease try again later or contact support.";
    public const string LOGIN_FAIL_TEXT = "Fail to login to server.\nPlease try again later or contact support.";

    public Text? loadingText;
    public Slider? slider;
    public Animator? transitionAnimator;
    public GameObject? loadingUI;
    public GameObject? noConnectionPanel;
    public GameObject? accSuspendPanel;
    public GameObject? signUpContainerOb;
    public SignUpContainer? signUpContainer;
    public Text? messageText;

    /// <summary>The suspended panel's text; it says where the held files were copied once they were.</summary>
    public Text? suspendText;

    /// <summary>The suspended panel's start-over button, shown until the files were copied aside.</summary>
    public GameObject? startOverButton;

    public bool conn_ready;
    public bool server_ready;
    public bool player_ready;
    public float loading_cap = 0.2f;

    /// <summary>The connectivity probe's address (a setting: <see cref="ConfigManager.urlToCheck"/> unless set here).</summary>
    public string urlToCheck = "";

    public StartupStage Stage
    {
        get => m_stage;
        private set
        {
            if (m_stage == value) return;
            m_stage = value;
            Debug.Log("Start-up: " + value + ".");
        }
    }

    private StartupStage m_stage = StartupStage.LoadingData;

    /// <summary>The background load of the main menu, once started.</summary>
    public AsyncOperation? MenuLoad { get; private set; }

    private bool m_playOffline;
    private bool m_preloading;

    protected override void Awake()
    {
        if (signUpContainerOb is not null) signUpContainer = signUpContainerOb.GetComponent<SignUpContainer>();
    }

    protected override void Start()
    {
        SetUpScreen();
        if (string.IsNullOrEmpty(urlToCheck)) urlToCheck = ConfigManager.Instance.urlToCheck;
        StartRoutine(LoginRoutine());
        StartRoutine(AnimateSlider());
    }

    /// <summary>The window host draws at <see cref="TARGET_FRAME_RATE"/> frames per second already; headless hosts step as told.</summary>
    public void SetUpScreen()
    {
    }

    private IEnumerator LoginRoutine()
    {
        Stage = StartupStage.LoadingData;
        var data = DataManager.Instance;
        data.Load();
        while (!data.loaded) yield return null;

        if (data.NewPlayer)
        {
            Stage = StartupStage.WaitingForName;
            SetActive(loadingUI, false);
            SetActive(signUpContainerOb, true);
            if (signUpContainer?.playerNameInput is { } input) input.ActivateInputField();
            while (!player_ready) yield return null;
        }

        loading_cap = 0.4f;
        Stage = StartupStage.Probing;
        yield return CheckInternetConnection();
        if (!conn_ready)
        {
            Stage = StartupStage.NoConnection;
            SetActive(loadingUI, false);
            SetActive(noConnectionPanel, true);
            yield break;
        }

        if (!(Debug.isDebugBuild && ConfigManager.Instance.IsDbOff))
        {
            Stage = StartupStage.WaitingForCloud;
            yield return NimbusInitRoutine();
            if (!server_ready)
            {
                Stage = StartupStage.ServerMessage;
                SetActive(loadingUI, false);
                ShowMessagePanel(SERVER_FAIL_TEXT);
                yield break;
            }
        }

        if (data.IsBeginnerTutorComplete)
        {
            Stage = StartupStage.SigningIn;
            NimbusManager.Instance.LoginAnnoymouse(LoginSuccess, LoginFail);
            yield break;
        }
        StartRoutine(PreloadRoutine());
    }

    /// <summary>The probe: done without error in time, or past half its progress (then waited for however long).</summary>
    public IEnumerator CheckInternetConnection()
    {
        conn_ready = false;
        float elapsed = 0f;
        string url = urlToCheck;
        if (string.IsNullOrEmpty(url) || url == ConfigManager.DEFAULT_PROBE_URL)
        {
            // With a cloud service of its own the game asks that service's health: it answers
            // exactly when the cloud copy can be reached. A built-in service may still be starting.
            var cloud = NimbusManager.Instance;
            cloud.Initialize();
            while (cloud.HasService && cloud.ServiceAddress is null && !cloud.IsInitializedFail && elapsed < PROBE_TIMEOUT)
            {
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (cloud.ServiceAddress is { } address) url = address + "health";
        }
        var request = Runtime.Web.Get(url);
        while (!request.isDone)
        {
            elapsed += Time.deltaTime;
            if (elapsed >= PROBE_TIMEOUT && request.progress <= 0.5f) break;
            yield return null;
        }
        if (request.isDone && request.error is null) conn_ready = true;
        else LogHelper.LogWarning("Connection check failed" + (request.error is null ? " (no answer in " + PROBE_TIMEOUT + " s)" : ": " + request.error));
    }

    public IEnumerator NimbusInitRoutine()
    {
        var cloud = NimbusManager.Instance;
        float time = 0f;
        while (!cloud.IsReady)
        {
            time += Time.deltaTime;
            if (time > CLOUD_TIMEOUT || cloud.IsInitializedFail) break;
            yield return null;
        }
        if (cloud.IsReady) server_ready = true;
    }

    public void PressSubmitNewPlayer()
    {
        if (player_ready) return;
        var name = signUpContainer?.GetName() ?? SignUpContainer.DEFAULT_NAME;
        if (string.IsNullOrWhiteSpace(name)) return;
        DataManager.Instance.SetNewPlayer(name.Trim());
        SetActive(signUpContainerOb, false);
        SetActive(loadingUI, true);
        player_ready = true;
    }

    /// <summary>The failure panels' retry: the whole sequence again.</summary>
    public void ReloadScene() => SceneManager.LoadScene(SceneManager.ActiveSceneName);

    /// <summary>
    /// The no-connection and server panels' way on without the cloud: the game is played from the
    /// local save, which the next online start brings up to the cloud.
    /// </summary>
    public void PressPlayOffline()
    {
        if (m_playOffline) return;
        m_playOffline = true;
        SetActive(noConnectionPanel, false);
        HideMessagePanel();
        SetActive(loadingUI, true);
        LogHelper.LogWarning("Playing offline: the cloud copy is brought up to date at the next start with a connection.");
        StartRoutine(PreloadRoutine());
    }

    public void LoginSuccess() => StartRoutine(PreloadRoutine());

    public void LoginFail()
    {
        Stage = StartupStage.ServerMessage;
        SetActive(loadingUI, false);
        ShowMessagePanel(LOGIN_FAIL_TEXT);
    }

    public void ShowMessagePanel(string message)
    {
        if (messageText is null) return;
        messageText.text = message;
        var panel = messageText.transform.parent?.gameObject;
        if (panel is not null) panel.SetActive(true);
    }

    private void HideMessagePanel()
    {
        var panel = messageText?.transform.parent?.gameObject;
        if (panel is not null) panel.SetActive(false);
    }

    private IEnumerator PreloadRoutine()
    {
        if (m_preloading) yield break;
        loading_cap = 0.6f;
        Stage = StartupStage.CheckingIntegrity;
        if (DataManager.Instance.hacked)
        {
            Stage = StartupStage.Suspended;
            SetActive(loadingUI, false);
            SetActive(accSuspendPanel, true);
            // Support needs the account to review it ("quillmoor cloud review clear <account>").
            if (NimbusManager.Instance.user is { } account && suspendText is not null && !suspendText.text.Contains(account, StringComparison.Ordinal))
                suspendText.text += "\n\nYour account: " + account;
            yield break;
        }
        m_preloading = true;
        StartRoutine(LoadAsyncMenuScene());
        yield return null;
    }

    /// <summary>
    /// The suspended panel's way forward: the held files are copied aside (nothing is lost), the
    /// records start afresh and the start-up runs again, asking for a name.
    /// </summary>
    public void PressStartOver()
    {
        var data = DataManager.Instance;
        if (!data.StartOver())
        {
            CountUp.SetText(suspendText, "Your saved files could not be copied aside, so nothing was changed.\nCheck that the data folder can be written, then try again.");
            return;
        }
        CountUp.SetText(suspendText, "Your old files are kept in\n" + data.damagedCopyFolder + "\n\nA new game starts now.");
        SetActive(startOverButton, false);
        StartRoutine(ReloadAfterRoutine());
    }

    private IEnumerator ReloadAfterRoutine()
    {
        yield return new WaitForSeconds(2.5f);
        ReloadScene();
    }

    private IEnumerator LoadAsyncMenuScene()
    {
        Stage = StartupStage.LoadingMenu;
        var op = SceneManager.LoadSceneAsync(SCENE_MENU);
        op.allowSceneActivation = false;
        MenuLoad = op;
        float cap = loading_cap;
        bool ending = false;
        while (!op.isDone)
        {
            loading_cap += (1f - cap) * op.progress;
            if (op.progress >= 0.9f && !ending)
            {
                ending = true;
                if (slider is not null) slider.value = 1f;
                if (transitionAnimator is not null) transitionAnimator.SetTrigger(TransitionManager.CLOSE_TRIGGER);
                Debug.LogWarning("LoadMain Menu Scene");
                yield return new WaitForSeconds(1f);
                op.allowSceneActivation = true;
            }
            yield return null;
        }
    }

    private IEnumerator AnimateSlider()
    {
        float value = 0f;
        var tick = new WaitForSeconds(SLIDER_TICK);
        while (slider is not null && slider.value < 1f)
        {
            if (value + SLIDER_STEP <= loading_cap) value += SLIDER_STEP;
            // The scene load may have filled the bar meanwhile; it never moves back.
            if (slider.value < 1f) slider.value = value;
            yield return tick;
        }
    }

    private static void SetActive(GameObject? ob, bool state)
    {
        if (ob is not null) ob.SetActive(state);
    }
}

/// <summary>The new player's name entry: a text input and a submit button shown only while a name is typed.</summary>
public sealed class SignUpContainer : Behaviour
{
    public const string DEFAULT_NAME = "Player";
    public const int MAX_NAME_LENGTH = 20;

    public InputField? playerNameInput;
    public GameObject? button;

    protected override void Update()
    {
        if (playerNameInput is null || button is null) return;
        bool typed = playerNameInput.text.Trim().Length > 0;
        if (button.activeSelf != typed) button.SetActive(typed);
    }

    public string GetName() => playerNameInput is null ? DEFAULT_NAME : playerNameInput.text;

    public void HideButton()
    {
        if (button is not null) button.SetActive(false);
    }
}

/// <summary>An animated "Loading." label: one, two, three dots, changing every half second.</summary>
public sealed class LoadingText : Behaviour
{
    public const string BASE_TEXT = "Loading.";
    private static readonly string[] s_texts = { BASE_TEXT, BASE_TEXT + ".", BASE_TEXT + ".." };

    public Text? loadingText;

    protected override void Awake() => loadingText ??= GetComponent<Text>();

    protected override void Start() => StartRoutine(AnimateRoutine());

    private IEnumerator AnimateRoutine()
    {
        int index = 1;
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            if (loadingText is not null) loadingText.text = BASE_TEXT;
            yield return wait;
            if (loadingText is not null) loadingText.text = s_texts[index];
            index = (index + 1) % 3;
        }
    }
}

/// <summary>A loading screen for the level and arena scenes, driven by controls bound to it.</summary>
public sealed class LoadingController : Behaviour
{
    public const string SCENE_GAME = "Game";

    public Text? loadingText;
    public ScreenFader? loadingScreenBackground;
    public ScreenFader? loadingScreen;
    public Animator? transitionAnimator;

    protected override void Awake() => CountUp.SetText(loadingText, "0");

    public void StartGameLoadingProgress()
    {
        LevelSound.FadeOutMusic();
        StartRoutine(LoadRoutine(SCENE_GAME, static () => Menu<GameMenu>.Open()));
    }

    public void LoadArenaScene() => StartRoutine(LoadRoutine(Constant.Scene.Arena, static () => Menu<ArenaMenu>.Open()));

    private IEnumerator LoadRoutine(string scene, Action openMenu)
    {
        if (transitionAnimator is not null) transitionAnimator.SetTrigger(TransitionManager.CLOSE_TRIGGER);
        yield return new WaitForSeconds(1f);
        var op = SceneManager.LoadSceneAsync(scene);
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            if (op.progress >= 0.9f)
            {
                openMenu();
                op.allowSceneActivation = true;
            }
            yield return null;
        }
    }

    public IEnumerator SimulateProgress(int factor)
    {
        for (int n = 0; n <= factor; n++)
        {
            CountUp.SetText(loadingText, FormatLoadingTextString(n));
            yield return null;
        }
    }

    public static string FormatLoadingTextString(int progress) =>
        "Loading...\n" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
}
