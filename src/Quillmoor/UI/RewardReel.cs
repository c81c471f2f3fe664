namespace Quillmoor.UI;

/// <summary>
/// The rewarded-video service of a build without an advert network: a short reel of the game's
/// own art played over everything in the game's window (the newest cards of the catalogue
/// passing by), with a countdown and a skip control. Watching it to its end is "finished", the
/// skip control "skipped", and a reel that cannot be shown (no cards to show, another reel
/// playing) or that is torn down before its end (the scene changed under it) "failed".
/// </summary>
public sealed class RewardReel : IRewardedVideoService
{
    /// <summary>How long the reel plays, in real seconds.</summary>
    public const float REEL_SECONDS = 6f;

    /// <summary>The reel is drawn over every menu and the cloud curtain.</summary>
    public const int SORTING_ORDER = 200;

    /// <summary>How many of the newest cards pass by.</summary>
    public const int CARD_COUNT = 4;

    private RewardReelPlayer? m_playing;

    public bool IsSupported => true;

    public bool IsInitialized { get; private set; }

    /// <summary>The identifier and mode the game gave at start (the reel plays the same either way).</summary>
    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>How many reels were asked for (each answers once).</summary>
    public int ShowCount { get; private set; }

    /// <summary>The reel playing now, or null.</summary>
    public RewardReelPlayer? Playing => m_playing != null && m_playing.gameObject.activeInHierarchy ? m_playing : null;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = true;
    }

    public bool IsReady(string placementId) =>
        Runtime.HasCurrent && Playing is null && !string.IsNullOrEmpty(placementId) && NewestCards().Count > 0;

    public void Show(string placementId, Action<ShowResult> onResult)
    {
        ShowCount++;
        if (!IsReady(placementId))
        {
            LogHelper.LogError(Playing is not null
                ? "A reward reel was asked for while another one plays; the second one fails."
                : "A reward reel was asked for, but there are no cards to show in it; it fails.");
            onResult(ShowResult.Failed);
            return;
        }
        m_playing = RewardReelPlayer.Create(NewestCards(), onResult);
    }

    /// <summary>The newest cards of the catalogue (the last ones added), newest first.</summary>
    public static List<CardAsset> NewestCards()
    {
        var list = new List<CardAsset>(CARD_COUNT);
        var all = DeckManager.Instance.GetAllCards();
        for (int i = all.Length - 1; i >= 0 && list.Count < CARD_COUNT; i--)
            if (all[i] is { } card && !string.IsNullOrEmpty(card.key)) list.Add(card);
        return list;
    }
}

/// <summary>One reel on the screen: its cards in motion, the countdown, the skip control and the progress bar.</summary>
public sealed class RewardReelPlayer : Behaviour
{
    public const string COUNTDOWN_PREFIX = "Reward in ";
    public const string SKIP_CAPTION = "Skip";
    public const string TITLE = "New in the collection";

    public Text? countdownText;
    public Text? nameText;
    public Text? rarityText;
    public RectTransform? progressFill;
    public PressButton? skipButton;
    public readonly List<RectTransform> cards = new();
    public readonly List<CardAsset> shownCards = new();

    private Action<ShowResult>? m_onResult;
    private float m_elapsed;
    private int m_shownSecond = -1;
    private int m_shownCard = -1;
    private static readonly string[] s_countdowns = MakeCountdowns();

