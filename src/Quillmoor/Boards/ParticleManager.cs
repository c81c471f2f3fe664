namespace Quillmoor.Boards;

/// <summary>A kind of effect the effects spawner creates: the code that dresses a fresh object.</summary>
public sealed class EffectKind
{
    private readonly Func<GameObject, GamePiece?, ParticlePlayer> m_dress;

    public EffectKind(string name, Func<GameObject, ParticlePlayer> dress)
        : this(name, (go, _) => dress(go))
    {
    }

    /// <summary>An effect dressed for the piece it shows (its colour, the kind of bomb that went off).</summary>
    public EffectKind(string name, Func<GameObject, GamePiece?, ParticlePlayer> dress)
    {
        this.name = name;
        m_dress = dress;
    }

    public readonly string name;

    public ParticlePlayer Instantiate(Vector3 position, GamePiece? piece = null)
    {
        var go = new GameObject(name, ui: false, active: false);
        go.transform.position = position;
        var player = m_dress(go, piece);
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
        if (kind is null) return;
        kind.Instantiate(new Vector3(x, y, z), piece).Play();
    }
}

/// <summary>Something an effect restarts when it plays.</summary>
public interface IParticleEmitter
{
    void Restart();
}

/// <summary>One effect: its emitters, restarted together, and its own removal after <see cref="lifetime"/>.</summary>
public class ParticlePlayer : Behaviour
{
    public float lifetime = 1f;
    public bool destroyImmediately = true;

    private readonly List<IParticleEmitter> m_emitters = new();

    protected override void Awake()
    {
        m_emitters.AddRange(GetComponentsInChildren<IParticleEmitter>(includeInactive: true));
        if (destroyImmediately) Destroy(gameObject, lifetime);
    }

    public void Play()
    {
        for (int i = 0; i < m_emitters.Count; i++) m_emitters[i].Restart();
        Destroy(gameObject, lifetime);
    }
}
