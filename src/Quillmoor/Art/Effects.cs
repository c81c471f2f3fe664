namespace Quillmoor.Art;

/// <summary>Which bomb went off, for its blast effect.</summary>
public enum BlastKind { Row, Column, Adjacent, Color }

/// <summary>
/// Ready-made particle effects in world space, built from the engine's <see cref="ParticleEmitter"/>.
///
/// How to use: each call creates an effect object at a world position (board cells are one unit)
/// that plays at once and removes itself when its last particle dies, and returns it. Effects
/// draw from the runtime's effects generator, so they never change a seeded game's outcome.
/// <list type="bullet">
/// <item><c>PiecePop(pos, value)</c>: shards in the piece's colour, twinkles and a flash.</item>
/// <item><c>BombBlast(pos, kind, value)</c>: sweeps along the row or column, a ring for the
///   adjacent bomb, a burst of every colour for the colour bomb.</item>
/// <item><c>OrbTrail(orb, element)</c>: a trail that follows a flying orb; call
///   <c>ReleaseTrail(trail)</c> when the orb lands so the trail fades out instead of vanishing.</item>
/// <item><c>HitFlash(pos, element)</c>, <c>StarBurst(pos)</c>, <c>TileBreak(pos)</c>, <c>DustPuff(pos)</c>.</item>
/// </list>
/// <c>AddPiecePop</c> and the other <c>Add...</c> forms put the same emitters under an object the
/// caller owns (an effect template), without the self-removal.
/// </summary>
public static class Effects
{
    /// <summary>Sorting order for effects: above pieces (which draw at 0 to 10).</summary>
    public const int SORTING_ORDER = 50;

    public static GameObject PiecePop(Vector3 position, MatchValue value) => Spawn("PiecePopFX", position, o => AddPiecePop(o, value));

    public static GameObject BombBlast(Vector3 position, BlastKind kind, MatchValue value) =>
        Spawn("BombFX", position, o => AddBombBlast(o, kind, value));

    public static GameObject HitFlash(Vector3 position, Element element) => Spawn("HitFX", position, o => AddHitFlash(o, element));

    public static GameObject StarBurst(Vector3 position) => Spawn("StarBurstFX", position, AddStarBurst);

    public static GameObject TileBreak(Vector3 position) => Spawn("BreakTileFX", position, AddTileBreak);

    public static GameObject DustPuff(Vector3 position) => Spawn("DustFX", position, AddDustPuff);

