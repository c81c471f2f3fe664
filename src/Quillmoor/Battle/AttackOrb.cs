using System.Collections;

namespace Quillmoor.Battle;

/// <summary>
/// The trail behind an orb: short-lived copies of its picture left along the way. The copies
/// are made once and reused in turn, so a flying orb costs no new objects frame by frame.
/// </summary>
public sealed class EchoEffect : Behaviour
{
    public float startTimeBtwSpawns = 0.04f;
    public float destroyAfter = 0.25f;
    public float timeBtwSpawn;
    public bool startEcho;
    public Sprite? sprite;
    public Color color = Color.white;
    public Vector2 size = new(70f, 70f);

    private EchoCopy?[] m_copies = Array.Empty<EchoCopy?>();
    private int m_next;

    public void StartEcho(Sprite? picture, Color tint)
    {
        sprite = picture;
        color = tint;
        startEcho = true;
    }

    protected override void Update()
    {
        if (!startEcho) return;
        if (timeBtwSpawn <= 0f)
        {
            Spawn();
            timeBtwSpawn = startTimeBtwSpawns;
        }
        else
        {
            timeBtwSpawn -= Time.deltaTime;
        }
    }

    private void Spawn()
    {
        var parent = transform.parent;
        if (parent is null) return;
        if (m_copies.Length == 0)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(destroyAfter / Math.Max(startTimeBtwSpawns, 0.001f)) + 1);
            m_copies = new EchoCopy?[n];
        }
        var copy = m_copies[m_next];
        if (copy == null)
        {
            var made = BattleLook.Rect("Echo", parent, Vector2.Zero, size, active: false);
            copy = made.gameObject.AddComponent<EchoCopy>();
            copy.image = BattleLook.AddImage(made, Color.white);
            m_copies[m_next] = copy;
        }
        copy.image!.sprite = sprite;
        copy.image.color = color.WithAlpha(color.a * 0.45f);
        var rt = copy.gameObject.rectTransform!;
        rt.anchoredPosition = gameObject.rectTransform!.anchoredPosition;
        copy.until = Time.time + destroyAfter;
        copy.gameObject.SetActive(true);
        // The orb stays drawn over its trail.
        transform.SetAsLastSibling();
        m_next = (m_next + 1) % m_copies.Length;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < m_copies.Length; i++)
            if (m_copies[i] != null) Destroy(m_copies[i]!.gameObject, destroyAfter);
    }
}

/// <summary>One copy of a trail: it shows until its time is up, then waits to be reused.</summary>
public sealed class EchoCopy : Behaviour
{
    public Image? image;
    public float until;

    protected override void Update()
    {
        if (Time.time >= until) gameObject.SetActive(false);
    }
}

/// <summary>
/// Carries one launched attack from a cleared piece to its target's card face; the damage lands
/// when it arrives. Orbs fly side by side and report their landing by key.
/// </summary>
public sealed class AttackOrb : Behaviour
{
    public const float CELL = 120f;
    public const float BOARD_ORIGIN = -420f;

    public Image? image;
    public RectTransform? rect;
    public EchoEffect? echoEffect;
    public Sprite? earthSprite, fireSprite, waterSprite, darknessSprite, natureSprite;

    /// <summary>Flight time in seconds.</summary>
    public float timeToReachTarget = 0.6f;
    public Vector2 targetPosition;
    public int key = -1;
    public MatchValue match;

    /// <summary>Where an orb starts for a board cell, in canvas units.</summary>
    public static Vector2 CellToCanvas(int x, int y) => new(CELL * x + BOARD_ORIGIN, CELL * y + BOARD_ORIGIN);

    /// <summary>
    /// A random landing point on a face in slot <paramref name="indexInPanel"/>: x in [-340, -238)
    /// plus 220 per slot, y in [-790, -610) on the player's panel and [650, 830) on the opponent's.
    /// </summary>
    public static Vector2 RandomTargetPoint(int indexInPanel, bool playerPanel)
    {
        int a = Random.Range(-340, -238);
        int b = playerPanel ? Random.Range(-790, -610) : Random.Range(650, 830);
        return new Vector2(a + 220 * indexInPanel, b);
    }

    /// <summary>Makes and launches one orb under <paramref name="canvas"/> for a launched attack.</summary>
    public static AttackOrb Generate(Func<Transform, AttackOrb> template, Transform canvas, int x, int y, MatchValue value, CardUI? targetCard, int key)
    {
        var target = RandomTargetPoint(targetCard != null ? targetCard.indexInPanel : 0, targetCard == null || targetCard.isPlayerCard);
        var orb = template(canvas);
        var start = CellToCanvas(x, y);
        orb.Setup((int)value, targetCard, start.X, start.Y, target.X, target.Y, key);
        orb.gameObject.SetActive(true);
        return orb;
    }

    public void Setup(int matchInt, CardUI? targetCard, float x, float y, float targetX, float targetY, int attackKey)
    {
        match = (MatchValue)matchInt;
        var picture = match switch
        {
            MatchValue.Earth => earthSprite,
            MatchValue.Fire => fireSprite,
            MatchValue.Water => waterSprite,
            MatchValue.Darkness => darknessSprite,
            MatchValue.Nature => natureSprite,
            _ => null,
        };
        if (image != null)
        {
            // A picture made for the element shows as drawn; the template's own disc takes the element's colour.
            if (picture is not null) image.sprite = picture;
            image.color = picture is not null ? Color.white : BattleLook.MatchColor(match);
        }
        rect ??= gameObject.rectTransform;
        if (rect != null) rect.anchoredPosition = new Vector2(x, y);
        targetPosition = new Vector2(targetX, targetY);
        key = attackKey;
    }

    // An orb flies again and again from the pool: one flight and one routine handle serve every launch.
    private Flight? m_flight;
    private Routine? m_flightHandle;

    protected override void OnEnable()
    {
        if (echoEffect != null && image != null) echoEffect.StartEcho(image.sprite, image.color);
        var flight = m_flight ??= new Flight(this);
        flight.Begin();
        m_flightHandle = StartRoutine(flight, m_flightHandle);
    }

    /// <summary>The flight, stepped once a frame as a routine: from where the orb is to its target in <see cref="timeToReachTarget"/>, then the landing.</summary>
    private sealed class Flight : IEnumerator
    {
        private readonly AttackOrb m_orb;
        private RectTransform m_rect = null!;
        private Vector2 m_start;
        private float m_t;
        private bool m_begun;

        public Flight(AttackOrb orb) => m_orb = orb;

        public object? Current => null;

        public void Begin() => m_begun = false;

        public bool MoveNext()
        {
            var orb = m_orb;
            if (!m_begun)
            {
                m_begun = true;
                m_rect = orb.rect ?? orb.gameObject.rectTransform!;
                m_start = m_rect.anchoredPosition;
                m_t = 0f;
            }
            if (m_t < 1f)
            {
                m_t += Time.deltaTime / orb.timeToReachTarget;
                m_rect.anchoredPosition = Vector2.Lerp(m_start, orb.targetPosition, Math.Min(1f, m_t));
                return true;
            }
            orb.Land();
            return false;
        }

        public void Reset() => m_begun = false;
    }

    /// <summary>Takes a finished orb back for reuse; without one the orb removes itself.</summary>
    public Action<AttackOrb>? returnToPool;

    private void Land()
    {
        int landedKey = key;
        key = -1;
        if (returnToPool is not null)
        {
            gameObject.SetActive(false);
            returnToPool(this);
        }
        else
        {
            Destroy(gameObject);
        }
        if (BattleManager.Exists) BattleManager.Instance.AttackComplete(landedKey);
    }
}
