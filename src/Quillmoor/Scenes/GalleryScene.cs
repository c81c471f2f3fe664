/*
 * Builds a scene for looking over the game's art and sounds page by page. Build sets up a camera,
 * a world backdrop and a canvas, then hands a list of GalleryCard records to a Gallery component.
 * In Awake, Gallery makes page entries, each a title with a function that fills an empty holder;
 * Show destroys the previous page's objects and runs the new page's function. Turn wraps the index
 * and calls Show, from the buttons or from Update, which also fires effects while the first page
 * is up. The playing sound belongs to the component, so it outlives the page it was started on.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The art review scene ("Gallery"): every picture of the game laid out on pages, with a few
/// effects playing over the first. Next and Prev buttons (or Space / Backspace, N / P) turn the
/// pages. Cards come from the catalogue when the content folder is there, generated keys otherwise.
/// </summary>
public sealed class GalleryScene : ISceneBuilder
{
    public const string NAME = "Gallery";

    public string Name => NAME;

    public void Build()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#1B2040");
        cam.orthographicSize = 8f;
        // The backdrop is in the world, behind the effects that play there; the pages draw over both.
        var backdrop = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        backdrop.sprite = GameArt.BoardBackground;
        backdrop.size = new Vector2(30f, 53f);
        backdrop.sortingOrder = -100;

        var root = new GameObject("GalleryCanvas", ui: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var gallery = root.AddComponent<Gallery>();
        // Awake makes the card pages from the length of this list and does so once, so cards added
        // after it has run get no page of their own.
        gallery.cards = GalleryCards();
    }

    /// <summary>The cards to show: the catalogue's, or a spread of made-up keys of every element when there is none.</summary>
    private static List<GalleryCard> GalleryCards()
    {
        var list = new List<GalleryCard>();
        var content = Runtime.Current.Options.Content;
        if (content is not null)
        {
            var report = CardLoader.LoadFolder(content, CardLoader.PLAYABLE_FOLDER);
            foreach (var card in report.cards)
                list.Add(new GalleryCard(card.key, card.minionName, card.Element, card.Rarity, card.TypeOfCard == TypesOfCards.Boss, card.MaxHealth));
        }
        // An empty list covers both cases, no content folder and a folder that yielded no cards,
        // so the card pages have something to show either way.
        if (list.Count == 0)
        {
            // Eight cards for each of six elements, 48 in all. (i - 1) / 2 is whole-number
            // division, so cards 1 and 2 are Common, 3 and 4 Uncommon, and so on up to 7 and 8,
            // Epic; card 8 is also the boss. Health runs from 35 to 70.
            var rarities = new[] { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic };
            foreach (var e in new[] { Element.Darkness, Element.Nature, Element.Fire, Element.Light, Element.Earth, Element.Water })
                for (int i = 1; i <= 8; i++)
                    list.Add(new GalleryCard($"{(int)e}{i:000}", $"{e} {i}", e, rarities[(i - 1) / 2], i == 8, 30 + i * 5));
        }
        return list;
    }
}

/// <summary>One card as the gallery shows it.</summary>
public sealed record GalleryCard(string key, string name, Element element, RarityOptions rarity, bool boss, int health);

/// <summary>Builds and turns the gallery's pages.</summary>
public sealed class Gallery : Behaviour
{
    public List<GalleryCard> cards = new();

    private readonly List<(string title, Action<RectTransform> build)> m_pages = new();
    private RectTransform? m_page;
    private Text? m_title;
    private int m_index;
    /// <summary>
    /// Seconds until the next effect. It starts at zero, so the first effect comes on the first
    /// Update of the board page.
    /// </summary>
    private float m_effectClock;

    public int PageCount => m_pages.Count;
    public int PageIndex => m_index;
    public string PageTitle => m_index < m_pages.Count ? m_pages[m_index].title : "";

    protected override void Awake()
    {
        var rt = gameObject.rectTransform!;
        m_pages.Add(("Board", BoardPage));
        const int PER_PAGE = 20;
        // Cards go 20 to a page: 48 cards give first = 0, 20 and 40, the last titled "Cards 41-48
        // of 48". With no cards the loop adds nothing.
        for (int first = 0; first < cards.Count; first += PER_PAGE)
        {
            // A for loop has one variable for all its rounds, so a builder capturing first would
            // see its final value when run later. The copy gives each page its own start.
            int from = first;
            m_pages.Add(($"Cards {from + 1}-{Math.Min(cards.Count, from + PER_PAGE)} of {cards.Count}", p => CardsPage(p, from, PER_PAGE)));
        }
        m_pages.Add(("Card frames", FramesPage));
        m_pages.Add(("Icons and effects", IconsPage));
        m_pages.Add(("Panels and buttons", PanelsPage));
        m_pages.Add(("Screens", ScreensPage));
        m_pages.Add(("World map", MapPage));
        m_pages.Add(("Sounds (press to play)", SoundsPage));

        var page = Child(rt, "Page", Vector2.Zero, Vector2.Zero);
        // Stretched over the canvas but 260 units shorter, which leaves a band above for the title
        // and one below for the buttons.
        page.anchorMin = Vector2.Zero;
        page.anchorMax = Vector2.One;
        page.sizeDelta = new Vector2(0f, -260f);
        page.anchoredPosition = new Vector2(0f, 0f);
        m_page = page;

        m_title = Label(rt, "Title", "", new Vector2(0f, 0f), new Vector2(1000f, 90f), 52);
        var titleRt = m_title.rectTransform;
        titleRt.anchorMin = titleRt.anchorMax = new Vector2(0.5f, 1f);
        titleRt.anchoredPosition = new Vector2(0f, -70f);

        NavButton(rt, "Prev", new Vector2(-300f, 80f), ButtonColor.Blue, () => Turn(-1));
        NavButton(rt, "Next", new Vector2(300f, 80f), ButtonColor.Green, () => Turn(1));
        // Comes last because Show needs the page list and the holder, and sets the heading only if
        // the title exists.
        Show(0);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown('N') || input.GetKeyDown(KeyCode.Enter)) Turn(1);
        if (input.GetKeyDown(KeyCode.Backspace) || input.GetKeyDown('P')) Turn(-1);
        // Effects over the board page, one after another, so their motion can be judged too.
        if (m_index != 0) return;
        m_effectClock -= Time.deltaTime;
        if (m_effectClock > 0f) return;
        m_effectClock = 0.7f;
        // Game time cut into 0.7 second slots picks one of six effects. At 3 seconds, 3 / 0.7
        // gives slot 4: k % 3 is 1, so the star burst plays at x = 0. ELEMENT_VALUES needs at
        // least six entries for this index.
        int k = (int)(Time.time / 0.7f) % 6;
        var at = new Vector3(-2.5f + (k % 3) * 2.5f, -5.6f, 0f);
        var value = Palette.ELEMENT_VALUES[k];
        switch (k % 6)
        {
            case 0: Effects.PiecePop(at, value); break;
            case 1: Effects.BombBlast(at, BlastKind.Row, value); break;
            case 2: Effects.BombBlast(at, BlastKind.Adjacent, value); break;
            case 3: Effects.BombBlast(at, BlastKind.Color, value); break;
            case 4: Effects.StarBurst(at); break;
            default: Effects.HitFlash(at, Palette.ToElement(value)); break;
        }
    }

    public void Turn(int by)
    {
        if (m_pages.Count == 0) return;
        // A C# remainder keeps the sign of its left side, so the count is added and the remainder
        // taken again. With 10 pages, a step back from the first gives (-1 % 10 + 10) % 10 = 9,
        // the last.
        Show(((m_index + by) % m_pages.Count + m_pages.Count) % m_pages.Count);
    }

    private void Show(int index)
    {
        if (m_page is null) return;
        // Counting down keeps the indexes still to be visited valid even if a destroyed child
        // leaves the list at once.
        for (int i = m_page.childCount - 1; i >= 0; i--) Destroy(m_page.GetChild(i).gameObject);
        m_index = index;
        var holder = Child(m_page, "Content", Vector2.Zero, Vector2.Zero);
        holder.anchorMin = Vector2.Zero;
        holder.anchorMax = Vector2.One;
        holder.sizeDelta = Vector2.Zero;
        m_pages[index].build(holder);
        if (m_title is not null) m_title.text = $"{m_pages[index].title}  ({index + 1}/{m_pages.Count})";
    }

    // ---- Pages ----

    private static void BoardPage(RectTransform p)
    {
        var sprites = GameArt.BoardSprites().ToList();
        Grid(p, sprites, 8, 128f, 8f, top: 760f);
    }

    private void CardsPage(RectTransform p, int first, int count)
    {
        const float W = 190f, H = W * 352f / 256f;
        int cols = 5;
        // The second test ends a short last page: with first = 40 and 48 cards, only 8 are drawn.
        for (int i = 0; i < count && first + i < cards.Count; i++)
        {
            var card = cards[first + i];
            // Column 0 sits at -2 * 206 = -412 and column 4 at 412, which centres the five
            // columns. Cards are 261.25 high, so rows are 301.25 apart and a full page has four.
            float x = (i % cols - (cols - 1) / 2f) * (W + 16f);
            float y = 560f - (i / cols) * (H + 40f);
            CardFace(p, card, new Vector2(x, y), W);
        }
    }

    /// <summary>A card composed as the game does: portrait under the frame, then name and health.</summary>
    private static void CardFace(RectTransform p, GalleryCard card, Vector2 at, float width)
    {
        // Positions and sizes below are in the card art's pixels and are multiplied by k, so one
        // layout serves any width.
        float k = width / GameArt.CARD_WIDTH;
        var face = Child(p, "Card " + card.key, at, new Vector2(width, GameArt.CARD_HEIGHT * k));
        var window = GameArt.PortraitWindow;
        // The window is measured from the art's top left corner with y downwards; this turns its
        // middle into an offset from the card's middle with y upwards. Later children draw on top,
        // so the portrait must come before the frame.
        var portrait = Child(face, "Portrait",
            new Vector2((window.x + window.width / 2f - GameArt.CARD_WIDTH / 2f) * k, (GameArt.CARD_HEIGHT / 2f - window.y - window.height / 2f) * k),
            new Vector2(window.width * k, window.height * k));
        portrait.gameObject.AddComponent<Image>().sprite = GameArt.Portrait(card.key, card.element, card.boss);
        var frame = Child(face, "Frame", Vector2.Zero, face.sizeDelta);
        frame.gameObject.AddComponent<Image>().sprite = GameArt.CardFrame(card.element, card.rarity, card.boss);
        var name = Label(face, "Name", card.name, new Vector2(0f, (GameArt.CARD_HEIGHT / 2f - 258f) * k), new Vector2(220f * k, 32f * k), (int)(20 * k / 0.74f));
        name.bestFit = true;
        name.resizeTextMaxSize = (int)(22 * k / 0.74f);
        var hp = Label(face, "Health", card.health + " HP", new Vector2(0f, (GameArt.CARD_HEIGHT / 2f - 302f) * k), new Vector2(200f * k, 32f * k), (int)(20 * k / 0.74f));
        hp.color = Color.FromHex("#FFE8A0");
    }

    private static void FramesPage(RectTransform p)
    {
        // Width tells full card art from the smaller pieces: sprites exactly as wide as a card
        // come here, and IconsPage takes the narrower ones.
        var sprites = GameArt.CardSprites().Where(s => s.PixelWidth == GameArt.CARD_WIDTH).ToList();
        Grid(p, sprites, 6, 150f, 12f, top: 700f);
    }

    private static void IconsPage(RectTransform p)
    {
        var sprites = GameArt.CardSprites().Where(s => s.PixelWidth < GameArt.CARD_WIDTH).Concat(GameArt.EffectSprites()).ToList();
        Grid(p, sprites, 7, 120f, 20f, top: 700f);
    }

    private static void PanelsPage(RectTransform p)
    {
        var wood = Child(p, "WoodPanel", new Vector2(-250f, 520f), new Vector2(460f, 300f));
        var woodImage = wood.gameObject.AddComponent<Image>();
        woodImage.sprite = GameArt.WoodPanel;
        woodImage.type = ImageType.Sliced;
        var message = Child(p, "MessagePanel", new Vector2(250f, 520f), new Vector2(460f, 300f));
        var messageImage = message.gameObject.AddComponent<Image>();
        messageImage.sprite = GameArt.MessagePanel;
        messageImage.type = ImageType.Sliced;
        Label(message, "Text", "Excellent! You're good!", Vector2.Zero, new Vector2(400f, 80f), 34).color = Color.FromHex("#4A2A10");

        int row = 0;
        // A row for each colour and a column for each look, so a new enum value shows up by
        // itself. Rows 0 to 4 end at -238, clear of the icon grid, whose top edge is at -275.
        foreach (var color in Enum.GetValues<ButtonColor>())
        {
            int col = 0;
            foreach (var look in Enum.GetValues<ButtonLook>())
            {
                var b = Child(p, "Button", new Vector2(-330f + col * 330f, 250f - row * 110f), new Vector2(300f, 96f));
                var img = b.gameObject.AddComponent<Image>();
                img.sprite = GameArt.Button(color, look);
                img.type = ImageType.Sliced;
                Label(b, "Text", look.ToString(), new Vector2(0f, 4f), new Vector2(280f, 70f), 36);
                col++;
            }
            row++;
        }
        var rest = new List<Sprite>();
        foreach (var color in Enum.GetValues<ButtonColor>()) rest.Add(GameArt.RoundButton(color));
        foreach (var glyph in Enum.GetValues<ButtonGlyph>()) rest.Add(GameArt.GlyphIcon(glyph));
        rest.AddRange(new[] { GameArt.CloseButton, GameArt.HeartIcon, GameArt.DiamondIcon, GameArt.StarIcon, GameArt.StarEmptyIcon, GameArt.LockIcon, GameArt.CounterPill });
        Grid(p, rest, 8, 110f, 10f, top: -330f, glyphBacks: true);
    }

    private static void ScreensPage(RectTransform p)
    {
        Place(p, GameArt.Logo, new Vector2(0f, 640f), 0.8f);
        Place(p, GameArt.Tutor, new Vector2(-330f, 300f), 0.8f);
        Place(p, GameArt.SpeechBubble, new Vector2(120f, 380f), 1.2f);
        Place(p, GameArt.TreasureBox, new Vector2(300f, 140f), 0.6f);
        Place(p, GameArt.TreasureBoxOpen, new Vector2(60f, 140f), 0.6f);
        Place(p, GameArt.ArenaBanner, new Vector2(-200f, -80f), 0.8f);
        Place(p, GameArt.Banner, new Vector2(300f, -80f), 0.6f);
        Place(p, GameArt.VersusBadge, new Vector2(-380f, -280f), 0.9f);
        Place(p, GameArt.CoinPlayer, new Vector2(-180f, -280f), 0.9f);
        Place(p, GameArt.CoinOpponent, new Vector2(0f, -280f), 0.9f);
        Place(p, GameArt.CardBack, new Vector2(250f, -330f), 0.7f);
        for (int i = 0; i < GameArt.CLOUD_VARIANTS; i++) Place(p, GameArt.Cloud(i), new Vector2(-330f + i * 330f, -580f), 0.5f);
    }

    private static void MapPage(RectTransform p)
    {
        float h = 1560f, w = h * GameArt.MAP_WIDTH / GameArt.MAP_HEIGHT;
        var map = Child(p, "Map", new Vector2(-200f, 0f), new Vector2(w, h));
        map.gameObject.AddComponent<Image>().sprite = GameArt.WorldMap;
        // A few level buttons along the road, as the map screen places them.
        var looks = new[] { LevelButtonLook.Cleared, LevelButtonLook.Cleared, LevelButtonLook.Current, LevelButtonLook.Open, LevelButtonLook.Locked, LevelButtonLook.Locked };
        for (int i = 0; i < 12; i++)
        {
            // t is the share of the map's height counted from the top. It goes from 0.96 for the
            // first button, at y = -717.6, to 0.08 for the twelfth, at 655.2, so the levels climb
            // the map.
            float t = 0.96f - i * 0.08f;
            // The buttons are children of the page, not of the map, so the map's own shift of -200
            // has to be added here.
            var pos = new Vector2((GameArt.MapRoadX(t) - 0.5f) * w - 200f, (0.5f - t) * h);
            var b = Child(p, "Level", pos, new Vector2(44f, 44f));
            // Past the sixth entry the index stays on the last, so buttons 7 to 12 are Locked as
            // well.
            b.gameObject.AddComponent<Image>().sprite = GameArt.LevelButton(looks[Math.Min(i, looks.Length - 1)]);
        }
        var legend = new List<Sprite>();
        foreach (var look in Enum.GetValues<LevelButtonLook>()) legend.Add(GameArt.LevelButton(look));
        for (int i = 0; i < legend.Count; i++) Place(p, legend[i], new Vector2(330f, 500f - i * 170f), 1f);
    }

    /// <summary>
    /// Voice number returned by the last Play, or -1 while nothing has been played. Turning the
    /// page leaves it alone, so music plays on.
    /// </summary>
    private int m_voice = -1;

    /// <summary>Every clip as a button; pressing one plays it (music loops until another is pressed).</summary>
    private void SoundsPage(RectTransform p)
    {
        var clips = SoundLibrary.All;
        const int COLS = 3;
        const float W = 330f, H = 56f;
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            var at = new Vector2((i % COLS - 1) * (W + 12f), 720f - (i / COLS) * (H + 6f));
            var rt = Child(p, clip.Name, at, new Vector2(W, H));
            var img = rt.gameObject.AddComponent<Image>();
            // Two channels are taken as the mark of music: such clips get a purple button here and
            // loop in PlayClip, so the two tests must agree.
            img.sprite = GameArt.Button(clip.Channels == 2 ? ButtonColor.Purple : ButtonColor.Blue);
            img.type = ImageType.Sliced;
            rt.gameObject.AddComponent<Button>().onClick.AddListener(() => PlayClip(clip));
            Label(rt, "Text", clip.Name, new Vector2(0f, 3f), new Vector2(W - 20f, H - 10f), 26);
        }
    }

    private void PlayClip(AudioClip clip)
    {
        var audio = Runtime.Audio;
        // The previous voice is stopped first, so clips started here do not pile up over looping
        // music.
        if (m_voice >= 0) audio.Stop(m_voice);
        m_voice = audio.Play(clip, 0.8f, 1f, loop: clip.Channels == 2);
    }

    protected override void OnDestroy()
    {
        // A looping clip does not end by itself, so it has to be stopped when the gallery goes.
        if (m_voice >= 0) Runtime.Audio.Stop(m_voice);
    }

    // ---- Layout helpers ----

    private static void Grid(RectTransform p, IReadOnlyList<Sprite> sprites, int cols, float cell, float gap, float top, bool glyphBacks = false)
    {
        float step = cell + gap;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // The longer side fills the cell and the other keeps the proportions: in a cell of
            // 120, a 200 by 100 sprite becomes 120 by 60 and a 50 by 100 one 60 by 120.
            float aspect = s.PixelWidth / (float)s.PixelHeight;
            var size = aspect >= 1f ? new Vector2(cell, cell / aspect) : new Vector2(cell * aspect, cell);
            // With 8 columns the first is at -3.5 steps and the last at 3.5, centred on x = 0. A
            // short last row still starts at the left.
            var at = new Vector2((i % cols - (cols - 1) / 2f) * step, top - (i / cols) * step);
            // The sprite's name decides, so a glyph has to keep its "glyph_" prefix. The back is
            // added before the glyph and so lies beneath it.
            if (glyphBacks && s.Name.StartsWith("glyph_", StringComparison.Ordinal))
                Child(p, "Back", at, size).gameObject.AddComponent<Image>().sprite = GameArt.RoundButton(ButtonColor.Blue);
            var img = Child(p, s.Name, at, size).gameObject.AddComponent<Image>();
            img.sprite = s;
            if (s.Border != Vector4.Zero) img.type = ImageType.Sliced;
        }
    }

    private static void Place(RectTransform p, Sprite s, Vector2 at, float scale) =>
        Child(p, s.Name, at, new Vector2(s.PixelWidth * scale, s.PixelHeight * scale)).gameObject.AddComponent<Image>().sprite = s;

    /// <summary>
    /// Sets no anchors, so the position is relative to the default ones; callers that pin to an
    /// edge change the anchors afterwards.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, ui: true, active: true, parent: parent);
        var rt = go.rectTransform!;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string text, Vector2 at, Vector2 size, int fontSize)
    {
        var t = Child(parent, name, at, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Color.white;
        t.outlineWidth = 2f;
        t.outlineColor = new Color(0.1f, 0.06f, 0.12f, 1f);
        // Text lies over the buttons it names, so it must not catch the press meant for them.
        t.raycastTarget = false;
        return t;
    }

    private void NavButton(RectTransform parent, string text, Vector2 at, ButtonColor color, Action onClick)
    {
        var rt = Child(parent, text, at, new Vector2(300f, 110f));
        // With both anchors at the bottom middle, the position counts up from the canvas's lower
        // edge. The parent is the canvas, not the page, so Show does not destroy these buttons.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GameArt.Button(color);
        img.type = ImageType.Sliced;
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Label(rt, "Text", text, new Vector2(0f, 6f), new Vector2(260f, 80f), 44);
    }
}
