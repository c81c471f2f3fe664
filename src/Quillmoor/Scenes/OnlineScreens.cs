/*
 * Builds the leaderboard panel and the account panel it opens entirely in code, and offers the
 * leaderboard to the main menu through a provider that creates and shows it. Creating the
 * leaderboard also creates the account panel under the same parent, so the two come as a pair and
 * the first holds the second. The builders only lay out widgets and hand references and callbacks
 * to the panel components, whose Press methods do the work. Rows are not made here up front: the
 * panel receives a row-building method as its template.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The leaderboard panel of the main menu and the account panel it opens: what an editor would
/// hold for them (layout, row template, controls and their actions).
/// </summary>
public sealed class LeaderboardPanelProvider : IMainMenuPanelProvider
{
    public MenuPanel Kind => MenuPanel.LeaderboardPanel;

    public MessagePanel Create(Transform parent) => OnlineScreens.CreateLeaderboardPanel(parent);

    /// <summary>
    /// Returns true only when this call opens the panel. If it is already open, nothing changes and
    /// onHide is dropped, so a caller must not wait for that callback after false.
    /// </summary>
    public bool Show(MessagePanel panel, MainMenu menu, Action onHide)
    {
        if (panel.opened) return false;
        panel.ShowPanel(onHide);
        return true;
    }
}

public static class OnlineScreens
{
    private static readonly Color s_rowColor = new(0.92f, 0.83f, 0.64f, 1f);
    private static readonly Color s_ownRowColor = new(1f, 0.78f, 0.32f, 1f);
    /// <summary>
    /// The same brown as MenuWidgets.Ink at 85% opacity, which is why text inside the boxes is
    /// white rather than ink.
    /// </summary>
    private static readonly Color s_boxColor = new(0.30f, 0.18f, 0.09f, 0.85f);

    public static LeaderboardPanel CreateLeaderboardPanel(Transform parent)
    {
        // Without a fader of its own the panel does not dim or block what lies behind it; only its
        // body takes touches. Positions below are offsets from the body's centre, so its height of
        // 1560 gives y from 780 down to -780.
        var (panel, body) = MenuWidgets.Panel<LeaderboardPanel>("LeaderboardPanel", parent, new Vector2(960f, 1560f), ownFader: false);
        MenuWidgets.Label(body, "Title", "Leaderboard", new Vector2(0f, 690f), 72);
        MenuWidgets.Label(body, "Legend", "Stars + damage on The Gold", new Vector2(0f, 610f), 36);
        MenuWidgets.CloseButton(body, panel.PressClose);
        MenuWidgets.Button(body, "Account", "Account", new Vector2(-330f, 690f), panel.PressAccount, ButtonColor.Blue, 230f, 100f, 40);

        // Centred at y 120 and 900 high, the list spans y 570 to -330, between the legend above
        // and the friend controls below. Resizing it means moving those too.
        var viewport = BattleLook.Rect("Rows", body, new Vector2(0f, 120f), new Vector2(880f, 900f));
        viewport.gameObject.AddComponent<RectMask2D>();
        // The faint image is also the touch target for scrolling, as the row backgrounds do not
        // ask for raycasts.
        BattleLook.AddImage(viewport, new Color(0f, 0f, 0f, 0.08f), raycast: true);
        var content = BattleLook.Rect("Content", viewport, new Vector2(0f, 450f), new Vector2(880f, 150f));
        // Anchors and pivot go to the top centre so the content hangs from the viewport's top edge
        // and grows downwards. Changing them alters what the position is measured from, so the
        // position is reset to zero afterwards.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        panel.container = content;
        // A row from CreateRow is 136 high, so a step of 150 leaves a gap of 14. Change the two
        // together.
        panel.rowHeight = 150f;
        panel.rowTemplate = CreateRow;

        MenuWidgets.Label(body, "AddCaption", "Add a friend by their id", new Vector2(0f, -400f), 40);
        var (input, _) = InputBox(body, "FriendInput", new Vector2(-150f, -500f), new Vector2(560f, 110f), "friend's id", InputContentType.Name);
        // Kept equal to the limit of the account panel's id box, so any id that can be typed there
        // also fits here.
        input.characterLimit = 32;
        input.onSubmit.AddListener(_ => panel.PressAddFriend());
        panel.friendInput = input;
        MenuWidgets.Button(body, "AddFriend", "Add", new Vector2(300f, -500f), panel.PressAddFriend, ButtonColor.Green, 220f, 110f, 44);
        panel.statusText = MenuWidgets.Label(body, "Status", "", new Vector2(0f, -630f), 34, width: 860f, height: 120f);

        panel.accountPanel = CreateAccountPanel(parent);
        // Must follow the account panel's creation, which is what sets fbButton. The callback lets
        // the account side make the leaderboard drop its board.
        if (panel.accountPanel.fbButton is { } fb) fb.onReplaced = panel.ForgetBoard;
        return panel;
    }

    /// <summary>
    /// Every row comes back at the same spot, anchored to the container's top centre; placing it
    /// and filling in its texts is left to the caller.
    /// </summary>
    private static LeaderboardItem CreateRow(RectTransform container)
    {
        var rt = BattleLook.Rect("Row", container, Vector2.Zero, new Vector2(860f, 136f));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        // A plain light band: ink on it reads at a glance, and the own row stands out in gold.
        var back = BattleLook.AddImage(rt, s_rowColor);
        var item = rt.gameObject.AddComponent<LeaderboardItem>();
        item.background = back;
        item.ownColor = s_ownRowColor;
        item.textRank = BattleLook.AddText(BattleLook.Rect("Rank", rt, new Vector2(-380f, 0f), new Vector2(80f, 90f)), "1", 52, MenuWidgets.Ink);
        item.textRank.outlineWidth = 0f;
        item.textName = BattleLook.AddText(BattleLook.Rect("Name", rt, new Vector2(-120f, 0f), new Vector2(420f, 90f)), "", 42, MenuWidgets.Ink, TextAnchor.MiddleLeft);
        item.textName.outlineWidth = 0f;
        // A long name stays on one line instead of wrapping out of the row's height.
        item.textName.wrap = false;

        BattleLook.AddImage(BattleLook.Rect("StarIcon", rt, new Vector2(140f, 0f), new Vector2(72f, 72f)), Color.white).sprite = GameArt.StarIcon;
        item.textStarAmount = BattleLook.AddText(BattleLook.Rect("Stars", rt, new Vector2(210f, 0f), new Vector2(80f, 80f)), "0", 44, MenuWidgets.Ink, TextAnchor.MiddleLeft);
        item.textStarAmount.outlineWidth = 0f;

        // Icon and number are children of one object, so switching goldPanel off hides both at
        // once.
        var gold = BattleLook.Rect("GoldPanel", rt, new Vector2(310f, 0f), new Vector2(120f, 90f));
        BattleLook.AddImage(BattleLook.Rect("GoldIcon", gold, new Vector2(-30f, 0f), new Vector2(64f, 64f)), Color.white).sprite = GameArt.AttackIcon(AttackType.Critical);
        item.textGoldAmount = BattleLook.AddText(BattleLook.Rect("Gold", gold, new Vector2(40f, 0f), new Vector2(70f, 80f)), "0", 40, MenuWidgets.Ink, TextAnchor.MiddleLeft);
        item.textGoldAmount.outlineWidth = 0f;
        item.goldPanel = gold.gameObject;

        var remove = BattleLook.Rect("Remove", rt, new Vector2(405f, 40f), new Vector2(56f, 56f));
        BattleLook.AddImage(remove, Color.white, raycast: true).sprite = GameArt.CloseButton;
        remove.gameObject.AddComponent<PressButton>();
        item.removeButton = remove.gameObject;
        return item;
    }

    public static AccountPanel CreateAccountPanel(Transform parent)
    {
        // As large as the leaderboard it opens over, so nothing of the board shows around it.
        var (panel, body) = MenuWidgets.Panel<AccountPanel>("AccountPanel", parent, new Vector2(960f, 1560f), ownFader: true);
        MenuWidgets.Label(body, "Title", "Account", new Vector2(0f, 690f), 72);
        MenuWidgets.CloseButton(body, panel.PressClose);
        panel.statusText = MenuWidgets.Label(body, "Status", "", new Vector2(0f, 500f), 38, width: 860f, height: 200f);

        MenuWidgets.Label(body, "IdCaption", "Id", new Vector2(-340f, 300f), 40, width: 200f);
        var (id, _) = InputBox(body, "IdInput", new Vector2(60f, 300f), new Vector2(620f, 110f), "3 to 32 letters or digits", InputContentType.Name);
        id.characterLimit = 32;
        panel.idInput = id;
        MenuWidgets.Label(body, "PasswordCaption", "Password", new Vector2(-340f, 160f), 40, width: 220f);
        var (password, _) = InputBox(body, "PasswordInput", new Vector2(60f, 160f), new Vector2(620f, 110f), "at least 8 characters", InputContentType.Password);
        password.characterLimit = 128;
        panel.passwordInput = password;

        // The panel keeps the GameObjects of its three action buttons rather than their
        // PressButton components, so it can show or hide each one whole, caption included.
        panel.linkButton = MenuWidgets.Button(body, "Link", "Create and link", new Vector2(0f, -10f), panel.PressLink, ButtonColor.Green, 560f, 120f, 44).gameObject;
        MenuWidgets.Label(body, "SignInCaption", "Already have an id from another computer?", new Vector2(0f, -150f), 34, width: 860f);
        panel.signInButton = MenuWidgets.Button(body, "SignIn", "Sign in and load it", new Vector2(0f, -250f), panel.PressSignIn, ButtonColor.Blue, 560f, 120f, 44).gameObject;
        panel.signOutButton = MenuWidgets.Button(body, "SignOut", "Sign out", new Vector2(0f, -400f), panel.PressSignOut, ButtonColor.Orange, 400f, 110f, 42).gameObject;
        panel.messageText = MenuWidgets.Label(body, "Message", "", new Vector2(0f, -560f), 34, width: 860f, height: 180f);

        // Panel and FbButton refer to each other, so both links are needed. The component sits on
        // the body and adds no picture of its own; its onReplaced stays unset until
        // CreateLeaderboardPanel assigns it.
        var fb = body.gameObject.AddComponent<FbButton>();
        fb.panel = panel;
        panel.fbButton = fb;
        return panel;
    }

    /// <summary>A one-line text box with a placeholder, on a dark pill.</summary>
    private static (InputField input, RectTransform box) InputBox(RectTransform parent, string name, Vector2 pos, Vector2 size, string hint, InputContentType kind)
    {
        var box = BattleLook.Rect(name, parent, pos, size);
        var image = BattleLook.AddImage(box, Color.white, raycast: true);
        image.sprite = GameArt.CounterPill;
        image.sliced = true;
        image.color = s_boxColor;
        // The text is inset by 25 at each side and 10 above and below: a 620 by 110 box leaves 570
        // by 90. The placeholder uses the same rectangle, so hint and typed text share one place.
        var text = BattleLook.AddText(BattleLook.Rect("Text", box, Vector2.Zero, new Vector2(size.X - 50f, size.Y - 20f)), "", 48, Color.white);
        text.wrap = false;
        var placeholder = BattleLook.AddText(BattleLook.Rect("Placeholder", box, Vector2.Zero, new Vector2(size.X - 50f, size.Y - 20f)), hint, 38, new Color(1f, 1f, 1f, 0.55f));
        placeholder.outlineWidth = 0f;
        var input = box.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = placeholder;
        input.contentType = kind;
        return (input, box);
    }
}
