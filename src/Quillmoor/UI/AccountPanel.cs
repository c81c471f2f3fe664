namespace Quillmoor.UI;

/// <summary>
/// The account screen: who the player is on the cloud, and the credential they can create and
/// link (an id and a password) to play on with the same progress on another computer, sign in
/// with there, or sign out.
/// </summary>
public sealed class AccountPanel : MessagePanel
{
    public Text? statusText;
    public Text? messageText;
    public InputField? idInput;
    public InputField? passwordInput;
    public GameObject? linkButton;
    public GameObject? signInButton;
    public GameObject? signOutButton;
    public FbButton? fbButton;

    public override void ShowPanel(Action? action = null)
    {
        base.ShowPanel(action);
        ShowHideButtons();
        ShowMessage("");
        idInput?.SetTextWithoutNotify("");
        passwordInput?.SetTextWithoutNotify("");
    }

    public void PressClose() => HidePanel();

    /// <summary>The status line and which controls make sense for the current account.</summary>
    public void ShowHideButtons()
    {
        var nimbus = NimbusManager.Instance;
        bool linked = nimbus.IsLinked;
        if (statusText is not null)
        {
            statusText.text = nimbus.user is null
                ? "Not signed in to the cloud yet.\nYour progress is kept on this computer."
                : linked
                    ? "Linked as '" + nimbus.linkedId + "'.\nSign in with this id on another computer\nto play on with the same progress."
                    : "Playing as a guest.\nCreate an id and a password to keep your\nprogress safe and play on another computer.";
        }
        linkButton?.SetActive(!linked);
        signOutButton?.SetActive(linked);
        signInButton?.SetActive(true);
    }

    public void ShowMessage(string text)
    {
        if (messageText is not null) messageText.text = text;
    }

    private CloudCredential? ReadCredential()
    {
        string id = idInput?.text.Trim() ?? "";
        string password = passwordInput?.text ?? "";
        if (id.Length is < 3 or > 32)
        {
            ShowMessage("Choose an id of 3 to 32 letters, digits, '-' or '_'.");
            return null;
        }
        if (password.Length < 8)
        {
            ShowMessage("The password needs at least 8 characters.");
            return null;
        }
        return new CloudCredential(id, password);
    }

    /// <summary>Create the credential and link it to this account.</summary>
    public void PressLink()
    {
        if (fbButton is null || ReadCredential() is not { } credential) return;
        ShowMessage("Linking...");
        fbButton.Link(credential);
    }

    /// <summary>Sign in with an id made on another computer, then load that account's progress.</summary>
    public void PressSignIn()
    {
        if (fbButton is null || ReadCredential() is not { } credential) return;
        fbButton.SignInElsewhere(credential);
    }

    public void PressSignOut()
    {
        NimbusManager.Instance.SignOut();
        ShowHideButtons();
        ShowMessage("Signed out. Your progress stays on this computer; the next save starts a new guest account.");
    }
}

/// <summary>
/// The account control's handlers: what happens when a link answers, the dialog that offers the
/// data of an account the credential already belongs to, and replacing the local save with it.
/// </summary>
public sealed class FbButton : Behaviour
{
    public const string LINK_TITLE = "Link";
    public const string LINK_TEXT = "Your facebook account is linked to this game before. Load your previous data?";

    /// <summary>The cloud copy has no card levels: said where the player decides.</summary>
    public const string CARD_LEVEL_NOTE = "Card levels are not kept in the cloud copy: your cards come back at level 1.";

    public GameObject? leaderboardButton;
    public AccountPanel? panel;

    /// <summary>Runs once the local record was replaced, before the map reloads.</summary>
    public Action? onReplaced;

    // Kept only between the question and the answer of the replace dialog, never stored or logged.
    private CloudCredential? m_pending;

    public void Click() { }

    public void ShowHideButtons() => panel?.ShowHideButtons();

    public void Link(CloudCredential credential)
    {
        m_pending = credential;
        GlobalMenu.Instance?.ShowLoadingOverlay();
        NimbusManager.Instance.LinkToFB(credential, LinkFBCallback, ShowAccountExistReplacementDialog);
    }

