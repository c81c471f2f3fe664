namespace Quillmoor.UI;

public sealed partial class UIManager
{
    /// <summary>Makes an inactive orb under the given parent (the orb template).</summary>
    public Func<Transform, AttackOrb>? attackOrbTemplate;

    /// <summary>The level's UI canvas, under which orbs fly.</summary>
    public RectTransform? UICanvas;

    /// <summary>Makes one orb for a launched attack from a cleared piece to the target's card face.</summary>
    public AttackOrb? GenerateAttackOrb(GamePiece piece, CardUI? targetCard, int key) =>
        GenerateAttackOrb(piece.xIndex, piece.yIndex, piece.matchValue, targetCard, key);

    /// <summary>
    /// Makes one orb for a launched attack, from the cleared piece's cell to the target's card
    /// face. Without a template or canvas there is nothing to fly, so the attack lands at once.
    /// </summary>
    public AttackOrb? GenerateAttackOrb(int xIndex, int yIndex, MatchValue matchValue, CardUI? targetCard, int key)
    {
        if (attackOrbTemplate is null || UICanvas == null)
        {
            if (BattleManager.Exists) BattleManager.Instance.AttackComplete(key);
            return null;
        }
        return AttackOrb.Generate(m_takeOrb ??= TakeOrb, UICanvas, xIndex, yIndex, matchValue, targetCard, key);
    }

    // Orbs that have landed wait here to fly again, so a battle makes only as many as fly at once.
    private readonly Stack<AttackOrb> m_orbPool = new(16);
    private Action<AttackOrb>? m_returnOrb;
    private Func<Transform, AttackOrb>? m_takeOrb;

    /// <summary>Orbs flying now: taken for a launch and not yet landed.</summary>
    public int OrbsInFlight { get; private set; }

    private AttackOrb TakeOrb(Transform canvas)
    {
        OrbsInFlight++;
        while (m_orbPool.Count > 0)
        {
            var pooled = m_orbPool.Pop();
            if (pooled != null) return pooled;
        }
        var orb = attackOrbTemplate!(canvas);
        orb.returnToPool = m_returnOrb ??= ReturnOrb;
        return orb;
    }

    private void ReturnOrb(AttackOrb orb)
    {
        OrbsInFlight = Math.Max(0, OrbsInFlight - 1);
        m_orbPool.Push(orb);
    }
}
