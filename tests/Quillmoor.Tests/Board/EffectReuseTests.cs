/*
 * Plays clear effects through one ParticleManager on a headless host and checks when a finished
 * effect object is taken again and when a new one is made. The constructor builds the manager for
 * each test; PlayClear plays one effect and returns its player, and time only moves when a test
 * calls RunFor. Reuse is judged by object identity together with the IdleCount of clearFXPrefab,
 * which counts the players that have finished and wait.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

/// <summary>Clear and bomb effects that have played out play again for a piece that looks the same, as fresh ones would.</summary>
public class EffectReuseTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(5);
    private readonly ParticleManager m_effects;

    public EffectReuseTests()
    {
        // The initializer sets the tag before AddComponent runs, so the object already carries it
        // when the manager is attached.
        m_effects = new GameObject("ParticleManager") { tag = ParticleManager.TAG }.AddComponent<ParticleManager>();
        BoardContent.ConfigureEffects(m_effects);
    }

    private static GamePiece Piece(MatchValue value, BombType bomb = BombType.None)
    {
        var go = new GameObject("piece");
        GamePiece piece = bomb == BombType.None ? go.AddComponent<GamePiece>() : go.AddComponent<Bomb>();
        if (piece is Bomb b) b.bombType = bomb;
        piece.matchValue = value;
        return piece;
    }

    /// <summary>
    /// Finds the player by comparing the scene before and after the call. A reused player still
    /// counts as new because it was inactive, and so not found, in the first search; Assert.Single
    /// fails if none or several appear.
    /// </summary>
    private ParticlePlayer PlayClear(int x, int y, GamePiece piece)
    {
        var before = m_host.Runtime.FindObjectsOfType<ParticlePlayer>();
        m_effects.ClearPieceFXAt(x, y, 0, piece);
        var after = m_host.Runtime.FindObjectsOfType<ParticlePlayer>();
        return Assert.Single(after, p => !before.Contains(p));
    }

    private static int[] Particles(ParticlePlayer player) =>
        player.GetComponentsInChildren<ParticleEmitter>().Select(e => e.particleCount).ToArray();

    [Theory]
    [InlineData(MatchValue.Fire, BombType.None, MatchValue.Fire, BombType.None, true)]
    [InlineData(MatchValue.Fire, BombType.None, MatchValue.Water, BombType.None, false)]
    [InlineData(MatchValue.Fire, BombType.Row, MatchValue.Fire, BombType.Row, true)]
    [InlineData(MatchValue.Fire, BombType.Row, MatchValue.Fire, BombType.Column, false)]
    [InlineData(MatchValue.Fire, BombType.Row, MatchValue.Fire, BombType.None, false)]
    public void A_played_out_effect_plays_again_only_for_a_piece_that_looks_the_same(
        MatchValue firstValue, BombType firstBomb, MatchValue secondValue, BombType secondBomb, bool reused)
    {
        var first = PlayClear(1, 2, Piece(firstValue, firstBomb));
        var fresh = Particles(first);
        Assert.All(fresh, n => Assert.True(n > 0));
        m_host.RunFor(BoardContent.EFFECT_LIFETIME + 0.1);
        Assert.False(first.gameObject.activeSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, m_effects.clearFXPrefab!.IdleCount);

        var second = PlayClear(4, 5, Piece(secondValue, secondBomb));
        Assert.Equal(reused, ReferenceEquals(first, second));
        // One player was idle before this call. Reuse takes it and leaves 0; a piece that looks
        // different leaves it waiting, so 1 remains.
        Assert.Equal(reused ? 0 : 1, m_effects.clearFXPrefab.IdleCount);
        Assert.True(second.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(4, 5, 0), second.transform.position);
        if (reused) Assert.Equal(fresh, Particles(second));
    }

    [Fact]
    public void An_effect_still_playing_is_not_taken_and_every_played_out_one_waits_to_play_again()
    {
        var a = PlayClear(0, 0, Piece(MatchValue.Earth));
        m_host.RunFor(0.5);
        var b = PlayClear(1, 0, Piece(MatchValue.Earth));
        Assert.NotSame(a, b);
        // The first effect has now run for the lifetime plus 0.5 and the second for exactly the
        // lifetime, so both are idle.
        m_host.RunFor(BoardContent.EFFECT_LIFETIME);
        Assert.Equal(2, m_effects.clearFXPrefab!.IdleCount);
        // The pool holds what played at once, no more: three at once make one new.
        var c = PlayClear(2, 0, Piece(MatchValue.Earth));
        var d = PlayClear(3, 0, Piece(MatchValue.Earth));
        var e = PlayClear(4, 0, Piece(MatchValue.Earth));
        Assert.Equal(3, new[] { c, d, e }.Distinct().Count());
        // Two of the three come from the idle pair, in whichever order they are handed out.
        Assert.Equal(2, new[] { c, d, e }.Count(p => ReferenceEquals(p, a) || ReferenceEquals(p, b)));
        m_host.RunFor(BoardContent.EFFECT_LIFETIME + 0.1);
        Assert.Equal(3, m_effects.clearFXPrefab.IdleCount);
        Assert.Empty(m_host.Runtime.FindObjectsOfType<ParticlePlayer>());
    }
}