    /// <summary>A trail behind an orb; it keeps emitting while the orb flies and fades out after.</summary>
    public static GameObject OrbTrail(Transform orb, Element element)
    {
        var o = new GameObject("OrbTrailFX", ui: false, active: false, parent: orb);
        o.transform.localPosition = Vector3.Zero;
        var col = GameArt.ElementColor(element);
        var accent = GameArt.AccentColor(element);
        var e = Emitter(o, GameArt.SoftDot, burst: 0, rate: 70f, looping: true);
        e.lifetimeMin = 0.25f; e.lifetimeMax = 0.4f;
        e.speedMin = 0f; e.speedMax = 0.3f;
        e.sizeMin = 0.45f; e.sizeMax = 0.60f; e.endSizeMultiplier = 0.1f;
        e.startColor = accent; e.endColor = col.WithAlpha(0f);
        var sparks = Emitter(o, GameArt.Spark, burst: 0, rate: 14f, looping: true);
        sparks.lifetimeMin = 0.3f; sparks.lifetimeMax = 0.5f;
        sparks.speedMin = 0.2f; sparks.speedMax = 0.8f;
        sparks.sizeMin = 0.22f; sparks.sizeMax = 0.38f; sparks.endSizeMultiplier = 0.2f;
        sparks.spinMin = -180f; sparks.spinMax = 180f;
        sparks.startColor = Color.white; sparks.endColor = accent.WithAlpha(0f);
        Activate(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Lets a trail go when its orb lands: it stays where it is, stops emitting and removes itself
    /// once its last particle has faded, so the trail does not vanish with the orb.
    /// </summary>
    public static void ReleaseTrail(GameObject? trail)
    {
        if (trail == null) return;
        trail.transform.SetParent(null, worldPositionStays: true);
        foreach (var emitter in trail.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
        {
            emitter.looping = false;
            emitter.Stop();
            emitter.destroyWhenDone = true;
        }
        GameObject.Destroy(trail, 1f);
    }

    public static void AddPiecePop(GameObject target, MatchValue value)
    {
        var col = GameArt.EffectColor(value);
        var accent = GameArt.AccentColor(Palette.ToElement(value));
        Still(target, GameArt.Glow, 0.22f, 1.65f, 1.6f, accent.WithAlpha(0.9f), col.WithAlpha(0f));

        var shards = Emitter(target, GameArt.Shard, burst: 12);
        shards.lifetimeMin = 0.35f; shards.lifetimeMax = 0.6f;
        shards.speedMin = 2.5f; shards.speedMax = 4.5f;
        shards.gravity = new Vector2(0f, -9f);
        shards.damping = 0.3f;
        shards.sizeMin = 0.24f; shards.sizeMax = 0.39f; shards.endSizeMultiplier = 0.4f;
        shards.spinMin = -540f; shards.spinMax = 540f;
        shards.startColor = col; shards.endColor = col.WithAlpha(0f);

        var twinkle = Emitter(target, GameArt.Spark, burst: 5);
        twinkle.lifetimeMin = 0.4f; twinkle.lifetimeMax = 0.7f;
        twinkle.speedMin = 0.4f; twinkle.speedMax = 1.4f;
        twinkle.startRadius = 0.3f;
        twinkle.sizeMin = 0.30f; twinkle.sizeMax = 0.51f; twinkle.endSizeMultiplier = 0f;
        twinkle.spinMin = -200f; twinkle.spinMax = 200f;
        twinkle.startColor = Color.white; twinkle.endColor = accent.WithAlpha(0f);
        Activate(target);
    }

    public static void AddBombBlast(GameObject target, BlastKind kind, MatchValue value)
    {
        var col = GameArt.EffectColor(value);
        var accent = GameArt.AccentColor(Palette.ToElement(value));
        switch (kind)
        {
            case BlastKind.Row:
            case BlastKind.Column:
            {
                float dir = kind == BlastKind.Row ? 0f : 90f;
                foreach (float d in new[] { dir, dir + 180f })
                {
                    // A dense stream each way reads as a sweep along the line.
                    var stream = Emitter(target, GameArt.SoftDot, burst: 36);
                    stream.direction = d; stream.spread = 3f;
                    stream.lifetimeMin = 0.3f; stream.lifetimeMax = 0.55f;
                    stream.speedMin = 6f; stream.speedMax = 16f;
                    stream.sizeMin = 0.52f; stream.sizeMax = 0.90f; stream.endSizeMultiplier = 0.3f;
                    stream.startColor = Color.white; stream.endColor = accent.WithAlpha(0f);
                    var sparks = Emitter(target, GameArt.Spark, burst: 12);
                    sparks.direction = d; sparks.spread = 14f;
                    sparks.lifetimeMin = 0.35f; sparks.lifetimeMax = 0.6f;
                    sparks.speedMin = 4f; sparks.speedMax = 12f;
                    sparks.sizeMin = 0.38f; sparks.sizeMax = 0.60f; sparks.endSizeMultiplier = 0.2f;
                    sparks.spinMin = -360f; sparks.spinMax = 360f;
                    sparks.startColor = accent; sparks.endColor = col.WithAlpha(0f);
                }
                Still(target, GameArt.Glow, 0.3f, 2.40f, 2f, Color.white, col.WithAlpha(0f));
                break;
            }
            case BlastKind.Adjacent:
            {
                Still(target, GameArt.Ring, 0.45f, 0.90f, 5.5f, Color.white, accent.WithAlpha(0f));
                Still(target, GameArt.Glow, 0.3f, 3.60f, 1.4f, accent, col.WithAlpha(0f));
                var debris = Emitter(target, GameArt.Shard, burst: 22);
                debris.lifetimeMin = 0.4f; debris.lifetimeMax = 0.75f;
                debris.speedMin = 3f; debris.speedMax = 7f;
                debris.gravity = new Vector2(0f, -8f);
                debris.damping = 0.4f;
                debris.sizeMin = 0.27f; debris.sizeMax = 0.45f; debris.endSizeMultiplier = 0.5f;
                debris.spinMin = -600f; debris.spinMax = 600f;
                debris.startColor = col; debris.endColor = col.WithAlpha(0f);
                var smoke = Emitter(target, GameArt.Smoke, burst: 4);
                smoke.lifetimeMin = 0.6f; smoke.lifetimeMax = 0.9f;
                smoke.speedMin = 0.5f; smoke.speedMax = 1.5f;
                smoke.sizeMin = 1.05f; smoke.sizeMax = 1.50f; smoke.endSizeMultiplier = 1.8f;
                smoke.startColor = new Color(1f, 1f, 1f, 0.22f); smoke.endColor = new Color(0.8f, 0.8f, 0.9f, 0f);
                break;
            }
            default:
            {
                // The colour bomb: a burst of every element's colour from one bright flash.
                Still(target, GameArt.Glow, 0.5f, 3.0f, 3f, Color.white, new Color(1f, 1f, 1f, 0f));
                foreach (var e in Palette.ELEMENTS)
                {
                    var burst = Emitter(target, GameArt.Spark, burst: 9);
                    burst.lifetimeMin = 0.6f; burst.lifetimeMax = 1f;
                    burst.speedMin = 2f; burst.speedMax = 8f;
                    burst.damping = 0.25f;
                    burst.sizeMin = 0.45f; burst.sizeMax = 0.75f; burst.endSizeMultiplier = 0.2f;
                    burst.spinMin = -360f; burst.spinMax = 360f;
                    burst.startColor = GameArt.AccentColor(e); burst.endColor = GameArt.ElementColor(e).WithAlpha(0f);
                }
                Still(target, GameArt.Ring, 0.6f, 1.20f, 8f, Color.white, new Color(1f, 1f, 1f, 0f));
                break;
            }
        }
        Activate(target);
    }

    public static void AddHitFlash(GameObject target, Element element)
    {
        var col = GameArt.ElementColor(element);
        var accent = GameArt.AccentColor(element);
        Still(target, GameArt.Glow, 0.2f, 2.10f, 1.8f, Color.white, accent.WithAlpha(0f));
        var sparks = Emitter(target, GameArt.Spark, burst: 10);
        sparks.lifetimeMin = 0.25f; sparks.lifetimeMax = 0.45f;
        sparks.speedMin = 2f; sparks.speedMax = 5f;
        sparks.damping = 0.2f;
        sparks.sizeMin = 0.30f; sparks.sizeMax = 0.52f; sparks.endSizeMultiplier = 0.1f;
        sparks.startColor = accent; sparks.endColor = col.WithAlpha(0f);
        Activate(target);
    }

    public static void AddStarBurst(GameObject target)
    {
        var gold = GameArt.ToColor(Palette.GOLD);
        var stars = Emitter(target, GameArt.StarParticle, burst: 18);
        stars.lifetimeMin = 0.9f; stars.lifetimeMax = 1.4f;
        stars.speedMin = 3f; stars.speedMax = 7f;
        stars.gravity = new Vector2(0f, -5f);
        stars.damping = 0.5f;
        stars.sizeMin = 0.45f; stars.sizeMax = 0.83f; stars.endSizeMultiplier = 0.4f;
        stars.spinMin = -240f; stars.spinMax = 240f;
        stars.startColor = gold; stars.endColor = gold.WithAlpha(0f);
        Still(target, GameArt.Glow, 0.5f, 3.0f, 2.5f, new Color(1f, 0.95f, 0.7f, 0.9f), gold.WithAlpha(0f));
        var twinkle = Emitter(target, GameArt.Spark, burst: 14);
        twinkle.lifetimeMin = 0.6f; twinkle.lifetimeMax = 1.1f;
        twinkle.speedMin = 1f; twinkle.speedMax = 3f;
        twinkle.startRadius = 0.6f;
        twinkle.sizeMin = 0.30f; twinkle.sizeMax = 0.52f; twinkle.endSizeMultiplier = 0f;
        twinkle.startColor = Color.white; twinkle.endColor = gold.WithAlpha(0f);
        Activate(target);
    }

    public static void AddTileBreak(GameObject target)
    {
        var ice = new Color(0.8f, 0.93f, 1f, 1f);
        var chips = Emitter(target, GameArt.Shard, burst: 14);
        chips.lifetimeMin = 0.4f; chips.lifetimeMax = 0.7f;
        chips.speedMin = 2f; chips.speedMax = 5f;
        chips.gravity = new Vector2(0f, -10f);
        chips.sizeMin = 0.21f; chips.sizeMax = 0.39f; chips.endSizeMultiplier = 0.6f;
        chips.spinMin = -500f; chips.spinMax = 500f;
        chips.startColor = ice; chips.endColor = ice.WithAlpha(0f);
        var mist = Emitter(target, GameArt.Smoke, burst: 3);
        mist.lifetimeMin = 0.4f; mist.lifetimeMax = 0.6f;
        mist.speedMin = 0.2f; mist.speedMax = 0.6f;
        mist.sizeMin = 0.90f; mist.sizeMax = 1.35f; mist.endSizeMultiplier = 1.5f;
        mist.startColor = new Color(1f, 1f, 1f, 0.4f); mist.endColor = new Color(1f, 1f, 1f, 0f);
        Activate(target);
    }

    public static void AddDustPuff(GameObject target)
    {
        var grey = new Color(0.75f, 0.72f, 0.7f, 0.7f);
        var smoke = Emitter(target, GameArt.Smoke, burst: 8);
        smoke.lifetimeMin = 0.5f; smoke.lifetimeMax = 0.9f;
        smoke.speedMin = 0.4f; smoke.speedMax = 1.4f;
        smoke.damping = 0.3f;
        smoke.sizeMin = 0.75f; smoke.sizeMax = 1.20f; smoke.endSizeMultiplier = 1.7f;
        smoke.startColor = grey; smoke.endColor = grey.WithAlpha(0f);
        Activate(target);
    }

    private static GameObject Spawn(string name, Vector3 position, Action<GameObject> build)
    {
        var o = new GameObject(name, ui: false, active: false);
        o.transform.position = position;
        build(o);
        foreach (var emitter in o.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            emitter.destroyWhenDone = true;
        o.SetActive(true);
        // The holder goes once every emitter under it has finished.
        GameObject.Destroy(o, 3f);
        return o;
    }

    /// <summary>Wakes the emitters just added under <paramref name="target"/>.</summary>
    private static void Activate(GameObject target)
    {
        var t = target.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.name == "Emitter" && !child.activeSelf) child.SetActive(true);
        }
    }

    /// <summary>One particle that holds its place and swells as it fades: the flashes, cores and rings.</summary>
    private static void Still(GameObject target, Sprite sprite, float lifetime, float size, float endSizeMultiplier,
        Color startColor, Color endColor)
    {
        var e = Emitter(target, sprite, burst: 1);
        e.lifetimeMin = e.lifetimeMax = lifetime;
        e.speedMin = e.speedMax = 0f;
        e.sizeMin = e.sizeMax = size; e.endSizeMultiplier = endSizeMultiplier;
        e.startColor = startColor; e.endColor = endColor;
    }

    private static ParticleEmitter Emitter(GameObject parent, Sprite sprite, int burst, float rate = 0f, bool looping = false)
    {
        // Made inactive so its settings are in place before it wakes and bursts.
        var child = new GameObject("Emitter", ui: false, active: false, parent: parent.transform);
        child.transform.localPosition = Vector3.Zero;
        var e = child.AddComponent<ParticleEmitter>();
        e.sprite = sprite;
        e.burstCount = burst;
        e.rate = rate;
        e.looping = looping;
        e.duration = looping ? 1f : 0.05f;
        e.sortingOrder = SORTING_ORDER;
        e.maxParticles = Math.Max(16, burst + (int)(rate * 1.5f));
        return e;
    }
}
