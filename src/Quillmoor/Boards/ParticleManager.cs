namespace Quillmoor.Boards;

/// <summary>
/// A kind of effect the effects spawner shows: the code that dresses a fresh object, and the
/// effects of this kind that have played out and wait to play again. Effects dressed alike for
/// different pieces (a colour, a kind of bomb) are told apart by a look the scene supplies; an
/// effect is only ever reused for a piece with the same look.
/// </summary>
public sealed class EffectKind
{
    private readonly Func<GameObject, GamePiece?, ParticlePlayer> m_dress;
    private readonly Func<GamePiece?, int>? m_lookOf;
    private readonly Dictionary<int, Stack<ParticlePlayer>> m_idle = new();

    public EffectKind(string name, Func<GameObject, ParticlePlayer> dress)
        : this(name, (go, _) => dress(go), static _ => 0)
    {
    }

    /// <summary>An effect dressed for the piece it shows (its colour, the kind of bomb that went off).</summary>
    /// <param name="lookOf">
    /// What of the piece the dressing depends on, as a number: two pieces with the same number get
    /// the same effect. Without it every effect of this kind is dressed for a piece afresh and never reused.
    /// </param>
    public EffectKind(string name, Func<GameObject, GamePiece?, ParticlePlayer> dress, Func<GamePiece?, int>? lookOf = null)
    {
        this.name = name;
        m_dress = dress;
        m_lookOf = lookOf;
    }

    public readonly string name;

    /// <summary>Effects of this kind waiting to play again.</summary>
    public int IdleCount
    {
        get
        {
            int n = 0;
            foreach (var stack in m_idle.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>A fresh effect object, awake and playing; it removes itself once played out.</summary>
    public ParticlePlayer Instantiate(Vector3 position, GamePiece? piece = null) => Make(position, piece, null, 0);

    /// <summary>
    /// Plays an effect of this kind at a position: one that has played out when there is one with
    /// the piece's look, else a new one. Either way it starts as a fresh one does and, once played
    /// out, waits here to play again.
    /// </summary>
    public ParticlePlayer Play(Vector3 position, GamePiece? piece = null)
    {
        bool reusable = m_lookOf is not null;
        int look = m_lookOf?.Invoke(piece) ?? 0;
        if (reusable && m_idle.TryGetValue(look, out var stack))
        {
            while (stack.Count > 0)
            {
                var idle = stack.Pop();
                if (idle == null) continue;
                idle.transform.position = position;
                idle.gameObject.SetActive(true);
                idle.Replay();
                return idle;
            }
        }
        var made = Make(position, piece, reusable ? this : null, look);
        made.Play();
        return made;
    }

    internal void Return(ParticlePlayer player, int look)
    {
        if (!m_idle.TryGetValue(look, out var stack)) m_idle[look] = stack = new Stack<ParticlePlayer>(8);
        stack.Push(player);
    }

    private ParticlePlayer Make(Vector3 position, GamePiece? piece, EffectKind? home, int look)
    {
        var go = new GameObject(name, ui: false, active: false);
        go.transform.position = position;
        var player = m_dress(go, piece);
        player.m_home = home;
        player.m_look = look;
        go.SetActive(true);
        return player;
    }
}

/// <summary>
/// The scene's effects spawner (tagged "ParticleManager"): clear, bomb and tile-break effects at
/// a board position. An effect that is not configured is simply not shown.
/// </summary>
public class ParticleManager : Behaviour
{
    public const string TAG = "ParticleManager";

    public EffectKind? clearFXPrefab;
    public EffectKind? breakFXPrefab;
    public EffectKind? doubleBreakFXPrefab;
    public EffectKind? bombFXPrefab;

    /// <param name="piece">The piece cleared there, if known, so the effect can take its colour.</param>
    public void ClearPieceFXAt(int x, int y, int z = 0, GamePiece? piece = null) => Spawn(clearFXPrefab, x, y, z, piece);

    /// <param name="piece">The piece the bomb took there, if known.</param>
    public void BombFXat(int x, int y, int z = 0, GamePiece? piece = null) => Spawn(bombFXPrefab, x, y, z, piece);

    /// <summary>Called before the hit is taken off, so a value above 1 means the tile survives this hit.</summary>
    public void BreakTileFXAt(int breakableValue, int x, int y, int z = 0) =>
        Spawn(breakableValue > 1 ? doubleBreakFXPrefab : breakFXPrefab, x, y, z);

    private static void Spawn(EffectKind? kind, int x, int y, int z, GamePiece? piece = null)
    {
        kind?.Play(new Vector3(x, y, z), piece);
    }
}

/// <summary>Something an effect restarts when it plays.</summary>
public interface IParticleEmitter
{
    void Restart();
}

/// <summary>
/// One effect: its emitters, restarted together, and its end after <see cref="lifetime"/>: a
/// fresh effect removes itself then, one its kind keeps goes back to the kind to play again.
/// </summary>
public class ParticlePlayer : Behaviour
{
    public float lifetime = 1f;
    public bool destroyImmediately = true;

    private readonly List<IParticleEmitter> m_emitters = new();
    private readonly List<ParticleEmitter> m_particles = new();
    internal EffectKind? m_home;
    internal int m_look;
    private float m_age;

    protected override void Awake()
    {
        m_emitters.AddRange(GetComponentsInChildren<IParticleEmitter>(includeInactive: true));
        GetComponentsInChildren(m_particles, includeInactive: true);
        if (destroyImmediately && m_home is null) Destroy(gameObject, lifetime);
    }

    public void Play()
    {
        for (int i = 0; i < m_emitters.Count; i++) m_emitters[i].Restart();
        m_age = 0f;
        if (m_home is null) Destroy(gameObject, lifetime);
    }

    /// <summary>Plays again as a fresh one would: the emitters burst anew from where the effect now is.</summary>
    internal void Replay()
    {
        for (int i = 0; i < m_particles.Count; i++)
        {
            var p = m_particles[i];
            p.Clear();
            if (p.playOnAwake) p.Play();
        }
        Play();
    }

    protected override void Update()
    {
        if (m_home is null) return;
        // Scaled time, as the removal of a fresh effect counts it.
        m_age += Time.deltaTime;
        if (m_age < lifetime) return;
        gameObject.SetActive(false);
        m_home.Return(this, m_look);
    }
}
