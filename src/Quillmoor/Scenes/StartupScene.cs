/*
 * Builds the start-up screen in code and wires it to the Preloader that runs it. Build only
 * creates an object carrying StartupBootstrap, whose Awake calls BuildContents for the real work.
 * BuildContents lays out sky, logo and loading bar, then lets one helper per panel add its widgets
 * and button handlers. All references end up on a Preloader that stays inactive until the last one
 * is set, so it never wakes half wired. StartupKeys sits on the same object and turns Enter into a
 * retry when the Preloader's stage calls for one.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The first scene of the game: the logo over the sky, the loading bar, the new player's name
/// entry, and the panels the start-up can end on (no connection, server message, suspended save).
/// </summary>
public sealed class StartupScene : ISceneBuilder
{
    /// <summary>
    /// SceneCatalog.FirstPictures compares the requested scene with this constant, and the scene
    /// registers under it through Name, so both must keep using the same string.
    /// </summary>
    public const string NAME = "Startup";

    public string Name => NAME;

    public void Build() => new GameObject("StartupBootstrap").AddComponent<StartupBootstrap>();

    /// <summary>
    /// The pictures the scene's first frame shows. Drawing the sky takes longer than opening the
    /// window, so the window starts drawing these as it starts, before the scene exists.
    /// </summary>
    public static IReadOnlyList<Sprite> FirstPictures => new[] { GameArt.BoardBackground, GameArt.Logo, GameArt.CounterPill };

    public static void BuildContents()
    {
        // The curtain comes from its own Ensure call, not from this canvas; the Preloader below
        // gets its Animator for transitions.
        var curtain = CloudCurtain.Ensure();
        var canvas = MenuWidgets.SceneCanvas("StartupCanvas", 0);
        // The sky goes in first because it fills the canvas: the logo, the bar and the panels
        // added after it must lie in front.
        var sky = MenuWidgets.Stretch("Sky", canvas);
        BattleLook.AddImage(sky, Color.white).sprite = GameArt.BoardBackground;
        BattleLook.AddImage(BattleLook.Rect("Logo", canvas, new Vector2(0f, 520f), new Vector2(880f, 352f)), Color.white).sprite = GameArt.Logo;

        // Created inactive so that neither the Preloader nor StartupKeys wakes or updates before
        // the slider, labels and panels below are assigned. SetActive(true) has to stay the last
        // step.
        var go = new GameObject("Preloader", ui: false, active: false);
        var preloader = go.AddComponent<Preloader>();
        preloader.transitionAnimator = curtain.GetComponent<Animator>();

        // Loading bar and its label.
        var loading = BattleLook.Rect("LoadingUI", canvas, new Vector2(0f, -620f), new Vector2(760f, 200f));
        preloader.loadingUI = loading.gameObject;
        preloader.slider = MenuWidgets.Bar(loading, "Slider", new Vector2(0f, 30f), new Vector2(720f, 56f), new Color(0.98f, 0.78f, 0.25f), interactable: false);
        var loadingLabel = BattleLook.AddText(BattleLook.Rect("LoadingText", loading, new Vector2(0f, -50f), new Vector2(720f, 70f)), LoadingText.BASE_TEXT, 44, Color.white);
        // LoadingText and the Preloader hold the same label, so a change of its text by either one
        // shows in the same place.
        loadingLabel.gameObject.AddComponent<LoadingText>().loadingText = loadingLabel;
        preloader.loadingText = loadingLabel;

        // The name entry sets its two Preloader fields itself; the next three helpers return the
        // object to store.
        BuildNameEntry(canvas, preloader);
        preloader.noConnectionPanel = BuildNoConnection(canvas, preloader);
        preloader.messageText = BuildMessagePanel(canvas, preloader);
        preloader.accSuspendPanel = BuildSuspended(canvas, preloader);
        go.AddComponent<StartupKeys>().preloader = preloader;
        go.SetActive(true);
    }

    /// <summary>
    /// Makes a hidden full-screen dim layer with a parchment in its middle and returns the
    /// parchment, so callers place widgets relative to it. To show or hide the whole panel they
    /// need the dim layer, which they reach as body.transform.parent. Both images take raycasts, so
    /// clicks do not fall through to what lies behind.
    /// </summary>
    private static RectTransform Body(RectTransform canvas, string name, Vector2 size)
    {
        var root = MenuWidgets.Stretch(name, canvas, active: false);
        BattleLook.AddImage(root, MenuWidgets.Dim, raycast: true);
        var body = BattleLook.Rect("Body", root, new Vector2(0f, -40f), size);
        var parchment = BattleLook.AddImage(body, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        // Sliced because the panels differ in size, from 900 by 700 to 940 by 900, and one picture
        // has to fit them without distorting its border.
        parchment.sliced = true;
        return body;
    }

    private static void BuildNameEntry(RectTransform canvas, Preloader preloader)
    {
        var body = Body(canvas, "SignUp", new Vector2(900f, 720f));
        var root = body.transform.parent!.gameObject;
        MenuWidgets.Label(body, "Title", "Welcome to Quillmoor!", new Vector2(0f, 250f), 60);
        MenuWidgets.Label(body, "Ask", "What should we call you?", new Vector2(0f, 150f), 44);

        var box = BattleLook.Rect("NameInput", body, new Vector2(0f, 10f), new Vector2(760f, 130f));
        var boxImage = BattleLook.AddImage(box, Color.white, raycast: true);
        boxImage.sprite = GameArt.CounterPill;
        boxImage.sliced = true;
        var text = BattleLook.AddText(BattleLook.Rect("Text", box, Vector2.Zero, new Vector2(700f, 110f)), "", 56, Color.white);
        // A name stays on one line; the 700 wide text leaves 30 on either side of the 760 wide
        // box.
        text.wrap = false;
        var placeholder = BattleLook.AddText(BattleLook.Rect("Placeholder", box, Vector2.Zero, new Vector2(700f, 110f)), "Type your name", 48, new Color(1f, 1f, 1f, 0.55f));
        placeholder.outlineWidth = 0f;
        var input = box.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = placeholder;
        input.characterLimit = SignUpContainer.MAX_NAME_LENGTH;
        // The field's submit and the OK button end in the same handler. The submitted text is
        // dropped here, so the handler has to get the name from elsewhere.
        input.onSubmit.AddListener(_ => preloader.PressSubmitNewPlayer());

        var submit = MenuWidgets.Button(body, "Submit", "OK", new Vector2(0f, -220f), preloader.PressSubmitNewPlayer, ButtonColor.Green);
        var container = root.AddComponent<SignUpContainer>();
        container.playerNameInput = input;
        container.button = submit.gameObject;
        // OK starts hidden on its own account: activating the panel's root does not reveal a child
        // that is itself inactive.
        submit.gameObject.SetActive(false);
        preloader.signUpContainerOb = root;
        preloader.signUpContainer = container;
    }

    private static GameObject BuildNoConnection(RectTransform canvas, Preloader preloader)
    {
        var body = Body(canvas, "NoConnection", new Vector2(900f, 760f));
        MenuWidgets.Label(body, "Title", "No connection", new Vector2(0f, 270f), 64);
        MenuWidgets.Label(body, "Text", "Quillmoor could not reach the internet.\nCheck your connection and try again,\nor play offline: your progress is kept\non this computer.", new Vector2(0f, 40f), 40, height: 300f);
        MenuWidgets.Button(body, "Retry", "Retry", new Vector2(-200f, -250f), preloader.ReloadScene, ButtonColor.Green);
        MenuWidgets.Button(body, "Offline", "Play offline", new Vector2(200f, -250f), preloader.PressPlayOffline, ButtonColor.Blue);
        return body.transform.parent!.gameObject;
    }

    private static Text BuildMessagePanel(RectTransform canvas, Preloader preloader)
    {
        var body = Body(canvas, "Message", new Vector2(900f, 700f));
        MenuWidgets.Button(body, "Retry", "Retry", new Vector2(-200f, -220f), preloader.ReloadScene, ButtonColor.Green);
        MenuWidgets.Button(body, "Offline", "Play offline", new Vector2(200f, -220f), preloader.PressPlayOffline, ButtonColor.Blue);
        // The message label's parent is the panel it shows.
        var label = MenuWidgets.Label(body, "MessageText", "", new Vector2(0f, 90f), 44, height: 320f);
        // The Preloader receives only this Text and finds the panel as its parent, so the label
        // must hang directly under the dim root and not under the parchment.
        label.transform.SetParent(body.transform.parent!, worldPositionStays: false);
        // Keeps the label where it was over the parchment: 90 above a body that sits 40 below the
        // centre gives 90 - 40 = 50.
        label.gameObject.rectTransform!.anchoredPosition = new Vector2(0f, 50f);
        return label;
    }

    private static GameObject BuildSuspended(RectTransform canvas, Preloader preloader)
    {
        var body = Body(canvas, "Suspended", new Vector2(940f, 900f));
        MenuWidgets.Label(body, "Title", "Account suspended", new Vector2(0f, 350f), 64);
        preloader.suspendText = MenuWidgets.Label(body, "Text",
            "Your saved game did not pass its check,\nso it cannot be played.\nContact support to have it reviewed,\nor start over: your old files are kept.",
            new Vector2(0f, 90f), 40, width: 860f, height: 400f);
        // The button and the text above are stored on the Preloader, so it can alter them
        // separately from the panel as a whole.
        preloader.startOverButton = MenuWidgets.Button(body, "StartOver", "Start over", new Vector2(-210f, -320f), preloader.PressStartOver, ButtonColor.Orange).gameObject;
        MenuWidgets.Button(body, "Retry", "Retry", new Vector2(210f, -320f), preloader.ReloadScene, ButtonColor.Green);
        return body.transform.parent!.gameObject;
    }
}

public sealed class StartupBootstrap : Behaviour
{
    protected override void Awake() => StartupScene.BuildContents();
}

/// <summary>Enter answers the start-up's panel: the name, or a retry; Escape leaves nothing half done.</summary>
public sealed class StartupKeys : Behaviour
{
    public Preloader? preloader;

    protected override void Update()
    {
        // GetKeyDown reports the press and not the hold, so keeping Enter down does not reload
        // again and again. In any stage other than the two tested below, Enter does nothing here.
        if (preloader is null || !Runtime.Input.GetKeyDown(KeyCode.Enter)) return;
        // The name entry submits through its own input; the panels retry.
        if (preloader.Stage is StartupStage.NoConnection or StartupStage.ServerMessage) preloader.ReloadScene();
    }
}