    /// <summary>Real seconds played so far.</summary>
    public float Elapsed => m_elapsed;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(RewardReel.REEL_SECONDS - m_elapsed));

    public bool IsAnswered => m_onResult is null;

    private static string[] MakeCountdowns()
    {
        int n = (int)MathF.Ceiling(RewardReel.REEL_SECONDS);
        var texts = new string[n + 1];
        for (int i = 0; i <= n; i++) texts[i] = COUNTDOWN_PREFIX + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public static RewardReelPlayer Create(IReadOnlyList<CardAsset> newest, Action<ShowResult> onResult)
    {
        var go = new GameObject("RewardReel", ui: true, active: false);
        go.AddComponent<Canvas>().sortingOrder = RewardReel.SORTING_ORDER;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasResize>();
        var root = go.rectTransform!;
        var player = go.AddComponent<RewardReelPlayer>();
        player.m_onResult = onResult;
        player.shownCards.AddRange(newest);
        player.Build(root);
        go.SetActive(true);
        PlayRecord.Video("reel", "started");
        return player;
    }

    private void Build(RectTransform root)
    {
        // The backdrop takes every touch: nothing under the reel can be pressed while it plays.
        var backdrop = BattleLook.Rect("Backdrop", root, Vector2.Zero, new Vector2(1080f, 1920f));
        backdrop.Stretch();
        BattleLook.AddImage(backdrop, new Color(0.05f, 0.04f, 0.09f, 1f), raycast: true);
        var picture = BattleLook.Rect("Picture", root, Vector2.Zero, new Vector2(1080f, 1920f));
        picture.Stretch();
        BattleLook.AddImage(picture, new Color(0.55f, 0.5f, 0.75f, 0.55f)).sprite = GameArt.BoardBackground;
        var vignette = BattleLook.Rect("Vignette", root, Vector2.Zero, new Vector2(1080f, 1920f));
        vignette.Stretch();
        BattleLook.AddImage(vignette, new Color(0f, 0f, 0f, 0.8f)).sprite = GameArt.Vignette;

        BattleLook.AddImage(BattleLook.Rect("Logo", root, new Vector2(0f, 600f), new Vector2(600f, 240f)), Color.white).sprite = GameArt.Logo;
        var title = BattleLook.AddText(BattleLook.Rect("Title", root, new Vector2(0f, 420f), new Vector2(960f, 90f)), TITLE, 56, new Color(1f, 0.86f, 0.35f));
        title.outlineWidth = 3f;

        var stage = BattleLook.Rect("Cards", root, new Vector2(0f, -40f), new Vector2(1080f, 760f));
        foreach (var card in shownCards)
        {
            var holder = BattleLook.Rect("Card " + card.key, stage, new Vector2(2000f, 0f), new Vector2(GameArt.CARD_WIDTH, GameArt.CARD_HEIGHT));
            holder.localScale = new Vector3(1.9f, 1.9f, 1f);
            BattleLook.AddImage(BattleLook.Rect("Glow", holder, Vector2.Zero, new Vector2(GameArt.CARD_WIDTH + 40f, GameArt.CARD_HEIGHT + 40f)),
                BattleLook.ElementColor(card.Element)).sprite = GameArt.CardGlow;
            var win = GameArt.PortraitWindow;
            var artPos = new Vector2(win.x + win.width / 2f - GameArt.CARD_WIDTH / 2f, GameArt.CARD_HEIGHT / 2f - (win.y + win.height / 2f));
            BattleLook.AddImage(BattleLook.Rect("Art", holder, artPos, new Vector2(win.width, win.height)), Color.white).sprite =
                GameArt.Portrait(card.key, card.Element, card.TypeOfCard == TypesOfCards.Boss);
            BattleLook.AddImage(BattleLook.Rect("Frame", holder, Vector2.Zero, new Vector2(GameArt.CARD_WIDTH, GameArt.CARD_HEIGHT)), Color.white).sprite =
                GameArt.CardFrame(card.Element, card.Rarity, card.TypeOfCard == TypesOfCards.Boss);
            // The card's own words fill its lower half, where a battle card shows its attacks.
            var lore = BattleLook.AddText(BattleLook.Rect("Description", holder, new Vector2(0f, -100f), new Vector2(206f, 104f)), card.Description, 18, Color.white);
            lore.wrap = true;
            lore.bestFit = true;
            lore.resizeTextMinSize = 12;
            lore.resizeTextMaxSize = 18;
            lore.fontStyle = FontStyle.Italic;
            cards.Add(holder);
        }
        nameText = BattleLook.AddText(BattleLook.Rect("Name", root, new Vector2(0f, -500f), new Vector2(960f, 90f)), "", 64, Color.white);
        nameText.outlineWidth = 3f;
        rarityText = BattleLook.AddText(BattleLook.Rect("Rarity", root, new Vector2(0f, -580f), new Vector2(960f, 60f)), "", 40, new Color(0.85f, 0.85f, 0.95f));

        // The countdown sits top left, the skip control top right, as players know them from videos.
        var pill = BattleLook.Rect("Countdown", root, new Vector2(-290f, 850f), new Vector2(420f, 100f));
        var pillImage = BattleLook.AddImage(pill, new Color(0f, 0f, 0f, 0.75f));
        pillImage.sprite = GameArt.CounterPill;
        pillImage.sliced = true;
        countdownText = BattleLook.AddText(BattleLook.Rect("Text", pill, Vector2.Zero, new Vector2(400f, 90f)), s_countdowns[^1], 48, Color.white);

        var skip = BattleLook.Rect("Skip", root, new Vector2(340f, 850f), new Vector2(300f, 110f));
        var face = BattleLook.AddImage(skip, Color.white, raycast: true);
        face.sprite = GameArt.Button(ButtonColor.Blue);
        face.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Label", skip, new Vector2(0f, 4f), new Vector2(280f, 100f)), SKIP_CAPTION, 48, Color.white);
        skipButton = skip.gameObject.AddComponent<PressButton>();
        skipButton.onClick = Skip;
        skipButton.pressedSprite = GameArt.Button(ButtonColor.Blue, ButtonLook.Pressed);

        var bar = BattleLook.Rect("Progress", root, new Vector2(0f, -800f), new Vector2(900f, 28f));
        BattleLook.AddImage(bar, new Color(1f, 1f, 1f, 0.25f));
        progressFill = BattleLook.Rect("Fill", bar, Vector2.Zero, new Vector2(900f, 28f));
        progressFill.anchorMin = new Vector2(0f, 0f);
        progressFill.anchorMax = new Vector2(0f, 1f);
        progressFill.pivot = new Vector2(0f, 0.5f);
        progressFill.anchoredPosition = Vector2.Zero;
        progressFill.sizeDelta = new Vector2(0f, 0f);
        BattleLook.AddImage(progressFill, new Color(1f, 0.8f, 0.3f));
        Animate();
    }

    protected override void Update()
    {
        if (IsAnswered) return;
        m_elapsed += Time.unscaledDeltaTime;
        if (m_elapsed >= RewardReel.REEL_SECONDS)
        {
            m_elapsed = RewardReel.REEL_SECONDS;
            Animate();
            Finish(ShowResult.Finished);
            return;
        }
        Animate();
    }

    /// <summary>Each card slides in from the right, rests in the middle a while and leaves to the left.</summary>
    private void Animate()
    {
        int second = SecondsLeft;
        if (second != m_shownSecond && countdownText is not null)
        {
            m_shownSecond = second;
            countdownText.text = s_countdowns[Math.Min(second, s_countdowns.Length - 1)];
        }
        if (progressFill is not null) progressFill.sizeDelta = new Vector2(900f * (m_elapsed / RewardReel.REEL_SECONDS), 0f);
        if (cards.Count == 0) return;
        float slot = RewardReel.REEL_SECONDS / cards.Count;
        int current = Math.Min(cards.Count - 1, (int)(m_elapsed / slot));
        for (int i = 0; i < cards.Count; i++)
        {
            float t = (m_elapsed - i * slot) / slot;
            float x;
            if (t < 0f || t > 1f) x = 2000f;
            else if (t < 0.2f) x = Ease(1f - t / 0.2f) * 1100f;
            else if (t < 0.85f) x = 0f;
            else x = -Ease((t - 0.85f) / 0.15f) * 1100f;
            // The last card stays in the middle to the end.
            if (i == cards.Count - 1 && t > 0.85f) x = 0f;
            var rt = cards[i];
            rt.anchoredPosition = new Vector2(x, MathF.Sin(MathF.Max(0f, t) * MathF.PI * 2f) * 12f);
            float tilt = t is > 0f and < 1f ? MathF.Sin(t * MathF.PI * 3f) * 3f : 0f;
            rt.localRotation = tilt;
        }
        if (current != m_shownCard)
        {
            m_shownCard = current;
            var card = shownCards[current];
            if (nameText is not null) nameText.text = card.minionName;
            if (rarityText is not null) rarityText.text = card.Rarity + " " + card.Element;
        }
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    /// <summary>The skip control: the reel ends at once and pays nothing.</summary>
    public void Skip()
    {
        if (IsAnswered) return;
        Finish(ShowResult.Skipped);
    }

    private void Finish(ShowResult result)
    {
        var answer = m_onResult;
        m_onResult = null;
        PlayRecord.Video("reel", AdsManager.ResultName(result));
        Destroy(gameObject);
        answer?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        // Torn down before its end (a scene load, the game closing): the service still answers once.
        var answer = m_onResult;
        m_onResult = null;
        if (answer is null) return;
        LogHelper.LogError("The reward reel was closed before its end; it counts as failed.");
        answer(ShowResult.Failed);
    }
}