    public void SignInElsewhere(CloudCredential credential)
    {
        m_pending = credential;
        ShowAccountExistReplacementDialog();
    }

    public void LinkFBCallback(bool success)
    {
        if (success) InitialFacebookLinkSuccess();
        else
        {
            panel?.ShowMessage(NimbusManager.Instance.lastLinkError ?? "The id could not be linked.");
            SignOutFb();
        }
        GlobalMenu.Instance?.HideLoadingOverlay();
        panel?.ShowHideButtons();
    }

    /// <summary>A first link: the id goes into the record (cloud and local) and the score is published under it.</summary>
    public void InitialFacebookLinkSuccess()
    {
        var nimbus = NimbusManager.Instance;
        if (nimbus.linkedId is not { } id) return;
        nimbus.SetFacebookId(id);
        DataManager.Instance.StoreLinkedFbId(id);
        var data = DataManager.Instance;
        var score = new LeaderSaveScore
        {
            s = data.TotalStar > LeaderboardPanel.MAX_STAR_ALLOCATED ? 0 : data.TotalStar,
            g = data.FinalDamage > LeaderboardPanel.MAX_GOLD_ALLOCATED ? 0 : data.FinalDamage,
        };
        nimbus.SaveLeaderboardScore(id, score.ToJson());
        // The account's cloud copy now holds the whole record, so signing in elsewhere finds it
        // (until the next save it held only the linked id).
        DataManager.Instance.SaveOnline();
        m_pending = null;
        panel?.ShowMessage("Linked! Use '" + id + "' and your password to sign in on another computer.");
    }

    public void ShowAccountExistReplacementDialog()
    {
        GlobalMenu.Instance?.ShowLoadingOverlay();
        var dialog = GlobalMenu.Instance?.generalMessagePanel;
        if (dialog is null)
        {
            SignOutFb();
            return;
        }
        dialog.Show(null, LINK_TITLE, LINK_TEXT + "\n\n" + CARD_LEVEL_NOTE, LoadFromCloudAndReplaceAccount, SignOutFb, showPlayButton: true, smallPanel: false);
    }

    /// <summary>The dialog's confirmation: sign in with the credential, then take that account's data.</summary>
    public void LoadFromCloudAndReplaceAccount()
    {
        if (m_pending is not { } credential)
        {
            SignOutFb();
            return;
        }
        m_pending = null;
        panel?.ShowMessage("Signing in...");
        NimbusManager.Instance.LoginWithFacebook(credential, ReplaceData, LoginFail);
    }

    public void ReplaceData()
    {
        NimbusManager.Instance.LoadUserDataRoutine(json =>
        {
            if (string.IsNullOrEmpty(json) || !HoldsProgress(json))
            {
                // Nothing to load: the player keeps playing their own progress, now under this account.
                panel?.ShowMessage("Signed in. That account has no saved progress yet, so yours was kept.");
                panel?.ShowHideButtons();
                GlobalMenu.Instance?.HideLoadingOverlay();
                return;
            }
            DataManager.Instance.ReplaceByCloud(json);
            if (NimbusManager.Instance.linkedId is { } id) DataManager.Instance.StoreLinkedFbId(id);
            GlobalMenu.Instance?.HideLoadingOverlay();
            // The panels showed the old progress: they close, and open afresh on the new.
            onReplaced?.Invoke();
            MenuManager.Instance.SceneToMainMenu();
        });
    }

    /// <summary>A cloud copy that is a record of play, not only the linked id written at linking.</summary>
    private static bool HoldsProgress(string json) =>
        JsonSaver.TryConvertJsonToSimplifyData(json) is { } simple && (simple.r > 0 || !string.IsNullOrEmpty(simple.u));

    public void LoginFail()
    {
        panel?.ShowMessage("Wrong id or password, or the cloud could not be reached.");
        SignOutFb();
    }

    public void SignOutFb()
    {
        m_pending = null;
        GlobalMenu.Instance?.HideLoadingOverlay();
    }

    public void ReplaceFail() { }
}
